using System.Numerics;
using PemberDash.Engine;

namespace PemberDash.Game.Online;

/// <summary>What one progress check found.</summary>
public enum CheckpointStep
{
    /// <summary>The next checkpoint is still ahead.</summary>
    None,

    /// <summary>The kart passed the next checkpoint.</summary>
    Passed,

    /// <summary>The kart crossed the line and starts a new lap.</summary>
    NewLap,

    /// <summary>The kart crossed the line after its last lap.</summary>
    Finished,
}

/// <summary>
/// How a kart makes its way round the checkpoints of the online track, the same for the players'
/// karts and the computer karts: the children of the checkpoint object in track order, the line
/// first; the last child is never a target, only the reference point while the line is next.
/// </summary>
public static class CheckpointRules
{
    /// <summary>
    /// One check: the kart has passed its next checkpoint when it stands ahead of it (in the
    /// checkpoint's own frame). Passing the line counts a lap; the crossing after the last lap
    /// finishes and moves nothing else.
    /// </summary>
    public static CheckpointStep Advance(IReadOnlyList<Transform> points, Vector3 position, int laps, ref int counter, ref int passed, ref int lap)
    {
        if (points.Count == 0 || !(points[counter].InverseTransformPoint(position).Z > 0f))
        {
            return CheckpointStep.None;
        }
        var step = CheckpointStep.Passed;
        if (counter == 0)
        {
            lap++;
            if (lap > laps)
            {
                return CheckpointStep.Finished;
            }
            step = CheckpointStep.NewLap;
        }
        counter++;
        passed++;
        if (counter == points.Count - 1)
        {
            counter = 0;
        }
        return step;
    }

    /// <summary>The checkpoint passed last: the one before the next, or the last child while the line is next.</summary>
    public static Transform LastPassed(IReadOnlyList<Transform> points, int counter) => counter == 0 ? points[^1] : points[counter - 1];

    /// <summary>Where a kart comes back after a crash: the checkpoint before the next, or the line.</summary>
    public static Transform RespawnPoint(IReadOnlyList<Transform> points, int counter) => points[counter == 0 ? 0 : counter - 1];

    /// <summary>The progress score: laps count 1000, checkpoints 100, then the distance from the last one passed.</summary>
    public static float Score(IReadOnlyList<Transform> points, Vector3 position, int counter, int passed, int lap) =>
        (float)(lap * 1000 + passed * 100) + (points.Count == 0 ? 0f : Vector3.Distance(position, LastPassed(points, counter).Position));

    /// <summary>The next checkpoint after this many passes (the counter wraps before the last child).</summary>
    public static int CounterAfter(int passed, int pointCount) => pointCount < 2 ? 0 : passed % (pointCount - 1);

    /// <summary>Money paid and score added for a finishing place.</summary>
    public static (int Money, float Bonus) PlaceReward(int place) => place switch
    {
        1 => (30000, 3000f),
        2 => (25000, 2000f),
        3 => (15000, 1000f),
        _ => (10000, 0f),
    };
}
