using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Online;

/// <summary>How one online kart looks and drives: each shop car has its own.</summary>
public sealed record KartDesign(string CarName, string DisplayName, Color Paint, Color Accent, float Speed, float RotateSpeed, float DriftAngle, int Number);
