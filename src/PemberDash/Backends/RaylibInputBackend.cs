using System.Numerics;
using System.Text;
using PemberDash.App.Backends.InputDevices;
using PemberDash.Engine;
using PemberDash.Engine.Input;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>
/// Feeds the world's input from the window: keyboard, mouse, gamepads 1 to 4 in the standard
/// layout, touches (as extra pointers) and typed characters, and the window's size as the screen.
/// No press is lost to a slow frame: key taps come from the window's list of presses and are
/// handed on one a frame in order, mouse clicks shorter than a frame from the desktop's own press
/// reports.
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend, IDisposable
{
    private const int WindowPads = 4;

    private readonly RaylibPadReader[] pads = Enumerable.Range(0, WindowPads).Select(i => new RaylibPadReader(i)).ToArray();
    private static readonly Dictionary<KeyboardKey, int> KeyIndex = RaylibKeyMap.Keys.Select((k, i) => (k.Key, i)).ToDictionary(p => p.Key, p => p.i);

    private static readonly HashSet<KeyCode> Modifiers =
    [
        KeyCode.LeftShift, KeyCode.RightShift, KeyCode.LeftControl, KeyCode.RightControl, KeyCode.LeftAlt, KeyCode.RightAlt, KeyCode.AltGr,
    ];

    private readonly KeyTaps keyTaps = new(RaylibKeyMap.Keys.Length, i => Modifiers.Contains(RaylibKeyMap.Keys[i].Code));
    private readonly bool[] keysHeld = new bool[RaylibKeyMap.Keys.Length];
    private readonly bool[] keysDown = new bool[RaylibKeyMap.Keys.Length];
    private readonly List<int> keysPressed = new();
    private readonly PressLatch[] mouseLatches = RaylibKeyMap.MouseButtons.Select(_ => new PressLatch()).ToArray();
    private MousePresses? mousePresses;

    /// <summary>Runs after each sample, before the game sees it: the window's own keys.</summary>
    public Action<InputSample>? AfterSample { get; set; }

    /// <summary>Called once after the window opens.</summary>
    public void Attach(World world)
    {
        // Escape belongs to the game (cancel, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        using (world.Enter())
        {
            mousePresses = MousePresses.Open();
        }
        InputSystem.Install(world, this);
    }

    public void Sample(InputSample sample, World world)
    {
        sample.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // Every key press of the frame is in the window's list, even one let go before the frame ended.
        keysPressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (KeyIndex.TryGetValue((KeyboardKey)key, out var index))
            {
                keysPressed.Add(index);
            }
        }
        for (var i = 0; i < RaylibKeyMap.Keys.Length; i++)
        {
            var key = RaylibKeyMap.Keys[i].Key;
            keysHeld[i] = Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key);
        }
        keyTaps.Update(keysHeld, keysPressed, keysDown);
        for (var i = 0; i < RaylibKeyMap.Keys.Length; i++)
        {
            sample.SetKey(RaylibKeyMap.Keys[i].Code, keysDown[i]);
        }
        // Clicks count only over the window: the desktop reports every press, wherever it lands.
        var clicks = mousePresses?.Take() ?? 0;
        var mouse = Raylib.GetMousePosition();
        if (clicks != 0 && mousePresses!.PressedAt is { } desktop)
        {
            // The press is where the desktop says the pointer is, even if the window has not yet
            // heard that the pointer moved there (or entered the window).
            var inWindow = desktop - Raylib.GetWindowPosition();
            if (inWindow.X >= 0f && inWindow.Y >= 0f && inWindow.X < Raylib.GetScreenWidth() && inWindow.Y < Raylib.GetScreenHeight())
            {
                mouse = inWindow;
            }
            else
            {
                clicks = 0;
            }
        }
        else if (!Raylib.IsCursorOnScreen())
        {
            clicks = 0;
        }
        for (var i = 0; i < RaylibKeyMap.MouseButtons.Length; i++)
        {
            var (code, button) = RaylibKeyMap.MouseButtons[i];
            var seen = i < 3 && (clicks & (1 << i)) != 0;
            sample.SetKey(code, mouseLatches[i].Update(Raylib.IsMouseButtonDown(button) || Raylib.IsMouseButtonPressed(button), seen));
        }

        sample.MousePosition = mouse;
        sample.MouseDelta = Raylib.GetMouseDelta();
        sample.Scroll = Raylib.GetMouseWheelMoveV();

        sample.Touches.Clear();
        var touchCount = Raylib.GetTouchPointCount();
        for (var i = 0; i < touchCount; i++)
        {
            var position = Raylib.GetTouchPosition(i);
            // On the desktop the mouse button shows up as a single touch at the mouse: that one is the mouse.
            if (touchCount == 1 && Vector2.DistanceSquared(position, mouse) < 1f)
            {
                continue;
            }
            sample.Touches.Add((Raylib.GetTouchPointId(i), position));
        }

        for (var i = 0; i < pads.Length; i++)
        {
            pads[i].Read(sample.Pads[i]);
        }

        ReadText(sample.Text);
        AfterSample?.Invoke(sample);
    }

    public void Dispose()
    {
        mousePresses?.Dispose();
        mousePresses = null;
    }

    private void ReadText(StringBuilder text)
    {
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                text.Append(char.ConvertFromUtf32(codepoint));
            }
        }
        // From the frame's list of presses, so a tap let go before the frame ended still counts, and
        // three taps in one slow frame remove three characters.
        var backspaces = Presses(KeyboardKey.Backspace);
        if (backspaces == 0 && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            backspaces = 1;
        }
        text.Append('\b', backspaces);
        if (Presses(KeyboardKey.Enter) + Presses(KeyboardKey.KpEnter) > 0)
        {
            text.Append('\n');
        }
    }

    private int Presses(KeyboardKey key)
    {
        var index = KeyIndex[key];
        var count = 0;
        foreach (var pressed in keysPressed)
        {
            if (pressed == index)
            {
                count++;
            }
        }
        return count;
    }
}
