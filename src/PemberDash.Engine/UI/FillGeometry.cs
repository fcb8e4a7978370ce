using System.Numerics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine.UI;

/// <summary>A corner of a filled shape: screen position and texture coordinate (0..1, v down).</summary>
public readonly record struct FillVertex(Vector2 Position, Vector2 Uv);

/// <summary>The part of a rectangle that a filled image covers.</summary>
public static class FillGeometry
{
    /// <summary>For horizontal and vertical fills: the covered rectangle and its texture rectangle (0..1).</summary>
    public static (Rect Area, Rect Uv) Linear(Rect rect, FillMethod method, FillOrigin origin, float amount)
    {
        var a = MathOps.Clamp01(amount);
        if (method == FillMethod.Vertical)
        {
            var h = rect.Height * a;
            return origin == FillOrigin.Top
                ? (new Rect(rect.X, rect.Y, rect.Width, h), new Rect(0f, 0f, 1f, a))
                : (new Rect(rect.X, rect.YMax - h, rect.Width, h), new Rect(0f, 1f - a, 1f, a));
        }
        var w = rect.Width * a;
        return origin == FillOrigin.Right
            ? (new Rect(rect.XMax - w, rect.Y, w, rect.Height), new Rect(1f - a, 0f, a, 1f))
            : (new Rect(rect.X, rect.Y, w, rect.Height), new Rect(0f, 0f, a, 1f));
    }

    /// <summary>
    /// A radial fill as triangles (three vertices each) fanning from the centre: the sweep starts
    /// at the origin side and turns clockwise on screen (or the other way) through amount × 360°.
    /// </summary>
    public static List<FillVertex> Radial(Rect rect, FillOrigin origin, float amount, bool clockwise)
    {
        var triangles = new List<FillVertex>();
        var a = MathOps.Clamp01(amount);
        if (a <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return triangles;
        }
        // Angles in degrees on screen: 0 points up, 90 right (clockwise, as y grows downwards).
        var start = origin switch
        {
            FillOrigin.Top => 0f,
            FillOrigin.Right => 90f,
            FillOrigin.Bottom => 180f,
            _ => 270f,
        };
        var sweep = 360f * a * (clockwise ? 1f : -1f);
        var angles = new List<float> { 0f, sweep };
        var center = rect.Center;
        foreach (var corner in new[] { rect.Min, new Vector2(rect.XMax, rect.Y), rect.Max, new Vector2(rect.X, rect.YMax) })
        {
            var d = corner - center;
            var cornerAngle = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
            var rel = clockwise ? MathOps.Repeat(cornerAngle - start, 360f) : -MathOps.Repeat(start - cornerAngle, 360f);
            if (MathF.Abs(rel) < MathF.Abs(sweep))
            {
                angles.Add(rel);
            }
        }
        angles.Sort((x, y) => MathF.Abs(x).CompareTo(MathF.Abs(y)));
        var points = angles.Select(rel => Edge(rect, center, start + rel)).ToList();
        for (var i = 0; i + 1 < points.Count; i++)
        {
            triangles.Add(Vertex(rect, center));
            triangles.Add(Vertex(rect, points[i]));
            triangles.Add(Vertex(rect, points[i + 1]));
        }
        return triangles;
    }

    private static Vector2 Edge(Rect rect, Vector2 center, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        var half = rect.Size * 0.5f;
        var tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.PositiveInfinity;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.PositiveInfinity;
        return center + dir * MathF.Min(tx, ty);
    }

    private static FillVertex Vertex(Rect rect, Vector2 p) => new(p, new Vector2((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height));
}
