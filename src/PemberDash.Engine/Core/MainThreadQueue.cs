using System.Collections.Concurrent;

namespace PemberDash.Engine;

/// <summary>
/// Work posted from any thread that runs on the world's thread at the start of the next frame.
/// Service callbacks that arrive on other threads (ads, short links) come through here.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue of work, in name and in use.")]
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action work) => pending.Enqueue(work);

    public int Count => pending.Count;

    internal void Drain()
    {
        // Only what was queued before the drain began runs now; work posted by this work waits a frame.
        var count = pending.Count;
        for (var i = 0; i < count && pending.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error("posted work", e);
            }
        }
    }
}
