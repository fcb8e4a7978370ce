using System.Collections.Concurrent;
using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>
/// Runs work on the thread pool one item at a time, in the order given: the ad network's events
/// arrive off the world's thread but never overtake each other (rewarded before closed).
/// </summary>
internal sealed class EventStrand
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Action<Exception> failed;
    private int draining;

    public EventStrand(Action<Exception> failed)
    {
        this.failed = failed;
    }

    public void Enqueue(Action work)
    {
        queue.Enqueue(work);
        if (Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
        }
    }

    private void Drain()
    {
        while (true)
        {
            while (queue.TryDequeue(out var work))
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    failed(e);
                }
            }
            Volatile.Write(ref draining, 0);
            // Work queued after the last dequeue but before the flag dropped would be stranded: take it now.
            if (queue.IsEmpty || Interlocked.CompareExchange(ref draining, 1, 0) != 0)
            {
                return;
            }
        }
    }
}
