using PemberDash.Engine.Rendering;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Cars;

/// <summary>Meshes and materials every car shares.</summary>
internal static class CarParts
{
    public static readonly Mesh Cube = EngineMeshes.Cube();
    public static readonly Mesh Tyre = EngineMeshes.Cylinder(0.36f, 0.28f, 20);
    public static readonly Mesh Hub = EngineMeshes.Cylinder(0.2f, 0.3f, 12);
    public static readonly Material Rubber = new(new Color(0.06f, 0.06f, 0.06f), "Rubber");
    public static readonly Material Rim = new(new Color(0.78f, 0.78f, 0.8f), "Rim") { Shininess = 60f };
    public static readonly Material Trim = new(new Color(0.12f, 0.12f, 0.13f), "Trim") { Shininess = 8f };
    public static readonly Material Glass = new(new Color(0.1f, 0.15f, 0.22f), "Glass") { Shininess = 90f };
    public static readonly Material Headlight = new(new Color(1f, 0.97f, 0.85f), "Headlight") { EmissionColor = new Color(0.9f, 0.85f, 0.6f) };
    public static readonly Material Taillight = new(new Color(0.6f, 0.05f, 0.05f), "Taillight") { EmissionColor = new Color(0.7f, 0.05f, 0.03f) };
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
