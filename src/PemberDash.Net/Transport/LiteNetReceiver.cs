using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// A thread that reads the server's socket: it sleeps until packets arrive and has LiteNetLib take
/// them in (its acknowledgements, ordering, connection requests), which queues them for the owner's
/// poll. Reading costs two system calls a datagram, most of what the server does for a packet, so it
/// has a thread of its own beside the owner's (the room logic) and the sender (the datagrams out).
/// Once a second it also removes the peers that have left, which must happen on the reading thread.
/// The peers that sent it reliable packets go to the sender after each read, so their acknowledgements
/// leave at once rather than at the sender's next round.
/// </summary>
internal sealed class LiteNetReceiver : IDisposable
{
    private static readonly TimeSpan Nap = TimeSpan.FromMilliseconds(LiteNetTransport.TickMilliseconds);
    private const int RemovalMilliseconds = 1000;

    private readonly LiteNetSocketManager manager;
    private readonly LiteNetSender sender;
    private readonly HashSet<LiteNetPeer> acknowledging = new();
    private readonly Thread thread;
    private volatile bool stopping;

    public LiteNetReceiver(LiteNetSocketManager manager, LiteNetSender sender, string name)
    {
        this.manager = manager;
        this.sender = sender;
        thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    public void Start() => thread.Start();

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
                sender.Hand(acknowledging);
                acknowledging.Clear();
            }
            if (System.Diagnostics.Stopwatch.GetElapsedTime(lastRemoval).TotalMilliseconds >= RemovalMilliseconds)
            {
                lastRemoval = System.Diagnostics.Stopwatch.GetTimestamp();
                manager.Tick(0f);
            }
        }
    }
}
