namespace PemberDash.Engine.Audio;

/// <summary>
/// The voices a backend is playing, by number: the one bookkeeping that every backend shares. A
/// start gives a fresh number; a change to a number that has gone (stopped, or run out) does
/// nothing, as the engine may still name a voice the device has just finished.
/// </summary>
public sealed class VoiceTable<TVoice>
    where TVoice : BackendVoice
{
    private readonly Dictionary<int, TVoice> voices = new();
    private int next;

    public int Count => voices.Count;

    public IReadOnlyCollection<TVoice> All => voices.Values;

    /// <summary>How many voices were ever started.</summary>
    public int StartedCount { get; private set; }

    public TVoice? Find(int id) => voices.GetValueOrDefault(id);

    /// <summary>Makes a voice under a fresh number and returns the number.</summary>
    public int Start(Func<int, TVoice> make)
    {
        var id = ++next;
        voices[id] = make(id);
        StartedCount++;
        return id;
    }

    public void SetMix(int id, VoiceMix mix)
    {
        if (voices.TryGetValue(id, out var v))
        {
            v.Mix = mix;
        }
    }

    public void Pause(int id) => SetPaused(id, true);

    public void Resume(int id) => SetPaused(id, false);

    public void Stop(int id) => voices.Remove(id);

    public void Clear() => voices.Clear();

    private void SetPaused(int id, bool paused)
    {
        if (voices.TryGetValue(id, out var v))
        {
            v.Paused = paused;
        }
    }
}
