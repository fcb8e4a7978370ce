/*
 * Connects to one server at a time and gives each attempt a fresh id, stored as the tag of its
 * LiteNetLib peer. LiteNetLib's callbacks translate the peer back to that id through TagOf and
 * queue the event in Events until the owner polls. A late event of a replaced connection thus
 * keeps its old id and is not mistaken for the current one.
 */
using System.Net.Sockets;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>The client's UDP side over LiteNetLib: one connection to a server.</summary>
public sealed class LiteNetClientTransport : LiteNetTransport, IClientTransport
{
    private LiteNetPeer? server;
    private int serverId;
    private int nextPeer;

    public LiteNetClientTransport(INetClock? clock = null)
        : base(clock, queueCapacity: 100_000, manual: false)
    {
    }

    public int Connect(string address)
    {
        if (Disposed || !ServerAddress.TryParse(address, out var host, out var port))
        {
            return -1;
        }
        if (server is { } old)
        {
            Manager.DisconnectPeer(old);
            server = null;
        }
        if (!Manager.IsRunning && !Manager.Start())
        {
            return -1;
        }
        var id = Interlocked.Increment(ref nextPeer);
        // Set before the manager connects, because an event can arrive before the peer is tagged
        // and TagOf then falls back to this id.
        serverId = id;
        LiteNetPeer? peer;
        try
        {
            peer = Manager.Connect(host, port, LiteNetServerTransport.ConnectionKey);
        }
        catch (SocketException)
        {
            // Handled like a missing peer, so the caller sees -1 instead of an exception.
            peer = null;
        }
        if (peer is null)
        {
            return -1;
        }
        peer.Tag = id;
        server = peer;
        return id;
    }

    public override void Disconnect(int peer, byte kickCode = 0)
    {
        // An id from an earlier attempt no longer matches and is ignored, so it cannot close the
        // current connection.
        if (server is { } p && peer == serverId)
        {
            server = null;
            Manager.DisconnectPeer(p, [kickCode]);
        }
    }

    private protected override LiteNetPeer? FindPeer(int peer) => peer == serverId ? server : null;

    /// <summary>
    /// A client takes no incoming connections.
    /// </summary>
    private protected override void OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    private protected override void OnPeerConnected(LiteNetPeer peer)
    {
        if (TagOf(peer) is { } id)
        {
            Events.Connected(id);
        }
    }

    private protected override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (TagOf(peer) is { } id)
        {
            Events.Disconnected(id, disconnectInfo);
        }
    }

    private protected override void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (TagOf(peer) is { } id)
        {
            // No size limit applies here; empty packets are still dropped, as are those that find
            // the queue full.
            Events.Received(id, reader, deliveryMethod, int.MaxValue);
        }
    }

    private int? TagOf(LiteNetPeer? peer)
    {
        // A name that does not resolve ends the attempt before there is a peer: Connect returns no peer and says so itself.
        if (peer is null)
        {
            return null;
        }
        // The tag is set as soon as Connect returns; an event that beats it belongs to the current attempt.
        if (peer.Tag is int id)
        {
            return id;
        }
        // An untagged peer gets the current id if it is the current server or none is set yet;
        // otherwise its event is dropped.
        return ReferenceEquals(peer, server) || server is null ? serverId : null;
    }
}
