using System.Numerics;

namespace PemberDash.Engine.Input;

/// <summary>
/// The input of the current world: keys by key code, virtual inputs by name, the mouse, touches,
/// typed text, gamepads and the screen size. Values change once a frame, when the world samples
/// its backend before any component runs.
/// Code inside a namespace that itself has an "Input" part (PemberDash.Engine.*, or a game
/// namespace named Input) sees that namespace first: put <c>using PemberDash.Engine.Input;</c>
/// after the file's namespace line there, or use <see cref="InputSystem"/>.
/// </summary>
public static class Input
{
    public static InputSystem Current => InputSystem.Of(World.Current);

    /// <summary>Held now.</summary>
    public static bool GetKey(KeyCode key) => Current.GetKey(key);

    /// <summary>Went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Current.GetKeyDown(key);

    /// <summary>Came up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => Current.GetKeyUp(key);

    public static bool AnyKey => Current.AnyKey;

    /// <summary>Some key, mouse button or gamepad button went down this frame.</summary>
    public static bool AnyKeyDown => Current.AnyKeyDown;

    /// <summary>The first key code, in ascending numeric order, that went down this frame; None if none did.</summary>
    public static KeyCode FirstKeyDown() => Current.FirstKeyDown();

    /// <summary>The first key code, in ascending numeric order, that is held; None if none is.</summary>
    public static KeyCode FirstKeyHeld() => Current.FirstKeyHeld();

    /// <summary>A virtual input, smoothed, -1..1; an unknown name reads 0.</summary>
    public static float GetAxis(string name) => Current.GetAxis(name);

    /// <summary>A virtual input without smoothing, -1..1; an unknown name reads 0.</summary>
    public static float GetAxisRaw(string name) => Current.GetAxisRaw(name);

    /// <summary>A virtual input as a button: a key held, or an axis beyond its press point.</summary>
    public static bool GetButton(string name) => Current.GetButton(name);

    public static bool GetButtonDown(string name) => Current.GetButtonDown(name);

    public static bool GetButtonUp(string name) => Current.GetButtonUp(name);

    public static InputSettings Settings => Current.Settings;

    public static string[] GetJoystickNames() => Current.GetJoystickNames();

    /// <summary>Mouse position in screen pixels, origin top-left (the first finger's while one is down).</summary>
    public static Vector2 MousePosition => Current.MousePosition;

    public static Vector2 MouseDelta => Current.MouseDelta;

    public static Vector2 MouseScrollDelta => Current.MouseScrollDelta;

    public static bool GetMouseButton(int button) => Current.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => Current.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Current.GetMouseButtonUp(button);

    /// <summary>Fingers on the screen, including those lifted this frame (phase Ended).</summary>
    public static int TouchCount => Current.Touches.Count;

    public static Touch GetTouch(int index) => Current.Touches[index];

    public static IReadOnlyList<Touch> Touches => Current.Touches;

    /// <summary>Characters typed this frame; '\b' is a backspace and '\n' a return.</summary>
    public static string InputString => Current.InputString;

    /// <summary>Size of the screen in pixels.</summary>
    public static Vector2 ScreenSize => Current.ScreenSize;

    public static int ScreenWidth => (int)Current.ScreenSize.X;

    public static int ScreenHeight => (int)Current.ScreenSize.Y;

    /// <summary>The game runs as on a phone (set by the executable's touch option or by tests).</summary>
    public static bool IsTouchDevice
    {
        get => Current.IsTouchDevice;
        set => Current.IsTouchDevice = value;
    }

    /// <summary>Every key, button and axis reads as released for the rest of this frame.</summary>
    public static void ResetInputAxes() => Current.ResetInputAxes();
}
