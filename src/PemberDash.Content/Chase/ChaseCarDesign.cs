using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Chase;

/// <summary>One chase car: its look and its driving values.</summary>
public sealed record ChaseCarDesign(
    string Name,
    string DisplayName,
    ChaseBodyStyle Style,
    Color Paint,
    Color Accent,
    float Length,
    float Width,
    float Speed,
    float RotateSpeed,
    float Health,
    int Damage)
{
    /// <summary>The tag of the car's object ("Zombie" chasers pay less).</summary>
    public string Tag { get; init; } = "Untagged";

    public float SpeedVariation { get; init; } = 2f;

    /// <summary>A roof light bar flashing red and blue.</summary>
    public bool LightBar { get; init; }

    /// <summary>Shop price; 0 for a car owned from the start.</summary>
    public int Price { get; init; }
}
