using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// A thread that puts the peers' queued packets on the wire, so the thread that reads the socket
/// and decides what to send does not also pay for every datagram's system call: the two share the
/// work on two cores. It is handed the peers that have something to send once a batch, and woken once.
/// </summary>
internal sealed class LiteNetSender : IDisposable
{
    private static readonly TimeSpan Idle = TimeSpan.FromMilliseconds(100);

    private readonly LiteNetSocketManager manager;
    private readonly ManualResetEventSlim wake = new(false);
    private readonly Thread thread;
    private HashSet<LiteNetPeer> handed = new();
    private HashSet<LiteNetPeer> sending = new();
    private volatile bool stopping;

    public LiteNetSender(LiteNetSocketManager manager, string name)
    {
        this.manager = manager;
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
        while (!stopping)
        {
            wake.Wait(Idle);
            wake.Reset();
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
}
