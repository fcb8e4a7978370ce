using PemberDash.Engine.Maths;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// A named, timed change of values: tracks of keyed curves on transforms of an object tree or on
/// any float setter, plus events called at set times. Clips are data and can be shared by players.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<(float Time, Action<SceneObject> Action)> events = new();
    private float? length;

    public AnimationClip(string name, AnimationWrap wrap = AnimationWrap.Once)
    {
        Name = name;
        Wrap = wrap;
    }

    public string Name { get; }

    public AnimationWrap Wrap { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public IReadOnlyList<(float Time, Action<SceneObject> Action)> Events => events;

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        get => length ?? Math.Max(tracks.Count == 0 ? 0f : tracks.Max(t => t.EndTime), events.Count == 0 ? 0f : events.Max(e => e.Time));
        set => length = MathF.Max(0f, value);
    }

    /// <summary>Keys a transform value of the object at <paramref name="path"/> ("" for the player's own object).</summary>
    public AnimationClip Key(string path, AnimatedProperty property, Curve curve)
    {
        tracks.Add(new AnimationTrack(path, property, curve));
        return this;
    }

    /// <summary>Keys any float through a setter given the target object.</summary>
    public AnimationClip Key(string path, string label, Action<SceneObject, float> setter, Curve curve)
    {
        tracks.Add(new AnimationTrack(path, AnimatedProperty.Custom, curve, setter, label));
        return this;
    }

    /// <summary>Calls an action on the player's object when playback passes the time.</summary>
    public AnimationClip AddEvent(float time, Action<SceneObject> action)
    {
        events.Add((time, action));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>The clip-local time for a playing time, after wrapping.</summary>
    public float WrapTime(float time)
    {
        var len = Length;
        if (len <= 0f)
        {
            return 0f;
        }
        return Wrap switch
        {
            AnimationWrap.Loop => MathOps.Repeat(time, len),
            AnimationWrap.PingPong => MathOps.PingPong(time, len),
            _ => Math.Clamp(time, 0f, len),
        };
    }
}
