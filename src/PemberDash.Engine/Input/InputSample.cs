using System.Numerics;
using System.Text;

namespace PemberDash.Engine.Input;

/// <summary>
/// The raw state of the devices for one frame, as a backend reports it: keyboard keys and mouse
/// buttons held, gamepads, mouse position and movement, touches, typed text and the screen size.
/// The input system turns it into presses and releases.
/// </summary>
public sealed class InputSample
{
    public const int PadSlots = KeyCodes.NumberedPads;

    private readonly bool[] keys = new bool[KeyCodes.FirstJoystickCode];

    public InputSample()
    {
        for (var i = 0; i < Pads.Length; i++)
        {
            Pads[i] = new PadState();
        }
    }

    /// <summary>Pads 1 to 8 at indices 0 to 7.</summary>
    public PadState[] Pads { get; } = new PadState[PadSlots];

    /// <summary>Mouse position in screen pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement in screen pixels since the last frame.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement since the last frame (y: away from the user is positive).</summary>
    public Vector2 Scroll { get; set; }

    /// <summary>Fingers on the screen now, with their ids and positions.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = new();

    /// <summary>Characters typed since the last frame; '\b' is a backspace and '\n' a return.</summary>
    public StringBuilder Text { get; } = new();

    /// <summary>Size of the screen (the window's drawing area) in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>Sets a keyboard key or mouse button; gamepad codes come from <see cref="Pads"/>.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        var n = (int)key;
        if (n > 0 && n < keys.Length)
        {
            keys[n] = held;
        }
    }

    public bool GetKey(KeyCode key)
    {
        var n = (int)key;
        return n > 0 && n < keys.Length && keys[n];
    }

    public void ReleaseAllKeys() => Array.Clear(keys);

    /// <summary>Every key's state from code 1 on into the same places of an array at least as long: one copy, not a call a key.</summary>
    internal void CopyKeysTo(bool[] into) => Array.Copy(keys, 1, into, 1, keys.Length - 1);

    /// <summary>Gamepad n (1 to 8), or null.</summary>
    public PadState? Pad(int number) => number is >= 1 and <= PadSlots ? Pads[number - 1] : null;

    /// <summary>Clears what lasts one frame only (movement, wheel, typed text) before a backend writes.</summary>
    internal void BeginFrame()
    {
        MouseDelta = Vector2.Zero;
        Scroll = Vector2.Zero;
        Text.Clear();
    }
}
