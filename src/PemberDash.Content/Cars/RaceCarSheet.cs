using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Cars;

/// <summary>How one solo-race car looks and drives.</summary>
public sealed record RaceCarSheet(
    string Name,
    string DisplayName,
    Color Paint,
    Color Accent,
    float Length,
    float Width,
    float BodyHeight,
    float CabinLength,
    float CabinHeight,
    bool Spoiler,
    float MaxSpeed,
    float Force,
    float YawRate,
    float SteeringBuildUp,
    float Mass);
