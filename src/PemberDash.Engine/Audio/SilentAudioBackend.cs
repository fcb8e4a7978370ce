namespace PemberDash.Engine.Audio;

/// <summary>
/// Plays nothing but keeps what a sound card would be playing: the voices started and not stopped,
/// their clips, mixes and pause states. Used when there is no sound device and in headless worlds.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, SilentVoice> voices = new();
    private int next;

    public string Name => "silent";

    /// <summary>How many voices were ever started.</summary>
    public int StartedCount { get; private set; }

    public IReadOnlyCollection<SilentVoice> Voices => voices.Values;

    public SilentVoice? Voice(int id) => voices.GetValueOrDefault(id);

    public int Start(AudioClip clip, bool loop, float startSeconds, VoiceMix mix)
    {
        var id = ++next;
        voices[id] = new SilentVoice(id, clip, loop, startSeconds) { Mix = mix };
        StartedCount++;
        return id;
    }

    public void SetMix(int voice, VoiceMix mix)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Mix = mix;
        }
    }

    public void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Paused = true;
        }
    }

    public void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Paused = false;
        }
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void Pump()
    {
    }

    public void Dispose() => voices.Clear();

    /// <summary>One voice the silent backend is "playing".</summary>
    public sealed class SilentVoice(int id, AudioClip clip, bool loop, float startSeconds)
    {
        public int Id { get; } = id;

        public AudioClip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public float StartSeconds { get; } = startSeconds;

        public VoiceMix Mix { get; set; }

        public bool Paused { get; set; }
    }
}
