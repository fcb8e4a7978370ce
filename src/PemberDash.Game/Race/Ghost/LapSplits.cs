using PemberDash.Engine.Paths;

namespace PemberDash.Game.Race;

/// <summary>
/// The split points of a lap: timing gates across the road at even distances along the centre
/// line from the start line, about every <see cref="Spacing"/> metres. They are passed in order,
/// once a lap.
/// </summary>
public sealed class LapSplits
{
    public const float Spacing = 150f;

    private readonly TimingGate[] gates;

    public LapSplits(WaypointCircuit track, System.Numerics.Vector3 startLine, float halfWidth)
    {
        var length = track.Length;
        var sectors = length > 0f ? Math.Clamp((int)MathF.Round(length / Spacing), 2, 12) : 1;
        var start = track.NearestDistance(startLine);
        gates = new TimingGate[sectors - 1];
        for (var k = 0; k < gates.Length; k++)
        {
            var point = track.GetRoutePoint(start + length * (k + 1) / sectors);
            gates[k] = TimingGate.Across(point.Position, point.Direction, halfWidth);
        }
    }

    /// <summary>Gates between the start line and the end of the lap.</summary>
    public int Count => gates.Length;

    public TimingGate this[int gate] => gates[gate];

    /// <summary>The time into a recorded lap at which it passed each gate; NaN for a gate it never passed.</summary>
    public float[] Times(GhostLap lap)
    {
        var times = new float[gates.Length];
        Array.Fill(times, float.NaN);
        var frames = lap.Frames;
        var next = 0;
        for (var i = 1; i < frames.Count && next < gates.Length; i++)
        {
            if (gates[next].Passes(frames[i - 1].Position, frames[i].Position) is { } t)
            {
                times[next++] = lap.TimeAt(i, t);
            }
        }
        return times;
    }
}
