using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PemberDash.Engine.Physics;

/// <summary>
/// One triangle of a mesh collider. Its ray test counts the edges as part of the triangle: the
/// simulator's own test leaves them out, so a ray straight down a shared edge (a wheel driving
/// along a grid line) would fall through the road between two triangles.
/// </summary>
internal sealed class MeshTriangle(TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    /// <summary>How far past an edge, as a fraction of the triangle, a ray still counts as a hit.</summary>
    private const float EdgeTolerance = 1e-5f;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        ref readonly var triangle = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        var a = vertices[triangle.IndexA];
        var e1 = vertices[triangle.IndexB] - a;
        var e2 = vertices[triangle.IndexC] - a;
        var p = JVector.Cross(direction, e2);
        var det = JVector.Dot(e1, p);
        // Only the front side, where (B - A) x (C - A) points, is hit (det > 0 means the ray runs against it).
        if (det <= 1e-12f)
        {
            return false;
        }
        var inverse = 1f / det;
        var s = origin - a;
        var u = JVector.Dot(s, p) * inverse;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance)
        {
            return false;
        }
        var q = JVector.Cross(s, e1);
        var v = JVector.Dot(direction, q) * inverse;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance)
        {
            return false;
        }
        var t = JVector.Dot(e2, q) * inverse;
        if (t < 0f)
        {
            return false;
        }
        lambda = t;
        normal = triangle.Normal;
        return true;
    }
}
