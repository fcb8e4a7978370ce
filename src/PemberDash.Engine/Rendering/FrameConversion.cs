using System.Numerics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// Turns the game frame (x right, y up, z forward: left-handed) into the right-handed frame of the
/// window's drawing library by mirroring z. The whole scene and its cameras are mirrored together,
/// so the picture is the same: what is on the left in the game is on the left on the screen.
/// Mirroring flips handedness, so triangle winding is reversed as well (clockwise fronts become
/// counter-clockwise fronts).
/// </summary>
public static class FrameConversion
{
    /// <summary>A position or direction: (x, y, -z).</summary>
    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A rotation: (-x, -y, z, w).</summary>
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>A transform matrix (row-vector convention, as System.Numerics): S * M * S with S = diag(1, 1, -1).</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m) => new(
        m.M11, m.M12, -m.M13, m.M14,
        m.M21, m.M22, -m.M23, m.M24,
        -m.M31, -m.M32, m.M33, -m.M34,
        m.M41, m.M42, -m.M43, m.M44);

    /// <summary>Mirrors positions or normals into a new array.</summary>
    public static Vector3[] Points(ReadOnlySpan<Vector3> source)
    {
        var result = new Vector3[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            result[i] = Point(source[i]);
        }
        return result;
    }

    /// <summary>The same triangles with each one's winding reversed (a, b, c becomes a, c, b).</summary>
    public static int[] Triangles(ReadOnlySpan<int> triangles)
    {
        var result = triangles.ToArray();
        for (var i = 0; i + 2 < result.Length; i += 3)
        {
            (result[i + 1], result[i + 2]) = (result[i + 2], result[i + 1]);
        }
        return result;
    }

    /// <summary>True when a transform mirrors (negative determinant): its triangles appear wound the other way.</summary>
    public static bool Mirrors(Matrix4x4 m) => m.GetDeterminant() < 0f;
}
