using System.Diagnostics;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// A thread that puts the peers' queued packets on the wire and keeps LiteNetLib's time (resends,
/// pings, time-outs), so the thread that reads the socket and decides what to send does not also
/// pay for every datagram's system call and every tick's round of thousands of peers: the two
/// share the work on two cores. It is handed the peers that have something to send once a batch,
/// and woken once; it goes round all peers a slice at a time, flushing what it is handed between slices.
/// </summary>
internal sealed class LiteNetSender : IDisposable
{
    private const int Slice = 256;

    private readonly LiteNetSocketManager manager;
    private readonly ManualResetEventSlim wake = new(false);
    private readonly Thread thread;
    private HashSet<LiteNetPeer> handed = new();
    private HashSet<LiteNetPeer> sending = new();
    private readonly List<LiteNetPeer> round = new();
    private readonly int tickMilliseconds;
    private volatile bool stopping;

    public LiteNetSender(LiteNetSocketManager manager, string name, int tickMilliseconds)
    {
        this.manager = manager;
        this.tickMilliseconds = tickMilliseconds;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Takes these peers to flush (and leaves the set for the caller to clear).</summary>
    public void Hand(HashSet<LiteNetPeer> peers)
    {
        lock (this)
        {
            handed.UnionWith(peers);
        }
        wake.Set();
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
                manager.ListPeers(round);
                next = 0;
            }
            if (next < round.Count)
            {
                manager.AdvancePeers(round, next, Slice, elapsed);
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
            manager.FlushPeers(sending);
            sending.Clear();
        }
    }
}
