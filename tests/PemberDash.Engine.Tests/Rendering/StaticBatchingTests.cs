/*
 * Checks how still props are merged into few meshes when a scene loads, and which props are left
 * as they are. A test describes its props with Prop inside the callback given to Open, which loads
 * them as a scene and runs one frame; the merged renderers are then found through Batches.
 * Triangle counts and bounds show that nothing was lost, doubled or moved. One test needs no
 * scene: it asks a single renderer which mesh it draws from a given distance.
 */
using System.Numerics;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class StaticBatchingTests
{
    /// <summary>
    /// Runs the build callback as a scene and steps one frame, so the merging is done when this
    /// returns. Props have to be made inside the callback to belong to the scene. The caller owns
    /// the host and disposes it.
    /// </summary>
    private static HeadlessHost Open(Action build)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Scenery", _ => build());
        host.World.Scenes.Load("Scenery");
        host.Step();
        return host;
    }

    /// <summary>
    /// Rotation and scale are nullable because a struct's default would be a zero quaternion and a
    /// zero scale, which flattens the prop; null stands for no turn and a scale of one.
    /// </summary>
    private static MeshRenderer Prop(string name, Mesh mesh, Material material, Vector3 position, bool isStatic = true, Quaternion? rotation = null, Vector3? scale = null)
    {
        var obj = new SceneObject(name) { IsStatic = isStatic };
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }

    /// <summary>
    /// A merged renderer is known here by the start of its object's name, so no prop in these tests
    /// may be called "Static Batch".
    /// </summary>
    private static List<MeshRenderer> Batches(HeadlessHost host) =>
        RenderRegistry.Of(host.World).Renderers.Where(r => r.SceneObject.Name.StartsWith("Static Batch", StringComparison.Ordinal)).ToList();

    [Fact]
    public void StillPropsOfOneMaterialBecomeOneMeshInWorldSpaceAndKeepTheirColliders()
    {
        var stone = new Material(new Color(0.5f, 0.5f, 0.5f), "Stone");
        var wood = new Material(Color.Red, "Wood");
        List<MeshRenderer> props = [];
        // Filled in by the build callback, which has run by the time Open returns, so the asserts
        // below never see the null.
        MeshRenderer moving = null!;
        using var host = Open(() =>
        {
            props.Add(Prop("Rock A", Meshes.Cube(), stone, new Vector3(10f, 0f, 0f)));
            props.Add(Prop("Rock B", Meshes.Cube(), stone, new Vector3(-10f, 2f, 5f)));
            props.Add(Prop("Crate", Meshes.Cube(), wood, new Vector3(0f, 0f, 20f)));
            props[0].SceneObject.AddComponent<BoxCollider>();
            moving = Prop("Cart", Meshes.Cube(), stone, Vector3.Zero, isStatic: false);
        });
        var batches = Batches(host);
        // One batch for stone and one for wood: the crate gets a batch although it is the only
        // wooden prop.
        Assert.Equal(2, batches.Count);
        var stoneBatch = Assert.Single(batches, b => b.SharedMaterial == stone);
        // A cube has 12 triangles, so two rocks make 24. The cart is stone as well, and would make
        // it 36 if moving props were merged.
        Assert.Equal(24, stoneBatch.Mesh!.TriangleCount);
        // Baked where the rocks stand: the batch's own transform is the identity.
        var bounds = stoneBatch.WorldBounds;
        // The cubes reach 0.5 from their centres. Rock A at (10, 0, 0) gives the lowest y and z,
        // -0.5, and the highest x, 10.5; Rock B at (-10, 2, 5) gives the lowest x, -10.5, and the
        // highest y and z, 2.5 and 5.5.
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), bounds.Min);
        Assert.Equal(new Vector3(10.5f, 2.5f, 5.5f), bounds.Max);
        // The merged mesh now draws these props, so a renderer left on would draw its prop twice.
        Assert.All(props, p => Assert.False(p.Enabled));
        Assert.True(moving.Enabled);
        // Merging switches off the renderer and not the object, so physics still finds the
        // collider.
        Assert.NotNull(props[0].SceneObject.GetComponent<BoxCollider>());
        var registry = RenderRegistry.Of(host.World);
        // Two batches and the cart make three: the switched-off renderers are no longer in the
        // registry.
        Assert.Equal(3, registry.Renderers.Count);
    }

    [Fact]
    public void StillSceneryWithACoarseMeshForTheDistanceIsDrawnAsItIsBesideTheMergedRest()
    {
        var leaves = new Material(Color.Green, "Leaves");
        MeshRenderer trees = null!;
        using var host = Open(() =>
        {
            Prop("Rock A", Meshes.Cube(), leaves, new Vector3(10f, 0f, 0f));
            Prop("Rock B", Meshes.Cube(), leaves, new Vector3(-10f, 0f, 0f));
            trees = Prop("Trees", Meshes.Sphere(1f, 16, 10), leaves, new Vector3(0f, 0f, 30f));
            // Set after Prop returns but still inside the callback, so the coarse mesh is in place
            // before Open steps the frame.
            trees.FarMesh = Meshes.Sphere(1f, 8, 6);
            trees.FarDistance = 50f;
        });
        Assert.True(trees.Enabled);
        var batch = Assert.Single(Batches(host));
        // Two cubes of 12 triangles. The sphere has the same material, so its triangles would show
        // up here if it had been merged.
        Assert.Equal(24, batch.Mesh!.TriangleCount);
        Assert.Null(batch.FarMesh);
    }

    /// <summary>
    /// The switch happens at FarDistance times the resolution. With 50 that is 25 at half the
    /// pixels, so 24 is still fine and 26 coarse; at twice the pixels it is 100, so 99 keeps the
    /// detail.
    /// </summary>
    [Theory]
    [InlineData(49f, 1f, false)]
    [InlineData(51f, 1f, true)]
    // A view drawn at half the window's pixels switches at half the distance.
    [InlineData(24f, 0.5f, false)]
    [InlineData(26f, 0.5f, true)]
    // Twice the pixels (smoothing by a bigger picture) keeps the detail twice as far.
    [InlineData(99f, 2f, false)]
    public void ARendererDrawsItsCoarseMeshOnlyBeyondItsDistanceForTheViewsPixels(float distance, float resolution, bool coarse)
    {
        using var host = new HeadlessHost();
        using var scope = host.World.Enter();
        var near = Meshes.Sphere(1f, 16, 10);
        var far = Meshes.Sphere(1f, 8, 6);
        var renderer = new SceneObject("Tree").AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = near;
            r.FarMesh = far;
            r.FarDistance = 50f;
        });
        Assert.Same(coarse ? far : near, renderer.MeshSeenFrom(distance, resolution));
        // Without a coarse mesh the distance no longer counts: 1000 lies far beyond the largest
        // switch distance in the rows, 100, and the fine mesh is still returned.
        renderer.FarMesh = null;
        Assert.Same(near, renderer.MeshSeenFrom(1000f, resolution));
    }

    /// <summary>
    /// A scale of -1 on one axis turns the corner order of a triangle around. Baking has to turn it
    /// back, or the mirrored box would show its inside. The turned box covers rotation together
    /// with uneven scale.
    /// </summary>
    [Fact]
    public void BakingKeepsTheFrontsOutsideAndTheNormalsTrueUnderTurnsScalesAndMirrors()
    {
        var paint = new Material(Color.White, "Paint");
        using var host = Open(() =>
        {
            Prop("Turned", Meshes.Cube(), paint, new Vector3(5f, 1f, 0f), rotation: Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.2f), scale: new Vector3(2f, 1f, 3f));
            Prop("Mirrored", Meshes.Cube(), paint, new Vector3(-5f, 1f, 0f), scale: new Vector3(-1f, 1f, 1f));
        });
        var mesh = Assert.Single(Batches(host)).Mesh!;
        var tris = mesh.Triangles;
        // These repeat the positions of the two props above and must be changed with them.
        var centres = new[] { new Vector3(5f, 1f, 0f), new Vector3(-5f, 1f, 0f) };
        // Three indices in a row make one triangle.
        for (var t = 0; t < tris.Length; t += 3)
        {
            var a = mesh.Vertices[tris[t]];
            var b = mesh.Vertices[tris[t + 1]];
            var c = mesh.Vertices[tris[t + 2]];
            // The direction of the cross product follows the corner order, so a triangle wound the
            // wrong way yields a face that points into the box.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The batch no longer says which prop a triangle came from, so the nearer centre
            // decides. The boxes stand 10 apart and the larger reaches about 1.9 from its centre,
            // so the choice cannot go wrong.
            var centre = centres.MinBy(p => Vector3.Distance(p, (a + b + c) / 3f));
            // Each face points away from its box's centre, and its corners' normals agree.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"triangle {t / 3} faces inward");
            // For unit vectors the dot product is the cosine of the angle between them, so 0.99
            // allows about eight degrees.
            Assert.True(Vector3.Dot(face, mesh.Normals[tris[t]]) > 0.99f, $"triangle {t / 3}'s normal is off");
        }
    }

    [Fact]
    public void ABigGroupIsCutIntoSquaresOfTheGroundAndASmallOneStaysWhole()
    {
        var leaves = new Material(Color.Green, "Leaves");
        var bark = new Material(Color.Black, "Bark");
        var tree = Meshes.Sphere(2f, 16, 10);
        var perTree = tree.TriangleCount;
        var trees = 0;
        using var host = Open(() =>
        {
            // 144 trees, 30 metres apart, standing from 5 to 335 on both axes, which leaves none
            // on the outer edge of the 360 metre field.
            for (var x = 0; x < 12; x++)
            {
                for (var z = 0; z < 12; z++)
                {
                    Prop("Tree", tree, leaves, new Vector3(x * 30f + 5f, 0f, z * 30f + 5f));
                    trees++;
                }
            }
            Prop("Stump", Meshes.Cube(), bark, new Vector3(500f, 0f, 0f));
            Prop("Stump", Meshes.Cube(), bark, new Vector3(-500f, 0f, 0f));
        });
        var batches = Batches(host);
        var leafBatches = batches.Where(b => b.SharedMaterial == leaves).ToList();
        // Cutting must neither drop a triangle nor put one into two squares, so the sum over the
        // batches equals what went in.
        Assert.Equal(trees * perTree, leafBatches.Sum(b => b.Mesh!.TriangleCount));
        // 360 metres of trees in squares of the cell size: every batch stays within one square.
        var across = (int)MathF.Ceiling(360f / StaticBatching.CellSize);
        // The number of squares along one side is rounded up, since a square that is only partly
        // covered still needs its batch. The field is as deep as it is wide, hence the product.
        Assert.Equal(across * across, leafBatches.Count);
        // Trees near an edge may stand out of their square: 2 metres on either side for a sphere
        // of radius 2, so 4 in all, and 0.1 for rounding.
        Assert.All(leafBatches, b => Assert.True(b.WorldBounds.Size.X <= StaticBatching.CellSize + 4.1f && b.WorldBounds.Size.Z <= StaticBatching.CellSize + 4.1f, $"{b.Mesh!.Name} spans {b.WorldBounds.Size}"));
        // Two stumps 1000 metres apart are still one draw: too few triangles to be worth cutting.
        Assert.Single(batches, b => b.SharedMaterial == bark);
    }

    [Fact]
    public void AMergedMeshCastsTheShadowOfEachObjectThatCastOneOnce()
    {
        var stone = new Material(new Color(0.5f, 0.5f, 0.5f), "Stone");
        var moss = new Material(Color.Green, "Moss");
        using var host = Open(() =>
        {
            var statue = Prop("Statue", Meshes.Cube(), stone, new Vector3(3f, 0f, 0f));
            statue.CastShadows = true;
            // Two materials on one caster: its shadow still comes once.
            var mossy = new Mesh("Mossy") { Vertices = Meshes.Cube().Vertices, Normals = Meshes.Cube().Normals };
            // A cube's 12 triangles are 36 indices, so each half takes 18, which is 6 triangles,
            // and gets a submesh of its own.
            mossy.SetTriangles(Meshes.Cube().Triangles[..18], 0);
            mossy.SetTriangles(Meshes.Cube().Triangles[18..], 1);
            var pillar = Prop("Pillar", mossy, stone, new Vector3(-3f, 0f, 0f));
            // Materials are matched to submeshes by position: stone draws submesh 0 and moss
            // submesh 1.
            pillar.SharedMaterials = [stone, moss];
            pillar.CastShadows = true;
            // This prop does not ask for a shadow, so the stone batch holds geometry that must add
            // no shape.
            Prop("Slab", Meshes.Cube(), stone, new Vector3(0f, 0f, 6f));
        });
        var batches = Batches(host);
        // A batch may have no list of shapes at all, so null counts as empty.
        var shapes = batches.SelectMany(b => b.ShadowShapes ?? []).ToList();
        // The pillar's triangles are split between the stone and moss batches, yet its shape may
        // stand in one of them only. Listed in both, the count would be three.
        Assert.Equal(2, shapes.Count);
        Assert.Contains(shapes, b => b.Center == new Vector3(3f, 0f, 0f));
        Assert.Contains(shapes, b => b.Center == new Vector3(-3f, 0f, 0f));
        // A batch casts exactly when it holds a shape. The pattern is false for null and for an
        // empty array, so a batch with neither must have casting off.
        Assert.All(batches, b => Assert.Equal(b.ShadowShapes is { Length: > 0 }, b.CastShadows));
    }

    [Fact]
    public void SeeThroughInactiveAndFaultyPropsDrawAsTheyAre()
    {
        var glass = new Material(new Color(1f, 1f, 1f, 0.4f), "Glass");
        var stone = new Material(new Color(0.5f, 0.5f, 0.5f), "Stone");
        var keep = new List<MeshRenderer>();
        using var host = Open(() =>
        {
            keep.Add(Prop("Window", Meshes.Quad(), glass, Vector3.Zero));
            // Three corners but a single normal: the arrays do not match, so this mesh cannot be
            // merged corner by corner and has to stay with its own renderer.
            var broken = new Mesh("Broken") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Normals = [Vector3.UnitZ], Triangles = [0, 1, 2] };
            keep.Add(Prop("Broken", broken, stone, Vector3.Zero));
            var hidden = Prop("Hidden", Meshes.Cube(), stone, new Vector3(6f, 0f, 0f));
            // Left out of the keep list because nothing is claimed about its renderer; the
            // triangle count at the end shows that it was not merged.
            hidden.SceneObject.SetActive(false);
            Prop("Rock", Meshes.Cube(), stone, new Vector3(9f, 0f, 0f));
        });
        Assert.All(keep, r => Assert.True(r.Enabled, r.SceneObject.Name));
        var batch = Assert.Single(Batches(host));
        // Just the rock's 12 triangles. The hidden cube shares its material and would make it 24.
        Assert.Equal(12, batch.Mesh!.TriangleCount);
    }

    [Fact]
    public void AMergedMeshHoldsAtMostTheVerticesSixteenBitIndicesReach()
    {
        var grass = new Material(Color.Green, "Grass");
        // One dense patch inside a single square.
        var patch = Meshes.Plane(10f, 10f, 300);
        using var host = Open(() => Prop("Lawn", patch, grass, new Vector3(1f, 0f, 1f)));
        var batches = Batches(host);
        // One prop gives several batches here, so the limit also splits a single mesh and not just
        // a group of props.
        Assert.True(batches.Count >= 2);
        // A sixteen-bit index can tell 65,536 vertices apart; with more in one mesh, triangles
        // would point at the wrong corners.
        Assert.All(batches, b => Assert.True(b.Mesh!.VertexCount <= StaticBatching.MaxVertices));
        // Vertices along a cut may be needed in both pieces, but the triangles must add up to
        // those of the source mesh.
        Assert.Equal(patch.TriangleCount, batches.Sum(b => b.Mesh!.TriangleCount));
    }
}
