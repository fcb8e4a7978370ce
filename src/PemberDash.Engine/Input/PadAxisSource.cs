namespace PemberDash.Engine.Input;

/// <summary>A numbered axis (1 to 10) of gamepad 1 to 8 feeding a virtual input.</summary>
public readonly record struct PadAxisSource(int Pad, int Axis, bool Invert = false);
