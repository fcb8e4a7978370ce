namespace PemberDash.Engine.Input;

/// <summary>
/// How a standard gamepad lands on the numbered buttons and axes, so that the default bindings work
/// on any common pad:
/// buttons: 0 d-pad up, 1 d-pad down, 2 d-pad left, 3 d-pad right, 4 left shoulder, 5 right shoulder,
/// 6 left stick press, 7 right stick press, 8 back, 9 start, 10 guide, 16 south, 17 east, 18 west,
/// 19 north (11 to 15 stay free);
/// axes: 1 left stick x (right +), 2 left stick y (up +), 3 right stick x, 4 right stick y (up +),
/// 5 left trigger and 6 right trigger (0 at rest, exactly 1 at full press), 7 d-pad x (right +),
/// 8 d-pad y (up +); 9 and 10 stay at rest. The triggers are axes only, so a capture of the
/// accelerator keeps the analogue pedal.
/// </summary>
public static class StandardPad
{
    /// <summary>Stick readings closer to rest than this read as rest.</summary>
    public const float StickDeadZone = 0.12f;

    /// <summary>Readings this close to a full deflection read as exactly full.</summary>
    public const float FullDeflection = 0.985f;

    public static int ButtonNumber(PadButton button) => button switch
    {
        PadButton.DPadUp => 0,
        PadButton.DPadDown => 1,
        PadButton.DPadLeft => 2,
        PadButton.DPadRight => 3,
        PadButton.LeftShoulder => 4,
        PadButton.RightShoulder => 5,
        PadButton.LeftStickPress => 6,
        PadButton.RightStickPress => 7,
        PadButton.Back => 8,
        PadButton.Start => 9,
        PadButton.Guide => 10,
        PadButton.South => 16,
        PadButton.East => 17,
        PadButton.West => 18,
        PadButton.North => 19,
        _ => -1,
    };

    public static int AxisNumber(PadControl control) => control switch
    {
        PadControl.LeftStickX => 1,
        PadControl.LeftStickY => 2,
        PadControl.RightStickX => 3,
        PadControl.RightStickY => 4,
        PadControl.LeftTrigger => 5,
        PadControl.RightTrigger => 6,
        _ => 0,
    };

    public const int DPadXAxis = 7;
    public const int DPadYAxis = 8;

    /// <summary>
    /// A trigger as the device reports it (-1 at rest, 1 at full press) turned into 0..1, with a
    /// full press reading exactly 1 and a trigger at rest exactly 0.
    /// </summary>
    public static float TriggerFromDevice(float raw)
    {
        if (float.IsNaN(raw))
        {
            return 0f;
        }
        var v = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        if (v >= FullDeflection)
        {
            return 1f;
        }
        return v <= 1f - FullDeflection ? 0f : v;
    }

    /// <summary>
    /// A stick axis from the device (-1..1) with a dead zone at rest and a full deflection that
    /// reads exactly ±1; flip turns the device's "down is positive" into "up is positive".
    /// </summary>
    public static float StickFromDevice(float raw, bool flip = false)
    {
        if (float.IsNaN(raw))
        {
            return 0f;
        }
        var v = Math.Clamp(flip ? -raw : raw, -1f, 1f);
        var magnitude = MathF.Abs(v);
        if (magnitude < StickDeadZone)
        {
            return 0f;
        }
        if (magnitude >= FullDeflection)
        {
            return MathF.Sign(v);
        }
        // Rescale so the value grows from 0 just outside the dead zone.
        return MathF.Sign(v) * (magnitude - StickDeadZone) / (FullDeflection - StickDeadZone);
    }

    public static void SetButton(PadState pad, PadButton button, bool held)
    {
        pad.SetButton(ButtonNumber(button), held);
        if (button is PadButton.DPadUp or PadButton.DPadDown or PadButton.DPadLeft or PadButton.DPadRight)
        {
            UpdateDPadAxes(pad);
        }
    }

    /// <summary>Sets an analogue control from its device reading (triggers -1..1, sticks -1..1 with y down positive).</summary>
    public static void SetControlFromDevice(PadState pad, PadControl control, float raw)
    {
        var value = control switch
        {
            PadControl.LeftTrigger or PadControl.RightTrigger => TriggerFromDevice(raw),
            PadControl.LeftStickY or PadControl.RightStickY => StickFromDevice(raw, flip: true),
            _ => StickFromDevice(raw),
        };
        pad.SetAxis(AxisNumber(control), value);
    }

    /// <summary>The d-pad axes follow the d-pad buttons.</summary>
    public static void UpdateDPadAxes(PadState pad)
    {
        var x = (pad.Button(ButtonNumber(PadButton.DPadRight)) ? 1f : 0f) - (pad.Button(ButtonNumber(PadButton.DPadLeft)) ? 1f : 0f);
        var y = (pad.Button(ButtonNumber(PadButton.DPadUp)) ? 1f : 0f) - (pad.Button(ButtonNumber(PadButton.DPadDown)) ? 1f : 0f);
        pad.SetAxis(DPadXAxis, x);
        pad.SetAxis(DPadYAxis, y);
    }
}
