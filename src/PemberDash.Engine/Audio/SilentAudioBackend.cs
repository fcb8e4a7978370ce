namespace PemberDash.Engine.Audio;

/// <summary>
/// Plays nothing but keeps what a sound card would be playing: the voices started and not stopped,
/// their clips, mixes and pause states. Used when there is no sound device and in headless worlds.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly VoiceTable<SilentVoice> voices = new();

    public string Name => "silent";

    /// <summary>How many voices were ever started.</summary>
    public int StartedCount => voices.StartedCount;

    public IReadOnlyCollection<SilentVoice> Voices => voices.All;

    public SilentVoice? Voice(int id) => voices.Find(id);

    public int Start(AudioClip clip, bool loop, float startSeconds, VoiceMix mix) =>
        voices.Start(id => new SilentVoice(id, clip, loop, startSeconds, mix));

    public void SetMix(int voice, VoiceMix mix) => voices.SetMix(voice, mix);

    public void Pause(int voice) => voices.Pause(voice);

    public void Resume(int voice) => voices.Resume(voice);

    public void Stop(int voice) => voices.Stop(voice);

    public void Pump()
    {
    }

    public void Dispose() => voices.Clear();

    /// <summary>One voice the silent backend is "playing".</summary>
    public sealed class SilentVoice(int id, AudioClip clip, bool loop, float startSeconds, VoiceMix mix)
        : BackendVoice(id, clip, loop, startSeconds, mix);
}
