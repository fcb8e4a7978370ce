// The namespace is not "...Backends.Input" so that "Input" in the backends keeps meaning the engine's input.
using PemberDash.Engine.Input;
using Raylib_cs;

namespace PemberDash.App.Backends.InputDevices;

/// <summary>Which window key stands for which key code (by position on a US keyboard).</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// Filled once, when the type is initialised. Static initialisers run in the order they are
    /// written, so Build must not read MouseButtons, which is still null at that point. Only the
    /// reference is readonly: the elements can still be overwritten, and every reader shares the
    /// same array.
    /// </summary>
    public static readonly (KeyCode Code, KeyboardKey Key)[] Keys = Build();

    /// <summary>
    /// Left, right and middle come in the same order as bits 0, 1 and 2 of the mask that
    /// MousePresses.Take returns.
    /// </summary>
    public static readonly (KeyCode Code, MouseButton Button)[] MouseButtons =
    [
        (KeyCode.Mouse0, MouseButton.Left),
        (KeyCode.Mouse1, MouseButton.Right),
        (KeyCode.Mouse2, MouseButton.Middle),
        (KeyCode.Mouse3, MouseButton.Side),
        (KeyCode.Mouse4, MouseButton.Extra),
        (KeyCode.Mouse5, MouseButton.Forward),
        (KeyCode.Mouse6, MouseButton.Back),
    ];

    /// <summary>
    /// Starts from the pairs that have to be named one by one, then adds the letters, digits and
    /// function keys by counting up from the first of each run.
    /// </summary>
    private static (KeyCode, KeyboardKey)[] Build()
    {
        // Spelled out because the two enums often name the same key differently, as with Return
        // and Enter, or BackQuote and Grave. Nothing checks for repeats: a key entered twice would
        // simply give two pairs.
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
            (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Numlock, KeyboardKey.NumLock),
            (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightCommand, KeyboardKey.RightSuper),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper),
            (KeyCode.Print, KeyboardKey.PrintScreen),
            (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        };
        // Needs A to Z to be numbered without gaps in both enums: i = 0 pairs A with A, i = 25
        // pairs Z with Z. Casting a number to an enum is not checked, so a gap would give wrong
        // pairs without any error.
        for (var i = 0; i < 26; i++)
        {
            map.Add(((KeyCode)((int)KeyCode.A + i), (KeyboardKey)((int)KeyboardKey.A + i)));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add(((KeyCode)((int)KeyCode.Alpha0 + i), (KeyboardKey)((int)KeyboardKey.Zero + i)));
            // The digit row and the keypad stay separate codes, so 7 on each gives its own pair:
            // Alpha7 and Keypad7.
            map.Add(((KeyCode)((int)KeyCode.Keypad0 + i), (KeyboardKey)((int)KeyboardKey.Kp0 + i)));
        }
        // Stops at F12 (i = 11); higher function keys get no pair.
        for (var i = 0; i < 12; i++)
        {
            map.Add(((KeyCode)((int)KeyCode.F1 + i), (KeyboardKey)((int)KeyboardKey.F1 + i)));
        }
        return map.ToArray();
    }
}
