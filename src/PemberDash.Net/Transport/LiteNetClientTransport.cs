using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>The client's UDP side over LiteNetLib.</summary>
public sealed class LiteNetClientTransport : IClientTransport, ILiteNetEventListener
{
    private readonly LiteNetManager manager;
    private readonly LiteNetEvents events;
    private LiteNetPeer? server;
    private int serverId;
    private int nextPeer;
    private bool disposed;

    public LiteNetClientTransport(INetClock? clock = null)
    {
        QuietNetLogger.Install();
        Clock = clock ?? SystemNetClock.Instance;
        events = new LiteNetEvents(Clock, capacity: 100_000);
        manager = new LiteNetManager(this)
        {
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = 5000,
        };
    }

    public INetClock Clock { get; }

    public int Connect(string address)
    {
        if (disposed || !ServerAddress.TryParse(address, out var host, out var port))
        {
            return -1;
        }
        if (server is { } old)
        {
            manager.DisconnectPeer(old);
            server = null;
        }
        if (!manager.IsRunning && !manager.Start())
        {
            return -1;
        }
        var id = Interlocked.Increment(ref nextPeer);
        serverId = id;
        LiteNetPeer? peer;
        try
        {
            peer = manager.Connect(host, port, LiteNetServerTransport.ConnectionKey);
        }
        catch (SocketException)
        {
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

    public void Poll(ITransportHandler handler) => events.Drain(handler);

    public bool Send(int peer, ReadOnlySpan<byte> packet, Channel channel)
    {
        if (server is not { } p || peer != serverId || p.ConnectionState != ConnectionState.Connected)
        {
            return false;
        }
        var method = channel == Channel.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        if (method == DeliveryMethod.Sequenced && packet.Length > p.GetMaxSinglePacketSize(method))
        {
            return false;
        }
        p.Send(packet, method);
        return true;
    }

    public void Disconnect(int peer, byte kickCode = 0)
    {
        if (server is { } p && peer == serverId)
        {
            server = null;
            manager.DisconnectPeer(p, [kickCode]);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        manager.Stop(true);
        events.Signal.Dispose();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        if (TagOf(peer) is { } id)
        {
            events.Connected(id);
        }
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (TagOf(peer) is { } id)
        {
            events.Disconnected(id, disconnectInfo);
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (TagOf(peer) is { } id)
        {
            events.Received(id, reader, deliveryMethod, int.MaxValue);
        }
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency)
    {
    }

    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress)
    {
    }

    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData)
    {
    }

    private int? TagOf(LiteNetPeer peer)
    {
        // The tag is set as soon as Connect returns; an event that beats it belongs to the current attempt.
        if (peer.Tag is int id)
        {
            return id;
        }
        return ReferenceEquals(peer, server) || server is null ? serverId : null;
    }
}
