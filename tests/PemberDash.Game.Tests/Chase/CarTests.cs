/*
 * Checks the chase cars: steering towards the player, avoiding obstacles, ramming, health, wreck
 * bonuses and the power-up. Steering tests put a chaser at the origin, aim it through the static
 * KestCar.targetPlayer and measure how far it turns in one frame. They build the fixture without a
 * controller, so cars move without a run being started. Tests of score, game over or the player's
 * health use the controller and call StartRun first, which also returns the player's car.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Game.Tests.Chase;

public sealed class CarTests
{
    /// <summary>
    /// Both ends of the angle range get the same value, so the cone is exactly the one asked for.
    /// The fixed rotate speed of 200 makes a full turn 200 times the frame length, which the
    /// steering tests expect.
    /// </summary>
    private static Template Chaser(float chaseAngle = 20f, float health = 10f, int damage = 1, string tag = SceneObject.Untagged) =>
        ChaseFixture.Car("Chaser", c =>
        {
            c.chaseAngleRange = new Vector2(chaseAngle, chaseAngle);
            c.health = health;
            c.damage = damage;
            c.rotateSpeed = 200f;
        }, tag);

    private static SceneObject Target(Vector3 position)
    {
        var target = new SceneObject("Target");
        target.Transform.Position = position;
        // The target is static, so one call aims all chasers, and a later call replaces it.
        KestCar.targetPlayer = target.Transform;
        return target;
    }

    /// <summary>The chaser's turn over one frame, once it has started.</summary>
    private static float TurnOfOneFrame(ChaseFixture f, KestCar chaser)
    {
        f.Step();
        var before = chaser.Transform.EulerAngles.Y;
        f.Step();
        // The difference is signed and takes the short way round: going from 0 to 350 degrees
        // counts as -10.
        return MathOps.DeltaAngle(before, chaser.Transform.EulerAngles.Y);
    }

    [Theory]
    [InlineData(15f, 0f)]
    [InlineData(25f, 1f)]
    [InlineData(-25f, -1f)]
    public void AChaserTurnsOnlyWhenThePlayerLeavesItsCone(float bearing, float expectedSide)
    {
        using var f = new ChaseFixture(withController: false);
        var chaser = f.Place(Chaser(20f), Vector3.Zero);
        // At 500 units away the bearing hardly changes while the chaser moves during the two
        // frames.
        Target(Vector3.Transform(Vector3.UnitZ, Rotations.FromEuler(0f, bearing, 0f)) * 500f);
        Assert.Equal(expectedSide * 200f * ChaseFixture.Frame, TurnOfOneFrame(f, chaser), 2);
    }

    [Fact]
    public void APlayerRightBehindAChaserGivesNoSideToTurnTo()
    {
        using var f = new ChaseFixture(withController: false);
        var chaser = f.Place(Chaser(20f), Vector3.Zero);
        // The target is 180 degrees off, far outside the cone, but opposite directions have a zero
        // cross product, so there is no side to choose.
        Target(new Vector3(0f, 0f, -500f));
        Assert.Equal(0f, TurnOfOneFrame(f, chaser));
        Assert.Equal(0f, chaser.Transform.EulerAngles.Y);
    }

    [Fact]
    public void TheSideOfATargetComesFromTheUpwardCross()
    {
        // Z cross X points up, so a target on the right gives 1. Parallel and opposite directions
        // both give 0, whatever the length of the vector.
        Assert.Equal(1f, KestCar.ChaseAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY));
        Assert.Equal(-1f, KestCar.ChaseAngle(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY));
        Assert.Equal(0f, KestCar.ChaseAngle(Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY));
        Assert.Equal(0f, KestCar.ChaseAngle(Vector3.UnitZ, Vector3.UnitZ * 3f, Vector3.UnitY));
    }

    [Theory]
    [InlineData(true, true, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, false, -1f)]
    public void TheFeelersSteerAwayAndTheRightOneWins(bool obstacleRight, bool carLeft, float expectedSide)
    {
        using var f = new ChaseFixture(withController: false);
        var chaser = f.Place(Chaser(), Vector3.Zero);
        // The target is straight ahead, inside the cone, so any turn comes from the feelers.
        Target(new Vector3(0f, 0f, 200f));
        if (obstacleRight)
        {
            ChaseFixture.Trigger<KestObstacle>("Rock", new Vector3(1.2f, 0f, 2.8f), new Vector3(1.4f, 1f, 0.3f), o => o.randomRotation = 0f);
        }
        if (carLeft)
        {
            var other = f.Place(ChaseFixture.Car("Parked", c => c.rotateSpeed = 0f), new Vector3(-2.2f, 0f, 3.5f), 90f);
            // The parked car must not steer away itself; its rotate speed is zero as well.
            other.avoidObstacles = false;
        }
        Assert.Equal(expectedSide * 200f * ChaseFixture.Frame, TurnOfOneFrame(f, chaser), 2);
    }

    [Theory]
    [InlineData(30f, 2)]
    [InlineData(300f, 4)]
    public void TheFeelersLookEveryFewFramesAndHoldWhatTheyFeltInBetween(float playerAhead, int cadence)
    {
        using var f = new ChaseFixture(withController: false);
        var chaser = f.Place(Chaser(), Vector3.Zero);
        var target = Target(new Vector3(0f, 0f, playerAhead));
        for (var i = 0; i < 7; i++)
        {
            f.Step();
        }
        // The target is moved straight ahead again before the rock appears, so chasing adds no
        // turn of its own.
        target.Transform.Position = chaser.Transform.Position + new Vector3(0f, 0f, playerAhead);
        var z = chaser.Transform.Position.Z;
        ChaseFixture.Trigger<KestObstacle>("Rock", new Vector3(1.2f, 0f, z + 3f), new Vector3(1.4f, 1f, 0.3f), o => o.randomRotation = 0f);
        var frames = 0;
        var yaw = chaser.Transform.EulerAngles.Y;
        // Counts the frames until the chaser has turned left by at least 0.1 degrees. The limit of
        // ten ends the loop if it never reacts, and the range check then fails.
        while (MathOps.DeltaAngle(yaw, chaser.Transform.EulerAngles.Y) > -0.1f && frames < 10)
        {
            f.Step();
            frames++;
        }
        Assert.InRange(frames, 1, cadence);
        // Turning away on the frames until the next look.
        for (var i = 0; i < cadence - 1; i++)
        {
            var before = chaser.Transform.EulerAngles.Y;
            f.Step();
            Assert.True(MathOps.DeltaAngle(before, chaser.Transform.EulerAngles.Y) < 0f, $"frame {i} after the first turn");
        }
    }

    [Fact]
    public void TwoChasersRamEachOtherOncePerCooldown()
    {
        using var f = new ChaseFixture(withController: false);
        var a = f.Place(Chaser(), Vector3.Zero);
        // The two cars start overlapping, so they touch from the first frames.
        var b = f.Place(Chaser(), new Vector3(0.5f, 0f, 1f));
        Target(new Vector3(0f, 0f, 200f));
        // Each car starts with 10 health and deals 1 damage. One hit lands in the first second,
        // and the second has landed by 2.2 s, so contact alone does not hurt on every frame.
        f.RunFor(1f);
        Assert.Equal(9f, a.health);
        Assert.Equal(9f, b.health);
        Assert.True(a.hurtDelayCount > 0f && b.hurtDelayCount > 0f);
        f.RunFor(1.2f);
        Assert.Equal(8f, a.health);
        Assert.Equal(8f, b.health);
    }

    [Fact]
    public void ACoolingCarBlinksEveryTenthOfASecondAndEndsDark()
    {
        using var f = new ChaseFixture(withController: false);
        var car = f.Place(Chaser(), Vector3.Zero);
        f.Step();
        car.hurtDelayCount = 0.5f;
        var seen = new HashSet<bool>();
        var renderer = car.SceneObject.FindChild("Base/Chasis")!.GetComponent<Engine.Rendering.MeshRenderer>()!;
        for (var i = 0; i < 40; i++)
        {
            f.Step();
            // The set collects whether the car is dark, so a count of 2 means that it was seen
            // both lit and dark.
            seen.Add(renderer.Materials[0].EmissionColor == Engine.Rendering.Color.Black);
        }
        Assert.Equal(2, seen.Count);
        Assert.All(renderer.Materials, m => Assert.Equal(Engine.Rendering.Color.Black, m.EmissionColor));
    }

    [Fact]
    public void HealthStopsAtTheMaximumButNotAtZero()
    {
        using var f = new ChaseFixture();
        var player = f.StartRun();
        // The car is already at its maximum of 10, so the gain is cut off.
        player.ChangeHealth(5f);
        Assert.Equal(10f, player.health);
        player.ChangeHealth(-8f);
        Assert.Equal("2", f.HealthCanvas.FindChild("Text")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0.2f, f.HealthCanvas.FindChild("Full")!.GetComponent<UiImage>()!.FillAmount, 4);
        // From 2 the car drops to -1. The stored value keeps the overshoot, while the label stops
        // at 0.
        player.ChangeHealth(-3f);
        Assert.Equal(-1f, player.health);
        Assert.Equal("0", f.HealthCanvas.FindChild("Text")!.GetComponent<TextLabel>()!.Text);
        Assert.True(f.Controller.isGameOver);
    }

    [Theory]
    [InlineData(10f, 10f, "10")]
    [InlineData(3.2400026f, 10f, "3.2")]
    [InlineData(9.440001f, 10f, "9.4")]
    [InlineData(9.96f, 10f, "10")]
    [InlineData(0.02f, 10f, "0.1")]
    [InlineData(-0.75999737f, 10f, "0")]
    [InlineData(99999999f, 99999999f, HealthReadout.UnlimitedText)]
    [InlineData(99999990f, 99999999f, HealthReadout.UnlimitedText)]
    public void TheHealthLabelReadsAsAPlayerExpects(float health, float max, string shown)
    {
        Assert.Equal(shown, HealthReadout.Text(health, max));
    }

    [Fact]
    public void ObstacleBitesLeaveTheStoredHealthExactAndTheLabelClean()
    {
        using var f = new ChaseFixture();
        var player = f.StartRun();
        for (var i = 0; i < 30; i++)
        {
            player.ChangeHealth(-0.08f);
        }
        // Thirty bites of 0.08 take 2.4 from 10. Repeated float subtraction drifts slightly, so
        // the comparison uses three decimals.
        Assert.Equal(7.6f, player.health, 3);
        Assert.Equal("7.6", f.HealthCanvas.FindChild("Text")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void AWreckLyingOnSpikesPaysItsBonusOnce()
    {
        using var f = new ChaseFixture();
        f.StartRun();
        var chaser = f.Place(Chaser(health: 0.2f), new Vector3(50f, 0f, 0f));
        // At 0.12 a bite, the second one takes 0.2 below zero. The wreck stays on the spikes until
        // it is destroyed, and the score must still be a single bonus of 5.
        ChaseFixture.Trigger<KestObstacle>("Spikes", new Vector3(50f, 0f, 0f), new Vector3(6f, 2f, 6f), o => o.damage = 0.12f);
        Assert.True(f.RunUntil(() => !chaser.SceneObject.IsAlive(), 120));
        Assert.Equal(5, f.Controller.score);
    }

    [Theory]
    [InlineData("Zombie", 1)]
    [InlineData("Untagged", 5)]
    [InlineData("Police", 5)]
    public void ADeadChaserPaysItsBonusThenBlowsUp(string tag, int bonus)
    {
        using var f = new ChaseFixture();
        f.StartRun();
        var chaser = f.Place(Chaser(health: 1f, tag: tag), new Vector3(50f, 0f, 0f));
        f.Step();
        chaser.ChangeHealth(-1f);
        // The bonus is paid inside ChangeHealth: no frame runs between the fatal hit and this
        // check. The car itself is removed some frames later.
        Assert.Equal(bonus, f.Controller.score);
        Assert.InRange(chaser.leanAngle, 100f, 299f);
        Assert.InRange(chaser.driftAngle, 100f, 149f);
        Assert.True(f.RunUntil(() => !chaser.SceneObject.IsAlive(), 60));
    }

    [Fact]
    public void ThePowerUpValuesAndTheWayBack()
    {
        using var f = new ChaseFixture();
        var player = f.StartRun();
        player.ChangeHealth(-4f);
        // The first number sets health, maximum health and damage, the second the speed and the
        // third the rotate speed.
        player.ChangeToRobotValues("99999999/9/250");
        Assert.Equal(99999999f, player.health);
        Assert.Equal(99999999f, player.healthMax);
        Assert.Equal(99999999, player.damage);
        Assert.Equal(9f, player.speed);
        Assert.Equal(250f, player.rotateSpeed);

        player.RevertBack(0);
        // Reverting gives back the full starting health of 10, not the 6 left before the power-up.
        Assert.Equal(10f, player.health);
        Assert.Equal(10f, player.healthMax);
        Assert.Equal(1, player.damage);
        Assert.Equal(0f, player.speed);
        Assert.Equal(200f, player.rotateSpeed);
        Assert.Equal("10", f.HealthCanvas.FindChild("Text")!.GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData("9/9")]
    [InlineData("a/9/250")]
    [InlineData("")]
    public void APowerUpMessageThatIsNotThreeNumbersChangesNothing(string payload)
    {
        using var f = new ChaseFixture();
        var player = f.StartRun();
        player.ChangeToRobotValues(payload);
        Assert.Equal(10f, player.health);
        Assert.Equal(1, player.damage);
        Assert.True(f.World.Log.Contains("power-up values"));
    }

    [Fact]
    public void TheRobotRamsOncePerCooldownAndSurvivesTheChasers()
    {
        using var f = new ChaseFixture();
        var player = f.StartRun();
        // With speed 0 the robot stays put between the two chasers, which start half a unit to
        // either side of it.
        player.ChangeToRobotValues("99999999/0/250");
        var chasers = Enumerable.Range(0, 2).Select(i => f.Place(Chaser(health: 3f), new Vector3(-0.5f + i, 0f, 1f))).ToList();
        f.RunFor(0.5f);
        // Both chasers are in reach, but the cooldown allows one kill in the first half second.
        // The second follows within the next two seconds and brings the score to 10.
        Assert.Equal(1, chasers.Count(c => c.health <= 0f));
        Assert.Equal(5, f.Controller.score);
        f.RunFor(2f);
        Assert.Equal(2, chasers.Count(c => c.health <= 0f));
        Assert.Equal(10, f.Controller.score);
        // Floats of this size are 8 apart, so a hit of 1 is rounded away and the health does not
        // fall.
        Assert.True(player.health > 99999990f);
        Assert.True(player.SceneObject.IsAlive());
    }

    [Fact]
    public void CarsStandStillUntilTheRunStarts()
    {
        using var f = new ChaseFixture();
        var chaser = f.Place(ChaseFixture.Car("Idle", c => c.speed = 10f), Vector3.Zero);
        f.RunFor(0.5f);
        Assert.Equal(Vector3.Zero, chaser.Transform.Position);
        f.StartRun();
        f.RunFor(0.5f);
        // Half a second at speed 10 covers about 5 units, so 3 leaves some room.
        Assert.True(chaser.Transform.Position.Length() > 3f);
    }
}
