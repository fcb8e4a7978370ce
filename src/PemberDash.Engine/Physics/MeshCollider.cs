using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PemberDash.Engine.Physics;

/// <summary>
/// Static triangle geometry (roads, ramps, walls) from vertex and index arrays in the object's
/// local frame. Triangles are one-sided: the solid side and the side that ray casts hit is the one
/// that the normal (B − A) × (C − A) points to, so a road seen from above runs A, B, C clockwise
/// in this game's frame (x right, z forward). A mesh collider never belongs to a rigid body: under
/// one it takes no part and says so in the log.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    public IReadOnlyList<Vector3> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    public int TriangleCount => indices.Length / 3;

    internal override bool StaticOnly => true;

    /// <summary>Sets the geometry: three indices per triangle. Bad index data is logged and leaves the mesh empty.</summary>
    public void SetMesh(IReadOnlyList<Vector3> meshVertices, IReadOnlyList<int> meshIndices)
    {
        vertices = meshVertices.ToArray();
        indices = meshIndices.ToArray();
        if (indices.Length % 3 != 0 || indices.Any(i => i < 0 || i >= vertices.Length))
        {
            Diagnostics.Log.Error($"{this}: {indices.Length} indices for {vertices.Length} vertices is not a triangle list; the mesh stays empty.");
            vertices = [];
            indices = [];
        }
        ShapeChanged();
    }

    internal override void BuildShapes(Quaternion rotation, Vector3 offset, Vector3 scale, bool wrap, List<RigidBodyShape> into)
    {
        if (indices.Length == 0)
        {
            return;
        }
        var placed = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            placed[i] = (offset + Vector3.Transform(vertices[i] * scale, rotation)).ToJ();
        }
        var mesh = new TriangleMesh(placed, indices, ignoreDegenerated: true);
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            into.Add(new MeshTriangle(mesh, i));
        }
    }
}
