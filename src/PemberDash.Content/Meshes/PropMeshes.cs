using System.Numerics;
using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Meshes;

/// <summary>Roadside props as single meshes with vertex colours, drawn with one white material.</summary>
public static class PropMeshes
{
    public static readonly Color Bark = new(0.42f, 0.28f, 0.16f);
    public static readonly Color Leaves = new(0.18f, 0.45f, 0.2f);
    public static readonly Color DarkLeaves = new(0.12f, 0.36f, 0.17f);
    public static readonly Color ConeOrange = new(1f, 0.42f, 0.05f);

    /// <summary>
    /// A fir tree: a trunk under three stacked cones, about <paramref name="height"/> tall; with
    /// <paramref name="coarse"/>, the same shape with fewer sides, for trees seen from afar.
    /// </summary>
    public static Mesh FirTree(float height = 6f, bool coarse = false)
    {
        var b = new MeshBuilder();
        var trunk = height * 0.22f;
        b.Append(Engine.Rendering.Meshes.Cylinder(height * 0.05f, trunk, coarse ? 5 : 10), Matrix4x4.CreateTranslation(0f, trunk / 2f, 0f), Bark);
        var layers = 3;
        for (var i = 0; i < layers; i++)
        {
            var r = height * (0.3f - i * 0.07f);
            var h = height * 0.42f;
            var y = trunk + i * height * 0.2f + h / 2f;
            b.Append(Engine.Rendering.Meshes.Cone(r, h, coarse ? 7 : 12), Matrix4x4.CreateTranslation(0f, y, 0f), i % 2 == 0 ? Leaves : DarkLeaves);
        }
        return b.ToMesh(coarse ? "FirTree Far" : "FirTree");
    }

    /// <summary>A round-topped tree: a trunk and a ball of leaves; with <paramref name="coarse"/>, fewer sides, for trees seen from afar.</summary>
    public static Mesh RoundTree(float height = 5f, bool coarse = false)
    {
        var b = new MeshBuilder();
        var trunk = height * 0.45f;
        b.Append(Engine.Rendering.Meshes.Cylinder(height * 0.06f, trunk, coarse ? 5 : 10), Matrix4x4.CreateTranslation(0f, trunk / 2f, 0f), Bark);
        var r = height * 0.33f;
        b.Append(Engine.Rendering.Meshes.Sphere(r, coarse ? 9 : 16, coarse ? 6 : 10), Matrix4x4.CreateScale(1f, 0.9f, 1f) * Matrix4x4.CreateTranslation(0f, trunk + r * 0.7f, 0f), Leaves);
        return b.ToMesh(coarse ? "RoundTree Far" : "RoundTree");
    }

    /// <summary>A traffic cone with a white band, standing on a square foot.</summary>
    public static Mesh TrafficCone(float height = 0.7f)
    {
        var b = new MeshBuilder();
        var foot = height * 0.06f;
        b.Append(Engine.Rendering.Meshes.Box(new Vector3(height * 0.55f, foot, height * 0.55f)), Matrix4x4.CreateTranslation(0f, foot / 2f, 0f), ConeOrange);
        var body = height - foot;
        var r0 = height * 0.2f;
        var r1 = height * 0.04f;
        // Three bands: orange, white, orange, with radii following one straight slope.
        float[] cuts = [0f, 0.45f, 0.65f, 1f];
        for (var i = 0; i < 3; i++)
        {
            var a = cuts[i];
            var c = cuts[i + 1];
            var h = body * (c - a);
            var mesh = Engine.Rendering.Meshes.Frustum(r0 + (r1 - r0) * a, r0 + (r1 - r0) * c, h, 14);
            b.Append(mesh, Matrix4x4.CreateTranslation(0f, foot + body * a + h / 2f, 0f), i == 1 ? Color.White : ConeOrange);
        }
        return b.ToMesh("TrafficCone");
    }

    /// <summary>Dashed centre line pieces along a road's centre line.</summary>
    public static Mesh DashedLine(IReadOnlyList<Vector3> centre, float dash = 3f, float gap = 3f, float width = 0.18f, float lift = 0.02f)
    {
        var b = new MeshBuilder();
        var along = new float[centre.Count];
        for (var i = 1; i < centre.Count; i++)
        {
            along[i] = along[i - 1] + Vector3.Distance(centre[i - 1], centre[i]);
        }
        var total = along[^1];
        for (var start = 0f; start < total; start += dash + gap)
        {
            var end = MathF.Min(total, start + dash);
            var piece = new List<Vector3> { PointAt(centre, along, start) };
            for (var i = 0; i < centre.Count; i++)
            {
                if (along[i] > start && along[i] < end)
                {
                    piece.Add(centre[i]);
                }
            }
            piece.Add(PointAt(centre, along, end));
            Engine.Rendering.Meshes.AddRibbon(b, piece, -width / 2f, width / 2f, false, lift, 1f, null);
        }
        return b.ToMesh("DashedLine");
    }

    private static Vector3 PointAt(IReadOnlyList<Vector3> line, float[] along, float distance)
    {
        for (var i = 1; i < line.Count; i++)
        {
            if (along[i] >= distance)
            {
                var span = along[i] - along[i - 1];
                return span <= 0f ? line[i] : Vector3.Lerp(line[i - 1], line[i], (distance - along[i - 1]) / span);
            }
        }
        return line[^1];
    }
}
