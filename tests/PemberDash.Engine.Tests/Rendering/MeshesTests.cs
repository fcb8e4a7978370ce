/*
 * Checks the generated meshes by geometry instead of by stored vertex lists. Cross products show
 * which way each triangle faces, signed volumes show whether a closed shape is wound outwards, and
 * bounds or areas confirm the sizes. Make maps the names listed in Shapes to meshes, so that the
 * theories can pass plain strings and name the shape in a failure.
 */
using System.Numerics;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class MeshesTests
{
    private static readonly List<Vector3> Bend = [new(0f, 0f, 0f), new(0f, 0f, 10f), new(5f, 0f, 18f), new(12f, 0f, 20f)];

    public static TheoryData<string> Shapes => new() { "Cube", "Plane", "Quad", "Sphere", "Cylinder", "Cone", "Capsule", "Ribbon", "Extrusion", "Prism" };

    /// <summary>
    /// A name without an arm of its own ends up as the L-shaped prism, so a new shape needs an arm
    /// here as well as an entry in Shapes.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Cube" => Meshes.Cube(),
        "Plane" => Meshes.Plane(10f, 6f, 4),
        "Quad" => Meshes.Quad(),
        "Sphere" => Meshes.Sphere(),
        "Cylinder" => Meshes.Cylinder(),
        "Cone" => Meshes.Cone(),
        "Capsule" => Meshes.Capsule(0.5f, 3f),
        "Ribbon" => Meshes.Ribbon(Bend, 8f),
        "Extrusion" => Meshes.Extrude([new(-1f, 0f), new(-1f, 1f), new(1f, 1f), new(1f, 0f)], Bend),
        _ => Meshes.Prism([new(0f, 0f), new(4f, 0f), new(4f, 1f), new(2f, 1f), new(2f, 2f), new(0f, 2f)], 1f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryFaceWindsTowardsItsNormals(string shape)
    {
        var mesh = Make(shape);
        Assert.Null(mesh.Validate());
        Assert.True(mesh.TriangleCount > 0);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle without area has no facing, and its cross product would be only rounding
            // noise.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }
            // The sum needs no averaging, as only the sign of the dot product matters.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} triangle {i / 3} faces away from its normals");
        }
    }

    [Theory]
    [InlineData("Cube")]
    [InlineData("Sphere")]
    [InlineData("Cylinder")]
    [InlineData("Capsule")]
    [InlineData("Prism")]
    public void ClosedShapesFaceOut(string shape)
    {
        var mesh = Make(shape);
        var centre = mesh.Bounds.Center;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // A closed surface wound outwards encloses a positive volume.
        var volume = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            // Each triangle forms a tetrahedron with the centre, whose signed volume is a sixth of
            // the triple product. Parts outside the shape cancel, which also makes the sum right
            // for the concave prism.
            volume += Vector3.Dot(v[t[i]] - centre, Vector3.Cross(v[t[i + 1]] - centre, v[t[i + 2]] - centre)) / 6f;
        }
        Assert.True(volume > 0f, $"{shape} encloses {volume}");
    }

    [Fact]
    public void PrimitivesHaveTheSizesAskedFor()
    {
        Assert.Equal(new Vector3(1f), Meshes.Cube().Bounds.Size);
        var cylinder = Meshes.Cylinder(0.5f, 2f).Bounds;
        Assert.Equal(2f, cylinder.Size.Y, 4);
        Assert.Equal(1f, cylinder.Size.X, 2);
        // The height of 3 includes the round ends.
        Assert.Equal(3f, Meshes.Capsule(0.5f, 3f).Bounds.Size.Y, 4);
        Assert.Equal(new Vector3(10f, 0f, 6f), Meshes.Plane(10f, 6f).Bounds.Size);
    }

    [Fact]
    public void ARibbonRunsToTheRightOfItsLineBetweenTheOffsets()
    {
        var straight = new List<Vector3> { new(0f, 0f, 0f), new(0f, 0f, 10f) };
        // The line runs along +z, so its right is +x, and the offsets 1 and 3 become the x limits
        // of the strip.
        var strip = Meshes.Ribbon(straight, 1f, 3f, lift: 0.1f);
        Assert.Equal(1f, strip.Bounds.Min.X, 4);
        Assert.Equal(3f, strip.Bounds.Max.X, 4);
        Assert.All(strip.Vertices, p => Assert.Equal(0.1f, p.Y, 4));
        Assert.All(strip.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void PrismCapsCoverAConcaveOutlineExactly()
    {
        // An L shape: 4 x 1 plus 2 x 1 on top = area 6.
        var outline = new List<Vector2> { new(0f, 0f), new(4f, 0f), new(4f, 1f), new(2f, 1f), new(2f, 2f), new(0f, 2f) };
        var tris = Meshes.Triangulate(outline);
        // An outline of n corners splits into n - 2 triangles: 6 corners give 4 triangles, or 12
        // indices.
        Assert.Equal((outline.Count - 2) * 3, tris.Count);
        var area = 0f;
        for (var i = 0; i < tris.Count; i += 3)
        {
            // The absolute value keeps pieces from cancelling, so an overlap adds to the area
            // instead of hiding a gap.
            area += MathF.Abs(Meshes.SignedArea([outline[tris[i]], outline[tris[i + 1]], outline[tris[i + 2]]]));
        }
        Assert.Equal(6f, area, 4);
        // Wound the other way round the outline gives the same cover.
        outline.Reverse();
        Assert.Equal((outline.Count - 2) * 3, Meshes.Triangulate(outline).Count);
    }

    [Fact]
    public void ChangesBumpTheVersionAndBadIndicesAreReported()
    {
        var mesh = Meshes.Cube();
        var before = mesh.Version;
        // Setting index 99 does not throw, though the cube has no such vertex; Validate is what
        // reports it. Writing to submesh 1 also adds a second submesh.
        mesh.SetTriangles([0, 1, 99], 1);
        Assert.True(mesh.Version > before);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Contains("99", mesh.Validate());
    }

    [Fact]
    public void AppendingAMirroredCopyKeepsItFacingOut()
    {
        var b = new MeshBuilder();
        // Mirroring alone would turn the triangles inside out and give a volume of -1, so Append
        // has to reverse their order too.
        b.Append(Meshes.Cube(), Matrix4x4.CreateScale(-1f, 1f, 1f));
        var mesh = b.ToMesh();
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var volume = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
        }
        Assert.Equal(1f, volume, 3);
    }
}
