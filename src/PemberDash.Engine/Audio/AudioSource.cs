using System.Numerics;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Audio;

/// <summary>
/// Plays sounds from its object: one clip with <see cref="Play"/> (looping or not), and any number
/// of one-shot sounds on top with <see cref="PlayOnce"/>. Pause, resume and stop act on all of them.
/// A spatial blend above 0 makes the sound fade with distance from the listener and pan to its side.
/// Time runs on real time at the source's pitch (pitch 2 ends a clip in half the time); paused time
/// does not count. Disabling the source or its object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> shots = new();
    private AudioVoice? main;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float startAt;
    private bool paused;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch together, -3..3; 0 and below hold the sound still.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, -3f, 3f);
    }

    /// <summary>Silent while true; time runs on.</summary>
    public bool Mute { get; set; }

    /// <summary>0 plays flat (same everywhere), 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Distance within which a positional sound plays at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Distance beyond which a positional sound gets no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Plays <see cref="Clip"/> when the source is enabled.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Plays at its own volume whatever the master volume (music that the sound switch must not silence).</summary>
    public bool IgnoreListenerVolume { get; set; }

    public bool IgnoreListenerPause { get; set; }

    /// <summary>True while the clip or a one-shot sound plays and the source is not paused.</summary>
    public bool IsPlaying => !paused && (main is { Done: false } || shots.Exists(s => !s.Done));

    public bool IsPaused => paused;

    /// <summary>Seconds into the clip that <see cref="Play"/> started; setting it moves playback there (or sets where the next Play starts).</summary>
    public float Time
    {
        get => main is { Done: false } m ? m.Position : startAt;
        set
        {
            var length = Clip?.Length ?? 0f;
            var t = Math.Clamp(value, 0f, length);
            if (main is { Done: false } m)
            {
                m.Position = t;
                if (m.BackendId != 0)
                {
                    AudioSystem.Of(World).Backend.Stop(m.BackendId);
                    m.BackendId = 0;
                    m.BackendPaused = false;
                }
            }
            else
            {
                startAt = t;
            }
        }
    }

    /// <summary>Plays <see cref="Clip"/> from the start (or from a time set before), replacing what Play started before.</summary>
    public void Play()
    {
        if (!CanPlay("Play"))
        {
            return;
        }
        var system = AudioSystem.Of(World);
        StopVoice(main, system);
        Resume();
        if (Clip is null)
        {
            main = null;
            return;
        }
        main = new AudioVoice(Clip, Loop, 1f, startAt);
        startAt = 0f;
        system.AddSounding(this);
    }

    /// <summary>Plays a clip once over whatever plays, at a volume scale.</summary>
    public void PlayOnce(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Log.Warning($"{SceneObject.Name}: PlayOnce was given no clip.");
            return;
        }
        if (!CanPlay("PlayOnce"))
        {
            return;
        }
        var system = AudioSystem.Of(World);
        shots.Add(new AudioVoice(clip, false, MathF.Max(0f, volumeScale), 0f) { Paused = paused });
        system.AddSounding(this);
    }

    public void Pause()
    {
        paused = true;
        foreach (var v in Voices())
        {
            v.Paused = true;
        }
    }

    /// <summary>Carries on from where <see cref="Pause"/> stopped.</summary>
    public void Resume()
    {
        paused = false;
        foreach (var v in Voices())
        {
            v.Paused = false;
        }
    }

    /// <summary>The same as <see cref="Resume"/>.</summary>
    public void UnPause() => Resume();

    public void Stop()
    {
        var system = World.CurrentOrNull is { } w ? w.Services.Find<AudioSystem>() : null;
        if (system is null)
        {
            main = null;
            shots.Clear();
            paused = false;
            return;
        }
        StopVoice(main, system);
        main = null;
        foreach (var s in shots)
        {
            StopVoice(s, system);
        }
        shots.Clear();
        paused = false;
        system.RemoveSounding(this);
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnStart && Clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    /// <summary>Moves the voices on; false once nothing is left sounding.</summary>
    internal bool AdvanceVoices(float seconds, AudioSystem system)
    {
        var held = system.Paused && !IgnoreListenerPause;
        if (!held)
        {
            if (main is { } m)
            {
                m.Loop = Loop;
                if (!m.Advance(seconds, pitch))
                {
                    StopVoice(m, system);
                }
            }
            for (var i = shots.Count - 1; i >= 0; i--)
            {
                if (!shots[i].Advance(seconds, pitch))
                {
                    StopVoice(shots[i], system);
                    shots.RemoveAt(i);
                }
            }
        }
        return main is { Done: false } || shots.Count > 0;
    }

    /// <summary>Sends the voices' loudness, side and pitch to the backend, starting those not started there yet.</summary>
    internal void PushMix(AudioSystem system, (Vector3 Position, Vector3 Right)? ear)
    {
        var backend = system.Backend;
        var baseGain = Mute ? 0f : volume * (IgnoreListenerVolume ? 1f : system.MasterVolume);
        var pan = 0f;
        if (spatialBlend > 0f && ear is { } e)
        {
            var offset = Transform.Position - e.Position;
            var distance = offset.Length();
            var min = MathF.Max(0.01f, MinDistance);
            var d = Math.Clamp(distance, min, MathF.Max(min, MaxDistance));
            var attenuation = min / d;
            baseGain *= 1f + (attenuation - 1f) * spatialBlend;
            if (distance > 1e-4f)
            {
                pan = Math.Clamp(Vector3.Dot(offset / distance, e.Right), -1f, 1f) * spatialBlend;
            }
        }
        var held = system.Paused && !IgnoreListenerPause;
        // The main voice, then the one-shots: no iterator a frame for each sounding source.
        if (main is { } m)
        {
            Mix(m);
        }
        for (var i = 0; i < shots.Count; i++)
        {
            Mix(shots[i]);
        }

        void Mix(AudioVoice v)
        {
            if (v.Done)
            {
                return;
            }
            var mix = new VoiceMix(baseGain * v.VolumeScale, pan, pitch);
            var hold = v.Paused || held;
            if (v.BackendId == 0)
            {
                v.BackendId = backend.Start(v.Clip, v.Loop, v.Position, mix);
                v.LastMix = mix;
                v.BackendPaused = false;
            }
            else if (mix != v.LastMix)
            {
                backend.SetMix(v.BackendId, mix);
                v.LastMix = mix;
            }
            if (hold != v.BackendPaused)
            {
                if (hold)
                {
                    backend.Pause(v.BackendId);
                }
                else
                {
                    backend.Resume(v.BackendId);
                }
                v.BackendPaused = hold;
            }
        }
    }

    internal void ForgetBackend(IAudioBackend old)
    {
        foreach (var v in Voices())
        {
            if (v.BackendId != 0)
            {
                old.Stop(v.BackendId);
                v.BackendId = 0;
                v.BackendPaused = false;
            }
        }
    }

    private bool CanPlay(string what)
    {
        if (Enabled && SceneObject.ActiveInHierarchy && SceneObject.IsLive)
        {
            return true;
        }
        Log.Warning($"{SceneObject.Name}: {what} on an audio source that is disabled or not in a running scene.");
        return false;
    }

    private static void StopVoice(AudioVoice? v, AudioSystem system)
    {
        if (v is null)
        {
            return;
        }
        v.Done = true;
        if (v.BackendId != 0)
        {
            system.Backend.Stop(v.BackendId);
            v.BackendId = 0;
        }
    }

    private IEnumerable<AudioVoice> Voices()
    {
        if (main is { } m)
        {
            yield return m;
        }
        foreach (var s in shots)
        {
            yield return s;
        }
    }
}
