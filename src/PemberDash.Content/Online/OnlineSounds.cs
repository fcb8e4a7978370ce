/*
 * Holds the race's synthesized audio clips, each behind a `Lazy` that builds it through
 * `ClipFactory` when its property is first read. Later reads return that same clip, so no sound is
 * generated twice and an unread one costs no synthesis.
 */
using PemberDash.Engine.Audio;

namespace PemberDash.Content.Online;

/// <summary>The generated sounds of the online race, made once and shared.</summary>
public static class OnlineSounds
{
    /// <summary>
    /// `Lazy` with a factory is thread-safe by default: one thread builds the clip while other
    /// readers wait. An exception from the factory is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<AudioClip> CrateClip = new(() => ClipFactory.Pickup(0.5f));
    private static readonly Lazy<AudioClip> BombClip = new(() => ClipFactory.Tone("Bomb Throw", 330f, 0.18f, Waveform.Square, 0.3f));
    private static readonly Lazy<AudioClip> RocketClip = new(() => ClipFactory.NoiseBurst(0.6f, 0.45f, 0.8f, 7));
    private static readonly Lazy<AudioClip> TntClip = new(() => ClipFactory.Tone("TNT Drop", 180f, 0.22f, Waveform.Triangle, 0.45f));
    private static readonly Lazy<AudioClip> ShieldClip = new(() => ClipFactory.Tone("Shield Up", 660f, 0.35f, Waveform.Sine, 0.4f, 0.02f, 0.2f));
    private static readonly Lazy<AudioClip> CrashClip = new(() => ClipFactory.Impact(0.55f));
    private static readonly Lazy<AudioClip> EngineClip = new(() => ClipFactory.Tone("Start Engine", 90f, 1.2f, Waveform.Saw, 0.35f, 0.1f, 0.4f));
    private static readonly Lazy<AudioClip> EndRaceClip = new(() => ClipFactory.Tone("Finish", 784f, 0.9f, Waveform.Square, 0.3f, 0.01f, 0.5f));
    private static readonly Lazy<AudioClip> ExplosionClip = new(() => ClipFactory.Explosion(0.7f));
    private static readonly Lazy<AudioClip> DriftClip = new(() => ClipFactory.SkidLoop(1f, 0.3f));
    private static readonly Lazy<AudioClip> ClickClip = new(() => ClipFactory.Click(0.4f));
    private static readonly Lazy<AudioClip> MusicClip = new(() => ClipFactory.MusicLoop(8, 128f, 0.3f));

    /// <summary>
    /// Callers share one instance, so changing the clip would affect every user of it. The first
    /// read also pays for the synthesis on the calling thread.
    /// </summary>
    public static AudioClip Crate => CrateClip.Value;

    public static AudioClip Bomb => BombClip.Value;

    public static AudioClip Rocket => RocketClip.Value;

    public static AudioClip Tnt => TntClip.Value;

    public static AudioClip Shield => ShieldClip.Value;

    public static AudioClip Crash => CrashClip.Value;

    public static AudioClip Engine => EngineClip.Value;

    public static AudioClip EndRace => EndRaceClip.Value;

    public static AudioClip Explosion => ExplosionClip.Value;

    public static AudioClip Drift => DriftClip.Value;

    public static AudioClip Click => ClickClip.Value;

    public static AudioClip Music => MusicClip.Value;
}
