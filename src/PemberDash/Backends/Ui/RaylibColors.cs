/*
 * Converts the engine's float colours and rectangles into Raylib's own types.
 */
using PemberDash.Engine.Maths;
using Raylib_cs;
using EngineColor = PemberDash.Engine.Rendering.Color;

namespace PemberDash.App.Backends.Ui;

internal static class RaylibColors
{
    public static Color ToRaylib(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// NaN is turned into 0 first because Clamp would pass it through; 0.5 gives 127.5, which
    /// rounds to 128.
    /// </summary>
    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
