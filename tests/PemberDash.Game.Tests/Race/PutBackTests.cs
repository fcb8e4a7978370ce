using System.Numerics;
using PemberDash.Engine;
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

    private static bool Visible(CarController car) => car.Grp_BodyPlusBlobShadow!.ActiveSelf;

    [Fact]
    public void ThePutBackHidesGlidesToTheCheckpointReappearsAndSettles()
    {
        using var f = TimeTrial();
        var car = f.Cars[0];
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
        f.Seconds(0.6f);
        Assert.False(Visible(car));
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 0.5f, "the glide has not begun");
        f.Seconds(0.6f);
        Assert.True(Visible(car));
        Assert.True(car.b_CarIsRespawning, "a human car settles for a second");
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
        f.Seconds(3.5f);
        Assert.False(Visible(car));
        Assert.True(car.rb!.IsKinematic);
        Assert.Equal(0.5f, car.Transform.Position.Y, 2);
        f.In(() => SceneObject.Destroy(blocker));
        f.Seconds(0.2f);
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
        f.Input.Release(KeyCode.H);
        f.Seconds(3.2f);
        Assert.False(car.b_CountdownActivate);
        f.Input.Press(KeyCode.H);
        f.Steps(2);
        Assert.True(car.b_CarIsRespawning);
    }

    [Theory]
    [InlineData("Untagged", 2.4f, true)]
    [InlineData("Untagged", 1.5f, false)]
    [InlineData("TriggerAI", 2.4f, false)]
    [InlineData("TriggerStart", 2.4f, false)]
    public void ARoofTouchingSomethingForTwoSecondsAsksForAPutBack(string tag, float touch, bool respawns)
    {
        using var f = TimeTrial();
        var car = f.Cars[0];
        f.Seconds(1f);
        var roof = car.ColliderCarOnBack!.Transform.Position;
        var thing = f.In(() =>
        {
            var obj = new SceneObject("Roof Contact") { Tag = tag };
            obj.Transform.Position = roof;
            obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.1f, 0.3f));
            return obj;
        });
        f.Seconds(touch);
        f.In(() => SceneObject.Destroy(thing));
        f.Seconds(0.3f);
        Assert.Equal(respawns, car.b_CarIsRespawning);
    }
}
