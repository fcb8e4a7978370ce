/*
 * Checks when trigger contacts begin, continue and end, and which objects hear of them. Tests put
 * a ContactRecorder on the objects of interest, run the world step by step and read the recorded
 * texts, which consist of the event kind, the other object's name and the step number, split by
 * spaces. Object names must therefore contain no spaces. The step numbers let the tests pin an
 * event to an exact step, and recorders on both sides show that the two objects hear matching
 * events.
 */
using System.Numerics;
using PemberDash.Engine.Physics;

namespace PemberDash.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A static trigger box 2 wide on x at the origin.</summary>
    private static SceneObject Gate(string name = "Gate")
    {
        // No RigidBody is added, which is what makes the gate static.
        var gate = new SceneObject(name);
        gate.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(2f, 2f, 2f);
            c.IsTrigger = true;
        });
        gate.AddComponent<ContactRecorder>();
        return gate;
    }

    private static SceneObject KinematicBox(string name, Vector3 position)
    {
        var box = new SceneObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        // Kinematic, so the box stays where a test puts it, with no gravity to move it during the
        // steps.
        box.AddComponent<RigidBody>(b => b.IsKinematic = true);
        box.AddComponent<ContactRecorder>();
        return box;
    }

    /// <summary>
    /// Expects one unbroken visit: a begin, the given number of stays and an end, all naming the
    /// same other object. It needs at least one stay, since the first two step numbers are
    /// compared.
    /// </summary>
    private static void CheckSequence(IReadOnlyList<string> events, string otherName, int expectedStays)
    {
        var kinds = events.Select(e => e.Split(' ')[0]).ToArray();
        Assert.Equal("TriggerBegin", kinds[0]);
        Assert.Equal("TriggerEnd", kinds[^1]);
        Assert.All(kinds[1..^1], k => Assert.Equal("TriggerStay", k));
        Assert.Equal(expectedStays, kinds.Count(k => k == "TriggerStay"));
        // The spaces on both sides make the whole name match, not just a part of a longer one.
        Assert.All(events, e => Assert.Contains(" " + otherName + " ", e));
        // A stay on every step from the first step inside, then the end on the first step outside.
        var steps = events.Select(e => int.Parse(e.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The first stay comes in the same step as the begin, and from there each event is one
        // step later. A visit from step 18 to 42 reads 18, 18, 19, and so on to 42, then 43 for
        // the end.
        Assert.Equal(steps[0], steps[1]);
        for (var i = 2; i < steps.Length; i++)
        {
            Assert.Equal(steps[i - 1] + 1, steps[i]);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicBoxMovedThroughTriggerRaisesBeginStaysThenEndOnBothObjects(bool byMovePosition)
    {
        using var f = new PhysicsFixture();
        var gate = Gate();
        var box = KinematicBox("Mover", new Vector3(-3f, 0f, 0f));
        var body = box.GetComponent<RigidBody>()!;
        // 0.1 per step from x = -3 to x = 3: the 0.5 box overlaps the 2 wide gate while |x| < 1.25.
        for (var i = 1; i <= 60; i++)
        {
            var x = -3f + 0.1f * i;
            // Both ways of moving a kinematic body must give the same events, so the checks after
            // the loop do not depend on the flag.
            if (byMovePosition)
            {
                body.MovePosition(new Vector3(x, 0f, 0f));
            }
            else
            {
                box.Transform.Position = new Vector3(x, 0f, 0f);
            }
            f.Steps(1);
        }
        // Counts the steps from the same overlap rule: x = -1.2 at step 18 is the first inside and
        // x = 1.2 at step 42 the last, which makes 25.
        var insideSteps = Enumerable.Range(1, 60).Count(i => MathF.Abs(-3f + 0.1f * i) < 1.25f - 1e-4f);
        CheckSequence(gate.GetComponent<ContactRecorder>()!.Events, "Mover", insideSteps);
        CheckSequence(box.GetComponent<ContactRecorder>()!.Events, "Gate", insideSteps);
    }

    [Fact]
    public void ChildColliderContactsReachTheBodyObjectToo()
    {
        using var f = new PhysicsFixture();
        var gate = Gate();
        var car = KinematicBox("Car", new Vector3(-3f, 0f, 0f));
        var front = car.AddChild("Front");
        front.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        front.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        front.AddComponent<ContactRecorder>();
        // Moves the car into the gate before the first step, and the child goes with it, so both
        // colliders begin their contact in step 1.
        car.Transform.Position = new Vector3(0f, 0f, 0f);
        f.Steps(1);
        var carEvents = car.GetComponent<ContactRecorder>()!.Events;
        Assert.Contains(carEvents, e => e.StartsWith("TriggerBegin Gate", StringComparison.Ordinal));
        // The body object hears both of its colliders; the child hears its own.
        Assert.Equal(2, carEvents.Count(e => e.StartsWith("TriggerBegin", StringComparison.Ordinal)));
        Assert.Single(front.GetComponent<ContactRecorder>()!.Events, e => e.StartsWith("TriggerBegin Gate", StringComparison.Ordinal));
        var gateEvents = gate.GetComponent<ContactRecorder>()!.Events;
        // The gate is told the object that holds the touching collider, not the body above it, so
        // it hears two different names.
        Assert.Contains("TriggerBegin Front 1", gateEvents);
        Assert.Contains("TriggerBegin Car 1", gateEvents);
    }

    [Fact]
    public void FloorTurnedTriggerLetsTheBodyFallThroughAndReportsIt()
    {
        using var f = new PhysicsFixture();
        var floor = f.Ground();
        floor.AddComponent<ContactRecorder>();
        var crate = f.Box("Crate", new Vector3(0f, 0.5f, 0f));
        crate.AddComponent<ContactRecorder>();
        // A second body's trigger under the crate's path, reached only after the floor gives way.
        var net = f.Box("Net", new Vector3(0f, -3f, 0f), new Vector3(4f, 0.2f, 4f));
        // Kinematic so that the net hangs in place; as a dynamic body it would fall along with the
        // crate.
        net.GetComponent<RigidBody>()!.IsKinematic = true;
        net.GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Steps(10);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.02f);
        // The first event has to be the solid contact, which proves that the floor was a real
        // support before it is changed.
        Assert.Contains("CollisionBegin Ground", crate.GetComponent<ContactRecorder>()!.Events[0], StringComparison.Ordinal);

        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        // One second of free fall is about 4.9 m. The crate meets the net after falling 2.9 m, at
        // about 0.77 s, so both triggers are reached in time.
        f.Steps(50);
        Assert.True(crate.Transform.Position.Y < -3f, $"the crate is at {crate.Transform.Position}");
        var heard = crate.GetComponent<ContactRecorder>()!.Events;
        // Changing the collider's kind must close the old solid contact as well as open a trigger
        // contact with the same object.
        Assert.Contains(heard, e => e.StartsWith("CollisionEnd Ground", StringComparison.Ordinal));
        Assert.Contains(heard, e => e.StartsWith("TriggerBegin Ground", StringComparison.Ordinal));
        Assert.Contains(heard, e => e.StartsWith("TriggerBegin Net", StringComparison.Ordinal));
        Assert.Contains(floor.GetComponent<ContactRecorder>()!.Events, e => e.StartsWith("TriggerBegin Crate", StringComparison.Ordinal));
    }

    [Fact]
    public void StaticColliderDoesNotTouchStaticTrigger()
    {
        using var f = new PhysicsFixture();
        var gate = Gate();
        var post = new SceneObject("Post");
        // Both colliders sit at the origin and overlap, and neither object has a RigidBody, so
        // silence here cannot come from distance.
        post.AddComponent<BoxCollider>();
        post.AddComponent<ContactRecorder>();
        f.Steps(5);
        Assert.Empty(gate.GetComponent<ContactRecorder>()!.Events);
        Assert.Empty(post.GetComponent<ContactRecorder>()!.Events);
    }

    [Fact]
    public void TriggerOnDynamicBodyTouchesStaticGround()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var ground = SceneObject.Find("Ground")!;
        ground.AddComponent<ContactRecorder>();
        var crate = f.Box("Crate", new Vector3(0f, 0.6f, 0f));
        var roof = crate.AddChild("Roof");
        // Despite its name the trigger sits at the crate's underside and reaches 0.05 below it. At
        // the starting height of 0.6 it is still 0.05 above the ground, so the contact comes from
        // the fall.
        roof.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        roof.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.5f, 0.1f, 0.5f);
            c.IsTrigger = true;
        });
        crate.AddComponent<ContactRecorder>();
        f.Steps(30);
        Assert.Contains(crate.GetComponent<ContactRecorder>()!.Events, e => e.StartsWith("TriggerBegin Ground", StringComparison.Ordinal));
        Assert.Contains(ground.GetComponent<ContactRecorder>()!.Events, e => e.StartsWith("TriggerBegin Roof", StringComparison.Ordinal));
        // The trigger never holds the crate up: it rests on its solid box.
        Assert.InRange(crate.Transform.Position.Y, 0.48f, 0.52f);
    }

    /// <summary>
    /// Ways for a collider to drop out of a contact. The first two take effect in the next step,
    /// while destruction comes one step later, and the expected end step follows from that.
    /// </summary>
    public enum Removal
    {
        DisableCollider,
        DeactivateObject,
        DestroyObject,
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    public void ContactEndsWhenTheColliderLeaves(Removal removal)
    {
        using var f = new PhysicsFixture();
        var gate = Gate();
        var box = KinematicBox("Mover", Vector3.Zero);
        f.Steps(3);
        // Fetched once, before the removal; the same list shows the events recorded later, which
        // the final checks rely on.
        var gateEvents = gate.GetComponent<ContactRecorder>()!.Events;
        // Three steps give four events, because step 1 records both the begin and the first stay.
        Assert.Equal(["TriggerBegin", "TriggerStay", "TriggerStay", "TriggerStay"], gateEvents.Select(e => e.Split(' ')[0]));
        switch (removal)
        {
            case Removal.DisableCollider:
                box.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case Removal.DeactivateObject:
                box.SetActive(false);
                break;
            case Removal.DestroyObject:
                SceneObject.Destroy(box);
                break;
        }
        f.Steps(3);
        // Destruction waits for the end of the frame, so the object still touches in step 4.
        var endStep = removal == Removal.DestroyObject ? 5 : 4;
        Assert.Equal($"TriggerEnd Mover {endStep}", gateEvents[^1]);
        // The end must be reported once, not repeated in the steps that follow the removal.
        Assert.Single(gateEvents, e => e.StartsWith("TriggerEnd", StringComparison.Ordinal));
    }

    [Fact]
    public void IgnoredLayersDoNotTouchTriggers()
    {
        using var f = new PhysicsFixture();
        var gate = Gate();
        gate.Layer = 8;
        var box = KinematicBox("Mover", Vector3.Zero);
        box.Layer = 9;
        // The boxes overlap from the start, so the ignored layer pair is what keeps the gate
        // silent for three steps.
        PemberDash.Engine.Physics.Physics.IgnoreLayerCollision(8, 9);
        f.Steps(3);
        Assert.Empty(gate.GetComponent<ContactRecorder>()!.Events);
        PemberDash.Engine.Physics.Physics.IgnoreLayerCollision(8, 9, ignore: false);
        f.Steps(1);
        // Once the pair is allowed again, the overlap counts as new in the very next step although
        // nothing moved, and that step is number 4.
        Assert.Equal(["TriggerBegin Mover 4", "TriggerStay Mover 4"], gate.GetComponent<ContactRecorder>()!.Events);
    }
}
