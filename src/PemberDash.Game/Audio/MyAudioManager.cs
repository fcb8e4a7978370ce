/*
 * Builds two child audio sources, one for looping music and one for effects, and offers calls to
 * play on them and set their volumes. OnCreated claims the shared Instance, keeps the object
 * across scene loads and creates the sources; while a source is null, the calls that use it do
 * nothing. OnDestroyed gives the claim up.
 */
using PemberDash.Engine;
using PemberDash.Engine.Audio;

namespace PemberDash.Game.Audio;

/// <summary>
/// The one sound player that lives from the first scene that holds it to the end of the run: a
/// looping music channel and a one-shot effects channel. Later copies remove themselves.
/// </summary>
public sealed class MyAudioManager : Behaviour
{
    private static readonly WorldStatic<MyAudioManager> Current = new();

    public static MyAudioManager? Instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public AudioSource? backgroundSource;
    public AudioSource? sfxSource;

    protected override void OnCreated()
    {
        if (Instance is not null && !Instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            // Leaving here keeps a duplicate from taking over Instance or building channels of its
            // own.
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
        backgroundSource = SceneObject.AddChild("Background Music").AddComponent<AudioSource>();
        sfxSource = SceneObject.AddChild("SFX").AddComponent<AudioSource>();
    }

    protected override void OnDestroyed()
    {
        // A duplicate is destroyed too, and must not clear the survivor's claim.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void PlayBackground(AudioClip clip)
    {
        if (backgroundSource is null)
        {
            return;
        }
        // The channel holds one clip, so new music replaces the old.
        backgroundSource.Clip = clip;
        backgroundSource.Loop = true;
        backgroundSource.Play();
    }

    public void PlaySFX(AudioClip clip) => sfxSource?.PlayOnce(clip);

    public void PlaySFX(AudioClip clip, float v) => sfxSource?.PlayOnce(clip, v);

    public void SetMusicVolume(float v)
    {
        if (backgroundSource is not null)
        {
            backgroundSource.Volume = v;
        }
    }

    public void SetSFXVolume(float v)
    {
        if (sfxSource is not null)
        {
            sfxSource.Volume = v;
        }
    }
}
