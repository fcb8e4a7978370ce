using System.Numerics;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// Plays named animation states (each a clip) on its object and the objects below it, one state at a
/// time. <see cref="Play(string)"/> starts a state from its beginning; every frame the playing state
/// moves on by the frame time and writes its values. A state's time can also be set by hand and
/// applied with <see cref="Sample"/>, which is how animations are driven on real time while the game is paused.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private readonly List<AnimationState> states = new();
    private readonly Dictionary<AnimationTrack, SceneObject?> targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Vector3> eulerScratch = new(ReferenceEqualityComparer.Instance);
    private bool startedOnce;

    /// <summary>Plays the default clip when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Runs on real time, unaffected by the game's time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The clip played by <see cref="Play()"/>: the first one added unless set.</summary>
    public AnimationClip? DefaultClip { get; set; }

    /// <summary>The state played last (playing or not), or null.</summary>
    public AnimationState? Current { get; private set; }

    public IReadOnlyList<AnimationState> States => states;

    public bool IsPlaying => Current is { Enabled: true };

    /// <summary>The state of this name, or null.</summary>
    public AnimationState? this[string name] => states.Find(s => s.Name == name);

    /// <summary>Adds a clip as a state named after it (or the given name), replacing a state of that name.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        name ??= clip.Name;
        states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(name, clip);
        states.Add(state);
        DefaultClip ??= clip;
        return state;
    }

    public bool IsPlayingState(string name) => Current is { Enabled: true } c && c.Name == name;

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        if (DefaultClip is null)
        {
            return false;
        }
        var state = states.Find(s => s.Clip == DefaultClip) ?? AddClip(DefaultClip);
        return Play(state.Name);
    }

    /// <summary>Plays the named state from its start, stopping the one that played; false when there is no such state.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"{SceneObject.Name}: no animation state named '{name}'.");
            return false;
        }
        if (Current is { } previous && previous != state)
        {
            previous.Enabled = false;
        }
        Current = state;
        state.Time = 0f;
        state.Enabled = true;
        Apply(state);
        return true;
    }

    /// <summary>Stops playing, leaving the values where they are.</summary>
    public void Stop()
    {
        if (Current is { } c)
        {
            c.Enabled = false;
        }
    }

    /// <summary>Writes the values of the current state at its time, without moving time on.</summary>
    public void Sample()
    {
        if (Current is { } c)
        {
            Apply(c);
        }
    }

    /// <summary>Writes the values of a named state at a time (it becomes the current state, playing or not); false when there is no such state.</summary>
    public bool Sample(string stateName, float time)
    {
        var state = this[stateName];
        if (state is null)
        {
            Log.Warning($"{SceneObject.Name}: no animation state named '{stateName}'.");
            return false;
        }
        if (Current is { } previous && previous != state)
        {
            previous.Enabled = false;
        }
        Current = state;
        state.Time = time;
        Apply(state);
        return true;
    }

    /// <summary>Moves the playing state on by some seconds and writes its values (the frame hook calls this).</summary>
    public void Advance(float seconds)
    {
        if (Current is not { Enabled: true } state)
        {
            return;
        }
        var before = state.Time;
        state.Time += seconds * state.Speed;
        FireEvents(state, before, state.Time);
        if (state.Wrap == AnimationWrap.Once && state.Time >= state.Length)
        {
            state.Time = state.Length;
            Apply(state);
            state.Enabled = false;
            return;
        }
        Apply(state);
    }

    protected internal override void OnStarted()
    {
        if (PlayOnStart && !startedOnce && Current is null)
        {
            Play();
        }
        startedOnce = true;
    }

    protected internal override void OnFrame()
    {
        var clock = World.Clock;
        Advance(UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
    }

    private void Apply(AnimationState state)
    {
        var clip = state.Clip;
        var t = clip.WrapTime(state.Time);
        eulerScratch.Clear();
        foreach (var track in clip.Tracks)
        {
            var target = Target(track);
            if (target is null)
            {
                continue;
            }
            var value = track.Curve.Evaluate(t);
            var tr = target.Transform;
            switch (track.Property)
            {
                case AnimatedProperty.LocalPositionX:
                    tr.LocalPosition = tr.LocalPosition with { X = value };
                    break;
                case AnimatedProperty.LocalPositionY:
                    tr.LocalPosition = tr.LocalPosition with { Y = value };
                    break;
                case AnimatedProperty.LocalPositionZ:
                    tr.LocalPosition = tr.LocalPosition with { Z = value };
                    break;
                case AnimatedProperty.LocalScaleX:
                    tr.LocalScale = tr.LocalScale with { X = value };
                    break;
                case AnimatedProperty.LocalScaleY:
                    tr.LocalScale = tr.LocalScale with { Y = value };
                    break;
                case AnimatedProperty.LocalScaleZ:
                    tr.LocalScale = tr.LocalScale with { Z = value };
                    break;
                case AnimatedProperty.LocalEulerX:
                case AnimatedProperty.LocalEulerY:
                case AnimatedProperty.LocalEulerZ:
                    if (!eulerScratch.TryGetValue(target, out var e))
                    {
                        e = tr.LocalEulerAngles;
                    }
                    e = track.Property switch
                    {
                        AnimatedProperty.LocalEulerX => e with { X = value },
                        AnimatedProperty.LocalEulerY => e with { Y = value },
                        _ => e with { Z = value },
                    };
                    eulerScratch[target] = e;
                    break;
                case AnimatedProperty.Custom:
                    track.Setter!(target, value);
                    break;
            }
        }
        foreach (var (target, euler) in eulerScratch)
        {
            target.Transform.LocalEulerAngles = euler;
        }
    }

    private SceneObject? Target(AnimationTrack track)
    {
        if (targets.TryGetValue(track, out var cached) && cached.IsAlive())
        {
            return cached;
        }
        var found = track.Path.Length == 0 ? SceneObject : SceneObject.FindChild(track.Path);
        targets[track] = found;
        return found;
    }

    private void FireEvents(AnimationState state, float from, float to)
    {
        var clip = state.Clip;
        if (clip.Events.Count == 0 || to <= from)
        {
            return;
        }
        var len = clip.Length;
        foreach (var (time, action) in clip.Events)
        {
            if (clip.Wrap == AnimationWrap.Loop && len > 0f)
            {
                // Every repeat of the event time inside (from, to].
                var k = MathF.Floor((from - time) / len) + 1f;
                for (var at = time + k * len; at <= to; at += len)
                {
                    Invoke(action);
                }
            }
            else if (time > from && time <= to || from == 0f && time == 0f)
            {
                Invoke(action);
            }
        }
    }

    private void Invoke(Action<SceneObject> action)
    {
        try
        {
            action(SceneObject);
        }
        catch (Exception e)
        {
            Log.Error($"animation event on '{SceneObject.Name}'", e);
        }
    }
}
