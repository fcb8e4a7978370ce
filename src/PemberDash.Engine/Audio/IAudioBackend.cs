namespace PemberDash.Engine.Audio;

/// <summary>
/// Where the world's sound goes. The engine keeps each voice's state and time itself; a backend only
/// plays what it is told: start a voice, change its mix, pause, resume or stop it.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>Starts a clip at a time into it; returns the voice's number.</summary>
    int Start(AudioClip clip, bool loop, float startSeconds, VoiceMix mix);

    void SetMix(int voice, VoiceMix mix);

    void Pause(int voice);

    void Resume(int voice);

    void Stop(int voice);

    /// <summary>Once a frame, after the mixes are set: feed the sound device.</summary>
    void Pump();
}
