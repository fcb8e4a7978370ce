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

    /// <summary>Every one of the 36 binding keys, players 1 and 2.</summary>
    public static IEnumerable<string> AllKeys()
    {
        for (var player = 1; player <= 2; player++)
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
}
