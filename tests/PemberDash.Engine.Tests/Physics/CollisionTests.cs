/*
 * Checks the contact callbacks: who hears them, in what order, and what the Collision they carry
 * says. Each test sets up boxes through PhysicsFixture, adds a ContactRecorder to the objects that
 * should hear something, steps the world and reads the record. The recorder's Kinds gives the
 * order of callbacks and its Collisions the data of each begin. Two tests stand apart: one turns
 * contact off between layers and looks only at positions, and the last compares whole runs across
 * processes.
 */
using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void TwoBodiesCollidingRaiseBeginWithTheirRelativeSpeedOnBoth()
    {
        using var f = new PhysicsFixture();
        f.PhysicsWorld.Gravity = Vector3.Zero;
        var a = f.Box("A", new Vector3(-2f, 0f, 0f));
        var b = f.Box("B", new Vector3(2f, 0f, 0f));
        a.AddComponent<ContactRecorder>();
        b.AddComponent<ContactRecorder>();
        a.GetComponent<RigidBody>()!.Velocity = new Vector3(6f, 0f, 0f);
        b.GetComponent<RigidBody>()!.Velocity = new Vector3(-2f, 0f, 0f);
        // Waits only for A's callback, yet B's is read straight afterwards, so both sides must be
        // told within the same step.
        Assert.True(f.Host.RunUntil(() => a.GetComponent<ContactRecorder>()!.Collisions.Count > 0, 100));

        var seenByA = Assert.Single(a.GetComponent<ContactRecorder>()!.Collisions);
        var seenByB = Assert.Single(b.GetComponent<ContactRecorder>()!.Collisions);
        Assert.Equal("B", seenByA.Collider.Name);
        Assert.Equal("A", seenByB.Collider.Name);
        Assert.Equal(8f, seenByA.RelativeVelocity.Length(), 0.05f);
        Assert.Equal(8f, seenByB.RelativeVelocity.Length(), 0.05f);
        // The relative velocity is the hearer's own minus the other's: 6 - (-2) = 8 for A, and -2
        // - 6 = -8 for B.
        Assert.True(seenByA.RelativeVelocity.X > 7.9f && seenByB.RelativeVelocity.X < -7.9f);
        // The normal points from the other collider towards the one that hears it.
        Assert.True(seenByA.Normal.X < -0.99f);
        Assert.True(seenByB.Normal.X > 0.99f);
        // They meet at x = 0.75 (A covers 6 of the 8 they close per second, from a gap of 3).
        Assert.InRange(seenByA.Point.X, 0.55f, 0.95f);
        Assert.Same(b.GetComponent<RigidBody>(), seenByA.RigidBody);
    }

    [Fact]
    public void BoxLandingOnGroundRaisesBeginStaysAndEndWhenLifted()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        ground.AddComponent<ContactRecorder>();
        var box = f.Box("Box", new Vector3(0f, 2f, 0f));
        var recorder = box.AddComponent<ContactRecorder>();
        f.Steps(80);
        Assert.Equal("CollisionBegin", recorder.Kinds.First());
        Assert.Equal(1, recorder.Kinds.Count(k => k == "CollisionBegin"));
        Assert.True(recorder.Kinds.Count(k => k == "CollisionStay") > 30);
        // It fell about 1.5: the impact speed is that of the fall.
        var landing = recorder.Collisions[0];
        // About 5.4 m/s, from v = sqrt(2gh). The wide tolerance leaves room for the speed being
        // sampled in whole steps.
        Assert.Equal(MathF.Sqrt(2f * 9.81f * 1.5f), landing.RelativeVelocity.Length(), 0.6f);
        Assert.True(landing.Normal.Y > 0.99f);
        // The ground has no body, so RigidBody is null and a callback has to allow for that.
        Assert.Null(landing.RigidBody);
        Assert.Contains(ground.GetComponent<ContactRecorder>()!.Events, e => e.StartsWith("CollisionBegin Box", StringComparison.Ordinal));

        // Made kinematic before it is lifted, so gravity does not pull it back down and the
        // contact ends for good.
        box.GetComponent<RigidBody>()!.IsKinematic = true;
        box.Transform.Position = new Vector3(0f, 5f, 0f);
        f.Steps(2);
        Assert.Equal("CollisionEnd", recorder.Kinds.Last());
        Assert.Contains(ground.GetComponent<ContactRecorder>()!.Events, e => e.StartsWith("CollisionEnd Box", StringComparison.Ordinal));
    }

    [Fact]
    public void ChildColliderCollisionReachesTheBodyObject()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0f, 1f, 0f);
        car.AddComponent<RigidBody>();
        var bumper = car.AddChild("Bumper");
        bumper.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        // The only collider is on the child, 0.4 high and centred 0.3 below the car's origin, so
        // its bottom is at -0.3 - 0.2 = -0.5.
        bumper.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 0.4f, 1f));
        var onCar = car.AddComponent<ContactRecorder>();
        var onBumper = bumper.AddComponent<ContactRecorder>();
        f.Steps(60);
        Assert.Contains(onCar.Events, e => e.StartsWith("CollisionBegin Ground", StringComparison.Ordinal));
        // The object holding the collider hears the contact as well as the object holding the
        // body.
        Assert.Contains(onBumper.Events, e => e.StartsWith("CollisionBegin Ground", StringComparison.Ordinal));
        // The bumper's bottom rests on the ground: the car's origin is 0.5 above it.
        Assert.InRange(car.Transform.Position.Y, 0.48f, 0.52f);
    }

    [Fact]
    public void LayersSetToIgnoreEachOtherPassThrough()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        ground.Layer = 8;
        var box = f.Box("Box", new Vector3(0f, 1f, 0f));
        box.Layer = 9;
        PemberDash.Engine.Physics.Physics.IgnoreLayerCollision(9, 8);
        // Set as (9, 8) and read as (8, 9), because the order of the two layers must not matter.
        Assert.True(PemberDash.Engine.Physics.Physics.GetIgnoreLayerCollision(8, 9));
        f.Steps(50);
        // Resting on the ground would leave the centre near 0.5, so -2 can only be reached by
        // falling through.
        Assert.True(box.Transform.Position.Y < -2f);
    }

    [Fact]
    public void ATouchThatLastsOneStepStillRaisesBeginAndEnd()
    {
        // Two springy boxes meet head on at 20 m/s and are thrown apart within the one step they touch.
        using var f = new PhysicsFixture();
        f.PhysicsWorld.Gravity = Vector3.Zero;
        var a = f.Box("A", new Vector3(-1.2f, 0f, 0f));
        var b = f.Box("B", new Vector3(1.2f, 0f, 0f));
        var heard = a.AddComponent<ContactRecorder>();
        foreach (var (obj, speed) in new[] { (a, 10f), (b, -10f) })
        {
            var body = obj.GetComponent<RigidBody>()!;
            // Full bounciness on both boxes sends them back at nearly their old speed, which is
            // what makes the touch so short.
            body.Bounciness = 1f;
            body.Velocity = new Vector3(speed, 0f, 0f);
        }
        f.Steps(10);
        Assert.True(a.GetComponent<RigidBody>()!.Velocity.X < -9f, "the boxes bounced");
        // The exact list matters: a touch over within one step still gives one begin, one stay and
        // one end, in that order.
        Assert.Equal(["CollisionBegin", "CollisionStay", "CollisionEnd"], heard.Kinds);
        var touch = Assert.Single(heard.Collisions);
        Assert.Equal(20f, touch.RelativeVelocity.X, 0.1f);
        Assert.InRange(touch.Point.X, -0.3f, 0.3f);
    }

    [Fact]
    public void ABodyTouchingThroughTwoCollidersAtOnceMovesTheSameInEveryProcess()
    {
        // The simulator and the contact tracker keep hashed stores whose order .NET seeds anew in
        // every process, so only separate processes can tell whether that order leaks out.
        var local = TwinColliderPush.Run(150);
        // Both colliders must show up in the record, otherwise the comparison below would not
        // cover a body touching through two at once.
        Assert.Contains(local, l => l.Contains(" Nose ", StringComparison.Ordinal));
        Assert.Contains(local, l => l.Contains(" Tail ", StringComparison.Ordinal));
        // The child processes run this same test assembly, so all three runs execute the same code
        // and differ only in their process.
        var assembly = typeof(TwinColliderPush).Assembly.Location;
        var first = ChildProcess.Run(assembly, TimeSpan.FromMinutes(2), "twin-push", "150");
        var second = ChildProcess.Run(assembly, TimeSpan.FromMinutes(2), "twin-push", "150");
        Assert.Equal(150, first.Length);
        for (var i = 0; i < first.Length; i++)
        {
            // Compared as text, line by line, so any printed difference fails and the message
            // names the first step that strays. This process's own run counts as a third sample.
            Assert.True(first[i] == second[i] && first[i] == local[i], $"step {i + 1} differs between runs");
        }
    }
}
