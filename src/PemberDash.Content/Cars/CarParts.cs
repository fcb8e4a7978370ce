using System.Numerics;
using PemberDash.Engine.Rendering;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Cars;

/// <summary>Meshes and materials every car shares.</summary>
internal static class CarParts
{
    public static readonly Mesh Cube = EngineMeshes.Cube();
    public static readonly Mesh Tyre = EngineMeshes.Cylinder(0.36f, 0.28f, 20);
    public static readonly Mesh Hub = EngineMeshes.Cylinder(0.2f, 0.3f, 12);
    /// <summary>
    /// A wheel on its spin axis (x): the tyre (sub-mesh 0, rubber) and the hub with a spoke across it
    /// (sub-mesh 1, rim), one mesh so a wheel is two draws.
    /// </summary>
    public static readonly Mesh Wheel = BuildWheel();

    public static readonly Material Rubber = new(new Color(0.06f, 0.06f, 0.06f), "Rubber");
    public static readonly Material Rim = new(new Color(0.78f, 0.78f, 0.8f), "Rim") { Shininess = 60f };
    public static readonly Material Trim = new(new Color(0.12f, 0.12f, 0.13f), "Trim") { Shininess = 8f };
    public static readonly Material Glass = new(new Color(0.1f, 0.15f, 0.22f), "Glass") { Shininess = 90f };
    public static readonly Material Headlight = new(new Color(1f, 0.97f, 0.85f), "Headlight") { EmissionColor = new Color(0.9f, 0.85f, 0.6f) };
    public static readonly Material Taillight = new(new Color(0.6f, 0.05f, 0.05f), "Taillight") { EmissionColor = new Color(0.7f, 0.05f, 0.03f) };
    private static Mesh BuildWheel()
    {
        var b = new MeshBuilder();
        var onAxis = Matrix4x4.CreateFromQuaternion(PemberDash.Engine.Maths.Rotations.FromEuler(0f, 0f, 90f));
        b.Append(Tyre, onAxis);
        b.SubMesh = 1;
        b.Append(Hub, onAxis);
        b.Append(Cube, Matrix4x4.CreateScale(0.33f, 0.08f, 0.5f));
        return b.ToMesh("Wheel");
    }

    /// <summary>A soft dark oval under the car, densest in the middle.</summary>
    public static readonly Material Shadow = new(new Color(0f, 0f, 0f, 0.55f), "Blob Shadow")
    {
        Unlit = true,
        MainTexture = Texture.Generate("Blob Shadow", 32, 32, (x, y) =>
        {
            var dx = (x + 0.5f) / 16f - 1f;
            var dy = (y + 0.5f) / 16f - 1f;
            var fade = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            return new Color(1f, 1f, 1f, fade * fade);
        }),
    };
}
