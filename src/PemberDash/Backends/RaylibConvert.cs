using System.Numerics;
using PemberDash.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace PemberDash.App.Backends;

/// <summary>Game values in the drawing library's terms: mirrored frame, byte colours, its matrix layout.</summary>
internal static class RaylibConvert
{
    public static RlColor ToRl(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 ToRl(this Vector3 gamePoint) => FrameConversion.Point(gamePoint);

    /// <summary>
    /// A game transform (row-vector matrix) as the library's model matrix: mirrored into its frame,
    /// then laid out with the translation in the fourth column as the library reads it.
    /// </summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 gameLocalToWorld) => Matrix4x4.Transpose(FrameConversion.Matrix(gameLocalToWorld));

    public static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
