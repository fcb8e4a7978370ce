/*
 * Checks how a car settles, drives, steers, obeys its speed cap, and is put back when stuck. Each
 * test builds its own CarFixture, sets fields or scripted input, advances the world, and then
 * reads the car and its rigid body. Input and fields set between two calls take effect in the
 * steps that follow, so their order is part of each test. Steps is used where an exact physics
 * step matters, and Seconds where the car needs time to settle or gain speed. Tests of driving
 * clear b_CountdownActivate before they expect the car to move.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Input;

namespace PemberDash.Game.Tests.Vehicle;

/// <summary>
/// The fixture's frame is 0.02 s, so a limit written for a number of steps here depends on that
/// rate.
/// </summary>
public class CarControllerTests
{
    [Fact]
    public void ACarAtRestSettlesOnItsSpringsAtAStableHeight()
    {
        using var f = new CarFixture(dropHeight: 0.3f);
        f.Seconds(3f);
        var first = f.Car.Transform.Position.Y;
        f.Seconds(2f);
        var second = f.Car.Transform.Position.Y;
        Assert.Equal(4, f.Car.NumberOfWheelThatTouchGround);
        Assert.InRange(second, 0.35f, 0.6f);
        // The two heights are taken after 3 s and 5 s, so a slow bounce or a creeping sink shows
        // as a difference.
        Assert.True(MathF.Abs(second - first) < 0.01f, $"still moving: {first} then {second}");
        Assert.True(f.Speed < 0.05f, $"still sliding at {f.Speed}");
        // A dot product of 0.995 allows a lean of about 5.7 degrees.
        Assert.True(Vector3.Dot(f.Car.Transform.Up, Vector3.UnitY) > 0.995f, "the car leans at rest");
    }

    [Fact]
    public void AWheelWhoseRayReachesFartherNeverPullsTheCarDown()
    {
        using var f = new CarFixture(dropHeight: 0.3f);
        f.Seconds(3f);
        Assert.Equal(4, f.Car.NumberOfWheelThatTouchGround);
        // The ground drops away under the settled car by less than the wheels' reach: the dampers
        // see the springs lengthen at once. The car may fall, but no faster than gravity takes it.
        using (f.Host.World.Enter())
        {
            var ground = SceneObject.Find("Ground")!;
            ground.Transform.Position += new Vector3(0f, -0.12f, 0f);
        }
        // A settled car sleeps; a driven one never does. The moved ground is in place for the
        // wheel rays of the second step.
        f.Body.Velocity = Vector3.Zero;
        // Two steps are needed because the first still casts its wheel rays against the old ground
        // position.
        f.Steps(2);
        // Free fall over 2 x 0.02 s gives 9.81 x 0.04 = 0.39 m/s; the 10 percent margin puts the
        // limit at about 0.43 m/s downwards.
        Assert.True(f.Body.Velocity.Y >= -9.81f * 0.04f * 1.1f, $"pulled down at {f.Body.Velocity.Y} m/s after two steps");
    }

    [Fact]
    public void TheCarAcceleratesToItsCapBrakesReversesAndTurns()
    {
        using var f = new CarFixture();
        f.Car.b_CountdownActivate = false;
        f.Seconds(1f);
        f.Input.Press(KeyCode.UpArrow);
        f.Seconds(5f);
        Assert.True(f.Car._localVelovity() > f.Car.SpeedCap * 0.9f, $"forward speed {f.Car._localVelovity()}");
        // The cap acts in the car's step; the physics step after it adds at most one step of push.
        Assert.True(f.Speed <= f.Car.SpeedCap + 0.5f);
        var heading = f.Car.Transform.EulerAngles.Y;
        f.Input.Press(KeyCode.RightArrow);
        f.Seconds(1f);
        // DeltaAngle takes the short way round, so a turn from 350 to 20 degrees counts as 30 and
        // not as -330.
        var turned = Engine.Maths.MathOps.DeltaAngle(heading, f.Car.Transform.EulerAngles.Y);
        Assert.True(turned > 20f, $"turned only {turned} degrees right");
        Assert.True(Vector3.Dot(f.Car.Transform.Up, Vector3.UnitY) > 0.9f, "the car rolled over in a turn");
        f.Input.Release(KeyCode.RightArrow);
        f.Input.Release(KeyCode.UpArrow);
        f.Input.Press(KeyCode.DownArrow);
        // The car starts near its cap, so the six seconds must cover braking to a stop as well as
        // gaining speed backwards. A negative local velocity means reverse.
        f.Seconds(6f);
        Assert.True(f.Car._localVelovity() < -1f, $"not reversing: {f.Car._localVelovity()}");
    }

    /// <summary>
    /// Left held gives -1, and adding right changes nothing for three steps. Once left is released,
    /// the next step reads 0 and the one after it reads 1.
    /// </summary>
    [Fact]
    public void BothDirectionsHeldKeepTheFirstAndSwitchingPassesOneCentreStep()
    {
        using var f = new CarFixture();
        f.Steps(5);
        f.Input.Press(KeyCode.LeftArrow);
        f.Steps(1);
        Assert.Equal(-1, f.Car.turnDirection);
        f.Input.Press(KeyCode.RightArrow);
        f.Steps(3);
        Assert.Equal(-1, f.Car.turnDirection);
        f.Input.Release(KeyCode.LeftArrow);
        f.Steps(1);
        Assert.Equal(0, f.Car.turnDirection);
        f.Steps(1);
        Assert.Equal(1, f.Car.turnDirection);
    }

    /// <summary>
    /// With one axis named for both sides, the sign picks the direction: -0.4 steers left, 0.4
    /// right, and 0.39 falls short. With separate axes, a positive value on the left one steers
    /// left, so 0.4 on axis 3 gives -1.
    /// </summary>
    [Theory]
    [InlineData("Joystick1Axis1", "Joystick1Axis1", -0.4f, -1)]
    [InlineData("Joystick1Axis1", "Joystick1Axis1", 0.4f, 1)]
    [InlineData("Joystick1Axis1", "Joystick1Axis1", 0.39f, 0)]
    [InlineData("Joystick1Axis3", "Joystick1Axis4", 0.4f, -1)]
    [InlineData("Joystick1Axis3", "Joystick1Axis4", 0.39f, 0)]
    public void PadSteeringThresholds(string left, string right, float value, int expected)
    {
        using var f = new CarFixture();
        f.Steps(2);
        f.Car.Input_Left = left;
        f.Car.Input_Right = right;
        f.Input.ConnectPad(1);
        // The axis number is the last character of the name, so this works for single-digit axes
        // only.
        f.Input.SetPadAxis(1, int.Parse(left[^1..]), value);
        f.Steps(1);
        Assert.Equal(expected, f.Car.turnDirection);
    }

    /// <summary>
    /// A trigger at 1.0 sets both values, 0.99 leaves Input_Acceleration at zero yet still builds
    /// ReachMaxRotationAcc, and 0.4 does neither.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(0.99f, true)]
    [InlineData(0.4f, false)]
    public void SeparatePedalsCountTheAcceleratorOnlyAtFullPressButDriveBeyondHalf(float trigger, bool active)
    {
        using var f = new CarFixture();
        f.Steps(2);
        f.Input.ConnectPad(1);
        f.Input.SetPadAxis(1, 6, trigger);
        f.Steps(3);
        Assert.Equal(trigger == 1f, f.Car.Input_Acceleration > 0f);
        Assert.Equal(active, f.Car.ReachMaxRotationAcc > 0f);
    }

    /// <summary>
    /// Both pedals are pressed before each release, so each of the two Deactivate methods is shown
    /// to clear the other pedal's flag too.
    /// </summary>
    [Fact]
    public void ReleasingEitherTouchPedalClearsBoth()
    {
        using var f = new CarFixture();
        f.Car.Btn_AccelerationActivate();
        f.Car.Btn_BreakActivate();
        Assert.True(f.Car.b_btn_Acce && f.Car.b_btn_Break);
        f.Car.Btn_BreakDeactivate();
        Assert.False(f.Car.b_btn_Acce || f.Car.b_btn_Break);
        f.Car.Btn_AccelerationActivate();
        f.Car.Btn_BreakActivate();
        f.Car.Btn_AccelerationDeactivate();
        Assert.False(f.Car.b_btn_Acce || f.Car.b_btn_Break);
    }

    [Fact]
    public void AnAirborneCarGetsNoGripNoDriveAndItsEngineFallsToIdle()
    {
        // The 13 steps last 0.26 s, in which the car falls about 0.3 m, so from 30 m the ground
        // stays far out of reach of the wheels.
        using var f = new CarFixture(dropHeight: 30f);
        f.Car.b_CountdownActivate = false;
        f.Input.Press(KeyCode.UpArrow);
        f.Steps(3);
        f.Car.audio_!.Pitch = 1.2f;
        var before = f.Body.Velocity;
        f.Steps(10);
        Assert.Equal(0, f.Car.NumberOfWheelThatTouchGround);
        Assert.True(f.Car.audio_.Pitch < 1.2f);
        var horizontal = new Vector2(f.Body.Velocity.X, f.Body.Velocity.Z).Length();
        Assert.True(horizontal < 0.01f, $"drive pushed an airborne car to {horizontal}");
        // Ten steps of gravity add about 1.96 m/s, so a gain below 1 m/s would mean that something
        // holds the car up.
        Assert.True(f.Body.Velocity.Y < before.Y - 1f, "gravity acts, no grip damps the fall");
    }

    [Fact]
    public void AWallUnderTheWheelsStopsTheDriveAndTheWheelLoop()
    {
        // The tag of the ground is the only change from a normal drive: the car rests on it, but
        // its wheels do not count as touching.
        using var f = new CarFixture(groundTag: "Wall");
        f.Car.b_CountdownActivate = false;
        f.Input.Press(KeyCode.UpArrow);
        f.Seconds(1f);
        Assert.True(f.Car.StopAcceleration);
        Assert.Equal(0, f.Car.NumberOfWheelThatTouchGround);
        Assert.True(f.Car._localVelovity() < 0.2f);
    }

    [Fact]
    public void ACarFasterThanItsCapIsSlowedToExactlyTheCap()
    {
        using var f = new CarFixture();
        f.Seconds(1f);
        f.Car.randomSpeedOffset = 1.5f;
        f.Car.offsetSpeedDifficultyManager = 0.5f;
        f.Car.offsetSpeedForMobile = 1f;
        // The three offsets add up to 1.5 + 0.5 + 1 = 3 above MaxSpeed.
        var cap = f.Car.MaxSpeed + 3f;
        Assert.Equal(cap, f.Car.SpeedCap);
        f.Body.Velocity = f.Car.Transform.Forward * (cap + 20f);
        f.Steps(1);
        Assert.True(f.Speed <= cap + 0.5f, $"speed {f.Speed} above the cap {cap}");
    }

    [Fact]
    public void AComputerCarGetsItsLaunchBoostOnTheFirstDriveStepAfterTheCountdown()
    {
        using var f = new CarFixture(computer: true);
        f.Car.b_CountdownActivate = true;
        f.Seconds(1f);
        f.Car.b_btn_Acce = true;
        f.Steps(2);
        // The accelerator is already held during these two countdown steps, so the flag still
        // being set shows that holding it does not use up the boost early.
        Assert.True(f.Car.b_MaxAccelerationAfterCountdown, "no boost during the countdown");
        f.Car.b_CountdownActivate = false;
        f.Car.CoeffZ = 0.7f;
        f.Steps(1);
        Assert.False(f.Car.b_MaxAccelerationAfterCountdown);
        Assert.Equal(1f, f.Car.tmpmulti);
        Assert.Equal(1f, f.Car.ReachMaxRotationAcc);
    }

    /// <summary>
    /// A put-back holds the body kinematic while it runs, and neither call to Pause may hand it
    /// back to the physics before the put-back ends.
    /// </summary>
    [Fact]
    public void PausingDuringAPutBackKeepsTheBodyKinematic()
    {
        using var f = new CarFixture();
        f.Car.b_CountdownActivate = false;
        f.Seconds(1f);
        f.Car.RespawnTheCar();
        f.Steps(2);
        Assert.True(f.Body.IsKinematic);
        f.Car.Pause();
        f.Car.Pause();
        Assert.True(f.Body.IsKinematic);
        Assert.True(f.Car.b_CarIsRespawning);
    }

    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 0.1f)]
    public void StuckCarsAskForAPutBackAfterThreeSecondsOfPlay(bool computer, float dropHeight)
    {
        // A human car only counts as stuck with no wheel down; a computer car whenever it stalls.
        using var f = new CarFixture(computer: computer, dropHeight: dropHeight);
        f.Car.b_CountdownActivate = true;
        f.Steps(1);
        if (!computer)
        {
            // A free car would land from 30 m after about 2.5 s and have its wheels down; held
            // kinematic, it hangs in the air and keeps counting as stuck.
            f.Body.IsKinematic = true;
        }
        // Countdown time must not count: if it did, 1.5 + 2.9 s would pass the limit and the first
        // check would fail. After the countdown, 2.9 s is too short and 3.1 s is enough.
        f.Seconds(1.5f);
        f.Car.b_CountdownActivate = false;
        f.Seconds(2.9f);
        Assert.False(f.Car.b_CarIsRespawning);
        f.Seconds(0.2f);
        Assert.True(f.Car.b_CarIsRespawning);
    }
}
