using PemberDash.Engine;

namespace PemberDash.Game.Chase;

/// <summary>
/// The chase grows harder as a run goes on, so that sitting still on the wheel is caught sooner
/// than driving: the chosen spawn groups (the chasers, the obstacles) come faster, down to a share
/// of their own period, and each new chaser comes quicker and aims tighter. The speed keeps
/// growing with the run, so no car can simply outrun the pack for ever. It sits beside the
/// controller and the spawner; the level counts run time only (not the menu, the start delay, a
/// pause or the end of the run).
/// </summary>
public sealed class ChaseDifficulty : Behaviour
{
    public KestGameController? gameController;
    public KestSpawnAroundObject? spawner;

    /// <summary>The spawn groups (by index) that speed up; the others keep their period.</summary>
    public int[] rampedGroups = [0, 1];

    /// <summary>
    /// Each ramped group's period at full strength, as a share of its own (in the order of
    /// <see cref="rampedGroups"/>; a missing entry takes <see cref="spawnRateAtFull"/>). It stays there after.
    /// </summary>
    public float[] groupRateAtFull = [];

    /// <summary>Run seconds until the ramp reaches its full strength (level 1).</summary>
    public float fullAfter = 120f;

    /// <summary>A ramped group's period at full strength, as a share of its own, unless the group has its own share.</summary>
    public float spawnRateAtFull = 0.3f;

    /// <summary>Speed added to a new chaser at level 1; it grows on past it, level by level.</summary>
    public float chaserSpeedGain = 5f;

    /// <summary>
    /// Ramming damage a new chaser gains per level, in whole points (rounded down), so heavy cars
    /// fall too: a point from full strength on. A point sooner made the tough cars unescapable
    /// (driving them well lived hardly longer than holding the wheel still).
    /// </summary>
    public float chaserDamageGain = 1f;

    /// <summary>How far ahead of the player a new chaser aims at full strength (see <see cref="KestCar.aimAhead"/>).</summary>
    public float aimAheadAtFull = 1f;

    /// <summary>The widest chase cone a new chaser may draw at full strength, in degrees.</summary>
    public float chaseAngleAtFull = 8f;

    /// <summary>Run seconds counted so far.</summary>
    public float runTime;

    /// <summary>0 at the start of a run, 1 at <see cref="fullAfter"/>, and on past it.</summary>
    public float level;

    private float[] baseRates = [];

    protected override void OnStarted()
    {
        gameController ??= GetComponent<KestGameController>();
        spawner ??= GetComponent<KestSpawnAroundObject>();
        if (spawner is null)
        {
            return;
        }
        baseRates = spawner.spawnGroups.Select(g => g.spawnRate).ToArray();
        spawner.Spawned += Toughen;
    }

    protected override void OnDestroyed()
    {
        if (spawner is not null)
        {
            spawner.Spawned -= Toughen;
        }
    }

    protected override void OnFrame()
    {
        if (gameController is not { gameStarted: true, isGameOver: false } controller || controller.startDelay > 0f)
        {
            return;
        }
        runTime += Time.DeltaTime;
        level = fullAfter > 0f ? runTime / fullAfter : 1f;
        if (spawner is null)
        {
            return;
        }
        for (var k = 0; k < rampedGroups.Length; k++)
        {
            var i = rampedGroups[k];
            if (i >= 0 && i < spawner.spawnGroups.Length && i < baseRates.Length)
            {
                var atFull = k < groupRateAtFull.Length ? groupRateAtFull[k] : spawnRateAtFull;
                spawner.spawnGroups[i].spawnRate = baseRates[i] * (1f - (1f - atFull) * MathF.Min(1f, level));
            }
        }
    }

    /// <summary>A chaser just placed (not started yet) takes the run's speed and aim.</summary>
    private void Toughen(SceneObject copy)
    {
        if (level <= 0f || copy.GetComponent<KestCar>() is not { } car || car == gameController?.playerObject)
        {
            return;
        }
        car.speed += chaserSpeedGain * level;
        car.damage += (int)MathF.Floor(chaserDamageGain * level);
        car.aimAhead = MathF.Max(car.aimAhead, aimAheadAtFull * MathF.Min(1f, level));
        var widest = car.chaseAngleRange.Y + (MathF.Min(car.chaseAngleRange.Y, chaseAngleAtFull) - car.chaseAngleRange.Y) * MathF.Min(1f, level);
        car.chaseAngleRange = new System.Numerics.Vector2(MathF.Min(car.chaseAngleRange.X, widest), widest);
    }
}
