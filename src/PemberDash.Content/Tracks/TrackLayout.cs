using System.Numerics;

namespace PemberDash.Content.Tracks;

/// <summary>
/// Draws a circuit's centre line like a pen on paper: straights and arcs from a start point
/// heading forward (+z). Arcs are remembered as corners for kerbs, run-off zones and the
/// computer driver's helpers. Heights are added afterwards from a profile along the loop.
/// </summary>
public sealed class TrackLayout
{
    private const float Spacing = 4f;

    private readonly List<Vector3> points = new();
    private readonly List<TrackCorner> corners = new();
    private Vector2 position;
    private float heading;
    private float distance;

    public TrackLayout()
    {
        points.Add(Vector3.Zero);
    }

    public IReadOnlyList<Vector3> Points => points;

    public IReadOnlyList<TrackCorner> Corners => corners;

    /// <summary>Length drawn so far.</summary>
    public float Length => distance;

    /// <summary>Where the pen is (x, z) and its heading in degrees (0 = +z, 90 = +x).</summary>
    public (Vector2 Position, float Heading) Pen => (position, heading);

    public TrackLayout Straight(float length)
    {
        var steps = Math.Max(1, (int)MathF.Ceiling(length / Spacing));
        var dir = Direction(heading);
        var start = position;
        for (var i = 1; i <= steps; i++)
        {
            Add(start + dir * (length * i / steps));
        }
        distance += length;
        return this;
    }

    /// <summary>Straight on until the pen reaches the given z (heading north or south).</summary>
    public TrackLayout ToZ(float z) => Straight(Reach((z - position.Y) / Direction(heading).Y));

    /// <summary>Straight on until the pen reaches the given x (heading east or west).</summary>
    public TrackLayout ToX(float x) => Straight(Reach((x - position.X) / Direction(heading).X));

    /// <summary>How far the pen ends from where it started, and how far its heading is off; both 0 for a closed loop.</summary>
    public (float Gap, float HeadingOff) Closure => (position.Length(), MathF.Abs(((heading % 360f) + 540f) % 360f - 180f));

    private static float Reach(float length)
    {
        if (!(length >= 0f))
        {
            PemberDash.Engine.Diagnostics.Log.Error($"Track layout: the pen would have to go back {-length:0.0} to reach that line; the straight is left out.");
            return 0f;
        }
        return length;
    }

    /// <summary>A right turn (positive degrees) or a left turn (negative) of the given radius.</summary>
    public TrackLayout Arc(float degrees, float radius)
    {
        var length = MathF.Abs(degrees) * MathF.PI / 180f * radius;
        corners.Add(new TrackCorner(distance, distance + length, degrees, radius));
        var side = degrees > 0f ? 1f : -1f;
        var right = Direction(heading + 90f);
        var centre = position + right * (radius * side);
        var steps = Math.Max(2, (int)MathF.Ceiling(length / Spacing));
        var startHeading = heading;
        for (var i = 1; i <= steps; i++)
        {
            var h = startHeading + degrees * i / steps;
            Add(centre - Direction(h + 90f) * (radius * side));
        }
        heading = startHeading + degrees;
        position = centre - Direction(heading + 90f) * (radius * side);
        distance += length;
        return this;
    }

    /// <summary>An S-bend that ends on the heading it started with and on the same line.</summary>
    public TrackLayout Esses(float degrees, float radius) => Arc(degrees, radius).Arc(-2f * degrees, radius).Arc(degrees, radius);

    /// <summary>The closed centre line with heights from a profile of the loop fraction (0..1).</summary>
    public List<Vector3> WithHeights(Func<float, float> height)
    {
        var result = new List<Vector3>(points.Count);
        var along = 0f;
        var total = 0f;
        for (var i = 1; i < points.Count; i++)
        {
            total += Vector3.Distance(points[i - 1], points[i]);
        }
        for (var i = 0; i < points.Count; i++)
        {
            if (i > 0)
            {
                along += Vector3.Distance(points[i - 1], points[i]);
            }
            var p = points[i];
            result.Add(new Vector3(p.X, height(total > 0f ? along / total : 0f), p.Z));
        }
        // The last point closes onto the first: the loop joins there.
        if (result.Count > 1 && Vector3.Distance(new Vector3(result[^1].X, 0f, result[^1].Z), new Vector3(result[0].X, 0f, result[0].Z)) < 0.5f)
        {
            result.RemoveAt(result.Count - 1);
        }
        return result;
    }

    private void Add(Vector2 p)
    {
        position = p;
        points.Add(new Vector3(p.X, 0f, p.Y));
    }

    private static Vector2 Direction(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>A smooth bump of the given height between two loop fractions: 0 outside, the height in the middle.</summary>
    public static float Bump(float f, float from, float to, float height)
    {
        if (f <= from || f >= to)
        {
            return 0f;
        }
        var s = MathF.Sin(MathF.PI * (f - from) / (to - from));
        return height * s * s;
    }
}
