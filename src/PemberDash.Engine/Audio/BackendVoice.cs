namespace PemberDash.Engine.Audio;

/// <summary>One voice as a backend keeps it: its number, clip, looping, start, the mix it was last given and whether it is held.</summary>
public class BackendVoice(int id, AudioClip clip, bool loop, float startSeconds, VoiceMix mix)
{
    public int Id { get; } = id;

    public AudioClip Clip { get; } = clip;

    public bool Loop { get; } = loop;

    public float StartSeconds { get; } = startSeconds;

    /// <summary>The mix the engine asked for last.</summary>
    public VoiceMix Mix { get; set; } = mix;

    public bool Paused { get; set; }
}
