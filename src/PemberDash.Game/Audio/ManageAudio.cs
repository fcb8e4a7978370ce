/*
 * Plays one-shot clips and separate sources by index, and fades the volume of the audio source
 * found on its own object. OnStarted records that source's volume as the level a fade-in returns
 * to. Each fade is a routine that moves one step a frame, and starting one stops the other.
 */
using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Audio;

namespace PemberDash.Game.Audio;

/// <summary>Plays clips or other sources by index and fades its own audio source in and out.</summary>
public sealed class ManageAudio : Behaviour
{
    public AudioSource? _audio;
    public float AudioRefVolume;
    public List<AudioClip?> list_Sounds = new();
    public List<AudioSource?> list_AudioSource = new();

    protected override void OnStarted()
    {
        _audio = GetComponent<AudioSource>();
        if (_audio is not null)
        {
            AudioRefVolume = _audio.Volume;
        }
    }

    public void PlayASound(int value)
    {
        if (list_Sounds[value] is { } clip)
        {
            _audio?.PlayOnce(clip, 1f);
        }
    }

    public void PlayASoundFromAudioSource(int value) => list_AudioSource[value]?.Play();

    public void audioFadeIn()
    {
        // Both fades write the same volume, so a running one must end before another starts.
        StopAllRoutines();
        StartRoutine(FadeIn());
    }

    public void audioFadeOut()
    {
        StopAllRoutines();
        StartRoutine(FadeOut());
    }

    private IEnumerator FadeIn()
    {
        if (_audio is null)
        {
            yield break;
        }
        if (!_audio.IsPlaying)
        {
            _audio.Play();
        }
        var t = 0f;
        // The blend heads for 1 with a growing share t, and the line after the loop settles it on
        // the reference: for 0.8 the loop ends at 0.75 or above.
        while (_audio.Volume < AudioRefVolume - 0.05f)
        {
            t += Time.DeltaTime * 0.1f;
            var v = _audio.Volume;
            _audio.Volume = v + (1f - v) * t;
            yield return null;
        }
        _audio.Volume = AudioRefVolume;
    }

    private IEnumerator FadeOut()
    {
        if (_audio is null)
        {
            yield break;
        }
        var t = 0f;
        while (_audio.Volume > 0.05f)
        {
            t += Time.DeltaTime * 0.01f;
            // The cut deepens as t adds up; at 0.05 or less the rest is dropped and the source
            // stops.
            _audio.Volume *= 1f - t;
            yield return null;
        }
        _audio.Volume = 0f;
        _audio.Stop();
    }
}
