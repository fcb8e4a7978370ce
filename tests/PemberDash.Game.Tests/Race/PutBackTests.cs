/*
 * Checks the put-back, which takes a car off the track and sets it down on a checkpoint, from its
 * triggers to its end. Most tests build a one-car time trial on RaceFixture, let the car settle,
 * start a put-back by call, key or roof contact, then sample its flags and pose at chosen moments.
 * The last test loads real scenes in a bare HeadlessHost and moves the car out of the world
 * instead. Time passes only through the stepping calls, 0.02 s a frame, so the waits add up
 * exactly and their order matters. Scene objects are made, moved and destroyed inside a world
 * scope.
 */
using System.Numerics;
using PemberDash.Content;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Physics;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

public sealed class PutBackTests
{
    /// <summary>A time trial: one human car on the pole of the test loop, the first checkpoint ahead at the origin.</summary>
    private static RaceFixture TimeTrial(bool countdown = false) => new(
        s => s.SetString(SettingKeys.WhichGameMode, "TimeTrial"),
        setup: g => g.inventoryItemCar!.b_Countdown = countdown);

    /// <summary>
    /// Reads the body group's own active flag, so it tells whether the group itself was switched
    /// off, whatever its parents' state.
    /// </summary>
    private static bool Visible(CarController car) => car.Grp_BodyPlusBlobShadow!.ActiveSelf;

