using System.Numerics;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine.Input;

/// <summary>
/// The input of one world. At the start of every frame it samples its backend and works out which
/// keys went down or up, the values of the virtual inputs, the touches and the typed text; the
/// static <see cref="Input"/> reads it for the current world. A world without one gets one with an
/// idle <see cref="ScriptedInputBackend"/> at its first use.
/// </summary>
public sealed class InputSystem : IWorldSystem
{
    [ThreadStatic]
    private static World? cachedWorld;

    [ThreadStatic]
    private static InputSystem? cachedSystem;

    private static readonly int CodeCount = KeyCodes.MaxCode + 1;

    private readonly InputSample sample = new();
    private readonly Dictionary<VirtualInput, VirtualState> states = new();
    private readonly HashSet<string> unknownNames = new(StringComparer.Ordinal);
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> lastTouches = new();
    private readonly HashSet<int> seenTouches = new();
    private bool inputsAtRest;

    // No key, button or pad button held this frame: the searches for one need not look.
    private bool nothingHeld = true;
    private InputSettings? restingSettings;
    private int restingCount;
    private readonly bool[] rawMouse = new bool[7];
    private readonly bool[] previousRawMouse = new bool[7];
    private bool[] held = new bool[CodeCount];
    private bool[] previous = new bool[CodeCount];
    private bool resetActive;

    public InputSystem(IInputBackend? backend = null)
    {
        Backend = backend ?? new ScriptedInputBackend();
    }

    /// <summary>Sampled before every other platform system.</summary>
    public int Order => -1000;

    public IInputBackend Backend { get; set; }

    public InputSettings Settings { get; set; } = InputSettings.CreateDefault();

    /// <summary>Set from outside (the executable's touch option, tests): the game runs as on a phone.</summary>
    public bool IsTouchDevice { get; set; }

    /// <summary>While a finger is down, mouse button 0 reads as held at the first finger's position.</summary>
    public bool SimulateMouseWithTouches { get; set; } = true;

    /// <summary>The frame number of the last sample.</summary>
    public int SampledFrame { get; private set; } = -1;

