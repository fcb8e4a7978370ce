namespace PemberDash.Engine.Rendering;

/// <summary>
/// One graphics quality level. <see cref="RenderScale"/> is the size of the picture drawn before it
/// is fitted to the viewport: below 1 is coarser, 2 draws four samples per pixel (smooth edges).
/// </summary>
public sealed record QualityLevel(
    string Name,
    float RenderScale,
    bool Shadows,
    bool Fog,
    float DrawDistance,
    float ParticleDensity,
    bool Highlights);
