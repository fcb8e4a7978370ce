using System.Numerics;

namespace PemberDash.Engine.UI;

/// <summary>
/// Paints white shapes with smooth edges into a small picture: each shape is a signed distance in
/// pixels (negative inside), so edges get one pixel of soft coverage.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] alpha;
    private readonly float[] shade;

    public SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        alpha = new float[width * height];
        shade = new float[width * height];
        Array.Fill(shade, 1f);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Adds a shape.</summary>
    public SpritePainter Fill(Func<Vector2, float> distance)
    {
        Each((i, p) => alpha[i] = MathF.Max(alpha[i], Coverage(distance(p))));
        return this;
    }

    /// <summary>Cuts a shape out.</summary>
    public SpritePainter Cut(Func<Vector2, float> distance)
    {
        Each((i, p) => alpha[i] *= 1f - Coverage(distance(p)));
        return this;
    }

    /// <summary>Adds a shape whose edge fades out over <paramref name="softness"/> pixels (shadows, glows).</summary>
    public SpritePainter Soft(Func<Vector2, float> distance, float softness, float strength = 1f)
    {
        Each((i, p) =>
        {
            var t = Math.Clamp(1f - distance(p) / MathF.Max(softness, 0.001f), 0f, 1f);
            var v = t * t * (3f - 2f * t) * strength;
            alpha[i] = MathF.Max(alpha[i], v);
        });
        return this;
    }

    /// <summary>Darkens the picture's colour from the top (1) to the bottom (<paramref name="bottom"/>).</summary>
    public SpritePainter VerticalShade(float top, float bottom)
    {
        Each((i, p) => shade[i] = top + (bottom - top) * (p.Y / Height));
        return this;
    }

    public Sprite ToSprite(string name, Vector4 border = default)
    {
        var pixels = new byte[Width * Height * 4];
        for (var i = 0; i < alpha.Length; i++)
        {
            var s = Sprite.ToByte(shade[i]);
            pixels[i * 4] = s;
            pixels[i * 4 + 1] = s;
            pixels[i * 4 + 2] = s;
            pixels[i * 4 + 3] = Sprite.ToByte(alpha[i]);
        }
        return new Sprite(name, Width, Height, pixels, border);
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private void Each(Action<int, Vector2> paint)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                paint(y * Width + x, new Vector2(x + 0.5f, y + 0.5f));
            }
        }
    }
}
