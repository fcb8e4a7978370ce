using PemberDash.Engine.Maths;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// One keyed value of a clip: the object it acts on (a path below the player's object, "" for the
/// object itself), what it sets, and the curve over time in seconds.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, Curve curve, Action<SceneObject, float>? setter = null, string? label = null)
    {
        if (property == AnimatedProperty.Custom && setter is null)
        {
            throw new ArgumentException("A custom track needs a setter.", nameof(setter));
        }
        Path = path ?? "";
        Property = property;
        Curve = curve;
        Setter = setter;
        Label = label ?? property.ToString();
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Curve Curve { get; }

    /// <summary>For custom tracks: writes the value to the target object.</summary>
    public Action<SceneObject, float>? Setter { get; }

    public string Label { get; }

    /// <summary>The last key's time.</summary>
    public float EndTime => Curve.Keys.Count == 0 ? 0f : Curve.Keys[^1].Time;
}