    /// <summary>True for the rest of a frame after <see cref="ResetInputAxes"/>.</summary>
    public bool IsResetActive => resetActive;

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The mouse itself, not moved by touches (the UI's mouse pointer).</summary>
    public Vector2 RawMousePosition { get; private set; }

    public Vector2 ScreenSize { get; private set; } = new(1280f, 720f);

    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Characters typed this frame; '\b' is a backspace and '\n' a return.</summary>
    public string InputString { get; private set; } = "";

    /// <summary>The world's input system, made with an idle scripted backend when it has none.</summary>
    public static InputSystem Of(World world)
    {
        if (ReferenceEquals(cachedWorld, world) && cachedSystem is not null)
        {
            return cachedSystem;
        }
        var system = world.FindSystem<InputSystem>();
        if (system is null)
        {
            system = new InputSystem();
            world.AddSystem(system);
        }
        cachedWorld = world;
        cachedSystem = system;
        return system;
    }

    /// <summary>Gives the world's input system this backend (making the system if needed).</summary>
    public static InputSystem Install(World world, IInputBackend backend)
    {
        var system = Of(world);
        system.Backend = backend;
        return system;
    }

    public void BeginFrame(World world)
    {
        sample.BeginFrame();
        try
        {
            Backend.Sample(sample, world);
        }
        catch (Exception e)
        {
            Log.Error("input backend", e);
        }
        SampledFrame = world.Clock.FrameCount;
        resetActive = false;

        (held, previous) = (previous, held);
        Array.Clear(held);
        sample.CopyKeysTo(held);
        Array.Copy(rawMouse, previousRawMouse, rawMouse.Length);
        for (var b = 0; b < rawMouse.Length; b++)
        {
            rawMouse[b] = sample.GetKey(KeyCodes.Mouse(b));
        }
        ReadPads();
        RawMousePosition = sample.MousePosition;
        MousePosition = sample.MousePosition;
        MouseDelta = sample.MouseDelta;
        MouseScrollDelta = sample.Scroll;
        ScreenSize = sample.ScreenSize;
        InputString = sample.Text.ToString();
        ReadTouches();
        if (SimulateMouseWithTouches && touches.Count > 0)
        {
            var first = touches[0];
            MousePosition = first.Position;
            if (touches.Any(t => t.Phase != TouchPhase.Ended))
            {
                held[(int)KeyCode.Mouse0] = true;
            }
        }
        nothingHeld = held.AsSpan().IndexOf(true) < 0;
        UpdateVirtualInputs(world.Clock.UnscaledDeltaTime);
    }

    public void EndFrame(World world)
    {
    }

    private void ReadPads()
    {
        for (var p = 1; p <= InputSample.PadSlots; p++)
        {
            var pad = sample.Pads[p - 1];
            if (!pad.Connected)
            {
                continue;
            }
            for (var b = 0; b < PadState.ButtonCount; b++)
            {
                if (pad.Button(b))
                {
                    held[(int)KeyCodes.JoystickButton(p, b)] = true;
                    held[(int)KeyCodes.AnyJoystickButton(b)] = true;
                }
            }
        }
    }

    private void ReadTouches()
    {
        touches.Clear();
        var seen = seenTouches;
        seen.Clear();
        foreach (var (id, position) in sample.Touches)
        {
            if (!seen.Add(id))
            {
                continue;
            }
            if (!lastTouches.TryGetValue(id, out var last))
            {
                touches.Add(new Touch(id, position, TouchPhase.Began));
            }
            else
            {
                var delta = position - last;
                touches.Add(new Touch(id, position, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, delta));
            }
        }
        foreach (var (id, position) in lastTouches)
        {
            if (!seen.Contains(id))
            {
                touches.Add(new Touch(id, position, TouchPhase.Ended));
            }
        }
        lastTouches.Clear();
        foreach (var t in touches)
        {
            if (t.Phase != TouchPhase.Ended)
            {
                lastTouches[t.Id] = t.Position;
            }
        }
    }

    private void UpdateVirtualInputs(float dt)
    {
        // With no key, button or stick in use and every input already at rest, a pass would leave
        // every input where it is: skipped (a headless race has four cars and nobody at the keys).
        var untouched = MouseDelta == Vector2.Zero && MouseScrollDelta == Vector2.Zero && nothingHeld && !AnyPadConnected();
        if (untouched && inputsAtRest && restingSettings == Settings && restingCount == Settings.All.Count)
        {
            return;
        }
        var atRest = true;
        foreach (var input in Settings.All)
        {
            if (!states.TryGetValue(input, out var state))
            {
                state = new VirtualState();
                states[input] = state;
            }
            state.WasPressed = state.Pressed;

            var positive = AnyHeld(input.PositiveKeys);
            var negative = AnyHeld(input.NegativeKeys);
            var target = (positive ? 1f : 0f) - (negative ? 1f : 0f);
            if (target != 0f)
            {
                if (input.Snap && state.KeyPart != 0f && MathF.Sign(state.KeyPart) != MathF.Sign(target))
                {
                    state.KeyPart = 0f;
                }
                state.KeyPart = MathOps.StepTowards(state.KeyPart, target, input.Sensitivity * dt);
            }
            else
            {
                state.KeyPart = MathOps.StepTowards(state.KeyPart, 0f, input.Gravity * dt);
            }

            var analog = 0f;
            foreach (var source in input.PadAxes)
            {
                var pad = sample.Pad(source.Pad);
                if (pad is not { Connected: true })
                {
                    continue;
                }
                var v = pad.Axis(source.Axis) * (source.Invert ? -1f : 1f);
                if (MathF.Abs(v) > MathF.Abs(analog))
                {
                    analog = v;
                }
            }
            var mouse = input.Mouse switch
            {
                MouseAxis.X => MouseDelta.X * input.MouseSensitivity,
                MouseAxis.Y => -MouseDelta.Y * input.MouseSensitivity,
                MouseAxis.Wheel => MouseScrollDelta.Y * input.MouseSensitivity,
                _ => 0f,
            };
            if (MathF.Abs(analog) < input.DeadZone)
            {
                analog = 0f;
            }

            state.Raw = Strongest(Strongest(target, analog), mouse);
            state.Value = Strongest(Strongest(state.KeyPart, analog), mouse);
            state.Pressed = positive || negative || MathF.Abs(analog) > input.PressPoint;
            atRest &= state is { KeyPart: 0f, Raw: 0f, Value: 0f, Pressed: false, WasPressed: false };
        }
        inputsAtRest = untouched && atRest;
        restingSettings = Settings;
        restingCount = Settings.All.Count;
    }

    private bool AnyPadConnected()
    {
        for (var p = 1; p <= InputSample.PadSlots; p++)
        {
            if (sample.Pads[p - 1].Connected)
            {
                return true;
            }
        }
        return false;
    }

    private bool AnyHeld(List<KeyCode> keys)
    {
        foreach (var k in keys)
        {
            var n = (int)k;
            if (n > 0 && n < held.Length && held[n])
            {
                return true;
            }
        }
        return false;
    }

    private static float Strongest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    private static bool Valid(KeyCode key) => (int)key > 0 && (int)key < CodeCount;

    public bool GetKey(KeyCode key) => !resetActive && Valid(key) && held[(int)key];

    public bool GetKeyDown(KeyCode key) => !resetActive && Valid(key) && held[(int)key] && !previous[(int)key];

    public bool GetKeyUp(KeyCode key) => !resetActive && Valid(key) && !held[(int)key] && previous[(int)key];

    public bool AnyKey
    {
        get
        {
            if (resetActive || nothingHeld)
            {
                return false;
            }
            for (var i = 1; i < CodeCount; i++)
            {
                if (held[i])
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool AnyKeyDown => FirstKeyDown() != KeyCode.None;

    /// <summary>The first key code, in ascending numeric order, that went down this frame; None if none did.</summary>
    public KeyCode FirstKeyDown()
    {
        if (resetActive || nothingHeld)
        {
            return KeyCode.None;
        }
        foreach (var code in KeyCodes.Ascending)
        {
            if (GetKeyDown(code))
            {
                return code;
            }
        }
        return KeyCode.None;
    }

    /// <summary>The first key code, in ascending numeric order, that is held; None if none is.</summary>
    public KeyCode FirstKeyHeld()
    {
        if (resetActive || nothingHeld)
        {
            return KeyCode.None;
        }
        foreach (var code in KeyCodes.Ascending)
        {
            if (GetKey(code))
            {
                return code;
            }
        }
        return KeyCode.None;
    }

    public float GetAxis(string name) => State(name) is { } s && !resetActive ? s.Value : 0f;

    public float GetAxisRaw(string name) => State(name) is { } s && !resetActive ? s.Raw : 0f;

    public bool GetButton(string name) => State(name) is { } s && !resetActive && s.Pressed;

    public bool GetButtonDown(string name) => State(name) is { } s && !resetActive && s.Pressed && !s.WasPressed;

    public bool GetButtonUp(string name) => State(name) is { } s && !resetActive && !s.Pressed && s.WasPressed;

    /// <summary>Mouse button 0 to 6 (0 left, 1 right, 2 middle).</summary>
    public bool GetMouseButton(int button) => GetKey(KeyCodes.Mouse(button));

    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCodes.Mouse(button));

    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCodes.Mouse(button));

    /// <summary>The mouse's own button, untouched by touches and by a reset (the UI's pointer).</summary>
    internal bool RawMouseButton(int button) => button is >= 0 and < 7 && rawMouse[button];

    internal bool RawMouseButtonBefore(int button) => button is >= 0 and < 7 && previousRawMouse[button];

    /// <summary>Names of the gamepads up to the highest connected one; an empty name for a free slot.</summary>
    public string[] GetJoystickNames()
    {
        var last = -1;
        for (var i = 0; i < sample.Pads.Length; i++)
        {
            if (sample.Pads[i].Connected)
            {
                last = i;
            }
        }
        var names = new string[last + 1];
        for (var i = 0; i <= last; i++)
        {
            names[i] = sample.Pads[i].Connected ? sample.Pads[i].Name : "";
        }
        return names;
    }

    /// <summary>Gamepad n (1 to 8) as sampled this frame.</summary>
    public PadState? Pad(int number) => sample.Pad(number);

    /// <summary>Every key, button and axis reads as released for the rest of this frame.</summary>
    public void ResetInputAxes()
    {
        resetActive = true;
        InputString = "";
        foreach (var state in states.Values)
        {
            state.KeyPart = 0f;
            state.Value = 0f;
            state.Raw = 0f;
        }
    }

    private VirtualState? State(string? name)
    {
        var input = Settings.Find(name);
        if (input is null)
        {
            // An empty name is an unbound action: neutral, and nothing to report.
            var key = name ?? "";
            if (key.Length > 0 && unknownNames.Add(key))
            {
                Log.Warning($"Input: no virtual input is named \"{key}\"; it reads as released.");
            }
            return null;
        }
        if (!states.TryGetValue(input, out var state))
        {
            state = new VirtualState();
            states[input] = state;
        }
        return state;
    }

    private sealed class VirtualState
    {
        public float KeyPart;
        public float Raw;
        public float Value;
        public bool Pressed;
        public bool WasPressed;
    }
}
