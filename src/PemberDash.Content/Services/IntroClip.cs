/*
 * Computes the intro's picture and sound from formulas and constants. Make hands Draw to the clip
 * as its frame source, and Draw works from the frame number alone, so frames can be drawn in any
 * order. Within a frame the order matters: background, car, border, then title, each painted over
 * the last. Sound is a separate clip, and only its matching times tie it to the picture.
 */
using PemberDash.Engine.Audio;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Video;

namespace PemberDash.Content.Services;

/// <summary>
/// The intro: three seconds of a road at sunset, a red car sliding in from the left to a stop, and
/// the game's name in blocky letters. Drawn in code, frame by frame, with a whoosh and a rising chord.
/// </summary>
public static class IntroClip
{
    public const int Width = 256;
    public const int Height = 144;
    public const float FrameRate = 24f;
    public const int Frames = 72;

    /// <summary>
    /// First row of ground: rows 0 to 83 are sky, and 84 to 143 are field and road.
    /// </summary>
    private const int Horizon = 84;

    private static readonly Color SkyTop = Color.FromBytes(0x1B, 0x1E, 0x4A);
    private static readonly Color SkyLow = Color.FromBytes(0xFF, 0x9A, 0x5C);
    private static readonly Color Sun = Color.FromBytes(0xFF, 0xE0, 0x8A);
    private static readonly Color Field = Color.FromBytes(0x1E, 0x2A, 0x24);
    private static readonly Color Road = Color.FromBytes(0x3A, 0x3D, 0x46);
    private static readonly Color Paint = Color.FromBytes(0xF2, 0xF4, 0xF8);
    private static readonly Color Body = Color.FromBytes(0xD2, 0x1A, 0x14);
    private static readonly Color Cabin = Color.FromBytes(0x8A, 0xC8, 0xF0);
    private static readonly Color Tyre = Color.FromBytes(0x12, 0x12, 0x14);

