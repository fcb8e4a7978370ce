using System.Numerics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles and makes a <see cref="Mesh"/>. The "facing" operations take the
/// side a face should show and wind the triangle to match, so generated meshes always face out.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<List<int>> subMeshes = [new List<int>()];
    private bool hasColors;

    /// <summary>The sub-mesh new triangles go into.</summary>
    public int SubMesh { get; set; }

    public int VertexCount => positions.Count;

    public IReadOnlyList<Vector3> Positions => positions;

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        if (color is { } c)
        {
            if (!hasColors)
            {
                hasColors = true;
                while (colors.Count < positions.Count - 1)
                {
                    colors.Add(Color.White);
                }
            }
            colors.Add(c);
        }
        else if (hasColors)
        {
            colors.Add(Color.White);
        }
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle wound as given (clockwise seen from its front).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var list = Current;
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>Adds a triangle whose front faces along <paramref name="outward"/>.</summary>
    public void AddFacingTriangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(face, outward) < 0f)
        {
            (b, c) = (c, b);
        }
        AddTriangle(a, b, c);
    }

    /// <summary>Adds a flat quad; the corners go around its edge, the front faces along <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color? color = null) =>
        AddQuad(p0, p1, p2, p3, normal, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f), color);

    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color? color = null)
    {
        var a = AddVertex(p0, normal, uv0, color);
        var b = AddVertex(p1, normal, uv1, color);
        var c = AddVertex(p2, normal, uv2, color);
        var d = AddVertex(p3, normal, uv3, color);
        AddFacingTriangle(a, b, c, normal);
        AddFacingTriangle(a, c, d, normal);
    }

    /// <summary>Adds a quad from four existing vertices going around its edge.</summary>
    public void AddFacingQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddFacingTriangle(a, b, c, outward);
        AddFacingTriangle(a, c, d, outward);
    }

    /// <summary>Copies a mesh in, moved by a transform (row-vector matrix) and optionally tinted.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var offset = positions.Count;
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var mirrored = FrameConversion.Mirrors(transform);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            Color? color = mesh.Colors is { } cs ? cs[i] : null;
            if (tint is { } t)
            {
                var baseColor = color ?? Color.White;
                color = new Color(baseColor.R * t.R, baseColor.G * t.G, baseColor.B * t.B, baseColor.A * t.A);
            }
            AddVertex(Vector3.Transform(mesh.Vertices[i], transform), n.LengthSquared() > 0f ? Vector3.Normalize(n) : n, uv, color);
        }
        var tris = mesh.Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            if (mirrored)
            {
                AddTriangle(tris[i] + offset, tris[i + 2] + offset, tris[i + 1] + offset);
            }
            else
            {
                AddTriangle(tris[i] + offset, tris[i + 1] + offset, tris[i + 2] + offset);
            }
        }
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uvs = uvs.ToArray(),
            Colors = hasColors ? colors.ToArray() : null,
        };
        for (var i = 0; i < subMeshes.Count; i++)
        {
            mesh.SetTriangles(subMeshes[i].ToArray(), i);
        }
        return mesh;
    }

    private List<int> Current
    {
        get
        {
            while (subMeshes.Count <= SubMesh)
            {
                subMeshes.Add(new List<int>());
            }
            return subMeshes[SubMesh];
        }
    }
}
