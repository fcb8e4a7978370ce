/*
 * Stores a sphere's centre and radius unscaled, calls ShapeChanged after each set, and applies
 * scale, rotation and offset only when BuildShapes adds its one shape to the list.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace PemberDash.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius grows with the largest axis of the scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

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

    internal override void BuildShapes(Quaternion rotation, Vector3 offset, Vector3 scale, bool wrap, List<RigidBodyShape> into)
    {
        // Absolute values let a mirrored axis count by its size: scale (1, -3, 2) gives 3, so
        // radius 0.5 becomes 1.5.
        var s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        var sphere = new SphereShape(Positive(radius * s));
        // The centre scales per axis, signs kept, before it is rotated: (1, 0, 0) under scale (-2,
        // 1, 1) becomes (-2, 0, 0).
        into.Add(Place(sphere, rotation, offset + Vector3.Transform(center * scale, rotation), wrap));
    }
}
