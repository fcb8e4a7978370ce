using System.Diagnostics;

namespace PemberDash.Engine.Physics;

/// <summary>
/// What the physics of one world has done and, while <see cref="Timing"/> is on, how long it
/// took: the steps, and the ray casts on their own, so that a profile of a race can tell the
/// simulation, the rays and the game's own logic apart. Counting is always on and costs an
/// addition; timing reads the clock twice a query and is for benchmarks.
/// </summary>
public sealed class PhysicsCosts
{
    private long stepTicks;
    private long rayTicks;

    /// <summary>Time the steps and the ray casts.</summary>
    public bool Timing { get; set; }

    /// <summary>Physics steps taken.</summary>
    public long Steps { get; private set; }

    /// <summary>Ray casts made (nearest-hit and all-hits queries alike).</summary>
    public long Rays { get; private set; }

    /// <summary>Time spent in the steps while timing was on (contact callbacks excluded).</summary>
    public TimeSpan StepTime => Stopwatch.GetElapsedTime(0, stepTicks);

    /// <summary>Time spent in ray casts while timing was on.</summary>
    public TimeSpan RayTime => Stopwatch.GetElapsedTime(0, rayTicks);

    /// <summary>Back to nothing counted and nothing timed.</summary>
    public void Reset()
    {
        Steps = 0;
        Rays = 0;
        stepTicks = 0;
        rayTicks = 0;
    }

    internal long BeginRay()
    {
        Rays++;
        return Timing ? Stopwatch.GetTimestamp() : 0;
    }

    internal void EndRay(long started)
    {
        if (started != 0)
        {
            rayTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    internal long BeginStep()
    {
        Steps++;
        return Timing ? Stopwatch.GetTimestamp() : 0;
    }

    internal void EndStep(long started)
    {
        if (started != 0)
        {
            stepTicks += Stopwatch.GetTimestamp() - started;
        }
    }
}
