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

    // Runs of BlockSize segments, each inside a sphere: the nearest-point search passes over a run
    // whose sphere lies farther from the position than the nearest point found so far.
    private const int BlockSize = 8;
    private Vector3[] blockCentres = [];
    private float[] blockRadii = [];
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
        var index = Search(distances, d);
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
        var (best, _) = Nearest(position, 0, samples.Length, float.MaxValue);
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
        var first = Search(distances, from);
        // The window starts on the segment holding its first point (the closing entry is sample 0 again).
        first = Math.Min(first >= 0 ? first : ~first - 1, samples.Length - 1);
        var count = 2;
        var n = samples.Length;
        var next = first + 1 == n ? 0 : first + 1;
        for (var covered = distances[first + 1] - from; covered < 2f * reach && count < n; count++)
        {
            covered += distances[next + 1] - distances[next];
            next = next + 1 == n ? 0 : next + 1;
        }
        // The segment in the middle of the window, near where the car was, bounds the search.
        var middle = (first + count / 2) % n;
        var (best, edge) = Nearest(position, first, count, SegmentDistanceSq(position, middle));
        distance = best;
        var offset = Wrap(best - around + Length / 2f) - Length / 2f;
        return !edge && MathF.Abs(offset) < reach;
    }

    /// <summary>
    /// The index of a distance in the ascending distances, or the complement of where it would go:
    /// the answers of <see cref="Array.BinarySearch(Array, object)"/>, probed in the same order,
    /// without its comparer.
    /// </summary>
    private static int Search(float[] sorted, float value)
    {
        var lo = 0;
        var hi = sorted.Length - 1;
        while (lo <= hi)
        {
            var i = lo + ((hi - lo) >> 1);
            var x = sorted[i];
            if (x == value)
            {
                return i;
            }
            if (x < value)
            {
                lo = i + 1;
            }
            else
            {
                hi = i - 1;
            }
        }
        return ~lo;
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

    /// <summary>
    /// The nearest point on <paramref name="count"/> segments from sample <paramref name="first"/> on;
    /// whether it is an end of that run. The first segment (in order) at the least distance wins;
    /// <paramref name="bound"/> is a squared distance no greater than some segment's of the run, so a
    /// run of segments all farther than it cannot hold the winner and is passed over unread.
    /// </summary>
    private (float Distance, bool AtEnd) Nearest(Vector3 position, int first, int count, float bound)
    {
        var best = 0f;
        var bestSq = float.MaxValue;
        var atEnd = false;
        var n = samples.Length;
        if (n == 0)
        {
            return (0f, false);
        }
        var i = first % n;
        var k = 0;
        while (k < count)
        {
            var block = i / BlockSize;
            var run = Math.Min(Math.Min((block + 1) * BlockSize, n) - i, count - k);
            if (Beyond(position, block, MathF.Min(bestSq, bound)))
            {
                k += run;
                i += run;
            }
            else
            {
                for (var end = k + run; k < end; k++, i++)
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
            }
            if (i == n)
            {
                i = 0;
            }
        }
        return (best, atEnd);
    }

    /// <summary>The squared distance from a position to one segment, as the search reckons it.</summary>
    private float SegmentDistanceSq(Vector3 position, int i)
    {
        var a = samples[i];
        var ab = segments[i];
        var lengthSq = segmentLengthsSq[i];
        var t = lengthSq > 0f ? Math.Clamp(Vector3.Dot(position - a, ab) / lengthSq, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(position, a + ab * t);
    }

    /// <summary>
    /// Whether every segment of a block lies farther than the squared distance, with a margin well
    /// beyond rounding so that a segment the search would have taken is never passed over.
    /// </summary>
    private bool Beyond(Vector3 position, int block, float sq)
    {
        if (sq == float.MaxValue)
        {
            return false;
        }
        var gap = Vector3.Distance(position, blockCentres[block]) - blockRadii[block];
        return gap > 0f && gap * gap > sq * 1.001f + 1e-4f;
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
        var blocks = (samples.Length + BlockSize - 1) / BlockSize;
        blockCentres = new Vector3[blocks];
        blockRadii = new float[blocks];
        for (var b = 0; b < blocks; b++)
        {
            // Each segment's two ends, so the sphere holds every point of every segment of the block.
            var from = b * BlockSize;
            var to = Math.Min(from + BlockSize, samples.Length);
            var min = samples[from];
            var max = samples[from];
            for (var i = from; i <= to; i++)
            {
                var p = samples[i % samples.Length];
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var centre = (min + max) * 0.5f;
            var radius = 0f;
            for (var i = from; i <= to; i++)
            {
                radius = MathF.Max(radius, Vector3.Distance(centre, samples[i % samples.Length]));
            }
            blockCentres[b] = centre;
            blockRadii[b] = radius * 1.001f + 1e-3f;
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
