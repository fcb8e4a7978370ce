using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// A thread that reads the server's socket: it sleeps until packets arrive and has LiteNetLib take
/// them in (its acknowledgements, ordering, connection requests), which queues them for the owner's
/// poll, and then runs that poll itself (the room logic), so a packet is handled without a second
/// thread being woken for it; the senders (the datagrams out) share the server's cores with it.
/// Once a second it also removes the peers that have left, which must happen on the reading thread.
/// The peers that sent it reliable packets go to their senders after each read, so their acknowledgements
/// leave at once rather than at the sender's next round.
/// </summary>
internal sealed class LiteNetReceiver : IDisposable
{
    private static readonly TimeSpan Nap = TimeSpan.FromMilliseconds(LiteNetTransport.TickMilliseconds);
    private const int RemovalMilliseconds = 1000;

    private readonly LiteNetSocketManager manager;
    private readonly IReadOnlyList<LiteNetSender> senders;
    private readonly HashSet<LiteNetPeer> acknowledging = new();
    private readonly Thread thread;
    private volatile Action? serve;
    private volatile bool stopping;

    public LiteNetReceiver(LiteNetSocketManager manager, IReadOnlyList<LiteNetSender> senders, string name)
    {
        this.manager = manager;
        this.senders = senders;
        thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    public void Start() => thread.Start();

    /// <summary>From now on this runs after each batch read (and after each nap that read nothing).</summary>
    public void Serve(Action poll) => serve = poll;

    /// <summary>The peer owes an acknowledgement; on this thread, while LiteNetLib reports what it read.</summary>
    public void Acknowledge(LiteNetPeer peer) => acknowledging.Add(peer);

    public void Dispose()
    {
        stopping = true;
        if (thread.IsAlive)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    private void Run()
    {
        SchedulerSlice.TryShorten(SchedulerSlice.Shortest);
        var lastRemoval = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!stopping)
        {
            if (!manager.WaitForPackets(Nap))
            {
                return;
            }
            manager.PollEvents();
            if (acknowledging.Count > 0)
            {
                foreach (var sender in senders)
                {
                    sender.Hand(acknowledging);
                }
                acknowledging.Clear();
            }
            serve?.Invoke();
            if (System.Diagnostics.Stopwatch.GetElapsedTime(lastRemoval).TotalMilliseconds >= RemovalMilliseconds)
            {
                lastRemoval = System.Diagnostics.Stopwatch.GetTimestamp();
                manager.Tick(0f);
            }
        }
    }
}
