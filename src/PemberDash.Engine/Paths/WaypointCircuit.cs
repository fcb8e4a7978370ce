using System.Numerics;

namespace PemberDash.Engine.Paths;

/// <summary>A position on a circuit and the unit direction of travel there.</summary>
public readonly record struct RoutePoint(Vector3 Position, Vector3 Direction);

/// <summary>
/// A closed loop through waypoints, smoothed with Catmull-Rom segments and sampled into a dense
/// polyline. It answers the loop's length and, for any distance along the loop (taken modulo the
/// length), a position and the direction of travel.
/// </summary>
public sealed class WaypointCircuit : Behaviour
{
    private Vector3[] samples = [];
    private float[] distances = [];

    // Each segment's vector from its sample to the next and that vector's squared length, worked
    // out once: the nearest-point search of every car every frame reads them.
    private Vector3[] segments = [];
    private float[] segmentLengthsSq = [];
    private List<Vector3> waypoints = new();

    /// <summary>Samples per waypoint segment of the smoothed loop.</summary>
    public int SamplesPerSegment { get; set; } = 12;

    /// <summary>Smooth the corners (Catmull-Rom) or join waypoints by straight lines.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>The waypoints in driving order, in world coordinates.</summary>
    public IReadOnlyList<Vector3> Waypoints => waypoints;

    public int WaypointCount => waypoints.Count;

    /// <summary>Total length of the closed loop (0 without waypoints).</summary>
    public float Length { get; private set; }

    public void SetWaypoints(IEnumerable<Vector3> points)
    {
        waypoints = points.ToList();
        Rebuild();
    }

    /// <summary>The route point at a distance along the loop; the direction looks 0.1 ahead.</summary>
    public RoutePoint GetRoutePoint(float distance)
    {
        var p = GetRoutePosition(distance);
        var ahead = GetRoutePosition(distance + 0.1f);
        var delta = ahead - p;
        var direction = delta.LengthSquared() > 1e-12f ? Vector3.Normalize(delta) : Vector3.UnitZ;
        return new RoutePoint(p, direction);
    }

    public Vector3 GetRoutePosition(float distance)
    {
        if (samples.Length == 0)
        {
            return Vector3.Zero;
        }
        if (samples.Length == 1 || Length <= 0f)
        {
            return samples[0];
        }
        var d = distance % Length;
        if (d < 0f)
        {
            d += Length;
        }
        var index = Array.BinarySearch(distances, d);
        if (index >= 0)
        {
            return samples[index % samples.Length];
        }
        var next = ~index;
        var previous = next - 1;
        var span = distances[next] - distances[previous];
        var t = span > 0f ? (d - distances[previous]) / span : 0f;
        return Vector3.Lerp(samples[previous], samples[next % samples.Length], t);
    }

    /// <summary>The distance along the loop of the sampled point nearest to a position.</summary>
    public float NearestDistance(Vector3 position)
    {
        var (best, _) = Nearest(position, 0, samples.Length);
        return best;
    }

    /// <summary>
    /// The distance along the loop of the point nearest to a position, looking only within
    /// <paramref name="reach"/> either side of <paramref name="around"/>; false when that point lies
    /// at an end of the window (the true nearest point may lie beyond it). A loop that crosses or
    /// doubles back near itself then still answers from the stretch a car is on.
    /// </summary>
    public bool NearestDistance(Vector3 position, float around, float reach, out float distance)
    {
        distance = 0f;
        if (samples.Length < 2 || Length <= 0f)
        {
            return false;
        }
        if (reach * 2f >= Length)
        {
            distance = NearestDistance(position);
            return true;
        }
        var from = Wrap(around - reach);
        var first = Array.BinarySearch(distances, from);
        // The window starts on the segment holding its first point (the closing entry is sample 0 again).
        first = Math.Min(first >= 0 ? first : ~first - 1, samples.Length - 1);
        var count = 2;
        for (var covered = distances[first + 1] - from; covered < 2f * reach && count < samples.Length; count++)
        {
            var i = (first + count - 1) % samples.Length;
            covered += distances[i + 1] - distances[i];
        }
        var (best, edge) = Nearest(position, first, count);
        distance = best;
        var offset = Wrap(best - around + Length / 2f) - Length / 2f;
        return !edge && MathF.Abs(offset) < reach;
    }

    /// <summary>
    /// A distance folded into [0, Length). A tiny negative distance plus the length rounds to the
    /// length itself, which is the loop's closing entry, not a place on it: that reads as 0.
    /// </summary>
    private float Wrap(float d)
    {
        var w = d % Length;
        if (w < 0f)
        {
            w += Length;
        }
        return w < Length ? w : 0f;
    }

    /// <summary>The nearest point on <paramref name="count"/> segments from sample <paramref name="first"/> on; whether it is an end of that run.</summary>
    private (float Distance, bool AtEnd) Nearest(Vector3 position, int first, int count)
    {
        var best = 0f;
        var bestSq = float.MaxValue;
        var atEnd = false;
        var n = samples.Length;
        var i = first % n;
        for (var k = 0; k < count; k++, i = i + 1 == n ? 0 : i + 1)
        {
            var a = samples[i];
            var ab = segments[i];
            var lengthSq = segmentLengthsSq[i];
            var t = lengthSq > 0f ? Math.Clamp(Vector3.Dot(position - a, ab) / lengthSq, 0f, 1f) : 0f;
            var sq = Vector3.DistanceSquared(position, a + ab * t);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = distances[i] + (distances[i + 1] - distances[i]) * t;
                atEnd = (k == 0 && t <= 0f) || (k == count - 1 && t >= 1f);
            }
        }
        return (best, atEnd);
    }

    private void Rebuild()
    {
        var n = waypoints.Count;
        if (n < 3 || !Smooth)
        {
            samples = waypoints.ToArray();
        }
        else
        {
            var list = new List<Vector3>(n * SamplesPerSegment);
            for (var i = 0; i < n; i++)
            {
                var p0 = waypoints[(i - 1 + n) % n];
                var p1 = waypoints[i];
                var p2 = waypoints[(i + 1) % n];
                var p3 = waypoints[(i + 2) % n];
                for (var s = 0; s < SamplesPerSegment; s++)
                {
                    list.Add(CatmullRom(p0, p1, p2, p3, s / (float)SamplesPerSegment));
                }
            }
            samples = list.ToArray();
        }
        // distances[i] is the loop distance of samples[i]; the extra last entry closes the loop.
        distances = new float[samples.Length + 1];
        for (var i = 1; i <= samples.Length; i++)
        {
            distances[i] = distances[i - 1] + Vector3.Distance(samples[i - 1], samples[i % samples.Length]);
        }
        Length = samples.Length > 1 ? distances[^1] : 0f;
        segments = new Vector3[samples.Length];
        segmentLengthsSq = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            segments[i] = samples[(i + 1) % samples.Length] - samples[i];
            segmentLengthsSq[i] = segments[i].LengthSquared();
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
