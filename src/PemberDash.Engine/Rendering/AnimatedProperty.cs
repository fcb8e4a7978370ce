namespace PemberDash.Engine.Rendering;

/// <summary>A transform value an animation track can key.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,

    /// <summary>Local Euler angles in degrees (pitch, yaw, roll), applied together per target.</summary>
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>A value written through the track's own setter (a UI fill, a colour channel, a volume).</summary>
    Custom,
}
