using System.Diagnostics;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// A thread that puts its share of the peers' queued packets on the wire and keeps LiteNetLib's
/// time for them (resends, pings, time-outs), so the thread that reads the socket and decides what
/// to send does not also pay for every datagram's system call and every tick's round of thousands
/// of peers. A server has a few of these, each owning a fixed share of the peers (the manager says
/// whose a peer is), so the datagrams of a busy server leave from as many cores as it has and no
/// one sender's queue grows behind the others'. It is handed the peers that have something to send
/// once a batch, and woken once; it goes round its peers a slice at a time, flushing what it is
/// handed between slices.
/// </summary>
internal sealed class LiteNetSender : IDisposable
{
    private const int Slice = 256;

    private readonly LiteNetSocketManager manager;
    private readonly int index;
    private readonly ManualResetEventSlim wake = new(false);
    private readonly Thread thread;
    private HashSet<LiteNetPeer> handed = new();
    private HashSet<LiteNetPeer> sending = new();
    private readonly List<LiteNetPeer> round = new();
    private readonly int tickMilliseconds;
    private volatile bool stopping;

    /// <param name="index">Which of the manager's senders this is: it updates only the peers the manager gives it.</param>
    public LiteNetSender(LiteNetSocketManager manager, int index, string name, int tickMilliseconds)
    {
        this.manager = manager;
        this.index = index;
        this.tickMilliseconds = tickMilliseconds;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Takes its own of these peers to flush (and leaves the set for the caller to clear); wakes only if there were any.</summary>
    public void Hand(HashSet<LiteNetPeer> peers)
    {
        var any = false;
        lock (this)
        {
            foreach (var peer in peers)
            {
                if (manager.SenderOf(peer) == index)
                {
                    handed.Add(peer);
                    any = true;
                }
            }
        }
        if (any)
        {
            wake.Set();
        }
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        thread.Join(TimeSpan.FromSeconds(5));
        wake.Dispose();
    }

    private void Run()
    {
        SchedulerSlice.TryShorten(SchedulerSlice.Shortest);
        var lastTick = Stopwatch.GetTimestamp();
        var next = 0;
        var elapsed = 0f;
        while (!stopping)
        {
            var sinceTick = Stopwatch.GetElapsedTime(lastTick);
            var untilTick = TimeSpan.FromMilliseconds(tickMilliseconds) - sinceTick;
            // In the middle of a round there is no sleeping, only flushing between its slices.
            if (next >= round.Count && untilTick > TimeSpan.Zero)
            {
                wake.Wait(untilTick);
            }
            wake.Reset();
            Flush();
            if (next >= round.Count && Stopwatch.GetElapsedTime(lastTick).TotalMilliseconds >= tickMilliseconds)
            {
                var now = Stopwatch.GetTimestamp();
                elapsed = (float)Stopwatch.GetElapsedTime(lastTick, now).TotalMilliseconds;
                lastTick = now;
                manager.ListPeers(index, round);
                next = 0;
            }
            if (next < round.Count)
            {
                manager.AdvancePeers(index, round, next, Slice, elapsed);
                next += Slice;
            }
        }
    }

    private void Flush()
    {
        lock (this)
        {
            (handed, sending) = (sending, handed);
        }
        if (sending.Count > 0)
        {
            manager.FlushPeers(index, sending);
            sending.Clear();
        }
    }
}
