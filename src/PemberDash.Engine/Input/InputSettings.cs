using System.Globalization;

namespace PemberDash.Engine.Input;

/// <summary>
/// The virtual inputs of a world, by name. The defaults: "Horizontal" and "Vertical" (arrow keys,
/// WASD, pad 1's left stick and d-pad), "Submit" (Return, keypad Enter, Space, the south button of
/// any pad), "Cancel" (Escape, the east button of any pad), "Mouse X", "Mouse Y",
/// "Mouse ScrollWheel", and for gamepads 1 to 4 (one per local player) every "Joystick" + n +
/// "Axis" + a (a = 1 to 10) and "Joystick" + n + "Button" + b (b = 0 to 19).
/// </summary>
public sealed class InputSettings
{
    /// <summary>Gamepads that get the numbered virtual inputs: one for each of the four local players.</summary>
    public const int VirtualPads = 4;

    private readonly Dictionary<string, VirtualInput> inputs = new(StringComparer.Ordinal);
    private readonly List<VirtualInput> ordered = new();

    public IReadOnlyList<VirtualInput> All => ordered;

    public IEnumerable<string> Names => ordered.Select(i => i.Name);

    /// <summary>Adds an input or replaces the one with its name.</summary>
    public void Define(VirtualInput input)
    {
        if (inputs.TryGetValue(input.Name, out var old))
        {
            ordered.Remove(old);
        }
        inputs[input.Name] = input;
        ordered.Add(input);
    }

    public bool Remove(string name)
    {
        if (!inputs.Remove(name, out var old))
        {
            return false;
        }
        ordered.Remove(old);
        return true;
    }

    public VirtualInput? Find(string? name) => name is not null && inputs.TryGetValue(name, out var input) ? input : null;

    public bool Contains(string name) => inputs.ContainsKey(name);

    public static string JoystickAxisName(int pad, int axis) => string.Create(CultureInfo.InvariantCulture, $"Joystick{pad}Axis{axis}");

    public static string JoystickButtonName(int pad, int button) => string.Create(CultureInfo.InvariantCulture, $"Joystick{pad}Button{button}");

    public static InputSettings CreateDefault()
    {
        var s = new InputSettings();

        var horizontal = new VirtualInput("Horizontal");
        horizontal.PositiveKeys.AddRange([KeyCode.RightArrow, KeyCode.D]);
        horizontal.NegativeKeys.AddRange([KeyCode.LeftArrow, KeyCode.A]);
        horizontal.PadAxes.Add(new PadAxisSource(1, StandardPad.AxisNumber(PadControl.LeftStickX)));
        horizontal.PadAxes.Add(new PadAxisSource(1, StandardPad.DPadXAxis));
        s.Define(horizontal);

        var vertical = new VirtualInput("Vertical");
        vertical.PositiveKeys.AddRange([KeyCode.UpArrow, KeyCode.W]);
        vertical.NegativeKeys.AddRange([KeyCode.DownArrow, KeyCode.S]);
        vertical.PadAxes.Add(new PadAxisSource(1, StandardPad.AxisNumber(PadControl.LeftStickY)));
        vertical.PadAxes.Add(new PadAxisSource(1, StandardPad.DPadYAxis));
        s.Define(vertical);

        s.Define(VirtualInput.Button("Submit", KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space, KeyCodes.AnyJoystickButton(StandardPad.ButtonNumber(PadButton.South))));
        s.Define(VirtualInput.Button("Cancel", KeyCode.Escape, KeyCodes.AnyJoystickButton(StandardPad.ButtonNumber(PadButton.East))));

        s.Define(new VirtualInput("Mouse X") { Mouse = MouseAxis.X });
        s.Define(new VirtualInput("Mouse Y") { Mouse = MouseAxis.Y });
        s.Define(new VirtualInput("Mouse ScrollWheel") { Mouse = MouseAxis.Wheel, MouseSensitivity = 1f });

        for (var pad = 1; pad <= VirtualPads; pad++)
        {
            for (var axis = 1; axis <= PadState.AxisCount; axis++)
            {
                s.Define(VirtualInput.PadAxis(JoystickAxisName(pad, axis), pad, axis));
            }
            for (var button = 0; button < PadState.ButtonCount; button++)
            {
                s.Define(VirtualInput.Button(JoystickButtonName(pad, button), KeyCodes.JoystickButton(pad, button)));
            }
        }
        return s;
    }
}