    /// <summary>
    /// Samples one put-back at 0.9, 1.5, 2.1 and 3.3 s after the request: hidden and still, hidden
    /// and gliding, visible but settling, finished. A change to the length of a phase must keep
    /// these four moments inside their phases.
    /// </summary>
    [Fact]
    public void ThePutBackHidesGlidesToTheCheckpointReappearsAndSettles()
    {
        using var f = TimeTrial();
        var car = f.Cars[0];
        // The car comes to rest first, so the distances measured from the start pose below show
        // the put-back alone and not the car settling on its wheels.
        f.Seconds(1f);
        var start = car.Transform.Position;
        f.In(car.RespawnTheCar);
        f.Seconds(0.9f);
        Assert.True(car.b_CarIsRespawning);
        Assert.False(Visible(car));
        // The wheels hide with the body.
        Assert.All(car.Wheel_Z_Rotate, w => Assert.False(w!.ActiveInHierarchy));
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.05f, "the car moved while hidden");
        // A second request while one runs changes nothing.
        f.In(car.RespawnTheCar);
        // Now 1.5 s after the first request. Had the second request restarted the sequence, only
        // 0.6 s of it would have run, the car would still be standing at its start, and the
        // distance check below would fail.
        f.Seconds(0.6f);
        Assert.False(Visible(car));
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 0.5f, "the glide has not begun");
        f.Seconds(0.6f);
        Assert.True(Visible(car));
        Assert.True(car.b_CarIsRespawning, "a human car settles for a second");
        // The checkpoint is at the origin, so the length of the X and Z position is the distance
        // from it; height is left out. The car began at x 3, z -9, about 9.5 away.
        Assert.True(new Vector2(car.Transform.Position.X, car.Transform.Position.Z).Length() < 0.3f, $"not on the checkpoint: {car.Transform.Position}");
        f.Seconds(1.2f);
        Assert.False(car.b_CarIsRespawning);
    }

    [Fact]
    public void ThePutBackWaitsHiddenWhileAnotherCarStandsOnTheSpot()
    {
        using var f = TimeTrial();
        var car = f.Cars[0];
        f.Seconds(0.5f);
        // A trigger box tagged as a car, placed on the checkpoint at the origin. Being a trigger
        // it cannot push the car, so only the put-back's own look at the spot can hold it up.
        var blocker = f.In(() =>
        {
            var obj = new SceneObject("Parked") { Tag = "Car" };
            obj.Transform.Position = new Vector3(0f, 0.6f, 0f);
            obj.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(1.8f, 1f, 4f);
                c.IsTrigger = true;
            });
            return obj;
        });
        f.In(car.RespawnTheCar);
        // An unhindered put-back is over within 3.3 s, so a car still hidden at 3.5 s is waiting
        // for the spot.
        f.Seconds(3.5f);
        Assert.False(Visible(car));
        Assert.True(car.rb!.IsKinematic);
        // Compared to two decimals: the waiting car hangs at this height and does not sink, as its
        // body is kinematic.
        Assert.Equal(0.5f, car.Transform.Position.Y, 2);
        f.In(() => SceneObject.Destroy(blocker));
        f.Seconds(0.2f);
        // Gathered only for the failure message: the name, tag and body of every collider still
        // around the car, to show what kept it hidden.
        var seen = f.In(() => string.Join(", ", Physics.OverlapBox(car.Transform.Position, new Vector3(0.1f, 1f, 1.5f), car.Transform.Rotation, ~0, includeTriggers: true).Select(c => c.SceneObject.Name + ":" + c.SceneObject.Tag + ":" + c.BodyObject.Name)));
        Assert.True(Visible(car), seen + " at " + car.Transform.Position);
    }

    [Fact]
    public void TheRespawnKeyDoesNothingDuringTheCountdown()
    {
        using var f = TimeTrial(countdown: true);
        var car = f.Cars[0];
        f.Input.Press(KeyCode.H);
        f.Seconds(1f);
        Assert.True(car.b_CountdownActivate);
        Assert.False(car.b_CarIsRespawning);
        // Letting go makes the later press a new one; a key held since the countdown would not
        // show that a fresh press works.
        f.Input.Release(KeyCode.H);
        // With the first wait this makes 4.2 s, enough for the countdown to have run out.
        f.Seconds(3.2f);
        Assert.False(car.b_CountdownActivate);
        f.Input.Press(KeyCode.H);
        f.Steps(2);
        Assert.True(car.b_CarIsRespawning);
    }

    [Theory]
    // Held in the air off its wheels: a roof touch of 2 s puts it back, a shorter one or a start
    // or driver trigger does not.
    [InlineData("Untagged", 2.4f, true, true)]
    [InlineData("Untagged", 1.5f, true, false)]
    [InlineData("TriggerAI", 2.4f, true, false)]
    [InlineData("TriggerStart", 2.4f, true, false)]
    // On its wheels it is not on its back, whatever brushes its roof (a car alongside in a pack).
    [InlineData("Car", 2.4f, false, false)]
    [InlineData("Untagged", 2.4f, false, false)]
    public void ARoofTouchingSomethingForTwoSecondsOffTheWheelsAsksForAPutBack(string tag, float touch, bool offTheWheels, bool respawns)
    {
        using var f = TimeTrial();
        var car = f.Cars[0];
        f.Seconds(1f);
        if (offTheWheels)
        {
            // A kinematic body stays where it is put, so the car hangs 3 up and does not fall back
            // onto its wheels during the touch.
            f.In(() =>
            {
                car.rb!.IsKinematic = true;
                car.Transform.Position += new Vector3(0f, 3f, 0f);
            });
            // Five steps for the wheel contacts to be counted again before anything touches the
            // roof.
            f.Seconds(0.1f);
        }
        // Read after the lift, so that the contact box is made at the roof's present place.
        var roof = car.ColliderCarOnBack!.Transform.Position;
        var thing = f.In(() =>
        {
            var obj = new SceneObject("Roof Contact") { Tag = tag };
            obj.Transform.Position = roof;
            obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.1f, 0.3f));
            return obj;
        });
        f.Seconds(touch);
        Assert.Equal(offTheWheels ? 0 : 4, car.NumberOfWheelThatTouchGround);
        f.In(() => SceneObject.Destroy(thing));
        // A put-back asked for at 2 s is only about 0.7 s old here (2.4 + 0.3 - 2) and so still
        // running, while the 1.5 s touch has not reached the limit even with this wait added.
        f.Seconds(0.3f);
        Assert.Equal(respawns, car.b_CarIsRespawning);
    }

    [Fact]
    public void ARoofTimerRunsUntilTheLastOfSeveralTouchesEnds()
    {
        using var f = TimeTrial();
        var car = f.Cars[0];
        f.Seconds(1f);
        f.In(() =>
        {
            car.rb!.IsKinematic = true;
            car.Transform.Position += new Vector3(0f, 3f, 0f);
        });
        f.Seconds(0.1f);
        var roof = car.ColliderCarOnBack!.Transform.Position;
        // Makes a contact box 0.2 wide, offset sideways from the roof's centre. At -0.3 and 0.3
        // the two boxes leave a gap of 0.4, so they are separate touches that can end separately.
        SceneObject Touch(string name, float x) => f.In(() =>
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = roof + new Vector3(x, 0f, 0f);
            obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f, 0.1f, 0.2f));
            return obj;
        });
        var first = Touch("First", -0.3f);
        var second = Touch("Second", 0.3f);
        f.Seconds(1f);
        // The first touch ends; the second goes on, and so does the timer.
        f.In(() => SceneObject.Destroy(first));
        // The roof has now been touched for 2.3 s in all, but for only 1.3 s since the first box
        // went. A timer cleared by the end of that touch would not have reached 2 s.
        f.Seconds(1.3f);
        Assert.True(car.b_CarIsRespawning);
        f.In(() => SceneObject.Destroy(second));
    }

    [Theory]
    // Driven off the edge of the tuning zone's ground, sunk under a track's road, and far out on a track's grass.
    [InlineData("TuningZone", 205f, 0.6f, 0f)]
    [InlineData("Track_02", 0f, -1.2f, 20f)]
    [InlineData("Track_01", 300f, 0.6f, 300f)]
    public void ACarThatLeavesTheWorldIsPutBackWithinThreeSeconds(string scene, float x, float y, float z)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load(scene);
        host.Step(2);
        CarController car;
        using (host.World.Enter())
        {
            car = SceneObject.FindAllWithTag("Car").Select(c => c.GetComponent<CarController>()).First(c => c is { playerNumber: 1 })!;
        }
        // The limits count steps of 0.02 s: 400 are 8 s for the countdown, 150 below are the 3 s
        // of the test's name, and 300 are 6 s for the put-back to end.
        Assert.True(host.RunUntil(() => !car.b_CountdownActivate, 400), "the race starts");
        host.Step(25);
        using (host.World.Enter())
        {
            car.Transform.Position = new Vector3(x, y, z);
        }
        Assert.True(host.RunUntil(() => car.b_CarIsRespawning, 150), "put back within 3 s");
        Assert.True(host.RunUntil(() => !car.b_CarIsRespawning, 300), "the put-back ends");
        using (host.World.Enter())
        {
            var p = car.Transform.Position;
            // Measured on the ground plane to whichever checkpoint is nearest, as the test does
            // not fix which one is chosen. Min throws on an empty sequence, so a scene without
            // checkpoints fails here.
            var nearest = SceneObject.FindAllWithTag("Checkpoint").Min(c => Vector2.Distance(new Vector2(c.Transform.Position.X, c.Transform.Position.Z), new Vector2(p.X, p.Z)));
            Assert.True(nearest < 2f, $"back on a checkpoint ({nearest:0.0} away)");
            Assert.True(p.Y > -0.5f && p.Y < 2f, $"standing on the ground (y {p.Y:0.00})");
        }
    }
}
