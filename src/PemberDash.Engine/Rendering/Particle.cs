using System.Numerics;

namespace PemberDash.Engine.Rendering;

/// <summary>One live particle. Positions are in the system's local frame or the world, as the system simulates.</summary>
public struct Particle
{
    public Vector3 Position { get; set; }
    public Vector3 Velocity { get; set; }
    public float Age { get; set; }
    public float Lifetime { get; set; }
    public float StartSize { get; set; }
    public Color StartColor { get; set; }

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
