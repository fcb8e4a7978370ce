/*
 * Checks the decisions of CarAI: random variation, swerving, lifting off, backing up when stuck,
 * contact with other cars, track triggers and corner speed. Each test places cars in an AiFixture,
 * steps a few frames so they are set up, then forces one situation and reads the driver's fields
 * or the car's button flags. Time is counted in frames of 0.02 seconds. Some tests hold cars with
 * b_Pause, or call a driver method or send a message directly, so that only the rule in question
 * acts.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Physics;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.AI;

public class CarAITests
{
    /// <summary>
    /// The expected shares come from a whole-number draw from 0 to 100, which has 101 outcomes,
    /// with a variation when it exceeds the rate. At rate 50 that is 51 to 100, so 50 of 101; at
    /// rate 100 no outcome is left.
    /// </summary>
    [Theory]
    [InlineData(100, 0.0)]
    [InlineData(0, 100.0 / 101.0)]
    [InlineData(50, 50.0 / 101.0)]
    [InlineData(99, 1.0 / 101.0)]
    public void EachVariationHappensWithProbabilityHundredMinusRateOverHundredAndOne(int rate, double expected)
    {
        CarController car = null!;
        using var f = new AiFixture(() => car = AiFixture.Car(3, Vector3.Zero));
        f.Step(1);
        var ai = car.GetComponent<CarAI>()!;
        ai.successRate_BestTargetPos = rate;
        ai.successRate_BestOffsetSpeed = rate;
        ai.successRate_BestOffsetRandomEulerAngle = rate;
        (ai.TargetPosMin, ai.TargetPosMax) = (1f, 2f);
        (ai.offsetSpeedMin, ai.offsetSpeedMax) = (-2f, -1f);
        (ai.offsetRandomEulerAngleMin, ai.offsetRandomEulerAngleMax) = (-10f, -5f);
        // Over 20000 draws the standard error of a share is at most about 0.0035, so the tolerance
        // of 0.015 is more than four times that.
        const int draws = 20000;
        int aim = 0, speed = 0, yaw = 0;
        for (var i = 0; i < draws; i++)
        {
            ai.F_RandomCarValues();
            // The ranges set above leave out 0, so any value other than 0 means that a variation
            // was drawn.
            aim += ai.Target!.Transform.LocalPosition.X != 0f ? 1 : 0;
            speed += car.randomSpeedOffset != 0f ? 1 : 0;
            yaw += ai.offsetRandomEulerAngle != 0f ? 1 : 0;
        }
        foreach (var count in new[] { aim, speed, yaw })
        {
            if (rate == 100)
            {
                // No draw can exceed 100, so this case is exact and gets no tolerance.
                Assert.Equal(0, count);
            }
            else
            {
                Assert.InRange(count / (double)draws, expected - 0.015, expected + 0.015);
            }
        }
        // The aim point only ever moves sideways.
        Assert.Equal(0f, ai.Target!.Transform.LocalPosition.Z);
    }

    /// <summary>
    /// The side is where the obstacle is seen, and the car steers the other way. A square wall
    /// counts as "Left", so the car goes right.
    /// </summary>
    [Theory]
    [InlineData(35f, "Right", false)]
    [InlineData(-35f, "Left", true)]
    [InlineData(0f, "Left", true)]
    public void AWallAheadMakesTheCarSwerveAwayAtNineTimesTheCurve(float wallYaw, string side, bool steersRight)
    {
        // A wall ahead, turned so that it closes in from one side, or square: then every feeler
        // sees it and the last one, the left diagonal, has the say.
        CarController car = null!;
        using var f = new AiFixture(() =>
        {
            car = AiFixture.Car(3, Vector3.Zero);
            AiFixture.Wall(new Vector3(0f, 0.75f, 6f), new Vector3(14f, 1.5f, 0.5f), wallYaw);
        });
        f.Step(3);
        var ai = car.GetComponent<CarAI>()!;
        Assert.Equal(side, ai.Obstacles);
        Assert.Equal(steersRight, car.b_btn_Right);
        Assert.Equal(!steersRight, car.b_btn_Left);
        Assert.InRange(ai.ObstacleDistance, 0.5f, ai.raycastLength);
        // The curve is read at 0 when the wall is at the full feeler length and nearer 1 as it
        // closes in. With a feeler of 10, a wall at 4 would read it at 0.6.
        var g = ai.curveOvaidObstacle.Evaluate(1f - ai.ObstacleDistance / ai.raycastLength);
        Assert.Equal((ai.offsetRandomEulerAngle + ai.CarAIEulerRotation) * 9f * g, car.eulerAngleVelocity.Y, 3);
        Assert.Equal(0f, ai.smoothAvoid);
    }

    /// <summary>
    /// Only a large angle together with speed lifts the throttle: 40 degrees at 15 does, but 10
    /// degrees at 15 and 40 degrees at 4 do not.
    /// </summary>
    [Theory]
    [InlineData(40f, 15f, false)]
    [InlineData(-40f, 15f, false)]
    [InlineData(10f, 15f, true)]
    [InlineData(40f, 4f, true)]
    public void ACarPointedWellOffItsLineAtSpeedLiftsOff(float aimYaw, float speed, bool accelerates)
    {
        // After a swerve the car turns back towards its aim point slowly; at speed it would reach
        // the edge of the track still gaining speed. Slow, it may drive on to find its line.
        CarController car = null!;
        SceneObject marker = null!;
        using var f = new AiFixture(() =>
        {
            car = AiFixture.Car(3, Vector3.Zero);
            marker = SceneObject.Find("P3_Target")!;
        });
        f.Step(2);
        var ai = car.GetComponent<CarAI>()!;
        var yaw = aimYaw * MathF.PI / 180f;
        var lead = marker.FindChild("AimLead")!.Transform.LocalPosition;
        // The aim point is the marker plus two local offsets. Taking both off puts the point
        // itself 20 ahead of the car's starting place at the wanted angle.
        marker.Transform.Position = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * 20f - lead - ai.Target!.Transform.LocalPosition;
        car.rb!.Velocity = car.Transform.Forward * speed;
        f.Step(1);
        Assert.InRange(ai.angle, MathF.Abs(aimYaw) - 5f, MathF.Abs(aimYaw) + 5f);
        Assert.Equal(accelerates, car.b_btn_Acce);
        // The car only coasts; it does not brake in any of the cases.
        Assert.False(car.b_btn_Break);
    }

    [Fact]
    public void AStuckCarBacksUpThreeTimesThenIsPutBackAboutElevenSecondsLater()
    {
        CarController car = null!;
        using var f = new AiFixture(() => car = AiFixture.Car(3, Vector3.Zero));
        f.Step(2);
        // The car itself is held still (its own stuck timer then never runs); the driver is not paused.
        car.b_Pause = true;
        var ai = car.GetComponent<CarAI>()!;
        var backs = new List<float>();
        var reverse = new List<bool>();
        // A negative value means no respawn yet, and keeps the loop going for at most 13 seconds.
        float respawn = -1f;
        for (var frame = 1; frame <= 50 * 13 && respawn < 0f; frame++)
        {
            f.Step(1);
            var now = frame * 0.02f;
            var lines = f.World.Log.Lines;
            // The log keeps its old lines, so a new attempt shows as a count above the number
            // already noted.
            if (lines.Count(l => l == "Car need to go Backward") > backs.Count)
            {
                backs.Add(now);
            }
            // Samples the buttons half a second into each attempt. The window of 0.011 is just
            // over half a frame, so one frame fits: 0.48 and 0.52 are both 0.02 away.
            if (backs.Count > 0 && MathF.Abs(now - backs[^1] - 0.5f) < 0.011f)
            {
                reverse.Add(!ai.CarMoveForward && car.b_btn_Break && !car.b_btn_Acce);
            }
            if (lines.Contains("Car need to be respawn"))
            {
                respawn = now;
            }
        }
        Assert.Equal(3, backs.Count);
        Assert.All(reverse, Assert.True);
        // Attempts start at about 2, 5 and 8 seconds, and the respawn follows about 3 seconds
        // after the last. The attempt counter is then back at 0 for the next time.
        Assert.InRange(backs[0], 1.9f, 2.2f);
        Assert.InRange(backs[1] - backs[0], 2.9f, 3.2f);
        Assert.InRange(backs[2] - backs[1], 2.9f, 3.2f);
        Assert.InRange(respawn, 10.8f, 11.4f);
        Assert.True(car.b_CarIsRespawning);
        Assert.Equal(0, ai.HowManyTimeCarCantMove);
    }

    /// <summary>
    /// The coast lasts 1 second for a hit at 6 and half a second at 3. A hit from a computer car
    /// causes none.
    /// </summary>
    [Theory]
    [InlineData(false, 6f, 1f)]
    [InlineData(false, 3f, 0.5f)]
    [InlineData(true, 6f, 0f)]
    public void AHumanCarsHitMakesTheComputerCarCoast(bool hitterIsComputer, float speed, float coast)
    {
        CarController car = null!, other = null!;
        using var f = new AiFixture(() =>
        {
            car = AiFixture.Car(3, Vector3.Zero);
            other = AiFixture.Car(1, new Vector3(10f, 0f, 0f), computer: hitterIsComputer);
        });
        f.Step(2);
        var ai = car.GetComponent<CarAI>()!;
        // The cars stand 10 apart and do not touch. The contact is made by hand and sent as a
        // message, so its speed is exact.
        var hit = new Collision(other.BodyCollider!.GetComponent<Collider>()!, new Vector3(speed, 0f, 0f), Vector3.Zero, Vector3.UnitX);
        car.SceneObject.SendMessage("OnCollisionBegin", hit);
        var coasting = 0;
        // The first pass runs even if the flag is not yet set, which gives the driver one frame to
        // react. 100 frames, or 2 seconds, is the upper bound.
        for (var i = 0; i < 100 && (ai.b_contactWithOtherCar || i == 0); i++)
        {
            if (ai.b_contactWithOtherCar)
            {
                Assert.False(car.b_btn_Acce || car.b_btn_Break);
                coasting++;
            }
            f.Step(1);
        }
        // The tolerance of 0.03 is one and a half frames, so the count may be one frame off.
        Assert.InRange(coasting * 0.02f, coast - 0.03f, coast + 0.03f);
    }

    [Fact]
    public void ACarPressedOnTheRightSpreadsTheAimPointsAfterOneSecondAndTheInnerCarEasesOff()
    {
        CarController inner = null!, outer = null!;
        using var f = new AiFixture(() =>
        {
            inner = AiFixture.Car(3, Vector3.Zero);
            outer = AiFixture.Car(4, new Vector3(2.0f, 0f, 0f));
        });
        f.Step(2);
        // Both held in place side by side, 0.1 apart.
        inner.b_Pause = true;
        outer.b_Pause = true;
        outer.Transform.Position = inner.Transform.Position + new Vector3(1.9f + 0.1f, 0f, 0f);
        var ai = inner.GetComponent<CarAI>()!;
        var otherAim = outer.GetComponent<CarAI>()!.Target!;
        // Read before the contact takes effect, as the value that Force must return to.
        var force = inner.Force;
        f.Step(2);
        Assert.True(ai.IsTouchingCar_OnHisRight);
        // With the two frames above this makes 0.94 seconds, just short of the one second after
        // which the aim points move.
        f.Host.RunFor(0.9f);
        Assert.Equal(0f, ai.Target!.Transform.LocalPosition.X);
        f.Host.RunFor(0.2f);
        // The points move apart by the same amount: the inner car's to the left, the outer car's
        // to the right.
        Assert.Equal(-0.15f, ai.Target.Transform.LocalPosition.X);
        Assert.Equal(0.15f, otherAim.Transform.LocalPosition.X);
        f.Host.RunFor(2.5f);
        // About 3.6 seconds in, the inner car has lost nearly 80 of its force. By about 4.2
        // seconds the force and both aim points are back.
        Assert.InRange(inner.Force, force - 80.01f, force - 79f);
        f.Host.RunFor(0.6f);
        Assert.Equal(force, inner.Force);
        Assert.Equal(0f, ai.Target.Transform.LocalPosition.X);
        Assert.Equal(0f, otherAim.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    public void ATrackTriggerAppliesItsAimOffsetWhenTheDrawIsWithinItsRate(int rate)
    {
        // Seeds whose first draw is 0 and is not: a 0 % trigger applies only on a zero draw.
        foreach (var zeroDraw in new[] { true, false })
        {
            // At rate 0 only a draw of 0 is within the rate, so both kinds of seed are needed to
            // see it apply and not apply.
            var seed = FindSeed(zeroDraw);
            CarController car = null!;
            TriggersAI trigger = null!;
            using var f = new AiFixture(() =>
            {
                car = AiFixture.Car(3, Vector3.Zero);
                var obj = new SceneObject("TriggerAI") { Tag = "TriggerAI" };
                trigger = obj.AddComponent<TriggersAI>();
                // The three lists are read together: one entry in each describes one choice of the
                // trigger.
                trigger.l_allowRandomValue.Add(false);
                trigger.l_targetsValues.Add(2.5f);
                trigger.successRate_BestTargetPos.Add(rate);
            }, seed);
            f.Step(1);
            // Car number 3 goes in slot 2, as the slots count from 0.
            trigger.InitTriggersAI([null, null, car, null]);
            // Seeded again right before the message, so that the trigger's draw is the first one
            // after the seed, as FindSeed assumes.
            f.World.Random.Seed(seed);
            trigger.SceneObject.SendMessage("OnTriggerBegin", car.BodyCollider!.GetComponent<Collider>());
            var applied = car.GetComponent<CarAI>()!.Target!.Transform.LocalPosition.X == 2.5f;
            Assert.Equal(rate == 100 || zeroDraw, applied);
            // When it applies, the trigger also hands over its false for random values; otherwise
            // the driver keeps them allowed.
            Assert.Equal(!applied, car.GetComponent<CarAI>()!.allowRandomValues);
        }
    }

    /// <summary>
    /// Returns the lowest seed from 1 up whose first draw from 0 to 100 is zero, or is not. The
    /// loop has no upper limit and relies on such a seed existing; about one in 101 should start
    /// with a zero.
    /// </summary>
    private static int FindSeed(bool zero)
    {
        for (var seed = 1; ; seed++)
        {
            var draw = new Engine.Maths.GameRandom(seed).Range(0, 101);
            if ((draw == 0) == zero)
            {
                return seed;
            }
        }
    }

    [Fact]
    public void TheDriverLooksForTheSpeedOfTheBendsAhead()
    {
        // The test oval's line: a straight of 90 from the start, then a bend of radius 32.
        CarController car = null!;
        using var f = new AiFixture(() =>
        {
            new SceneObject("Track_Path").AddComponent<PemberDash.Engine.Paths.WaypointCircuit>().SetWaypoints(PemberDash.Content.Race.TestOval.CentreLine());
            car = AiFixture.Car(2, new Vector3(200f, 0f, 0f));
        });
        f.Step(1);
        var ai = car.GetComponent<CarAI>()!;
        var follow = car.GetComponent<CarPathFollow>()!;
        // Puts the car's progress at a distance along the track and asks for the limit at once. No
        // frame runs between, so path following cannot change the progress first.
        float LimitAt(float progress)
        {
            follow.progressDistance = progress;
            return ai.CornerSpeedAhead(car);
        }
        // Far from the bend nothing holds the car back (the limit is above any car's top speed);
        // nearing it the limit falls, and in the bend it is about the speed at which the car's grip
        // holds it on the radius.
        Assert.True(LimitAt(10f) > 40f);
        // The speed at which grip just supplies the sideways acceleration v * v / r on a radius of
        // 32. Distance 110 is 20 past the end of the straight, so well inside the bend.
        var inBend = MathF.Sqrt(ai.cornerGrip * 32f);
        Assert.InRange(LimitAt(110f), inBend * 0.85f, inBend * 1.15f);
        Assert.True(LimitAt(60f) > LimitAt(80f) && LimitAt(80f) > LimitAt(110f), "the limit falls towards the bend");
        // A driver given more grip may take the bend faster.
        var before = LimitAt(110f);
        ai.cornerGrip *= 2f;
        // Speed grows with the square root of grip, so double grip gives about 1.41 times the
        // limit.
        Assert.InRange(LimitAt(110f), before * 1.3f, before * 1.5f);
        // A car without a track never coasts for bends.
        follow.Track = null;
        Assert.Equal(float.MaxValue, ai.CornerSpeedAhead(car));
    }
}
