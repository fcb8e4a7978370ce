namespace PemberDash.Engine.Physics;

/// <summary>How a force or torque given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons (torque in N·m), spread over the physics step; mass matters.</summary>
    Force,

    /// <summary>A continuous acceleration in m/s² (rad/s²), spread over the physics step; mass does not matter.</summary>
    Acceleration,

    /// <summary>An instant impulse in N·s (N·m·s), applied at once; mass matters.</summary>
    Impulse,

    /// <summary>An instant change of velocity in m/s (rad/s), applied at once; mass does not matter.</summary>
    VelocityChange,
}
