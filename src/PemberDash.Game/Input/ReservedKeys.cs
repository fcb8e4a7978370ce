using PemberDash.Engine.Input;

namespace PemberDash.Game.Input;

/// <summary>
/// Keys the game keeps for itself, so the controls page never binds them to a car: P pauses a race
/// (with the pads' pause buttons), and the window takes F3 (frame time), F11 (full screen) and F12
/// (screenshot) in every scene before the game sees them.
/// </summary>
public static class ReservedKeys
{
    public static readonly IReadOnlyList<KeyCode> Keys = [KeyCode.P, KeyCode.F3, KeyCode.F11, KeyCode.F12];

    /// <summary>What the controls page says when one of them is pressed for a binding.</summary>
    public const string Refused = "Key is reserved (P, F3, F11, F12)";

    public static bool Contains(KeyCode key) => Keys.Contains(key);
}
