using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PemberDash.Engine.Physics;

/// <summary>
/// Whether a body's convex shape lies wholly on one side of a mesh triangle's plane, more than a
/// centimetre off it: then the two cannot overlap, and the simulator's exact test (which would say
/// so too) can be spared. A road triangle's box is large, and a car's body and bumpers riding over
/// the road sit in the boxes of the triangles round them without touching them.
/// </summary>
internal static class TriangleClearance
{
    /// <summary>How far off the triangle's plane the shape must lie, metres: far beyond the exact tests' tolerances.</summary>
    private const float Gap = 0.01f;

    /// <summary>The shape is a body's (or any shape with a pose); the triangle is one of a static mesh.</summary>
    public static bool Clear(MeshTriangle triangle, RigidBodyShape shape)
    {
        if (shape.RigidBody is not { } body)
        {
            return false;
        }
        triangle.GetWorldVertices(out var a, out var b, out var c);
        var n = JVector.Cross(b - a, c - a);
        var length = n.Length();
        if (!(length > 1e-9f))
        {
            return false;
        }
        n *= 1f / length;
        ref var data = ref body.Data;
        var plane = JVector.Dot(n, a);
        // The shape's two support points along the plane's normal: its highest and lowest reach.
        var high = Reach(shape, data.Orientation, data.Position, n) - plane;
        var low = -Reach(shape, data.Orientation, data.Position, -n) - plane;
        return low > Gap || high < -Gap;
    }

    /// <summary>How far the shape reaches along a world direction: its support point's distance along it.</summary>
    private static float Reach(RigidBodyShape shape, in JQuaternion orientation, in JVector position, JVector direction)
    {
        shape.SupportMap(JVector.ConjugatedTransform(direction, orientation), out var local);
        return JVector.Dot(JVector.Transform(local, orientation) + position, direction);
    }
}
