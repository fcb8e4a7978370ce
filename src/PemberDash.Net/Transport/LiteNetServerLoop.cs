using System.Diagnostics;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// One of a server's serving threads, with a socket of its own on the server's port (the kernel
/// shares the clients out among the sockets, each client always to the same one). It sleeps until
/// packets arrive, has LiteNetLib take them in (acknowledgements, ordering, connection requests),
/// runs the owner's poll (the room logic, one thread at a time: <see cref="LiteNetPollTurns"/>) and
/// then puts on the wire what that poll queued, for whichever socket's peers, itself: a packet goes
/// from the socket to its room mates on one thread, with no hand-off and no other thread woken,
/// which on a busy server cost more than the relaying. Between batches it keeps LiteNetLib's time
/// for its own peers (resends, pings, time-outs) a slice at a time, and once a second it removes the
/// peers that have left, which only its thread may do.
/// </summary>
internal sealed class LiteNetServerLoop : IDisposable
{
    private const int Slice = 256;
    private const int RemovalMilliseconds = 1000;
    private static readonly TimeSpan Nap = TimeSpan.FromMilliseconds(LiteNetTransport.TickMilliseconds);

    [ThreadStatic]
    private static LiteNetServerLoop? current;

    private readonly LiteNetSocketManager manager;
    private readonly IReadOnlyList<LiteNetSocketManager> all;
    private readonly LiteNetPollTurns turns;
    private readonly int tickMilliseconds;
    private readonly Thread thread;
    private HashSet<LiteNetPeer> queued = new();
    private readonly List<LiteNetPeer> round = new();
    private volatile bool stopping;

    /// <param name="manager">The manager whose socket this thread reads and whose peers' time it keeps.</param>
    /// <param name="all">Every manager of the server, this one among them: a flush may send to any one's peers.</param>
    public LiteNetServerLoop(LiteNetSocketManager manager, IReadOnlyList<LiteNetSocketManager> all, LiteNetPollTurns turns, string name, int tickMilliseconds)
    {
        this.manager = manager;
        this.all = all;
        this.turns = turns;
        this.tickMilliseconds = tickMilliseconds;
        thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    /// <summary>The loop whose thread this is, or null on any other thread.</summary>
    public static LiteNetServerLoop? Current => current;

    public void Start() => thread.Start();

    /// <summary>
    /// Takes the peers the owner's poll queued packets for, to send once the poll returns, and gives
    /// back an empty set for the next ones; on this loop's thread, inside the poll.
    /// </summary>
    public HashSet<LiteNetPeer> Take(HashSet<LiteNetPeer> peers)
    {
        if (queued.Count == 0)
        {
            var empty = queued;
            queued = peers;
            return empty;
        }
        queued.UnionWith(peers);
        peers.Clear();
        return peers;
    }

    /// <summary>The peer owes an acknowledgement, which leaves with this batch's sends; on this loop's thread, while LiteNetLib reports what it read.</summary>
    public void Acknowledge(LiteNetPeer peer) => queued.Add(peer);

    public void Dispose()
    {
        stopping = true;
        if (thread.IsAlive)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>
    /// Sends what is queued for these peers now, whichever managers they belong to, from the calling
    /// thread; own is the calling thread's manager (null for a thread that serves none), whose peers it
    /// may update without holding their removal off, since only its own thread removes them.
    /// </summary>
    public static void SendQueued(HashSet<LiteNetPeer> peers, IReadOnlyList<LiteNetSocketManager> all, LiteNetSocketManager? own)
    {
        if (peers.Count == 0)
        {
            return;
        }
        var taken = 0;
        try
        {
            // Always in the same order, so two threads cannot hold each other up.
            for (; taken < all.Count; taken++)
            {
                if (all[taken] != own)
                {
                    all[taken].EnterShared();
                }
            }
            foreach (var peer in peers)
            {
                LiteNetSocketManager.Update(peer, 0f);
            }
        }
        finally
        {
            while (taken-- > 0)
            {
                if (all[taken] != own)
                {
                    all[taken].ExitShared();
                }
            }
        }
        peers.Clear();
    }

    private void Run()
    {
        current = this;
        SchedulerSlice.TryShorten(SchedulerSlice.Shortest);
        var lastTick = Stopwatch.GetTimestamp();
        var lastRemoval = lastTick;
        var next = 0;
        var elapsed = 0f;
        while (!stopping)
        {
            var untilTick = TimeSpan.FromMilliseconds(tickMilliseconds) - Stopwatch.GetElapsedTime(lastTick);
            // In the middle of a round there is no sleeping, only reading between its slices.
            var wait = next < round.Count ? TimeSpan.Zero : TimeSpan.FromTicks(Math.Clamp(untilTick.Ticks, 0, Nap.Ticks));
            if (!manager.WaitForPackets(wait))
            {
                return;
            }
            manager.PollEvents();
            turns.Serve();
            SendQueued(queued, all, manager);
            if (next >= round.Count && Stopwatch.GetElapsedTime(lastTick).TotalMilliseconds >= tickMilliseconds)
            {
                var now = Stopwatch.GetTimestamp();
                elapsed = (float)Stopwatch.GetElapsedTime(lastTick, now).TotalMilliseconds;
                lastTick = now;
                manager.ListPeers(round);
                next = 0;
            }
            if (next < round.Count)
            {
                for (var i = next; i < next + Slice && i < round.Count; i++)
                {
                    LiteNetSocketManager.Update(round[i], elapsed);
                }
                next += Slice;
            }
            if (Stopwatch.GetElapsedTime(lastRemoval).TotalMilliseconds >= RemovalMilliseconds)
            {
                lastRemoval = Stopwatch.GetTimestamp();
                manager.Tick(0f);
                // The round may hold peers the tick just removed.
                next = round.Count;
            }
        }
    }
}
