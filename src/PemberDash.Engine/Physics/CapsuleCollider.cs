using System.Numerics;
using Jitter2.Collision.Shapes;

namespace PemberDash.Engine.Physics;

/// <summary>
/// A capsule along a local <see cref="Axis"/>: <see cref="Height"/> is the full length including
/// both round ends (a height below twice the radius makes a sphere). The radius grows with the
/// larger of the two other scale axes, the height with the scale along the axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            ShapeChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set
        {
            axis = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 offset, Vector3 scale, bool wrap, List<RigidBodyShape> into)
    {
        var a = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        var (along, across, turn) = axis switch
        {
            // The simulator's capsule runs along y; turn it onto the chosen axis.
            CapsuleAxis.X => (a.X, MathF.Max(a.Y, a.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)),
            CapsuleAxis.Z => (a.Z, MathF.Max(a.X, a.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (a.Y, MathF.Max(a.X, a.Z), Quaternion.Identity),
        };
        var r = Positive(radius * across);
        var length = MathF.Max(0f, height * along - 2f * r);
        RigidBodyShape shape = length < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, length);
        into.Add(Place(shape, Quaternion.Normalize(rotation * turn), offset + Vector3.Transform(center * scale, rotation), wrap));
    }
}
