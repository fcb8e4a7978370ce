namespace PemberDash.Game.Input;

/// <summary>
/// The nine actions of a player's bindings, always in this order: the position is the index
/// used by every list of bindings. "Break" is the brake, spelled as it is stored.
/// </summary>
public static class InputActions
{
    public const int Left = 0;
    public const int Right = 1;
    public const int Acceleration = 2;
    public const int Break = 3;
    public const int Other = 4;
    public const int Respawn = 5;
    public const int Validate = 6;
    public const int Back = 7;
    public const int Pause = 8;

    public const int Count = 9;

    /// <summary>Keyboard device word.</summary>
    public const string Desktop = "Desktop";

    /// <summary>Gamepad device word.</summary>
    public const string Pad = "Pad";

    public static readonly IReadOnlyList<string> Words =
        ["Left", "Right", "Acceleration", "Break", "Other", "Respawn", "Validate", "Back", "Pause"];

    public static readonly IReadOnlyList<string> Devices = [Desktop, Pad];

    /// <summary>Local players with bindings of their own: one per quarter of a four-way split screen.</summary>
    public const int Players = 4;

    /// <summary>The players the bindings had at first; their keys are never rewritten when the later ones are added.</summary>
    public const int FirstPlayers = 2;

    /// <summary>Every binding key of every player: 18 for each of the four.</summary>
    public static IEnumerable<string> AllKeys()
    {
        for (var player = 1; player <= Players; player++)
        {
            foreach (var key in KeysOf(player))
            {
                yield return key;
            }
        }
    }

    /// <summary>The 18 binding keys of one player (1 to 4), keyboard first.</summary>
    public static IEnumerable<string> KeysOf(int player)
    {
        foreach (var device in Devices)
        {
            foreach (var action in Words)
            {
                yield return State.SettingKeys.Binding(player, device, action);
            }
        }
    }
}
