using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Audio;

namespace PemberDash.Game.Online;

/// <summary>
/// Where every sound of the online race is played, so one place routes them (to the game's audio
/// managers once they exist). For now a plain audio source on an object of the active scene.
/// </summary>
public static class OnlineAudio
{
    public const string SourceName = "Online_Sounds";

    /// <summary>Plays a clip once, flat (not placed in the world). A missing clip plays nothing.</summary>
    public static void PlayOnce(AudioClip? clip, float volume = 1f)
    {
        if (clip is null)
        {
            return;
        }
        Source().PlayOnce(clip, volume);
    }

    /// <summary>Plays a clip once at a point of the world.</summary>
    public static void PlayAt(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            return;
        }
        var obj = new SceneObject("OneShot_" + clip.Name);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = 0.7f;
        source.PlayOnce(clip, volume);
        SceneObject.Destroy(obj, clip.Length + 0.1f);
    }

    /// <summary>Starts a looping source unless it already plays.</summary>
    public static void StartLoop(AudioSource? source)
    {
        if (source is not null && !source.IsPlaying)
        {
            source.Loop = true;
            source.Play();
        }
    }

    public static void StopLoop(AudioSource? source)
    {
        if (source is not null && source.IsPlaying)
        {
            source.Stop();
        }
    }

    private static AudioSource Source()
    {
        var obj = SceneObject.Find(SourceName);
        if (obj is null)
        {
            obj = new SceneObject(SourceName);
        }
        return obj.GetComponent<AudioSource>() ?? obj.AddComponent<AudioSource>();
    }
}
