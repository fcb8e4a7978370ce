/*
 * Checks what Raycast and RaycastAll report: the nearest hit, its distance, point and normal, and
 * the objects and body behind it. Each test places colliders in a fresh PhysicsFixture and casts
 * rays whose distances can be worked out by hand from the shapes. Most casts need no step, because
 * new colliders can be hit at once, but a moved transform counts only after Steps or
 * SyncTransforms. Masks, triggers, hidden colliders and an ignored body are tested by repeating a
 * ray with one thing changed.
 */
using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

using Physics = PemberDash.Engine.Physics.Physics;

public class RaycastTests
{
    /// <summary>
    /// A static slab 0.2 thick, so a ray along +x meets it at x - 0.1. It reaches 1 above and below
    /// the axis that the rays follow.
    /// </summary>
    private static SceneObject Wall(string name, float x, int layer = 0)
    {
        var wall = new SceneObject(name) { Layer = layer, Tag = "Wall" };
        wall.Transform.Position = new Vector3(x, 0f, 0f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f, 2f, 2f));
        return wall;
    }

    [Fact]
    public void RayOnSlopedMeshGivesDistancePointNormalAndTag()
    {
        using var f = new PhysicsFixture();
        var road = new SceneObject("Road") { Tag = "Road" };
        // Rises 0.5 for every 1 along x.
        var (vertices, indices) = PhysicsFixture.Grid(10, 20f, (x, _) => 0.5f * x);
        road.AddComponent<MeshCollider>(m => m.SetMesh(vertices, indices));

        Assert.True(Physics.Raycast(new Vector3(2f, 10f, 1.3f), -Vector3.UnitY, out var hit, 50f));
        // The road is at 0.5 * 2 = 1 under the ray, which starts at 10.
        Assert.Equal(9f, hit.Distance, 0.001f);
        Assert.True(Vector3.Distance(new Vector3(2f, 1f, 1.3f), hit.Point) < 0.001f);
        // For a surface y = 0.5x the upward normal is (-0.5, 1, 0) before it is made unit length.
        var expectedNormal = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        Assert.True(Vector3.Dot(expectedNormal, hit.Normal) > 0.9999f, $"normal {hit.Normal}");
        Assert.Equal("Road", hit.Tag);
        Assert.Same(road, hit.SceneObject);
        Assert.Same(road.GetComponent<MeshCollider>(), hit.Collider);
        // The road has a collider but no RigidBody, so there is no body to report.
        Assert.Null(hit.RigidBody);

        // A slanted ray along the slope's fall line.
        var direction = Vector3.Normalize(new Vector3(1f, -1f, 0f));
        Assert.True(Physics.Raycast(new Vector3(-4f, 4f, 0f), direction, out hit));
        // y = 4 - t/sqrt2 meets y = 0.5 (-4 + t/sqrt2) at t = 6 sqrt2 / 1.5.
        Assert.Equal(6f * MathF.Sqrt(2f) / 1.5f, hit.Distance, 0.001f);

        // Triangles are one-sided: from below the road is not there.
        Assert.False(Physics.Raycast(new Vector3(2f, -10f, 1.3f), Vector3.UnitY, 50f));
        // Out of reach.
        Assert.False(Physics.Raycast(new Vector3(2f, 10f, 1.3f), -Vector3.UnitY, 8.9f));
    }

    /// <summary>
    /// Cells are 2 wide with lines at even coordinates. The cases hit an edge along z, the middle
    /// of a cell's diagonal, an edge along x, and a corner shared by several triangles; rounding
    /// must not let a ray slip between them.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.3f)]
    [InlineData(3f, 3f)]
    [InlineData(1.3f, 2f)]
    [InlineData(2f, 2f)]
    public void RaysDownSharedEdgesAndCornersStillHitTheMesh(float x, float z)
    {
        using var f = new PhysicsFixture();
        var (vertices, indices) = PhysicsFixture.Grid(10, 20f, (px, _) => 0.5f * px);
        new SceneObject("Road").AddComponent<MeshCollider>(m => m.SetMesh(vertices, indices));
        Assert.True(Physics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, out var hit, 50f));
        // For x = 3 the surface is at 1.5, so the distance is 8.5.
        Assert.Equal(10f - 0.5f * x, hit.Distance, 0.001f);
    }

    [Fact]
    public void NearestHitWinsAndMasksSkipLayers()
    {
        using var f = new PhysicsFixture();
        Wall("Near", 2f, layer: 8);
        Wall("Middle", 4f, layer: 9);
        Wall("Far", 6f, layer: Layers.IgnoreRaycast);
        Wall("Farthest", 8f);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        Assert.Equal(1.9f, hit.Distance, 0.001f);
        Assert.True(hit.Normal.X < -0.999f);

        // With layer 8 masked out the ray goes on through "Near" instead of stopping there with no
        // hit.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, LayerMask.Everything.Without(8)));
        Assert.Equal("Middle", hit.SceneObject.Name);
        // The default mask leaves out "Ignore Raycast".
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, Physics.DefaultRaycastLayers & ~(1 << 8) & ~(1 << 9)));
        Assert.Equal("Farthest", hit.SceneObject.Name);
        // "Ignore Raycast" is only absent from the default mask; a mask that names the layer still
        // finds it.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, LayerMask.Of(Layers.IgnoreRaycast)));
        Assert.Equal("Far", hit.SceneObject.Name);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 100f, LayerMask.Nothing));

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, Physics.AllLayers);
        // RaycastAll returns hits nearest first, and callers may rely on that order.
        Assert.Equal(["Near", "Middle", "Far", "Farthest"], all.Select(h => h.SceneObject.Name));
        // Within 5 lie the faces at 1.9 and 3.9; the next is at 5.9.
        Assert.Equal(2, Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 5f, Physics.AllLayers).Length);
    }

    [Fact]
    public void EachCastAnswersAMeshByItsOwnMaskAndTheMeshsLayerNow()
    {
        using var f = new PhysicsFixture();
        // A mesh is one static body of many triangles: a ray meets several of them, and one cast's
        // answer for the body must not carry over to the next cast.
        var road = new SceneObject("Road") { Layer = 8 };
        var (vertices, indices) = PhysicsFixture.Grid(10, 20f, (_, _) => 0f);
        road.AddComponent<MeshCollider>(m => m.SetMesh(vertices, indices));
        var down = -Vector3.UnitY;
        // From a height of 1 this ray meets the plane at (7, 0, 3.5), inside the mesh's half width
        // of 10 and about 5.3 away, so the length of 50 does not limit it.
        var slanted = Vector3.Normalize(new Vector3(1f, -0.2f, 0.3f));
        foreach (var direction in new[] { down, slanted })
        {
            // The start is above a grid corner, so the downward ray meets several triangles of the
            // one body.
            var from = new Vector3(2f, 1f, 2f);
            Assert.True(Physics.Raycast(from, direction, 50f, LayerMask.Of(8)));
            Assert.False(Physics.Raycast(from, direction, 50f, LayerMask.Everything.Without(8)));
            // The first mask is repeated after a miss, so that neither a remembered yes nor a
            // remembered no can pass.
            Assert.True(Physics.Raycast(from, direction, 50f, LayerMask.Of(8)));
            // No step follows the change: a cast must read the layer as it is at that moment.
            road.Layer = 9;
            Assert.False(Physics.Raycast(from, direction, 50f, LayerMask.Of(8)));
            Assert.True(Physics.Raycast(from, direction, 50f, LayerMask.Of(9)));
            // Restored so that the second direction starts from the same state.
            road.Layer = 8;
        }
    }

    [Fact]
    public void RayStartingInsideAColliderDoesNotHitIt()
    {
        using var f = new PhysicsFixture();
        var own = new SceneObject("Own");
        // The box reaches 1 each way and so encloses the origin, where the rays start.
        own.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2f, 2f));
        Wall("Other", 5f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Other", hit.SceneObject.Name);
        // Only the enclosing box lies this way, so leaving through its far face must not count as
        // a hit either.
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitX, 100f));
        Assert.Single(Physics.RaycastAll(Vector3.Zero, Vector3.UnitX));
    }

    [Fact]
    public void TriggersAreHitOnlyWhenAsked()
    {
        using var f = new PhysicsFixture();
        var gate = Wall("Gate", 2f);
        // The flag is changed after the collider was created, so the physics world must notice the
        // change and not only the initial value.
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        Wall("Back", 4f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Back", hit.SceneObject.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, includeTriggers: true));
        Assert.Equal("Gate", hit.SceneObject.Name);
        Assert.Equal(["Gate", "Back"], Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, includeTriggers: true).Select(h => h.SceneObject.Name));
        // A solid in front of a trigger is still the nearest.
        Assert.True(Physics.Raycast(new Vector3(5f, 0f, 0f), -Vector3.UnitX, out hit, includeTriggers: true));
        Assert.Equal("Back", hit.SceneObject.Name);
        // Made solid, the gate stops rays that take no triggers; made a trigger again, it lets them by.
        gate.GetComponent<BoxCollider>()!.IsTrigger = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("Gate", hit.SceneObject.Name);
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("Back", hit.SceneObject.Name);
    }

    /// <summary>
    /// The ways to take a collider out of the world that must all stop rays. ParentInactive
    /// switches off the holder alone and leaves the wall's own active flag set.
    /// </summary>
    public enum Hidden
    {
        ColliderDisabled,
        ObjectInactive,
        ParentInactive,
        Destroyed,
    }

    [Theory]
    [InlineData(Hidden.ColliderDisabled)]
    [InlineData(Hidden.ObjectInactive)]
    [InlineData(Hidden.ParentInactive)]
    [InlineData(Hidden.Destroyed)]
    public void HiddenCollidersAreNotHitAndComeBack(Hidden how)
    {
        using var f = new PhysicsFixture();
        var holder = new SceneObject("Holder");
        var wall = new SceneObject("Wall", holder);
        wall.Transform.Position = new Vector3(2f, 0f, 0f);
        var box = wall.AddComponent<BoxCollider>();
        // Proves that the wall can be hit to begin with; without this the misses below would prove
        // nothing.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        switch (how)
        {
            case Hidden.ColliderDisabled:
                box.Enabled = false;
                break;
            case Hidden.ObjectInactive:
                wall.SetActive(false);
                break;
            case Hidden.ParentInactive:
                holder.SetActive(false);
                break;
            case Hidden.Destroyed:
                SceneObject.DestroyNow(wall);
                break;
        }
        // Cast before any step, so hiding must take effect at once; the second cast shows that a
        // step does not bring the collider back.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        f.Steps(1);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
        if (how == Hidden.Destroyed)
        {
            // A destroyed wall cannot be switched on again, so this case ends by checking that its
            // static collider is no longer counted.
            Assert.Equal(0, f.PhysicsWorld.StaticColliderCount);
            return;
        }
        // All three switches are turned on whatever the case: those that were not touched are on
        // already, so the same lines undo each kind of hiding.
        box.Enabled = true;
        wall.SetActive(true);
        holder.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
    }

    [Fact]
    public void CollidersHonourLossyScaleAndMovedTransforms()
    {
        using var f = new PhysicsFixture();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        child.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        child.AddComponent<BoxCollider>(c => c.Center = new Vector3(0.25f, 0f, 0f));
        // World centre x = 2 * (3 + 2 * 0.25) = 7; width 1 * 2 * 2 = 4.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        // The centre at 7 less half the width of 4.
        Assert.Equal(5f, hit.Distance, 0.001f);
        var sphere = new SceneObject("Ball");
        sphere.Transform.Position = new Vector3(0f, 0f, 10f);
        sphere.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        sphere.AddComponent<SphereCollider>(c => c.Radius = 1f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // The scale is 3 along y only, yet the radius along z is 3 as well: the sphere stays round
        // and takes the largest scale, giving 10 - 3 = 7.
        Assert.Equal(7f, hit.Distance, 0.001f);

        // Moving a static collider's parent moves it, at the next step or on request.
        parent.Transform.Position = new Vector3(0f, 0f, 20f);
        // Brings the moved transform into the physics world without advancing time; the second
        // move below relies on a step to do the same.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 20f), Vector3.UnitX, out hit));
        Assert.Equal(5f, hit.Distance, 0.001f);
        parent.Transform.Position = new Vector3(0f, 0f, -20f);
        f.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -20f), Vector3.UnitX, out hit));
        Assert.Equal(5f, hit.Distance, 0.001f);
    }

    [Fact]
    public void CapsuleRunsAlongItsAxisWithRoundEnds()
    {
        using var f = new PhysicsFixture();
        var capsule = new SceneObject("Capsule");
        capsule.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            // Height is the full length with both round ends, so the capsule runs from z = -2 to 2
            // and its straight part from -1.5 to 1.5.
            c.Height = 4f;
            c.Axis = CapsuleAxis.Z;
        });
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out var hit));
        Assert.Equal(8f, hit.Distance, 0.001f);
        // At z = 1.4 the ray is still over the straight part and meets the full radius, 10 - 0.5 =
        // 9.5. At 2.1 it passes beyond the tip.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 1.4f), -Vector3.UnitY, out hit));
        Assert.Equal(9.5f, hit.Distance, 0.001f);
        Assert.False(Physics.Raycast(new Vector3(0f, 10f, 2.1f), -Vector3.UnitY));
    }

    [Fact]
    public void HitOnChildColliderNamesTheChildAndItsRootBody()
    {
        using var f = new PhysicsFixture();
        f.PhysicsWorld.Gravity = Vector3.Zero;
        var car = new SceneObject("Car") { Tag = "Car" };
        var body = car.AddComponent<RigidBody>();
        var shell = new SceneObject("Shell", car) { Tag = "CarBody" };
        shell.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        shell.AddComponent<BoxCollider>();
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit));
        // The shell's centre is at 0.5 and its unit box tops out at 1.
        Assert.Equal(9f, hit.Distance, 0.001f);
        // SceneObject and Tag come from the object holding the collider, while RigidBody and
        // BodyObject lead to the car above it.
        Assert.Same(shell, hit.SceneObject);
        Assert.Equal("CarBody", hit.Tag);
        Assert.Same(body, hit.RigidBody);
        Assert.Same(car, hit.BodyObject);
        Assert.Same(body, hit.Collider.AttachedRigidBody);
    }

    [Fact]
    public void ARayCanPassThroughEveryColliderOfOneBody()
    {
        using var f = new PhysicsFixture();
        var car = f.Box("Car", new Vector3(0f, 5f, 0f), new Vector3(1f, 1f, 1f));
        var bumper = car.AddChild("Bumper");
        bumper.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        bumper.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        var wall = Wall("Far", 6f);
        wall.Transform.Position = new Vector3(6f, 5f, 0f);
        // The wall was moved after its collider was added, and the step brings it to its new
        // place. The car falls for only 0.02 seconds, too little to leave the ray's height.
        f.Steps(1);
        var body = car.GetComponent<RigidBody>();
        var origin = new Vector3(-3f, 5f, 0f);

        Assert.True(Physics.Raycast(origin, Vector3.UnitX, out var hit, 20f));
        Assert.Same(car, hit.BodyObject);
        // The car's faces are 2.5 and 4.75 along the ray and the wall's is 8.9, so reaching the
        // wall shows that both the root box and the child bumper were passed over.
        Assert.True(Physics.Raycast(origin, Vector3.UnitX, out hit, 20f, Physics.DefaultRaycastLayers, body));
        Assert.Same(wall, hit.SceneObject);
        // The ignored body is forgotten after the query.
        Assert.True(Physics.Raycast(origin, Vector3.UnitX, out hit, 20f));
        Assert.Same(car, hit.BodyObject);
    }
}
