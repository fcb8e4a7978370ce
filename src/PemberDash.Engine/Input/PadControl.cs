namespace PemberDash.Engine.Input;

/// <summary>The analogue controls of a standard gamepad.</summary>
public enum PadControl
{
    LeftStickX,
    LeftStickY,
    RightStickX,
    RightStickY,
    LeftTrigger,
    RightTrigger,
}
