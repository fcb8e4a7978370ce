using System.Numerics;

namespace PemberDash.Game.Race;

/// <summary>
/// A line across the road that times a car: the car passes it when its centre goes from behind it
/// to beyond it, within the road's width and not on another level of the track. The moment is
/// taken between two steps in proportion, so times are finer than a step.
/// </summary>
public readonly record struct TimingGate(Vector3 Point, Vector3 Forward, float HalfWidth)
{
    /// <summary>A car further than this above or below the gate is on another part of the track.</summary>
    public const float Headroom = 6f;

    /// <summary>A gate at a point, facing along a direction of travel (levelled).</summary>
    public static TimingGate Across(Vector3 point, Vector3 direction, float halfWidth)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        return new TimingGate(point, flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ, halfWidth);
    }

    /// <summary>The fraction of the step at which a car moving from one point to the next passes the gate, or null.</summary>
    public float? Passes(Vector3 from, Vector3 to)
    {
        var before = Vector3.Dot(from - Point, Forward);
        var after = Vector3.Dot(to - Point, Forward);
        if (!(before < 0f && after >= 0f))
        {
            return null;
        }
        var t = before / (before - after);
        var at = Vector3.Lerp(from, to, t);
        var right = Vector3.Cross(Vector3.UnitY, Forward);
        if (MathF.Abs(Vector3.Dot(at - Point, right)) > HalfWidth || MathF.Abs(at.Y - Point.Y) > Headroom)
        {
            return null;
        }
        return t;
    }
}
