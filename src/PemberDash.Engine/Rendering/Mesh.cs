using System.Numerics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// Triangles to draw: vertex positions, normals, texture coordinates, optional vertex colours and
/// one or more triangle lists (sub-meshes, one per material of a renderer). Positions are in the
/// game frame (x right, y up, z forward); a triangle's front face winds clockwise seen from the
/// front, so the outward normal is cross(b - a, c - a). Every change bumps <see cref="Version"/>, which the
/// window compares to upload the mesh again; after writing into the arrays in place, call
/// <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private Color[]? colors;
    private readonly List<int[]> subMeshes = [Array.Empty<int>()];
    private Bounds bounds;

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Bounds Bounds => bounds;

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            RecalculateBounds();
            MarkChanged();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            normals = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Texture coordinates; (0, 0) is the bottom-left corner of a texture.</summary>
    public Vector2[] Uvs
    {
        get => uvs;
        set
        {
            uvs = value ?? [];
            MarkChanged();
        }
    }

    /// <summary>Per-vertex colours multiplied with the material colour, or null for white.</summary>
    public Color[]? Colors
    {
        get => colors;
        set
        {
            colors = value;
            MarkChanged();
        }
    }

    /// <summary>All triangles as one list; setting it leaves a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => subMeshes.Count == 1 ? subMeshes[0] : subMeshes.SelectMany(s => s).ToArray();
        set
        {
            subMeshes.Clear();
            subMeshes.Add(value ?? []);
            MarkChanged();
        }
    }

    public int SubMeshCount => subMeshes.Count;

    public int TriangleCount => subMeshes.Sum(s => s.Length) / 3;

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>Sets the triangle list of one sub-mesh, adding empty sub-meshes up to it.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        while (subMeshes.Count <= subMesh)
        {
            subMeshes.Add([]);
        }
        subMeshes[subMesh] = triangles ?? [];
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        bounds = Bounds.Enclosing(vertices);
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var result = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]];
                var face = Vector3.Cross(vertices[tris[i + 1]] - a, vertices[tris[i + 2]] - a);
                result[tris[i]] += face;
                result[tris[i + 1]] += face;
                result[tris[i + 2]] += face;
            }
        }
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = result[i].LengthSquared() > 1e-20f ? Vector3.Normalize(result[i]) : Vector3.UnitY;
        }
        Normals = result;
    }

    /// <summary>Checks that the arrays agree; a short reason when they do not, null when the mesh is sound.</summary>
    public string? Validate()
    {
        if (normals.Length != 0 && normals.Length != vertices.Length)
        {
            return $"{normals.Length} normals for {vertices.Length} vertices";
        }
        if (uvs.Length != 0 && uvs.Length != vertices.Length)
        {
            return $"{uvs.Length} texture coordinates for {vertices.Length} vertices";
        }
        if (colors is not null && colors.Length != vertices.Length)
        {
            return $"{colors.Length} colours for {vertices.Length} vertices";
        }
        foreach (var tris in subMeshes)
        {
            if (tris.Length % 3 != 0)
            {
                return "a triangle list whose length is not a multiple of 3";
            }
            foreach (var index in tris)
            {
                if ((uint)index >= (uint)vertices.Length)
                {
                    return $"triangle index {index} outside {vertices.Length} vertices";
                }
            }
        }
        return null;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
