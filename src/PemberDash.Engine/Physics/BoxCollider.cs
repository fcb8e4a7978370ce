/*
 * Keeps a box's centre and size, marks the collider changed on every set, and turns both into one
 * simulator box when BuildShapes is called.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace PemberDash.Engine.Physics;

/// <summary>A box, <see cref="Size"/> across (full extents), centred at <see cref="Center"/> in the object's local frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 offset, Vector3 scale, bool wrap, List<RigidBodyShape> into)
    {
        var scaled = size * scale;
        // Mirrored or zero scales still give positive extents: size 2 at scale -3 becomes 6, and 0
        // becomes 0.0001.
        var box = new BoxShape(Positive(scaled.X), Positive(scaled.Y), Positive(scaled.Z));
        // The centre is scaled before it is rotated, because scale acts along the object's own
        // axes.
        into.Add(Place(box, rotation, offset + Vector3.Transform(center * scale, rotation), wrap));
    }
}
