namespace PemberDash.Engine.Input;

/// <summary>
/// The walk over the key codes in ascending numeric order, and the turn between key codes and
/// their names. A stored key name becomes a key code through <see cref="FromName"/>.
/// </summary>
public static class KeyCodes
{
    /// <summary>The first mouse-button code; every lower code except None is a keyboard key.</summary>
    public const int FirstMouseCode = (int)KeyCode.Mouse0;

    /// <summary>The first gamepad-button code ("JoystickButton0").</summary>
    public const int FirstJoystickCode = (int)KeyCode.JoystickButton0;

    /// <summary>The first code of a numbered gamepad ("Joystick1Button0").</summary>
    public const int FirstNumberedJoystickCode = (int)KeyCode.Joystick1Button0;

    /// <summary>Buttons per gamepad that have key codes.</summary>
    public const int ButtonsPerPad = 20;

    /// <summary>Gamepads that have numbered key codes.</summary>
    public const int NumberedPads = 8;

    private static readonly KeyCode[] AscendingCodes = Enum.GetValues<KeyCode>().Distinct().OrderBy(k => (int)k).ToArray();
    private static readonly Dictionary<string, KeyCode> ByName = BuildNames();

    /// <summary>Every key code, lowest number first.</summary>
    public static IReadOnlyList<KeyCode> Ascending => AscendingCodes;

    /// <summary>The highest key-code number.</summary>
    public static int MaxCode { get; } = AscendingCodes.Max(k => (int)k);

    /// <summary>
    /// The first key code, in ascending numeric order, whose name is exactly this text (ordinal,
    /// letter case counts); None for the empty string and for any text that names no key.
    /// </summary>
    public static KeyCode FromName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return KeyCode.None;
        }
        return ByName.TryGetValue(name, out var code) ? code : KeyCode.None;
    }

    /// <summary>The name of a key code ("LeftArrow", "Joystick1Button9"); a number for a code that names no key.</summary>
    public static string NameOf(KeyCode code) => Enum.GetName(code) ?? ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsDefined(KeyCode code) => Enum.IsDefined(code);

    /// <summary>A key of the keyboard (not None, not a mouse or gamepad button).</summary>
    public static bool IsKeyboard(KeyCode code) => code != KeyCode.None && (int)code < FirstMouseCode && IsDefined(code);

    public static bool IsMouse(KeyCode code) => (int)code >= FirstMouseCode && (int)code < FirstJoystickCode;

    public static bool IsJoystick(KeyCode code) => (int)code >= FirstJoystickCode && (int)code <= MaxCode;

    /// <summary>The code of mouse button 0 to 6.</summary>
    public static KeyCode Mouse(int button) =>
        button is >= 0 and <= 6 ? (KeyCode)(FirstMouseCode + button) : KeyCode.None;

    /// <summary>"JoystickButton" + b: button b of any gamepad.</summary>
    public static KeyCode AnyJoystickButton(int button) =>
        button is >= 0 and < ButtonsPerPad ? (KeyCode)(FirstJoystickCode + button) : KeyCode.None;

    /// <summary>"Joystick" + pad + "Button" + b, pads 1 to 8.</summary>
    public static KeyCode JoystickButton(int pad, int button) =>
        pad is >= 1 and <= NumberedPads && button is >= 0 and < ButtonsPerPad
            ? (KeyCode)(FirstNumberedJoystickCode + ButtonsPerPad * (pad - 1) + button)
            : KeyCode.None;

    /// <summary>Splits a gamepad code into its pad (0 for "any gamepad", else 1 to 8) and its button.</summary>
    public static bool TryGetJoystickButton(KeyCode code, out int pad, out int button)
    {
        var n = (int)code;
        pad = 0;
        button = -1;
        if (n >= FirstJoystickCode && n < FirstNumberedJoystickCode)
        {
            button = n - FirstJoystickCode;
            return true;
        }
        if (n >= FirstNumberedJoystickCode && n < FirstNumberedJoystickCode + NumberedPads * ButtonsPerPad)
        {
            var offset = n - FirstNumberedJoystickCode;
            pad = offset / ButtonsPerPad + 1;
            button = offset % ButtonsPerPad;
            return true;
        }
        return false;
    }

    private static Dictionary<string, KeyCode> BuildNames()
    {
        var map = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        foreach (var code in AscendingCodes)
        {
            // The walk is ascending, so the first code with a name keeps it.
            map.TryAdd(NameOf(code), code);
        }
        return map;
    }
}
