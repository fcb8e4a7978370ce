/*
 * Checks how a RigidBody answers forces, torques, direct writes and moves, by running it in a
 * small physics world and comparing the result with hand-worked values. Each test builds a
 * PhysicsFixture, places boxes or a sphere in it, acts on the body or its transform, and advances
 * time with Steps, where one step is 0.02 s and 50 steps are one second. Where an assertion stands
 * matters: one placed before the next Steps call checks an effect that must be immediate, one
 * placed after it checks what the step did. Raycasts through the static Physics class meet the
 * fixture's objects and so show where the colliders really lie.
 */
using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

using Physics = PemberDash.Engine.Physics.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// Gives a 2 x 1 x 1 box at the origin with gravity and angular drag off, so that a change in
    /// its motion comes from what the test applies. The fixture is handed back undisposed and the
    /// caller owns it. Since the tuple is deconstructed at the call, callers add a separate using
    /// variable to dispose of it.
    /// </summary>
    private static (PhysicsFixture Fixture, SceneObject Obj, RigidBody Body) Floating(float mass = 2f)
    {
        var f = new PhysicsFixture();
        f.PhysicsWorld.Gravity = Vector3.Zero;
        var obj = f.Box("Body", Vector3.Zero, new Vector3(2f, 1f, 1f), mass);
        var body = obj.GetComponent<RigidBody>()!;
        body.AngularDrag = 0f;
        return (f, obj, body);
    }

    /// <summary>
    /// The other two modes leave mass out: an acceleration of 2 over 0.02 s gives 0.04 m/s, and a
    /// velocity change of 2 gives 2 m/s on any mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Acceleration, 0.04f)]
    [InlineData(ForceMode.Impulse, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void ForceModesChangeVelocityWithinTheStep(ForceMode mode, float expectedSpeed)
    {
        var (f, _, body) = Floating(mass: 2f);
        using var _f = f;
        // 2 N on 2 kg for one 0.02 s step gives 0.02 m/s; an impulse of 2 gives 1 m/s.
        body.AddForce(new Vector3(2f, 0f, 0f), mode);
        f.Steps(1);
        Assert.Equal(expectedSpeed, body.Velocity.X, 1e-4f);
        Assert.Equal(0f, body.AngularVelocity.Length(), 1e-5f);
    }

    [Fact]
    public void ContinuousForceActsInTheStepItIsGivenIn()
    {
        var (f, obj, body) = Floating(mass: 1f);
        using var _f = f;
        var pusher = obj.AddComponent<Pusher>(p => p.Force = new Vector3(0f, 0f, 5f));
        // The speed check is tight enough to catch a force that acts one step late: 49 steps of
        // 0.1 m/s would give 4.9, outside the 0.01 tolerance.
        f.Steps(50);
        // 5 m/s² for 1 s.
        Assert.Equal(5f, body.Velocity.Z, 0.01f);
        // The exact path is 2.5 m, but moving by the already updated velocity each step gives 5 *
        // 0.02² * (50 * 51 / 2) = 2.55 m, so the tolerance has to admit that 0.05.
        Assert.Equal(2.5f, obj.Transform.Position.Z, 0.06f);
        Assert.Equal(50, pusher.Steps);
    }

    [Fact]
    public void OffCentreForceSpinsTheBodyAndCentredForceDoesNot()
    {
        var (f, obj, body) = Floating();
        using var _f = f;
        var tip = obj.Transform.TransformPoint(new Vector3(1f, 0f, 0f));
        for (var i = 0; i < 10; i++)
        {
            // The point is worked out again on every pass so that the push stays on the box's end
            // as it turns. A fixed world point would drift off the end.
            body.AddForceAtPosition(new Vector3(0f, 0f, 1f), obj.Transform.TransformPoint(new Vector3(1f, 0f, 0f)));
            f.Steps(1);
        }
        // A push along +z at the +x end turns the body about -y.
        Assert.True(body.AngularVelocity.Y < -0.1f, $"spin {body.AngularVelocity}");
        Assert.True(MathF.Abs(body.AngularVelocity.X) < 1e-3f && MathF.Abs(body.AngularVelocity.Z) < 1e-3f);
        Assert.NotEqual(Quaternion.Identity, obj.Transform.Rotation);
        // A point's velocity is the body's velocity plus spin cross lever arm. Spin about -y with
        // an arm along +x adds a +z part, so the pushed end must outrun the centre.
        Assert.True(body.GetPointVelocity(obj.Transform.TransformPoint(new Vector3(1f, 0f, 0f))).Z > body.Velocity.Z);
        Assert.NotEqual(tip, obj.Transform.TransformPoint(new Vector3(1f, 0f, 0f)));

        // The second world is created while the first is still alive. Both are disposed when the
        // method ends, this one first.
        var (g, _, still) = Floating();
        using var _g = g;
        for (var i = 0; i < 10; i++)
        {
            still.AddForceAtPosition(new Vector3(0f, 0f, 1f), still.WorldCenterOfMass);
            still.AddRelativeForce(new Vector3(0f, 0f, 1f));
            g.Steps(1);
        }
        Assert.Equal(0f, still.AngularVelocity.Length(), 1e-5f);
        // Two pushes of 1 N on 2 kg give 1 m/s², and ten steps last 0.2 s. The relative push adds
        // fully along world z because this body has not turned.
        Assert.Equal(0.2f, still.Velocity.Z, 1e-4f);
    }

    [Fact]
    public void TorquesAndFrozenRotationAxes()
    {
        var (f, obj, body) = Floating();
        using var _f = f;
        body.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        // Read before any step: a velocity change shows in the body at once.
        Assert.Equal(1f, body.AngularVelocity.Y, 1e-5f);
        f.Steps(25);
        Assert.Equal(1f, body.AngularVelocity.Y, 1e-3f);
        // Half a second at 1 rad/s about y.
        Assert.Equal(0.5f * 180f / MathF.PI, obj.Transform.EulerAngles.Y, 0.5f);

        // Clears the spin left by the first half, so that the positive y spin asserted below can
        // come only from the new torque.
        body.AngularVelocity = Vector3.Zero;
        body.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        // Torque goes in on all three axes and the frozen x and z parts must vanish. The body has
        // so far turned only about y, so its own y axis still matches the world's and that part
        // comes through.
        body.AddRelativeTorque(new Vector3(3f, 2f, 5f));
        f.Steps(1);
        Assert.Equal(0f, body.AngularVelocity.X, 1e-6f);
        Assert.Equal(0f, body.AngularVelocity.Z, 1e-6f);
        Assert.True(body.AngularVelocity.Y > 0f);
    }

    [Fact]
    public void SpinIsHeldToTheBodysLimit()
    {
        var (f, _, body) = Floating();
        using var _f = f;
        // 250 rad/s is far above the limit of 7 that the body starts with, and below the 300 set
        // later, so the same value is cut the first time and kept the second.
        body.AngularVelocity = new Vector3(250f, 0f, 0f);
        f.Steps(1);
        Assert.Equal(7f, body.AngularVelocity.Length(), 1e-3f);
        body.MaxAngularVelocity = 300f;
        body.AngularVelocity = new Vector3(250f, 0f, 0f);
        f.Steps(1);
        Assert.Equal(250f, body.AngularVelocity.Length(), 0.5f);
    }

    [Fact]
    public void KinematicBodyIgnoresForcesAndGravityAndMovesWhenMoved()
    {
        using var f = new PhysicsFixture();
        var obj = f.Box("Platform", new Vector3(0f, 2f, 0f));
        var body = obj.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        body.AddForce(new Vector3(100f, 0f, 0f));
        body.AddForceAtPosition(new Vector3(0f, 100f, 0f), new Vector3(1f, 2f, 0f));
        body.AddTorque(new Vector3(0f, 50f, 0f), ForceMode.Impulse);
        // A velocity written to a kinematic body must not carry it along either: after 20 steps
        // the pose is compared exactly and the velocity must read zero.
        body.Velocity = new Vector3(3f, 0f, 0f);
        f.Steps(20);
        Assert.Equal(new Vector3(0f, 2f, 0f), obj.Transform.Position);
        Assert.Equal(Quaternion.Identity, obj.Transform.Rotation);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.MovePosition(new Vector3(1f, 2f, 0f));
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        f.Steps(1);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 0f), obj.Transform.Position) < 1e-5f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99999 allows about half a degree.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), obj.Transform.Rotation) > 0.99999f);
        // More steps without a new target show that the body stays where it was sent and does not
        // coast on with the speed of the move.
        f.Steps(5);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 0f), obj.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void TurningADynamicBodyTakesEffectAtOnceForRaysAndKeepsItsMotion()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // A long plank lying along x, resting on the ground and sliding along z.
        var plank = f.Box("Plank", new Vector3(0f, 0.1f, 0f), new Vector3(4f, 0.2f, 0.4f));
        var body = plank.GetComponent<RigidBody>()!;
        // Lets the plank settle first, so that the later height check is not disturbed by a
        // landing.
        f.Steps(30);
        body.Velocity = new Vector3(0f, 0f, 1f);
        var before = body.Velocity;
        var origin = plank.Transform.Position;

        // A quarter turn about the object's origin: the plank now lies along z.
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * body.Rotation);
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), body.Rotation) > 0.99999f);
        Assert.True(Vector3.Distance(origin, body.Position) < 1e-5f);
        Assert.Equal(before, body.Velocity);
        // Before any step, a ray meets it where it now lies, and no longer where it lay.
        Assert.True(PemberDash.Engine.Physics.Physics.Raycast(new Vector3(0f, 2f, 1.8f), -Vector3.UnitY, out var hit, 5f));
        Assert.Same(plank, hit.SceneObject);
        // The ray may well hit the ground here, so a hit is accepted as long as it is not the
        // plank. Turned, the plank reaches just 0.2 along x, far short of 1.8.
        Assert.False(PemberDash.Engine.Physics.Physics.Raycast(new Vector3(1.8f, 2f, 0f), -Vector3.UnitY, out hit, 5f) && hit.SceneObject == plank);

        // Turned a little every step it keeps resting on the ground, neither sinking nor jumping.
        for (var i = 0; i < 100; i++)
        {
            // Each turn builds on the rotation read back from the body, so the 100 passes add up
            // to 2 rad. Multiplying from the left turns about the world's y axis.
            body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f) * body.Rotation);
            f.Steps(1);
        }
        Assert.Equal(0.1f, plank.Transform.Position.Y, 0.02f);
        Assert.True(Vector3.Dot(plank.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void KinematicBodyPushesDynamicBodies()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("Crate", new Vector3(0f, 0.5f, 0f));
        var pusher = f.Box("Pusher", new Vector3(-1.5f, 0.5f, 0f));
        var body = pusher.GetComponent<RigidBody>()!;
        body.IsKinematic = true;
        for (var i = 1; i <= 50; i++)
        {
            // The target advances 0.04 per step, or 2 m/s. The facing sides start 0.5 apart, so
            // the pusher reaches the crate in the 13th step and ends with its front face at x = 1.
            body.MovePosition(new Vector3(-1.5f + 0.04f * i, 0.5f, 0f));
            f.Steps(1);
        }
        // A loose bound: a crate still clear of the pusher would have its centre near 1.5, while
        // one that was passed through would have stayed near 0.
        Assert.True(crate.Transform.Position.X > 0.4f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void TransformMovedByGameCodeTeleportsTheBody()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var obj = f.Box("Box", new Vector3(0f, 0.5f, 0f));
        var body = obj.GetComponent<RigidBody>()!;
        f.Steps(20);
        obj.Transform.Position = new Vector3(5f, 3f, 0f);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        f.Steps(1);
        Assert.Equal(5f, obj.Transform.Position.X, 1e-4f);
        // One step of gravity from rest drops the box by about 0.004, so it must have started
        // falling from the new height, without a jump back or speed left from the old place.
        Assert.True(obj.Transform.Position.Y < 3f && obj.Transform.Position.Y > 2.9f);
        Assert.Equal(5f, body.Position.X, 1e-4f);
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), body.Rotation) > 0.9999f);
        f.Steps(100);
        Assert.Equal(0.5f, obj.Transform.Position.Y, 0.02f);
        Assert.Equal(5f, obj.Transform.Position.X, 0.01f);

        // Setting the body's own position moves both at once.
        body.Position = new Vector3(-3f, 0.5f, 0f);
        // No step is run between the write and these checks, so both the transform and the
        // collider met by the ray must follow at once.
        Assert.Equal(new Vector3(-3f, 0.5f, 0f), obj.Transform.Position);
        Assert.True(PemberDash.Engine.Physics.Physics.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(obj, hit.SceneObject);
    }

    [Fact]
    public void KinematicBodyDrivenAndTurnedByItsTransformIsMetWhereAndHowItNowLies()
    {
        // A chase car moves and yaws its transform every frame: rays must meet its turned box at the new place.
        using var f = new PhysicsFixture();
        var obj = f.Box("Long", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 0.5f));
        obj.GetComponent<RigidBody>()!.IsKinematic = true;
        f.Steps(2);
        // Ends at x = 12 with a yaw of 45 degrees, each pose being taken up by a step.
        for (var i = 1; i <= 30; i++)
        {
            obj.Transform.Position = new Vector3(0.4f * i, 0.5f, 0f);
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f * i / 30f);
            f.Steps(1);
        }
        // The last move (a long one) is not stepped: the rays look right after the transforms are synced.
        obj.Transform.Position = new Vector3(30f, 0.5f, 0f);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Needed because no step follows the last transform writes, and the rays below have to see
        // them.
        PemberDash.Engine.Physics.Physics.SyncTransforms();
        // There is no ground in this world, so any hit is the box and the bare result is enough.
        bool Down(float x, float z) => PemberDash.Engine.Physics.Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out _, 10f);
        // With its 4 long side along z the box spans z from -2 to 2 but x only from 29.75 to
        // 30.25. That puts 1.8 along z inside and 31.8 along x outside, while x = 12 is the last
        // stepped place.
        Assert.True(Down(30f, 1.8f), "the turned box reaches along z");
        Assert.False(Down(31.8f, 0f), "the turned box no longer reaches along x");
        Assert.False(Down(12f, 0f), "nothing is left where it was");
    }

    [Fact]
    public void CentreOfMassCanBeSetAnyTimeWithoutMovingTheBody()
    {
        var (f, obj, body) = Floating();
        using var _f = f;
        Assert.True(body.AutomaticCenterOfMass);
        Assert.Equal(Vector3.Zero, body.WorldCenterOfMass);
        f.Steps(2);
        for (var i = 0; i < 6; i++)
        {
            // Alternates between two centres so that each pass is a real change, made while the
            // body is already being simulated. The last pass, i = 5, leaves the one with z = 0.3,
            // which is checked below.
            body.CenterOfMass = i % 2 == 0 ? new Vector3(0.5f, -0.2f, 0f) : new Vector3(0.5f, -0.2f, 0.3f);
            f.Steps(1);
            Assert.True(obj.Transform.Position.Length() < 1e-4f, $"moved to {obj.Transform.Position}");
        }
        Assert.False(body.AutomaticCenterOfMass);
        Assert.Equal(new Vector3(0.5f, -0.2f, 0.3f), body.CenterOfMass);
        Assert.True(Vector3.Distance(new Vector3(0.5f, -0.2f, 0.3f), body.WorldCenterOfMass) < 1e-4f);
        // The collider stayed where it was.
        Assert.True(Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out var hit));
        // The box's near face is at x = -1, four units from the ray's start at -5. A collider
        // shifted along with the centre of mass would change this distance.
        Assert.Equal(4f, hit.Distance, 1e-3f);

        // A push through the object's origin is now off the centre of mass and turns it.
        body.AddForceAtPosition(new Vector3(0f, 0f, 1f), obj.Transform.Position, ForceMode.Impulse);
        // The arm from the centre of mass to the origin has x = -0.5, so a +z push gives a torque
        // of +0.5 about y. The impulse shows without a step.
        Assert.True(body.AngularVelocity.Y > 0.01f);
        // Goes back to the computed centre, which for this box is the object's origin.
        body.ResetCenterOfMass();
        Assert.True(body.CenterOfMass.Length() < 1e-4f);
    }

    [Fact]
    public void GravityDragAndSleep()
    {
        using var f = new PhysicsFixture();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.Gravity);
        f.Ground();
        var falling = f.Box("Falling", new Vector3(0f, 10f, 0f));
        var floating = f.Box("Floating", new Vector3(5f, 10f, 0f));
        floating.GetComponent<RigidBody>()!.UseGravity = false;
        var dragged = f.Box("Dragged", new Vector3(10f, 10f, 0f));
        dragged.GetComponent<RigidBody>()!.Drag = 5f;
        f.Steps(50);
        Assert.InRange(falling.GetComponent<RigidBody>()!.Velocity.Y, -9.9f, -9.5f);
        Assert.Equal(new Vector3(5f, 10f, 0f), floating.Transform.Position);
        // Drag of 5 per second holds the fall near g / drag = 2 m/s.
        Assert.InRange(dragged.GetComponent<RigidBody>()!.Velocity.Y, -2.3f, -1.7f);

        // Falling 9.5 m takes about 1.4 s, and 200 steps in all are 4 s, which leaves the box time
        // to land, come to rest and fall asleep.
        f.Steps(150);
        var resting = falling.GetComponent<RigidBody>()!;
        Assert.True(resting.IsSleeping);
        // The force alone has to wake the sleeper; nothing else touches it before the next step.
        resting.AddForce(new Vector3(0f, 500f, 0f));
        f.Steps(1);
        Assert.False(resting.IsSleeping);
        Assert.True(resting.Velocity.Y > 0f);
    }

    [Fact]
    public void VelocitySetBeforeTheBodyWakesIsKept()
    {
        using var f = new PhysicsFixture();
        f.PhysicsWorld.Gravity = Vector3.Zero;
        var obj = SceneObject.CreateDetached("Thrown");
        // Not in a scene yet: the body does not exist, the values wait for it.
        var body = obj.AddComponent<RigidBody>(b => b.AngularDrag = 0f);
        body.Velocity = new Vector3(0f, 0f, 4f);
        body.AngularVelocity = new Vector3(0f, 1f, 0f);
        // The getter must return the waiting value even though nothing is simulated yet.
        Assert.Equal(new Vector3(0f, 0f, 4f), body.Velocity);
        obj.AddComponent<SphereCollider>();
        // Parenting to an object that is in the scene brings the body in. The stored velocity then
        // carries it 4 m in 50 steps.
        obj.Transform.SetParent(new SceneObject("Holder").Transform);
        f.Steps(50);
        Assert.Equal(4f, obj.Transform.Position.Z, 0.01f);
        Assert.Equal(1f, body.AngularVelocity.Y, 0.01f);
    }

    /// <summary>
    /// Adds its force from inside the step callback and counts the calls, so a test can tell both
    /// that the force counts in that same step and that the callback runs once per step.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 Force { get; set; }

        public int Steps { get; private set; }

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            GetComponent<RigidBody>()!.AddForce(Force);
        }
    }
}
