using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// A LiteNetLib manager whose socket the owner serves (LiteNetLib's manual mode): it shows the
/// socket, so the owner's thread can sleep until packets arrive, and it puts chosen peers' queued
/// packets on the wire without going round every peer. Updates (a tick, a flush) may run on a
/// thread other than the one that reads the socket, as LiteNetLib's own threads do. The peers are
/// shared out among a fixed number of senders by their id: each peer's updates run on its own
/// sender's turn only, so two senders write to the socket at once but never update the same peer,
/// and the tick (which removes the departed from the peer list) waits for every sender's turn.
/// </summary>
internal sealed class LiteNetSocketManager : LiteNetManager
{
    /// <summary>
    /// LiteNetLib's own per-peer update (resends, acknowledgements, then the queued packets, merged);
    /// its manual update runs it for every peer, which costs a few hundred nanoseconds a peer even
    /// when a peer has nothing to send. Null if this LiteNetLib has no such method: then a flush
    /// updates every peer.
    /// </summary>
    private static readonly Action<LiteNetPeer, float>? UpdatePeer = FindUpdatePeer();

    private readonly object[] turns;

    /// <param name="senders">How many senders share the peers out (at least one).</param>
    public LiteNetSocketManager(ILiteNetEventListener listener, int senders)
        : base(listener)
    {
        turns = new object[Math.Max(1, senders)];
        for (var i = 0; i < turns.Length; i++)
        {
            turns[i] = new object();
        }
    }

    /// <summary>How many senders share the peers out.</summary>
    public int Senders => turns.Length;

    /// <summary>The sender whose turn updates this peer: fixed for the peer's life, since its id is.</summary>
    public int SenderOf(LiteNetPeer peer) => (int)((uint)peer.Id % (uint)turns.Length);

    /// <summary>Whether <see cref="FlushPeers"/> updates only the peers it is given (else every peer).</summary>
    public static bool FlushesChosenPeers => UpdatePeer is not null;

    /// <summary>The IPv4 socket (null before Start and after Stop).</summary>
    public Socket? Socket => _udpSocketv4;

    /// <summary>Sends what is queued for these peers (all the sender's own) now, in the sender's turn.</summary>
    public void FlushPeers(int sender, HashSet<LiteNetPeer> peers)
    {
        if (UpdatePeer is not { } update)
        {
            Tick(0f);
            return;
        }
        lock (turns[sender])
        {
            foreach (var peer in peers)
            {
                // No time passes: timers, pings and time-outs advance at the tick.
                update(peer, 0f);
            }
        }
    }

    /// <summary>
    /// Updates every peer (resends, pings, time-outs) and removes the departed; on the thread that
    /// reads the socket, since removing changes the peers it looks up.
    /// </summary>
    public void Tick(float elapsedMilliseconds)
    {
        var taken = 0;
        try
        {
            // Always in the same order, so two ticks cannot hold each other up.
            for (; taken < turns.Length; taken++)
            {
                Monitor.Enter(turns[taken]);
            }
            ManualUpdate(elapsedMilliseconds);
        }
        finally
        {
            while (taken-- > 0)
            {
                Monitor.Exit(turns[taken]);
            }
        }
    }

    /// <summary>
    /// The sender's own peers, listed on any thread: the tick's removal of the departed does not take
    /// LiteNetLib's lock of the peer list in manual mode, so listing takes turns with the tick.
    /// </summary>
    public void ListPeers(int sender, List<LiteNetPeer> peers)
    {
        lock (turns[sender])
        {
            GetPeers(peers, ConnectionState.Any);
        }
        var kept = 0;
        for (var i = 0; i < peers.Count; i++)
        {
            if (SenderOf(peers[i]) == sender)
            {
                peers[kept++] = peers[i];
            }
        }
        peers.RemoveRange(kept, peers.Count - kept);
    }

    /// <summary>Lets time pass for these peers of the sender's (resends, pings, time-outs), on any thread; false if this LiteNetLib cannot.</summary>
    public bool AdvancePeers(int sender, List<LiteNetPeer> peers, int start, int count, float elapsedMilliseconds)
    {
        if (UpdatePeer is not { } update)
        {
            return false;
        }
        lock (turns[sender])
        {
            for (var i = start; i < start + count && i < peers.Count; i++)
            {
                update(peers[i], elapsedMilliseconds);
            }
        }
        return true;
    }

    /// <summary>Sleeps until a packet is waiting on the socket or the limit passes; false when the socket is gone.</summary>
    public bool WaitForPackets(TimeSpan limit)
    {
        if (_udpSocketv4 is not { } socket)
        {
            return false;
        }
        try
        {
            socket.Poll(limit, SelectMode.SelectRead);
            return true;
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            return false;
        }
    }

    private static Action<LiteNetPeer, float>? FindUpdatePeer()
    {
        var method = typeof(LiteNetPeer).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(float)]);
        if (method is null || method.ReturnType != typeof(void))
        {
            return null;
        }
        try
        {
            return method.CreateDelegate<Action<LiteNetPeer, float>>();
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
