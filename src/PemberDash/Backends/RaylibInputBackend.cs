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
/// </summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    private const int WindowPads = 4;

    private readonly RaylibPadReader[] pads = Enumerable.Range(0, WindowPads).Select(i => new RaylibPadReader(i)).ToArray();

    /// <summary>Called once after the window opens.</summary>
    public void Attach(World world)
    {
        // Escape belongs to the game (cancel, pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        InputSystem.Install(world, this);
    }

    public void Sample(InputSample sample, World world)
    {
        sample.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        foreach (var (code, key) in RaylibKeyMap.Keys)
        {
            // A key pressed and let go within one frame still counts for that frame.
            sample.SetKey(code, Raylib.IsKeyDown(key) || Raylib.IsKeyPressed(key));
        }
        foreach (var (code, button) in RaylibKeyMap.MouseButtons)
        {
            sample.SetKey(code, Raylib.IsMouseButtonDown(button) || Raylib.IsMouseButtonPressed(button));
        }

        var mouse = Raylib.GetMousePosition();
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
    }

    private static void ReadText(StringBuilder text)
    {
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                text.Append(char.ConvertFromUtf32(codepoint));
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            text.Append('\b');
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            text.Append('\n');
        }
    }
}
