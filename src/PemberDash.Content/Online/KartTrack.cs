using System.Numerics;

namespace PemberDash.Content.Online;

/// <summary>
/// The centre line of the online circuit: a closed loop through a few control points, smoothed
/// and sampled every metre or so. Distances run along the line from the start line in the
/// driving direction; a lateral offset is to the driver's right.
/// </summary>
public static class KartTrack
{
    /// <summary>Half the road's width.</summary>
    public const float HalfWidth = 7f;

    /// <summary>Where the barriers stand, from the centre line.</summary>
    public const float WallOffset = 7.6f;

    private static readonly Vector2[] Control =
    [
        new(0f, -40f), new(0f, -10f), new(0f, 20f), new(6f, 44f), new(26f, 54f), new(48f, 46f),
        new(56f, 24f), new(46f, 6f), new(34f, -8f), new(40f, -28f), new(34f, -50f), new(14f, -58f),
    ];

    private static readonly Lazy<(Vector3[] Points, float Spacing)> Line = new(Build);

    /// <summary>Evenly spaced points of the loop, the start line first; the last joins the first.</summary>
    public static IReadOnlyList<Vector3> CentreLine => Line.Value.Points;

    public static float Spacing => Line.Value.Spacing;

    public static float Length => Line.Value.Spacing * Line.Value.Points.Length;

    /// <summary>The point at a distance along the loop (any distance, wrapped).</summary>
    public static Vector3 PointAt(float s)
    {
        var points = Line.Value.Points;
        var u = Wrap(s) / Spacing;
        var i = (int)MathF.Floor(u);
        var t = u - i;
        return Vector3.Lerp(points[i % points.Length], points[(i + 1) % points.Length], t);
    }

    /// <summary>The driving direction at a distance along the loop.</summary>
    public static Vector3 DirectionAt(float s)
    {
        var d = PointAt(s + 1f) - PointAt(s - 1f);
        return Vector3.Normalize(d with { Y = 0f });
    }

    /// <summary>The driver's right at a distance along the loop.</summary>
    public static Vector3 RightAt(float s)
    {
        var d = DirectionAt(s);
        return new Vector3(d.Z, 0f, -d.X);
    }

    /// <summary>A point beside the centre line.</summary>
    public static Vector3 At(float s, float lateral) => PointAt(s) + RightAt(s) * lateral;

    /// <summary>The distance along the loop of the centre point nearest to a position.</summary>
    public static float Nearest(Vector3 position)
    {
        var points = Line.Value.Points;
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i < points.Length; i++)
        {
            var d = Vector2.DistanceSquared(new Vector2(points[i].X, points[i].Z), new Vector2(position.X, position.Z));
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best * Spacing;
    }

    /// <summary>
    /// Which way a kart turns to hold a lane (an offset to the right of the centre line): towards a
    /// point a few metres ahead on it; -1 left, 1 right, 0 when it already points there.
    /// </summary>
    public static int SteerTowardsLane(Vector3 position, Vector3 forward, float lane, float lookAhead = 7f)
    {
        var target = At(Nearest(position) + lookAhead, lane);
        var angle = Engine.Maths.MathOps.SignedAngle(forward, (target - position) with { Y = 0f }, Vector3.UnitY);
        return angle > 3f ? 1 : angle < -3f ? -1 : 0;
    }

    public static float Wrap(float s)
    {
        var length = Length;
        s %= length;
        return s < 0f ? s + length : s;
    }

    private static (Vector3[] Points, float Spacing) Build()
    {
        // A dense closed Catmull-Rom curve through the control points, then resampled evenly.
        var dense = new List<Vector2>();
        var n = Control.Length;
        for (var i = 0; i < n; i++)
        {
            var p0 = Control[(i - 1 + n) % n];
            var p1 = Control[i];
            var p2 = Control[(i + 1) % n];
            var p3 = Control[(i + 2) % n];
            for (var k = 0; k < 40; k++)
            {
                var t = k / 40f;
                var t2 = t * t;
                var t3 = t2 * t;
                dense.Add(0.5f * ((2f * p1) + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3));
            }
        }
        var cumulative = new float[dense.Count + 1];
        for (var i = 0; i < dense.Count; i++)
        {
            cumulative[i + 1] = cumulative[i] + Vector2.Distance(dense[i], dense[(i + 1) % dense.Count]);
        }
        var total = cumulative[^1];
        var count = (int)MathF.Round(total / 1.5f);
        var spacing = total / count;
        var result = new Vector3[count];
        var j = 0;
        for (var k = 0; k < count; k++)
        {
            var s = k * spacing;
            while (cumulative[j + 1] < s)
            {
                j++;
            }
            var t = (s - cumulative[j]) / MathF.Max(1e-6f, cumulative[j + 1] - cumulative[j]);
            var p = Vector2.Lerp(dense[j], dense[(j + 1) % dense.Count], t);
            result[k] = new Vector3(p.X, 0f, p.Y);
        }
        // The start line sits where the first control straight begins, a little way up it.
        var start = 0;
        var bestD = float.MaxValue;
        for (var k = 0; k < count; k++)
        {
            var d = Vector2.DistanceSquared(new Vector2(result[k].X, result[k].Z), new Vector2(0f, -5f));
            if (d < bestD)
            {
                bestD = d;
                start = k;
            }
        }
        return (result[start..].Concat(result[..start]).ToArray(), spacing);
    }
}
