namespace PemberDash.Engine.Audio;

/// <summary>One sound an audio source is playing: the engine's own record of its time and state.</summary>
internal sealed class AudioVoice(AudioClip clip, bool loop, float volumeScale, float position)
{
    public AudioClip Clip { get; } = clip;

    public bool Loop { get; set; } = loop;

    public float VolumeScale { get; } = volumeScale;

    /// <summary>Seconds into the clip.</summary>
    public float Position { get; set; } = position;

    public bool Paused { get; set; }

    public bool Done { get; set; }

    /// <summary>The backend's number for it, 0 until started there.</summary>
    public int BackendId { get; set; }

    public VoiceMix LastMix { get; set; }

    /// <summary>Whether the backend was last told to hold this voice.</summary>
    public bool BackendPaused { get; set; }

    /// <summary>Moves the voice on by real seconds at a pitch; false once a clip that does not loop has ended.</summary>
    public bool Advance(float seconds, float pitch)
    {
        if (Paused || Done)
        {
            return !Done;
        }
        Position += seconds * MathF.Max(0f, pitch);
        var length = Clip.Length;
        if (Position >= length - 1e-5f)
        {
            if (Loop && length > 0f)
            {
                Position %= length;
            }
            else
            {
                Position = length;
                Done = true;
            }
        }
        return !Done;
    }
}
