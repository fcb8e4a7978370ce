namespace PemberDash.Engine.Rendering;

/// <summary>
/// One graphics quality level. <see cref="RenderScale"/> is the size of the picture drawn before it
/// is fitted to the viewport: below 1 is coarser. <see cref="Antialiasing"/> asks for smooth edges:
/// the window multisamples where the graphics card can, and otherwise a card draws the picture at
/// twice the size; a processor-drawn window goes without, as four times the pixels would cost four
/// times the frame. <see cref="PixelLighting"/> works the light out for every pixel rather than at
/// the corners of each triangle (needed for highlights).
/// </summary>
public sealed record QualityLevel(
    string Name,
    float RenderScale,
    bool Shadows,
    bool Fog,
    float DrawDistance,
    float ParticleDensity,
    bool Highlights,
    bool Antialiasing = false,
    bool PixelLighting = true);
