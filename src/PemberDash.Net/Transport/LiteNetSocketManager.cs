using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// A LiteNetLib manager whose socket the owner serves (LiteNetLib's manual mode): it shows the
/// socket, so the owner's thread can sleep until packets arrive, and it puts chosen peers' queued
/// packets on the wire without going round every peer. A server has one of these per serving
/// thread, each with its own socket on the same port (<see cref="LiteNetServerLoop"/>); any thread
/// may flush any manager's peers, one update of a peer at a time, while only the manager's own
/// thread reads its socket, lists its peers and removes the departed (its tick, which holds
/// the other threads' flushes of its peers off).
/// </summary>
internal sealed class LiteNetSocketManager : LiteNetManager, IDisposable
{
    /// <summary>
    /// LiteNetLib's own per-peer update (resends, acknowledgements, then the queued packets, merged);
    /// its manual update runs it for every peer, which costs a few hundred nanoseconds a peer even
    /// when a peer has nothing to send. Null if this LiteNetLib has no such method: then a flush
    /// updates every peer.
    /// </summary>
    private static readonly Action<LiteNetPeer, float>? UpdatePeer = FindUpdatePeer();

    /// <summary>Shared by other threads while they update this manager's peers; the tick holds it alone, since it removes peers.</summary>
    private readonly ReaderWriterLockSlim removal = new(LockRecursionPolicy.NoRecursion);

    public LiteNetSocketManager(ILiteNetEventListener listener)
        : base(listener)
    {
    }

    /// <summary>Whether this LiteNetLib lets a flush update only the peers it is given (else every peer).</summary>
    public static bool FlushesChosenPeers => UpdatePeer is not null;

    /// <summary>The IPv4 socket (null before Start and after Stop).</summary>
    public Socket? Socket => _udpSocketv4;

    /// <summary>Other threads' updates of this manager's peers wait while the tick removes peers (and the tick waits for them).</summary>
    public void EnterShared() => removal.EnterReadLock();

    public void ExitShared() => removal.ExitReadLock();

    /// <summary>
    /// Runs LiteNetLib's update of one peer (resends, acknowledgements, then what is queued); false if
    /// this LiteNetLib cannot. Two threads never update one peer at once: each update holds the peer.
    /// Elapsed time 0 puts what is queued on the wire and lets no time pass. A peer of another
    /// manager's is updated only between that manager's <see cref="EnterShared"/> and <see cref="ExitShared"/>.
    /// </summary>
    public static bool Update(LiteNetPeer peer, float elapsedMilliseconds)
    {
        if (UpdatePeer is not { } update)
        {
            return false;
        }
        // The peer object itself: nothing else of ours locks it, and the hold lasts one update.
        lock (peer)
        {
            update(peer, elapsedMilliseconds);
        }
        return true;
    }

    /// <summary>
    /// Updates every peer (resends, pings, time-outs) and removes the departed; on the manager's own
    /// thread, since removing changes the peers it looks up, and while no other thread updates its peers.
    /// </summary>
    public void Tick(float elapsedMilliseconds)
    {
        removal.EnterWriteLock();
        try
        {
            ManualUpdate(elapsedMilliseconds);
        }
        finally
        {
            removal.ExitWriteLock();
        }
    }

    /// <summary>Lists the peers; on the manager's own thread (the one that adds and removes them).</summary>
    public void ListPeers(List<LiteNetPeer> peers) => GetPeers(peers, ConnectionState.Any);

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

    /// <summary>After Stop, once no thread serves it.</summary>
    public void Dispose() => removal.Dispose();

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
