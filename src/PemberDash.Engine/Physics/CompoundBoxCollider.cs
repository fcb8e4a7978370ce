using System.Numerics;
using Jitter2.Collision.Shapes;

namespace PemberDash.Engine.Physics;

/// <summary>
/// Many boxes that act as one collider: a barrier of a few hundred pieces round a track is one
/// object, one set of contacts and one entry of the physics world instead of hundreds, while the
/// simulator still tests each box on its own. Each box has a centre, a rotation and a size (full
/// extents) in the object's local frame; the object's scale stretches each box along its own axes.
/// </summary>
public sealed class CompoundBoxCollider : Collider
{
    private readonly List<(Vector3 Center, Quaternion Rotation, Vector3 Size)> boxes = new();

    /// <summary>The boxes, in the order they were added.</summary>
    public IReadOnlyList<(Vector3 Center, Quaternion Rotation, Vector3 Size)> Boxes => boxes;

    public void AddBox(Vector3 center, Quaternion rotation, Vector3 size)
    {
        boxes.Add((center, Quaternion.Normalize(rotation), size));
        ShapeChanged();
    }

    public void ClearBoxes()
    {
        boxes.Clear();
        ShapeChanged();
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 offset, Vector3 scale, bool wrap, List<RigidBodyShape> into)
    {
        foreach (var (center, turn, size) in boxes)
        {
            var scaled = size * scale;
            var box = new BoxShape(Positive(scaled.X), Positive(scaled.Y), Positive(scaled.Z));
            into.Add(Place(box, Quaternion.Normalize(rotation * turn), offset + Vector3.Transform(center * scale, rotation), wrap));
        }
    }
}
