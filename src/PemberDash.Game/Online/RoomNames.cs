namespace PemberDash.Game.Online;

/// <summary>What a room name may be: 1 to 32 ASCII letters, digits, '-' or '_' (safe in links and logs).</summary>
public static class RoomNames
{
    public const int MaxLength = 32;

    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
            {
                return false;
            }
        }
        return true;
    }
}
