/*
 * Tests what appears around the player during a chase: spawn groups, obstacles, items, effects
 * that remove themselves and the rising difficulty. Spawning tests put a KestSpawnAroundObject on
 * the controller's object and count copies by name; contact tests place trigger objects on or near
 * the car and let physics run. Spawning and difficulty go by the time of the run, so a test has to
 * start the game before either moves.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Game.Chase;

namespace PemberDash.Game.Tests.Chase;

public sealed class SpawnTests
{
    /// <summary>
    /// An empty template: its copies do nothing and serve to be counted by name.
    /// </summary>
    private static Template Marker(string name) => new(name, _ => { });

    private static KestSpawnAroundObject Spawner(ChaseFixture f) => f.Controller.SceneObject.GetComponent<KestSpawnAroundObject>()!;

    /// <summary>
    /// Called without groups, it gives a spawner that places nothing by itself, so a test can call
    /// Spawn and know where each copy came from.
    /// </summary>
    private static ChaseFixture WithSpawner(params KestSpawnAroundObject.SpawnGroup[] groups) =>
        new(x => x.Controller.SceneObject.AddComponent<KestSpawnAroundObject>(s => s.spawnGroups = groups));

    [Fact]
    public void AGroupSpawnsItsTemplatesInTurnAtItsPeriod()
    {
        var group = new KestSpawnAroundObject.SpawnGroup { spawnObjects = [Marker("A"), Marker("B")], spawnRate = 5f };
        using var f = WithSpawner(group);
        // The game has not started, so even the first copy must wait.
        f.Step(30);
        Assert.Equal(0, f.Count("A(Clone)"));

        f.Controller.StartGame();
        f.Step(2);
        Assert.Equal(1, f.Count("A(Clone)"));
        Assert.Equal(0, f.Count("B(Clone)"));
        // The first copy comes at the start and the next is due at 5 s. The checks fall just
        // before that (4.8 s), just after it (5.2 s) and after the turn has come back to A at 10 s
        // (10.3 s).
        f.RunFor(4.8f);
        Assert.Equal(0, f.Count("B(Clone)"));
        f.RunFor(0.4f);
        Assert.Equal(1, f.Count("B(Clone)"));
        f.RunFor(5.1f);
        Assert.Equal(2, f.Count("A(Clone)"));
    }

    [Fact]
    public void CopiesLandInTheDistanceBandFacingThePlayer()
    {
        using var f = WithSpawner();
        var player = f.StartRun();
        // Away from the origin, so that a band measured around the world's centre instead of the
        // player would fail.
        player.Transform.Position = new Vector3(30f, 0f, -12f);
        var spawner = Spawner(f);
        f.Step();
        var template = Marker("Probe");
        for (var i = 0; i < 60; i++)
        {
            // Sixty copies give the band and the facing a wide sample.
            spawner.Spawn([template], 0, new Vector2(10f, 20f));
        }
        var centre = player.Transform.Position;
        var copies = f.World.Scenes.ActiveObjects().Where(o => o.Name == "Probe(Clone)").ToList();
        Assert.Equal(60, copies.Count);
        foreach (var copy in copies)
        {
            var offset = centre - copy.Transform.Position;
            // Height is left out because the band is a distance on the ground. The small margin
            // below allows for rounding.
            var flat = new Vector3(offset.X, 0f, offset.Z);
            Assert.InRange(flat.Length(), 10f - 1e-3f, 20f + 1e-3f);
            // The dot product of two unit vectors is 1 when they point the same way, so this
            // demands that the copy looks straight at the player.
            Assert.True(Vector3.Dot(Vector3.Normalize(flat), copy.Transform.Forward) > 0.9999f);
            Assert.Equal(0f, copy.Transform.Position.Y, 4);
        }
    }

    [Fact]
    public void AMissingTemplateStillAdvancesTheGroup()
    {
        var group = new KestSpawnAroundObject.SpawnGroup { spawnObjects = [null, Marker("B")], spawnRate = 0.5f };
        using var f = WithSpawner(group);
        f.Controller.StartGame();
        f.Step(2);
        // The empty slot makes nothing but still uses up its turn, so B follows one period of 0.5
        // s later and the group does not stall.
        Assert.Equal(1, group.spawnIndex);
        Assert.Equal(0, f.Count("B(Clone)"));
        f.RunFor(0.6f);
        Assert.Equal(1, f.Count("B(Clone)"));
    }

    /// <summary>
    /// The car starts with 10 health and each hit costs 1. Ten physics steps on a lasting rock
    /// bring it to 0; a rock that goes when hit costs 1 and leaves 9.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 0f)]
    [InlineData(true, 10, 9f)]
    public void AnObstacleHurtsEveryPhysicsStepOrOnceWhenItGoes(bool removeOnHit, int steps, float expectedHealth)
    {
        using var f = new ChaseFixture();
        var car = f.StartRun();
        car.ChangeHealth(0f);
        var rock = ChaseFixture.Trigger<KestObstacle>("Rock", new Vector3(0f, 0f, 0.5f), new Vector3(2f, 1f, 2f), o =>
        {
            o.damage = 1f;
            o.removeOnHit = removeOnHit;
        });
        // Several physics steps in one frame: a removal that waits for the frame's end must not hit twice.
        f.Host.FrameSeconds = 0.1f;
        // Starting the run has already used some physics steps, so they are counted from here.
        var stepsBefore = f.World.Physics is Engine.Physics.PhysicsWorld w ? w.StepCount : 0;
        while (((Engine.Physics.PhysicsWorld)f.World.Physics!).StepCount - stepsBefore < steps && car.SceneObject.IsAlive())
        {
            f.Step();
        }
        // A frame holds several physics steps and may go past the number asked for, so health
        // below zero is read as 0.
        Assert.Equal(expectedHealth, MathF.Max(0f, car.health));
        Assert.Equal(!removeOnHit, rock.SceneObject.IsAlive());
    }

    [Fact]
    public void ChasersPassItemsAndThePlayerTakesThem()
    {
        using var f = new ChaseFixture();
        var player = f.StartRun();
        var coin = ChaseFixture.Trigger<KestItem>("Coin", new Vector3(20f, 0f, 0f), new Vector3(2f, 2f, 2f), i => i.functionParameter = 25f);
        // The chaser is put on the coin itself and stays in touch with it for 0.3 s, so the coin
        // survives by rule and not by distance.
        f.Place(ChaseFixture.Car("Chaser"), new Vector3(20f, 0f, 0f));
        f.RunFor(0.3f);
        Assert.True(coin.SceneObject.IsAlive());
        Assert.Equal(0, f.Controller.score);

        player.Transform.Position = new Vector3(20f, 0f, 0f);
        f.RunFor(0.2f);
        Assert.False(coin.SceneObject.IsAlive());
        Assert.Equal(25, f.Controller.score);
    }

    [Fact]
    public void AnItemWithoutAnOperationStillShowsItsEffectAndGoes()
    {
        using var f = new ChaseFixture();
        var player = f.StartRun();
        var effect = Marker("Sparkle");
        var item = ChaseFixture.Trigger<KestItem>("Nothing", Vector3.Zero, new Vector3(2f, 2f, 2f), i =>
        {
            i.touchFunction = "";
            i.pickupEffect = effect;
        });
        f.RunFor(0.2f);
        Assert.False(item.SceneObject.IsAlive());
        Assert.Equal(1, f.Count("Sparkle(Clone)"));
        // With no operation to send, the score stays as it was, while the effect and the removal
        // still happen.
        Assert.Equal(0, f.Controller.score);
    }

    [Fact]
    public void ItemsHealAndEffectsRemoveThemselves()
    {
        using var f = new ChaseFixture();
        var player = f.StartRun();
        player.ChangeHealth(-6f);
        ChaseFixture.Trigger<KestItem>("Kit", Vector3.Zero, new Vector3(2f, 2f, 2f), i =>
        {
            i.touchFunction = "ChangeHealth";
            i.functionParameter = 5f;
        });
        f.RunFor(0.2f);
        // From 10 the damage leaves 4, and the kit's 5 brings it to 9.
        Assert.Equal(9f, player.health);

        var spark = new Template("Spark", root => root.AddComponent<KestRemoveAfterTime>(r => r.removeAfterTime = 0.5f)).Instantiate();
        // Looks at 0.45 s and 0.55 s, on either side of the 0.5 s lifetime.
        f.RunFor(0.45f);
        Assert.True(spark.IsAlive());
        f.RunFor(0.1f);
        Assert.False(spark.IsAlive());
    }

    [Fact]
    public void TheChaseHardensWithRunTimeOnly()
    {
        var chasers = new KestSpawnAroundObject.SpawnGroup
        {
            spawnObjects = [ChaseFixture.Car("Chaser", c =>
            {
                c.speed = 10f;
                c.damage = 1;
                c.chaseAngleRange = new Vector2(2f, 24f);
            })],
            spawnRate = 2f,
        };
        var items = new KestSpawnAroundObject.SpawnGroup { spawnObjects = [Marker("Coin")], spawnRate = 2f };
        ChaseDifficulty? difficulty = null;
        using var f = new ChaseFixture(x =>
        {
            x.Controller.SceneObject.AddComponent<KestSpawnAroundObject>(s => s.spawnGroups = [chasers, items]);
            difficulty = x.Controller.SceneObject.AddComponent<ChaseDifficulty>(d =>
            {
                // Only the group at index 0, the chasers, gets harder. The items' group is there
                // to show that its rate stays at 2.
                d.rampedGroups = [0];
                d.fullAfter = 10f;
                d.spawnRateAtFull = 0.5f;
                d.chaserSpeedGain = 4f;
                d.chaserDamageGain = 2f;
                d.chaseAngleAtFull = 8f;
            });
        });

        // The menu and the start delay do not count.
        f.RunFor(3f);
        var player = f.StartRun();
        Assert.InRange(difficulty!.level, 0f, 0.01f);
        // This chaser came at the start of the run, with the level near 0, so it has its
        // template's speed.
        var first = f.World.FindComponents<KestCar>().Single(c => c != player);
        Assert.Equal(10f, first.speed);

        f.RunFor(5f);
        Assert.InRange(difficulty.level, 0.48f, 0.52f);
        // The rate at full is a factor: 2 s times 0.5 gives 1 s at level 1, and half way there the
        // factor is 0.75, which gives 1.5 s.
        Assert.InRange(chasers.spawnRate, 1.48f, 1.52f);
        Assert.Equal(2f, items.spawnRate);

        // A pause stands still.
        f.Controller.Pause(true);
        f.RunFor(2f);
        Assert.InRange(difficulty.level, 0.48f, 0.52f);
        f.Controller.Unpause();

        // With the 5 s before the pause this makes 11 s of run time, past the 10 s at which the
        // level is full.
        f.RunFor(6f);
        Assert.Equal(1f, chasers.spawnRate, 3);
        var placed = f.World.FindComponents<KestCar>().Where(c => c != player).ToList();
        // Relies on the cars being listed in the order they were placed, so that the last is the
        // newest.
        var latest = placed[^1];
        Assert.True(latest.speed > 14f, $"a late chaser drives {latest.speed}");
        // The template's damage of 1 plus the full gain of 2. The upper end of the chase angle has
        // likewise narrowed from 24 to 8.
        Assert.True(latest.damage >= 3);
        Assert.InRange(latest.chaseAngle, 2f, 8f);
        Assert.Equal(1f, latest.aimAhead, 3);
        // Chasers already on the road keep the values they were placed with; the ramp reaches new
        // copies only.
        Assert.Equal(0f, first.aimAhead);
        Assert.True(placed.Select(c => c.speed).SequenceEqual(placed.Select(c => c.speed).Order()), "each chaser comes quicker than the one before");
    }
}
