using PemberDash.Engine.Audio;

namespace PemberDash.Content.Tracks;

/// <summary>The countdown's beeps: a short one per number and a long high one for the start.</summary>
public static class RaceSounds
{
    private static readonly Lazy<AudioClip> StepClip = new(() => ClipFactory.Beep(660f, 0.18f, 0.45f));
    private static readonly Lazy<AudioClip> GoClip = new(() => ClipFactory.Beep(1320f, 0.5f, 0.5f));

    public static AudioClip Step => StepClip.Value;

    public static AudioClip Go => GoClip.Value;
}
