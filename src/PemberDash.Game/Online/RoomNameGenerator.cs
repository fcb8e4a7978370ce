using System.Text;
using PemberDash.Engine;

namespace PemberDash.Game.Online;

/// <summary>Draws room names and stand-in player names.</summary>
public static class RoomNameGenerator
{
    public const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const string charsInt = "0123456789";

    /// <summary>
    /// The local player's name followed by 6 random letters and digits. Only the name's ASCII
    /// letters and digits are kept, so a name with spaces or symbols still makes a valid room name.
    /// </summary>
    public static string GenerateRoomName()
    {
        var name = UIManager.Instance?._myName ?? "";
        var prefix = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (char.IsAsciiLetterOrDigit(c) && prefix.Length < RoomNames.MaxLength - 6)
            {
                prefix.Append(c);
            }
        }
        return prefix + Draw(chars, 6);
    }

    /// <summary>"Player" followed by 5 random digits.</summary>
    public static string GeneratePlayerName() => "Player" + Draw(charsInt, 5);

    private static string Draw(string from, int count)
    {
        var random = World.Current.Random;
        var result = new char[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = from[random.Range(0, from.Length)];
        }
        return new string(result);
    }
}
