/*
 * Rewrites the caller's PadState from one window gamepad each time Read is called: connection and
 * name first, then buttons, sticks and triggers. The controls are cleared before they are filled,
 * so an axis the pad lacks keeps its cleared value. All that lasts between calls is one flag per
 * trigger, which tells a real zero from an unreported one.
 */
using PemberDash.Engine.Input;
using Raylib_cs;

namespace PemberDash.App.Backends.InputDevices;

/// <summary>Reads one of the window's gamepads into the standard numbered layout.</summary>
internal sealed class RaylibPadReader(int index)
{
    private static readonly (GamepadButton Device, PadButton Button)[] Buttons =
    [
        (GamepadButton.LeftFaceUp, PadButton.DPadUp),
        (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftThumb, PadButton.LeftStickPress),
        (GamepadButton.RightThumb, PadButton.RightStickPress),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.Middle, PadButton.Guide),
        (GamepadButton.RightFaceDown, PadButton.South),
        (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West),
        (GamepadButton.RightFaceUp, PadButton.North),
    ];

    // A trigger reads -1 at rest once the driver knows it; until it has been seen below rest a
    // reading of exactly 0 means "not reported" and must not read as a half-pressed pedal.
    private bool leftTriggerSeen;
    private bool rightTriggerSeen;

    public void Read(PadState pad)
    {
        if (!Raylib.IsGamepadAvailable(index))
        {
            pad.Connected = false;
            pad.ClearControls();
            // A pad that connects later at this index may again report 0 for triggers at rest; a
            // flag kept from before would let that through as half pressed.
            leftTriggerSeen = rightTriggerSeen = false;
            return;
        }
        pad.Connected = true;
        // The fallback name counts from one: index 0 becomes "Gamepad 1".
        pad.Name = Raylib.GetGamepadName_(index) ?? $"Gamepad {index + 1}";
        pad.ClearControls();
        foreach (var (device, button) in Buttons)
        {
            StandardPad.SetButton(pad, button, Raylib.IsGamepadButtonDown(index, device) || Raylib.IsGamepadButtonPressed(index, device));
        }
        var axes = Raylib.GetGamepadAxisCount(index);
        Stick(pad, axes, GamepadAxis.LeftX, PadControl.LeftStickX);
        Stick(pad, axes, GamepadAxis.LeftY, PadControl.LeftStickY);
        Stick(pad, axes, GamepadAxis.RightX, PadControl.RightStickX);
        Stick(pad, axes, GamepadAxis.RightY, PadControl.RightStickY);
        Trigger(pad, axes, GamepadAxis.LeftTrigger, PadControl.LeftTrigger, ref leftTriggerSeen);
        Trigger(pad, axes, GamepadAxis.RightTrigger, PadControl.RightTrigger, ref rightTriggerSeen);
    }

    private void Stick(PadState pad, int axes, GamepadAxis axis, PadControl control)
    {
        // Axes are numbered from 0, so a pad with two axes fills only the left stick (0 and 1).
        if ((int)axis < axes)
        {
            StandardPad.SetControlFromDevice(pad, control, Raylib.GetGamepadAxisMovement(index, axis));
        }
    }

    /// <summary>
    /// Before the flag is set, a reading of exactly 0 becomes -1 (released), while 0.3 passes
    /// unchanged. Once a reading such as -1 has set the flag, 0 passes as a true half press.
    /// </summary>
    private void Trigger(PadState pad, int axes, GamepadAxis axis, PadControl control, ref bool seen)
    {
        if ((int)axis >= axes)
        {
            return;
        }
        var raw = Raylib.GetGamepadAxisMovement(index, axis);
        if (raw < -0.5f)
        {
            seen = true;
        }
        if (!seen && raw == 0f)
        {
            raw = -1f;
        }
        StandardPad.SetControlFromDevice(pad, control, raw);
    }
}
