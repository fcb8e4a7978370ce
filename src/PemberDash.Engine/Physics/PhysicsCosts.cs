using System.Diagnostics;

namespace PemberDash.Engine.Physics;

/// <summary>
/// What the physics of one world has done and, while <see cref="Timing"/> is on, how long it
/// took: the steps, and the ray casts on their own, so that a profile of a race can tell the
/// simulation, the rays and the game's own logic apart; within a step, its parts
/// (<see cref="StepPart"/>). Counting is always on and costs an addition; timing reads the clock
/// a few times a step and twice a query, and is for benchmarks.
/// </summary>
public sealed class PhysicsCosts
{
    private readonly long[] partTicks = new long[(int)StepPart.Count];
    private long stepTicks;
    private long rayTicks;
    private long partStarted;

    /// <summary>The parts of a step, in the order they run.</summary>
    public enum StepPart
    {
        /// <summary>Structural changes carried out, moved transforms taken in, forces and moves prepared.</summary>
        Prepare,

        /// <summary>The simulator's own step.</summary>
        Simulator,

        /// <summary>Poses written back to the transforms, kinematic moves landed.</summary>
        WriteBack,

        /// <summary>Solid contacts read from the simulator's contacts.</summary>
        Collisions,

        /// <summary>Trigger contacts found by overlap tests.</summary>
        Triggers,

        /// <summary>How many parts there are.</summary>
        Count,
    }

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

    /// <summary>Time spent in one part of the steps while timing was on.</summary>
    public TimeSpan PartTime(StepPart part) => Stopwatch.GetElapsedTime(0, partTicks[(int)part]);

    /// <summary>Back to nothing counted and nothing timed.</summary>
    public void Reset()
    {
        Steps = 0;
        Rays = 0;
        stepTicks = 0;
        rayTicks = 0;
        Array.Clear(partTicks);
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
        if (!Timing)
        {
            return 0;
        }
        partStarted = Stopwatch.GetTimestamp();
        return partStarted;
    }

    /// <summary>Ends a part of the step begun at the last part's end (or the step's start).</summary>
    internal void EndPart(StepPart part)
    {
        if (Timing && partStarted != 0)
        {
            var now = Stopwatch.GetTimestamp();
            partTicks[(int)part] += now - partStarted;
            partStarted = now;
        }
    }

    internal void EndStep(long started)
    {
        if (started != 0)
        {
            stepTicks += Stopwatch.GetTimestamp() - started;
        }
        partStarted = 0;
    }
}
