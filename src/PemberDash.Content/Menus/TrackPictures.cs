using System.Numerics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Menus;

/// <summary>
/// Pictures of the tracks for the carousel, drawn from each track's own centre line: a thumbnail with the
/// circuit as a bright ribbon and its start line, and a soft background in the track's colours.
/// </summary>
public static class TrackPictures
{
    /// <summary>
    /// A track's closed centre line seen from above (x to the right, forward up) as points on the unit
    /// square (0..1) of a 16:9 picture, kept to its own proportions with a margin for the road; the
    /// first point is where the lap starts.
    /// </summary>
    public static IReadOnlyList<Vector2> Outline(IReadOnlyList<Vector3> centreLine)
    {
        const float w = 320f;
        const float h = 180f;
        const float margin = 20f;
        var step = Math.Max(1, centreLine.Count / 160);
        var flat = centreLine.Where((_, i) => i % step == 0).Select(p => new Vector2(p.X, -p.Z)).ToList();
        var min = flat.Aggregate(Vector2.Min);
        var max = flat.Aggregate(Vector2.Max);
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        var scale = MathF.Min((w - 2f * margin) / size.X, (h - 2f * margin) / size.Y);
        var offset = (new Vector2(w, h) - size * scale) / 2f;
        return flat.Select(p => ((p - min) * scale + offset) / new Vector2(w, h)).ToList();
    }

    public static Sprite Thumbnail(string name, IReadOnlyList<Vector3> centreLine, Color accent, Color ground)
    {
        const int w = 320;
        const int h = 180;
        var outline = Outline(centreLine).Select(p => new Vector2(p.X * w, p.Y * h)).ToList();
        // The start line lies across the road where the lap begins.
        var start = outline[0];
        var along = Vector2.Normalize(outline[1] - outline[0]);
        var across = new Vector2(-along.Y, along.X);
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = Distance(outline, p);
                var shade = 0.85f + 0.15f * (1f - y / (float)h);
                var c = new Color(ground.R * shade, ground.G * shade, ground.B * shade);
                c = Mix(c, new Color(0.08f, 0.09f, 0.11f), Coverage(d, 9f));
                c = Mix(c, new Color(0.32f, 0.33f, 0.36f), Coverage(d, 7f));
                c = Mix(c, accent, Coverage(MathF.Abs(d - 7.5f), 1.2f) * 0.9f);
                var u = Vector2.Dot(p - start, along);
                var v = Vector2.Dot(p - start, across);
                if (MathF.Abs(u) < 2.5f && MathF.Abs(v) < 7f)
                {
                    c = ((int)MathF.Floor(v / 2.5f) + (u < 0f ? 0 : 1)) % 2 == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f);
                }
                Put(pixels, w, x, y, c, 1f);
            }
        }
        return new Sprite(name, w, h, pixels);
    }

    public static Sprite Background(string name, Color top, Color bottom)
    {
        const int w = 160;
        const int h = 90;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var t = y / (float)(h - 1);
                var c = Mix(top, bottom, t);
                var glow = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.7f, h * 0.35f)) / 70f);
                c = Mix(c, top.Scaled(1.6f), glow * 0.35f);
                Put(pixels, w, x, y, c, 1f);
            }
        }
        return new Sprite(name, w, h, pixels);
    }

    private static float Distance(List<Vector2> line, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < line.Count; i++)
        {
            var a = line[i];
            var b = line[(i + 1) % line.Count];
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-5f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private static float Coverage(float distance, float radius) => Math.Clamp(radius - distance + 0.5f, 0f, 1f);

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static void Put(byte[] pixels, int w, int x, int y, Color c, float alpha)
    {
        var i = (y * w + x) * 4;
        pixels[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
        pixels[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
        pixels[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
        pixels[i + 3] = (byte)(alpha * 255f);
    }
}
