namespace PemberDash.Engine.Input;

/// <summary>
/// A named input of the input settings ("Horizontal", "Submit", "Joystick1Axis6"): keys that push
/// it towards +1 or -1, gamepad axes and mouse movement. It reads raw (-1..1), smoothed (the keys'
/// part moves towards its target at <see cref="Sensitivity"/> and back to rest at
/// <see cref="Gravity"/> units per second; axes and mouse are not smoothed), and as a button:
/// pressed while one of its keys is held or an axis is beyond <see cref="PressPoint"/>.
/// </summary>
public sealed class VirtualInput
{
    public VirtualInput(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<KeyCode> PositiveKeys { get; } = new();

    public List<KeyCode> NegativeKeys { get; } = new();

    public List<PadAxisSource> PadAxes { get; } = new();

    public MouseAxis Mouse { get; set; }

    /// <summary>Mouse movement is multiplied by this (pixels to units).</summary>
    public float MouseSensitivity { get; set; } = 0.1f;

    /// <summary>Units per second the keys' part moves towards its target.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Units per second the keys' part falls back to rest.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>When the opposite key is pressed, jump to rest before moving the other way.</summary>
    public bool Snap { get; set; } = true;

    /// <summary>Axis values nearer to rest than this read as rest.</summary>
    public float DeadZone { get; set; } = 0.001f;

    /// <summary>An axis beyond this magnitude counts as a pressed button.</summary>
    public float PressPoint { get; set; } = 0.5f;

    /// <summary>A button input: one key that reads 1 while held, with no smoothing.</summary>
    public static VirtualInput Button(string name, params KeyCode[] keys)
    {
        var input = new VirtualInput(name) { Sensitivity = 1000f, Gravity = 1000f };
        input.PositiveKeys.AddRange(keys);
        return input;
    }

    /// <summary>An axis input of one gamepad axis.</summary>
    public static VirtualInput PadAxis(string name, int pad, int axis)
    {
        var input = new VirtualInput(name);
        input.PadAxes.Add(new PadAxisSource(pad, axis));
        return input;
    }
}
