using System.Numerics;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Audio;

/// <summary>
/// The sound of one world: the master volume, the listener, the sources that are sounding and the
/// backend they play on. Voice times run on real time at each source's pitch, the same with every
/// backend, so a clip that does not loop stops playing when it would have ended. Every world gets a
/// silent backend unless the window installs a real one.
/// </summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    private readonly List<AudioSource> sounding = new();
    private readonly List<AudioListener> listeners = new();
    private float masterVolume = 1f;

    private AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
    }

    /// <summary>After input, before game code.</summary>
    public int Order => -50;

    public IAudioBackend Backend { get; private set; }

    /// <summary>The listener's master volume, 0..1; sources can ignore it.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Pauses every source that does not ignore the listener's pause.</summary>
    public bool Paused { get; set; }

    /// <summary>The listener heard from: the one enabled last, or null.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    public int SoundingCount => sounding.Count;

    /// <summary>The world's audio, made with a silent backend on first use.</summary>
    public static AudioSystem Of(World world)
    {
        var found = world.Services.Find<AudioSystem>();
        if (found is null)
        {
            found = new AudioSystem(new SilentAudioBackend());
            world.Services.Register(found);
            world.AddSystem(found);
        }
        return found;
    }

    /// <summary>Plays the world's sound on another backend from now on; sounding voices carry over.</summary>
    public static AudioSystem Install(World world, IAudioBackend backend)
    {
        var system = Of(world);
        if (system.Backend == backend)
        {
            return system;
        }
        var old = system.Backend;
        system.Backend = backend;
        foreach (var source in system.sounding)
        {
            source.ForgetBackend(old);
        }
        old.Dispose();
        return system;
    }

    public void BeginFrame(World world)
    {
        var dt = world.Clock.UnscaledDeltaTime;
        for (var i = sounding.Count - 1; i >= 0; i--)
        {
            var source = sounding[i];
            if (!source.AdvanceVoices(dt, this))
            {
                sounding.RemoveAt(i);
            }
        }
    }

    public void EndFrame(World world)
    {
        var ear = ListenerPose(world);
        foreach (var source in sounding)
        {
            source.PushMix(this, ear);
        }
        Backend.Pump();
    }

    public void Dispose() => Backend.Dispose();

    internal void AddSounding(AudioSource source)
    {
        if (!sounding.Contains(source))
        {
            sounding.Add(source);
        }
    }

    internal void RemoveSounding(AudioSource source) => sounding.Remove(source);

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    /// <summary>Where sound is heard from: the listener, else the main camera; null when neither exists.</summary>
    internal (Vector3 Position, Vector3 Right)? ListenerPose(World world)
    {
        var t = Listener?.Transform ?? Camera.MainOf(world)?.Transform;
        return t is null ? null : (t.Position, t.Right);
    }
}
