/*
 * Start and click both go through PlayCurrentSound to PlaySound, which picks one audio source, the
 * tagged object's or its own, and gives it a new pitch before playing the clip.
 */
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.UI;
using System.Numerics;

namespace PemberDash.Game.Chase;

/// <summary>Plays a clip with a random pitch (times the time scale) on start or on click.</summary>
public sealed class KestPlaySound : Behaviour
{
    public AudioClip? sound;
    public string soundSourceTag = "Sound";
    public bool playOnStart;
    public bool playOnClick;
    public Vector2 pitchRange = new(0.9f, 1.1f);

    protected override void OnStarted()
    {
        if (playOnStart)
        {
            PlayCurrentSound();
        }
        if (playOnClick && GetComponent<UiButton>() is { } button)
        {
            button.OnClick.AddListener(PlayCurrentSound);
        }
    }

    public void PlayCurrentSound() => PlaySound(sound);

    public void PlaySound(AudioClip? clip)
    {
        if (!string.IsNullOrEmpty(soundSourceTag) && clip is not null)
        {
            if (SceneObject.FindWithTag(soundSourceTag)?.GetComponent<AudioSource>() is { } tagged)
            {
                Play(tagged, clip);
            }
            // Returns even when no tagged source was found, so the component's own source is no
            // fallback.
            return;
        }
        // Reached with an empty tag or a null clip; a null clip still changes the pitch here but
        // plays nothing.
        if (GetComponent<AudioSource>() is { } own)
        {
            own.Pitch = Pitch();
            if (clip is not null)
            {
                own.PlayOnce(clip);
            }
        }
    }

    private void Play(AudioSource source, AudioClip clip)
    {
        source.Pitch = Pitch();
        source.PlayOnce(clip, 1f);
    }

    /// <summary>
    /// At time scale 0.5 the default range gives 0.45 to 0.55; at 0 the pitch is 0.
    /// </summary>
    private float Pitch() => World.Random.Range(pitchRange.X, pitchRange.Y) * Time.TimeScale;
}
