using PemberDash.Engine.Audio;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>
/// Sound through the window's audio device: the engine's mixer fills one stereo stream, topped up
/// once a frame. Made only when the device opens.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int BufferFrames = 2048;

    private readonly AudioMixer mixer = new();
    private readonly float[] buffer = new float[BufferFrames * 2];
    private AudioStream stream;
    private bool disposed;

    private RaylibAudioBackend()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        Raylib.PlayAudioStream(stream);
    }

    public string Name => "audio device";

    /// <summary>Opens the audio device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }
        return new RaylibAudioBackend();
    }

    public int Start(AudioClip clip, bool loop, float startSeconds, VoiceMix mix) => mixer.Start(clip, loop, startSeconds, mix);

    public void SetMix(int voice, VoiceMix mix) => mixer.SetMix(voice, mix);

    public void Pause(int voice) => mixer.Pause(voice);

    public void Resume(int voice) => mixer.Resume(voice);

    public void Stop(int voice) => mixer.Stop(voice);

    public void Pump()
    {
        if (disposed)
        {
            return;
        }
        // The stream has two halves; refill whichever the device has finished with.
        for (var guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(stream); guard++)
        {
            mixer.Mix(buffer);
            fixed (float* p = buffer)
            {
                Raylib.UpdateAudioStream(stream, p, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        mixer.Clear();
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