    // Five-by-seven letters for the name.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['M'] = ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
        ['B'] = ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
        ['R'] = ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
        ['D'] = ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
        ['A'] = ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['H'] = ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
    };

    public static VideoClip Make() => new("PemberDashIntro", Width, Height, FrameRate, Frames, Draw);

    /// <summary>The intro's sound: a whoosh as the car arrives and a chord when the name shows.</summary>
    public static AudioClip Sound()
    {
        var rate = ClipFactory.SampleRate;
        var mix = new float[(int)(rate * 3.2f)];
        Add(mix, ClipFactory.NoiseBurst(0.9f, 0.35f, 0.7f, seed: 7), 0);
        // Each pair is a frequency and a start in seconds. The starts are 0.08 s apart, so the
        // notes build into a chord around the title's first frame at about 1.83 s.
        foreach (var (note, delay) in new[] { (220f, 1.7f), (277.18f, 1.78f), (329.63f, 1.86f), (440f, 1.94f) })
        {
            Add(mix, ClipFactory.Tone("Note", note, 1.2f, Waveform.Triangle, 0.16f, attack: 0.01f, release: 0.6f), (int)(delay * rate));
        }
        return new AudioClip("IntroSting", mix);
    }

    /// <summary>
    /// Sums the clip into the mix from sample index at, which must not be negative; whatever would
    /// run past the end of the mix is dropped.
    /// </summary>
    private static void Add(float[] mix, AudioClip clip, int at)
    {
        var samples = clip.Samples;
        for (var i = 0; i < samples.Length && at + i < mix.Length; i++)
        {
            mix[at + i] += samples[i];
        }
    }

    private static void Draw(int frame, PngImage image)
    {
        var t = frame / FrameRate;
        // The car eases from x = -70, wholly off the left edge, to 100 over 1.6 s. The speed below
        // is the share of the way still to go, not pixels per second: at t = 0.8 the ease is
        // 0.875, giving carX 78.75 and speed 0.125.
        var carX = -70f + 170f * EaseOut(Math.Clamp(t / 1.6f, 0f, 1f));
        var speed = 1f - EaseOut(Math.Clamp(t / 1.6f, 0f, 1f));
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                image.SetPixel(x, y, Background(x, y, t, speed));
            }
        }
        DrawCar(image, carX, speed, t);
        // A dark frame, so nothing bleeds across the edges when the picture is filtered.
        Box(image, 0, 0, Width, 1, SkyTop);
        Box(image, 0, Height - 1, Width, 1, Field);
        Box(image, 0, 0, 1, Height, Color.Black);
        Box(image, Width - 1, 0, 1, Height, Color.Black);
        // The title fades in over 0.4 s: frame 44 is the first to show it, at about 0.08 opacity,
        // and from frame 53 it is solid.
        if (t >= 1.8f)
        {
            var alpha = Math.Clamp((t - 1.8f) / 0.4f, 0f, 1f);
            DrawText(image, "PEMBER DASH", 26, alpha);
        }
    }

    private static Color Background(int x, int y, float t, float speed)
    {
        if (y < Horizon)
        {
            var sky = Color.Blend(SkyTop, SkyLow, MathF.Pow(y / (float)Horizon, 1.6f));
            var dx = x - 128f;
            // The sun's centre moves up from row 76 towards 66. Its disc reaches below the horizon
            // at first, but ground rows don't get here, so it looks cut off there.
            var dy = y - (Horizon - 8f - 10f * t / 3f);
            var d = MathF.Sqrt(dx * dx + dy * dy);
            return d < 20f ? Sun : Color.Blend(sky, Sun, Math.Clamp(1f - (d - 20f) / 40f, 0f, 1f) * 0.35f);
        }
        // Runs from 1/60 at the horizon to 1 at the bottom row. The added 1 keeps it above zero,
        // which 1 / depth below relies on.
        var depth = (y - Horizon + 1f) / (Height - Horizon);
        var halfRoad = 8f + 110f * depth;
        var fromCentre = MathF.Abs(x - 128f);
        if (fromCentre > halfRoad)
        {
            return Color.Blend(Field, Color.Black, 0.35f * (1f - depth));
        }
        // Dashes in depth, rushing past while the car is still moving.
        var z = 1f / depth;
        // Stripes of equal length in z shrink towards the horizon. At t = 0, row 113 has depth 0.5
        // and z = 2, so it is painted, while a depth of 1 gives z = 1 and is not. The 0.2 keeps
        // the dashes drifting once speed is 0.
        var scroll = t * 6f * (0.2f + speed);
        var dash = (z + scroll) % 2f < 1f;
        if (fromCentre < 1f + 3f * depth && dash)
        {
            return Paint;
        }
        if (fromCentre > halfRoad - 1.5f - 4f * depth)
        {
            return Paint.Scaled(0.85f);
        }
        return Road;
    }

    private static void DrawCar(PngImage image, float left, float speed, float t)
    {
        // The bodywork and streaks shake by up to 1.5 pixels, less as the car slows; the wheels
        // stay at row 119.
        var bounce = MathF.Sin(t * 30f) * speed * 1.5f;
        Box(image, left, 104 + bounce, 60, 14, Body);
        Box(image, left + 14, 94 + bounce, 30, 11, Body);
        Box(image, left + 18, 96 + bounce, 22, 8, Cabin);
        Box(image, left + 56, 107 + bounce, 4, 4, Sun);
        foreach (var wheel in new[] { left + 12f, left + 48f })
        {
            Disc(image, wheel, 119, 6, Tyre);
        }
        // Speed streaks behind the car.
        for (var i = 0; i < 4; i++)
        {
            var length = 30f * speed;
            Box(image, left - 4 - length, 100 + i * 5 + bounce, length, 1, Paint.WithAlpha(0.6f));
        }
    }

    private static void DrawText(PngImage image, string text, int top, float alpha)
    {
        const int scale = 3;
        // A letter takes 5 columns and 1 gap, 18 pixels in all, and the last gap is dropped.
        // Eleven characters give 195 pixels, so x0 is 30.
        var width = text.Length * 6 * scale - scale;
        var x0 = (Width - width) / 2;
        for (var i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(text[i], out var rows))
            {
                // The space has no glyph, but i still advances, which leaves its 18 pixels blank.
                continue;
            }
            for (var r = 0; r < 7; r++)
            {
                for (var c = 0; c < 5; c++)
                {
                    if (rows[r][c] == '1')
                    {
                        var x = x0 + (i * 6 + c) * scale;
                        var y = top + r * scale;
                        // The shadow spills only onto cells to the right and below, which are
                        // painted later, so it doesn't darken a finished one.
                        Box(image, x + 1, y + 1, scale, scale, Color.Black.WithAlpha(0.5f * alpha));
                        Box(image, x, y, scale, scale, Color.White.WithAlpha(alpha));
                    }
                }
            }
        }
    }

    private static void Box(PngImage image, float x, float y, float w, float h, Color color)
    {
        // Both edges are rounded and then clipped to the picture, so a box may lie partly or
        // wholly outside, and one of zero width paints nothing.
        var x0 = Math.Max(0, (int)MathF.Round(x));
        var y0 = Math.Max(0, (int)MathF.Round(y));
        var x1 = Math.Min(Width, (int)MathF.Round(x + w));
        var y1 = Math.Min(Height, (int)MathF.Round(y + h));
        for (var py = y0; py < y1; py++)
        {
            for (var px = x0; px < x1; px++)
            {
                Plot(image, px, py, color);
            }
        }
    }

    private static void Disc(PngImage image, float cx, float cy, float radius, Color color)
    {
        for (var py = (int)(cy - radius); py <= (int)(cy + radius); py++)
        {
            for (var px = (int)(cx - radius); px <= (int)(cx + radius); px++)
            {
                if (px >= 0 && px < Width && py >= 0 && py < Height && (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius)
                {
                    Plot(image, px, py, color);
                }
            }
        }
    }

    /// <summary>
    /// Needs x and y inside the picture; Box and Disc both see to that before calling.
    /// </summary>
    private static void Plot(PngImage image, int x, int y, Color color)
    {
        if (color.A >= 0.999f)
        {
            image.SetPixel(x, y, color);
            return;
        }
        var under = image.GetPixel(x, y);
        image.SetPixel(x, y, Color.Blend(under, color with { A = 1f }, color.A));
    }

    /// <summary>
    /// Needs t from 0 to 1, hence the clamps in Draw: at t = 2 it would give 2 and overshoot.
    /// </summary>
    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t) * (1f - t);
}
