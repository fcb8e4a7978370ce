/*
 * Builds gizmosCube's marker as a child, which moves, turns and scales with its owner, and
 * gizmosName's as a parentless object that its caller must place and destroy.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;

namespace PemberDash.Game.Decor;

/// <summary>The placeholder meshes the debug markers draw: a filled cube with a wire frame, and a sphere.</summary>
internal static class DebugMarkers
{
    /// <summary>
    /// Bar thickness in the cube's local units. Added to the length as well, it carries each bar
    /// 0.015 past the corner, so the three bars meeting there close it without a notch.
    /// </summary>
    private const float Wire = 0.03f;

    public static SceneObject Cube(SceneObject owner, Color color)
    {
        var marker = owner.AddChild("gizmosCube_Marker");
        Add(marker, Meshes.Cube(1f), color);
        var edge = color with { A = 1f };
        // Twelve thin bars along the unit cube's edges.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var i = 0; i < 4; i++)
            {
                // The two low bits of i pick the four parallel edges of one axis: i = 2 gives a =
                // -0.5 and b = 0.5.
                var a = (i & 1) == 0 ? -0.5f : 0.5f;
                var b = (i & 2) == 0 ? -0.5f : 0.5f;
                var (position, size) = axis switch
                {
                    0 => (new Vector3(0f, a, b), new Vector3(1f + Wire, Wire, Wire)),
                    1 => (new Vector3(a, 0f, b), new Vector3(Wire, 1f + Wire, Wire)),
                    _ => (new Vector3(a, b, 0f), new Vector3(Wire, Wire, 1f + Wire)),
                };
                var bar = marker.AddChild("Edge");
                bar.Transform.LocalPosition = position;
                Add(bar, Meshes.Box(size), edge);
            }
        }
        return marker;
    }

    public static SceneObject Sphere(string name, float radius, Color color)
    {
        var marker = new SceneObject(name);
        // A negative radius is drawn as zero.
        Add(marker, Meshes.Sphere(MathF.Max(0f, radius), 16, 10), color);
        return marker;
    }

    private static void Add(SceneObject obj, Mesh mesh, Color color)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = new Material(color, "DebugMarker") { Unlit = true };
    }
}
