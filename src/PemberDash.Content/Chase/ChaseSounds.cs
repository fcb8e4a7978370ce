/*
 * Makes the chase's sounds in code through ClipFactory and hands them out as properties. Each
 * property reads a Lazy field, so a clip is generated when first asked for and the same instance
 * is returned after that; a sound that is never played costs nothing.
 */
using PemberDash.Engine.Audio;

namespace PemberDash.Content.Chase;

/// <summary>The chase's generated sounds, made once on first use.</summary>
internal static class ChaseSounds
{
    private static readonly Lazy<AudioClip> MusicClip = new(() => ClipFactory.MusicLoop(8, 138f, 0.4f));
    private static readonly Lazy<AudioClip> ClickClip = new(() => ClipFactory.Click(0.5f));
    private static readonly Lazy<AudioClip> ImpactClip = new(() => ClipFactory.Impact(0.6f));
    private static readonly Lazy<AudioClip> ExplosionClip = new(() => ClipFactory.Explosion(0.7f));
    private static readonly Lazy<AudioClip> PickupClip = new(() => ClipFactory.Pickup(0.45f));
    /// <summary>
    /// Uses the same generator as the pick-up sound, with 0.6 in place of 0.45, and is kept as a
    /// separate clip.
    /// </summary>
    private static readonly Lazy<AudioClip> UnlockClip = new(() => ClipFactory.Pickup(0.6f));
    private static readonly Lazy<AudioClip> GameOverClip = new(() => ClipFactory.Tone("GameOver", 196f, 0.9f, Waveform.Triangle, 0.45f, 0.01f, 0.4f));
    private static readonly Lazy<AudioClip> SkidClip = new(() => ClipFactory.SkidLoop(1f, 0.35f));
    private static readonly Lazy<AudioClip> ReadyClip = new(() => ClipFactory.Beep(660f, 0.18f, 0.4f));

    /// <summary>
    /// Callers share this one clip, so a change made to it would reach them all.
    /// </summary>
    public static AudioClip Music => MusicClip.Value;

    public static AudioClip Click => ClickClip.Value;

    public static AudioClip Impact => ImpactClip.Value;

    public static AudioClip Explosion => ExplosionClip.Value;

    public static AudioClip Pickup => PickupClip.Value;

    public static AudioClip Unlock => UnlockClip.Value;

    public static AudioClip GameOver => GameOverClip.Value;

    public static AudioClip Skid => SkidClip.Value;

    public static AudioClip Ready => ReadyClip.Value;
}
