using System.Numerics;
using System.Text;

namespace PemberDash.Engine.Input;

/// <summary>
/// Input written by a script, for tests, bots and demos. What the script sets is seen from the next
/// frame's sample on: <c>Press(KeyCode.H); host.Step();</c> makes H go down in that frame.
/// <see cref="Tap"/> and <see cref="Click"/> hold for one frame and let go in the next. Steps can
/// be planned for a frame number with <see cref="At"/>.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> releaseAfterSample = new();
    private readonly PadState[] pads = new PadState[InputSample.PadSlots];
    private readonly List<(int Pad, int Button)> padReleasesAfterSample = new();
    private readonly Dictionary<int, Vector2> touches = new();
    private readonly List<int> touchEndsAfterSample = new();
    private readonly StringBuilder text = new();
    private readonly SortedDictionary<int, List<Action<ScriptedInputBackend>>> plan = new();
    private Vector2 mouse;
    private Vector2 mouseMoved;
    private Vector2 scroll;

    public ScriptedInputBackend()
    {
        for (var i = 0; i < pads.Length; i++)
        {
            pads[i] = new PadState();
        }
    }

    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    public Vector2 MousePosition => mouse;

    /// <summary>The world's scripted backend; installs a fresh one if the world reads another backend.</summary>
    public static ScriptedInputBackend For(World world)
    {
        var system = InputSystem.Of(world);
        if (system.Backend is ScriptedInputBackend scripted)
        {
            return scripted;
        }
        scripted = new ScriptedInputBackend();
        system.Backend = scripted;
        return scripted;
    }

    /// <summary>Runs a step when the sample of that frame number is taken (or at once in a later sample if it is past).</summary>
    public void At(int frame, Action<ScriptedInputBackend> step)
    {
        if (!plan.TryGetValue(frame, out var list))
        {
            list = new List<Action<ScriptedInputBackend>>();
            plan[frame] = list;
        }
        list.Add(step);
    }

    /// <summary>Holds a key, a mouse button or a gamepad button ("Joystick2Button9"; "JoystickButton" + b holds pad 1's).</summary>
    public void Press(KeyCode key)
    {
        if (KeyCodes.TryGetJoystickButton(key, out var pad, out var button))
        {
            SetPadButton(pad == 0 ? 1 : pad, button, true);
            return;
        }
        held.Add(key);
        releaseAfterSample.Remove(key);
    }

    public void Release(KeyCode key)
    {
        if (KeyCodes.TryGetJoystickButton(key, out var pad, out var button))
        {
            SetPadButton(pad == 0 ? 1 : pad, button, false);
            return;
        }
        held.Remove(key);
    }

    /// <summary>Holds a key for the next frame only.</summary>
    public void Tap(KeyCode key)
    {
        if (KeyCodes.TryGetJoystickButton(key, out var pad, out var button))
        {
            TapPadButton(pad == 0 ? 1 : pad, button);
            return;
        }
        held.Add(key);
        releaseAfterSample.Add(key);
    }

    /// <summary>Lets go of every key and button and puts every pad control at rest.</summary>
    public void ReleaseAll()
    {
        held.Clear();
        releaseAfterSample.Clear();
        padReleasesAfterSample.Clear();
        foreach (var pad in pads)
        {
            pad.ClearControls();
        }
    }

    /// <summary>Plugs in gamepad n (1 to 8).</summary>
    public void ConnectPad(int pad, string? name = null)
    {
        var state = PadOrNull(pad);
        if (state is null)
        {
            return;
        }
        if (!state.Connected || name is not null)
        {
            state.Name = name ?? $"Scripted Pad {pad}";
        }
        state.Connected = true;
    }

    public void DisconnectPad(int pad)
    {
        var state = PadOrNull(pad);
        if (state is not null)
        {
            state.Connected = false;
            state.ClearControls();
        }
    }

    /// <summary>Holds or lets go of numbered button b (0 to 19) of gamepad n; plugs the pad in.</summary>
    public void SetPadButton(int pad, int button, bool isHeld)
    {
        ConnectPad(pad);
        PadOrNull(pad)?.SetButton(button, isHeld);
        if (button is >= 0 and <= 3)
        {
            var state = PadOrNull(pad);
            if (state is not null)
            {
                StandardPad.UpdateDPadAxes(state);
            }
        }
    }

    public void TapPadButton(int pad, int button)
    {
        SetPadButton(pad, button, true);
        padReleasesAfterSample.Add((pad, button));
    }

    /// <summary>Holds or lets go of a standard pad button (south, start, ...).</summary>
    public void SetPadButton(int pad, PadButton button, bool isHeld) => SetPadButton(pad, StandardPad.ButtonNumber(button), isHeld);

    public void TapPadButton(int pad, PadButton button) => TapPadButton(pad, StandardPad.ButtonNumber(button));

    /// <summary>Sets numbered axis a (1 to 10) of gamepad n to a value in -1..1; plugs the pad in.</summary>
    public void SetPadAxis(int pad, int axis, float value)
    {
        ConnectPad(pad);
        PadOrNull(pad)?.SetAxis(axis, value);
    }

    /// <summary>Sets a standard control from a device-style reading (triggers -1 rest to 1 full, sticks with y down positive).</summary>
    public void SetPadControlFromDevice(int pad, PadControl control, float raw)
    {
        ConnectPad(pad);
        var state = PadOrNull(pad);
        if (state is not null)
        {
            StandardPad.SetControlFromDevice(state, control, raw);
        }
    }

    /// <summary>Moves the mouse to a screen position (pixels, origin top-left).</summary>
    public void MoveMouse(Vector2 position)
    {
        mouseMoved += position - mouse;
        mouse = position;
    }

    public void MoveMouseBy(Vector2 delta) => MoveMouse(mouse + delta);

    public void Scroll(float amount) => scroll += new Vector2(0f, amount);

    public void PressMouse(int button = 0) => Press(KeyCodes.Mouse(button));

    public void ReleaseMouse(int button = 0) => Release(KeyCodes.Mouse(button));

    /// <summary>Moves the mouse there and clicks: the button goes down in the next frame and up in the one after.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        Tap(KeyCodes.Mouse(button));
    }

    /// <summary>Puts a finger down (or moves it) at a screen position.</summary>
    public void Touch(int id, Vector2 position)
    {
        touches[id] = position;
        touchEndsAfterSample.Remove(id);
    }

    public void EndTouch(int id) => touches.Remove(id);

    /// <summary>A finger down for the next frame and lifted in the one after.</summary>
    public void TapTouch(int id, Vector2 position)
    {
        Touch(id, position);
        touchEndsAfterSample.Add(id);
    }

    /// <summary>Types characters in the next frame; '\b' is a backspace and '\n' a return.</summary>
    public void Type(string characters) => text.Append(characters);

    public void SetScreenSize(float width, float height) => ScreenSize = new Vector2(width, height);

    public void Sample(InputSample sample, World world)
    {
        RunPlan(world.Clock.FrameCount);

        sample.ReleaseAllKeys();
        foreach (var key in held)
        {
            sample.SetKey(key, true);
        }
        for (var i = 0; i < pads.Length; i++)
        {
            sample.Pads[i].CopyFrom(pads[i]);
        }
        sample.MousePosition = mouse;
        sample.MouseDelta = mouseMoved;
        sample.Scroll = scroll;
        sample.ScreenSize = ScreenSize;
        sample.Touches.Clear();
        foreach (var (id, position) in touches)
        {
            sample.Touches.Add((id, position));
        }
        sample.Text.Append(text);

        mouseMoved = Vector2.Zero;
        scroll = Vector2.Zero;
        text.Clear();
        foreach (var key in releaseAfterSample)
        {
            held.Remove(key);
        }
        releaseAfterSample.Clear();
        foreach (var (pad, button) in padReleasesAfterSample)
        {
            PadOrNull(pad)?.SetButton(button, false);
            var state = PadOrNull(pad);
            if (state is not null && button is >= 0 and <= 3)
            {
                StandardPad.UpdateDPadAxes(state);
            }
        }
        padReleasesAfterSample.Clear();
        foreach (var id in touchEndsAfterSample)
        {
            touches.Remove(id);
        }
        touchEndsAfterSample.Clear();
    }

    private void RunPlan(int frame)
    {
        while (plan.Count > 0)
        {
            var first = plan.First();
            if (first.Key > frame)
            {
                return;
            }
            plan.Remove(first.Key);
            foreach (var step in first.Value)
            {
                step(this);
            }
        }
    }

    private PadState? PadOrNull(int pad) => pad is >= 1 and <= InputSample.PadSlots ? pads[pad - 1] : null;
}
