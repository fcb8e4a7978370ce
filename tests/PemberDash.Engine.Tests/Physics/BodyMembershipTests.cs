/*
 * Checks which RigidBody a collider belongs to, and that the physics world's counts and raycasts
 * follow when that changes. Each test opens a PhysicsFixture, builds scene objects, changes
 * parents, components or scenes, and then looks at AttachedRigidBody, BodyCount,
 * StaticColliderCount or a ray. Many changes are followed by f.Steps before the check, while
 * toggling a body's Enabled is checked at once. Where gravity would move the object under test, it
 * is set to zero first, so a ray aimed at a fixed spot stays meaningful.
 */
using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

using Physics = PemberDash.Engine.Physics.Physics;

public class BodyMembershipTests
{
    [Fact]
    public void CollidersJoinTheNearestBodyAboveWhateverOrderTheyWake()
    {
        using var f = new PhysicsFixture();
        var car = new SceneObject("Car");
        // The collider wakes first and is static for a moment; the body takes it over.
        var own = car.AddComponent<BoxCollider>();
        var body = car.AddComponent<RigidBody>();
        var trailer = new SceneObject("Trailer", car);
        trailer.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        var trailerBox = trailer.AddComponent<BoxCollider>();
        var trailerBody = trailer.AddComponent<RigidBody>();
        var hitch = new SceneObject("Hitch", trailer);
        // The hitch has no body of its own, so its collider has to climb past its own object to
        // the trailer, and once the trailer's body is gone, one level further to the car.
        var hitchBall = hitch.AddComponent<SphereCollider>(c => c.Radius = 0.2f);

        Assert.Same(body, own.AttachedRigidBody);
        Assert.Same(trailerBody, trailerBox.AttachedRigidBody);
        Assert.Same(trailerBody, hitchBall.AttachedRigidBody);
        Assert.Equal([own], body.Colliders);
        // Colliders owned by a body are not counted as static, so zero here shows that the car's
        // box, which woke without a body, has left the static set.
        Assert.Equal(0, f.PhysicsWorld.StaticColliderCount);
        Assert.Equal(2, f.PhysicsWorld.BodyCount);

        // Without its body the trailer's colliders fall back to the car's body.
        Component.Destroy(trailerBody);
        f.Steps(1);
        Assert.Same(body, trailerBox.AttachedRigidBody);
        Assert.Same(body, hitchBall.AttachedRigidBody);
        Assert.Equal(1, f.PhysicsWorld.BodyCount);

        // A disabled body takes its colliders out with it.
        body.Enabled = false;
        Assert.Null(own.AttachedRigidBody);
        Assert.False(own.IsInSimulation);
        Assert.False(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f));
        body.Enabled = true;
        // No step runs between enabling the body and this ray, so the query itself has to see the
        // collider back in place.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f));
    }

    [Fact]
    public void ColliderReparentedAwayFromItsBodyBecomesStatic()
    {
        using var f = new PhysicsFixture();
        // Without gravity the car stays where it is while the part is moved away.
        f.PhysicsWorld.Gravity = Vector3.Zero;
        var car = new SceneObject("Car");
        car.AddComponent<RigidBody>();
        var part = new SceneObject("Part", car);
        var box = part.AddComponent<BoxCollider>();
        Assert.NotNull(box.AttachedRigidBody);
        part.Transform.SetParent(null);
        part.Transform.Position = new Vector3(4f, 0f, 0f);
        f.Steps(1);
        Assert.Null(box.AttachedRigidBody);
        Assert.True(Physics.Raycast(new Vector3(4f, 5f, 0f), -Vector3.UnitY, out var hit));
        // The hit must be this very collider at its new place, which shows it is still simulated
        // after losing its body and not merely detached.
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void ChildColliderMovedOnItsBodyMovesWithIt()
    {
        using var f = new PhysicsFixture();
        f.PhysicsWorld.Gravity = Vector3.Zero;
        var car = new SceneObject("Car");
        car.AddComponent<RigidBody>();
        var arm = new SceneObject("Arm", car);
        // The box is only 0.2 wide, so a ray at z = 2 cannot touch it once it has moved to z = -2.
        arm.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f, 0.2f, 0.2f));
        arm.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        f.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 2f), -Vector3.UnitY, 10f));
        arm.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        f.Steps(1);
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 2f), -Vector3.UnitY, 10f));
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, -2f), -Vector3.UnitY, 10f));
        // Moving the child shifts the collider relative to the body. The body's own origin must
        // not move in response.
        Assert.True(car.Transform.Position.Length() < 1e-4f);
    }

    [Fact]
    public void MeshColliderUnderABodyTakesNoPartAndSaysSo()
    {
        using var f = new PhysicsFixture();
        var car = new SceneObject("Car");
        car.AddComponent<RigidBody>();
        var (vertices, indices) = PhysicsFixture.Grid(2, 2f);
        var mesh = car.AddComponent<MeshCollider>(m => m.SetMesh(vertices, indices));
        Assert.False(mesh.IsInSimulation);
        // The log line matters as much as the refusal: the collider stays out of the simulation
        // without an exception, so the message is what tells the user why.
        Assert.Contains(f.World.Log.Lines, l => l.Contains("meshes collide only as static geometry", StringComparison.Ordinal));
    }

    [Fact]
    public void BadMeshDataIsLoggedAndLeftEmpty()
    {
        using var f = new PhysicsFixture();
        // Registered before the mesh is made, because the error is logged while the component is
        // being added.
        f.World.ExpectErrors("is not a triangle list");
        // Three indices make one whole triangle, but index 5 points past the three vertices, whose
        // valid range is 0 to 2.
        var mesh = new SceneObject("Broken").AddComponent<MeshCollider>(m => m.SetMesh([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], [0, 1, 5]));
        Assert.Equal(0, mesh.TriangleCount);
        Assert.Contains(f.World.Log.Lines, l => l.Contains("is not a triangle list", StringComparison.Ordinal));
        // Stepping once more shows that an empty mesh collider does not upset the simulation.
        f.Steps(1);
    }

    [Fact]
    public void SceneLoadClearsTheOldSceneFromTheSimulation()
    {
        using var f = new PhysicsFixture();
        f.World.Scenes.Register(1, "Crates", _ =>
        {
            new SceneObject("Ground").AddComponent<BoxCollider>(c => c.Size = new Vector3(10f, 1f, 10f));
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(0f, 2f, 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<RigidBody>();
        });
        f.World.Scenes.Load(1);
        f.Steps(5);
        Assert.Equal(1, f.PhysicsWorld.BodyCount);
        Assert.Equal(1, f.PhysicsWorld.StaticColliderCount);
        // Loading the same scene again must replace its objects. If the old ones lingered, both
        // counts below would be 2.
        f.World.Scenes.Load(1);
        f.Steps(5);
        Assert.Equal(1, f.PhysicsWorld.BodyCount);
        Assert.Equal(1, f.PhysicsWorld.StaticColliderCount);
        f.World.Scenes.Load(0);
        f.Steps(1);
        // Neither count can be negative, so a sum of zero means both are zero.
        Assert.Equal(0, f.PhysicsWorld.BodyCount + f.PhysicsWorld.StaticColliderCount);
    }

    [Fact]
    public void BodyMadeInAContactCallbackJoinsAtTheNextStep()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        gate.AddComponent<BoxCollider>(c => c.IsTrigger = true);
        var spawner = gate.AddComponent<Spawner>();
        f.Box("Ball", new Vector3(0f, 3f, 0f));
        Assert.True(f.Host.RunUntil(() => spawner.Spawned is not null, 100));
        // Taken right after the spawn, so the check below can show that exactly one step has
        // passed when the new body is seen to have fallen.
        var stepOfSpawn = f.PhysicsWorld.StepCount;
        var spawned = spawner.Spawned!;
        // Made mid-dispatch, it is in the simulation as soon as anything asks, and moves from the next step.
        Assert.Equal(new Vector3(3f, 5f, 0f), spawned.Transform.Position);
        f.Steps(1);
        Assert.Equal(stepOfSpawn + 1, f.PhysicsWorld.StepCount);
        Assert.True(spawned.Transform.Position.Y < 5f);
    }

    /// <summary>
    /// Creates one object with a collider and a body from inside a trigger callback, which is the
    /// moment the test above is about.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public SceneObject? Spawned { get; private set; }

        protected internal override void OnTriggerBegin(Collider other)
        {
            // Only the first touch spawns. A later one would replace the object the test holds on
            // to.
            if (Spawned is not null)
            {
                return;
            }
            Spawned = new SceneObject("Spawned");
            // Placed before the collider and body are added, so they start at this position and
            // not at the origin.
            Spawned.Transform.Position = new Vector3(3f, 5f, 0f);
            Spawned.AddComponent<BoxCollider>();
            Spawned.AddComponent<RigidBody>();
        }
    }
}
