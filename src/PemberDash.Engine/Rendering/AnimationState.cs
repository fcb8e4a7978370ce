namespace PemberDash.Engine.Rendering;

/// <summary>The playback of one clip on one player: its time, speed and whether it runs.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the state began (before wrapping).</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>True while it plays.</summary>
    public bool Enabled { get; set; }

    public float Length => Clip.Length;

    public AnimationWrap Wrap => Clip.Wrap;

    /// <summary>Time as a fraction of the length (can pass 1 when looping).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }
}
