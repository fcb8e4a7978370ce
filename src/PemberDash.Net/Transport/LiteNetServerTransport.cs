using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>The server's UDP side over LiteNetLib: reliable ordered and sequenced delivery.</summary>
public sealed class LiteNetServerTransport : IServerTransport, ILiteNetEventListener
{
    /// <summary>Connections that do not present this key are turned away before they cost anything.</summary>
    public const string ConnectionKey = "PemberDash-rooms-1";

    private readonly LiteNetManager manager;
    private readonly LiteNetEvents events;
    private readonly ConcurrentDictionary<int, LiteNetPeer> peers = new();
    private readonly int maxConnections;
    private readonly string host;
    private int nextPeer;
    private bool disposed;

    /// <summary>Listens on the address and port (0 picks a free port); throws a SocketException when the port is taken.</summary>
    public LiteNetServerTransport(IPAddress bindAddress, int port, int maxConnections = 1024, INetClock? clock = null)
    {
        QuietNetLogger.Install();
        Clock = clock ?? SystemNetClock.Instance;
        this.maxConnections = maxConnections;
        events = new LiteNetEvents(Clock, capacity: 200_000);
        manager = new LiteNetManager(this)
        {
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = 5000,
            MaxFragmentsCount = 64,
        };
        if (!manager.Start(bindAddress, IPAddress.IPv6Any, port))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        host = bindAddress.Equals(IPAddress.Any) ? "127.0.0.1" : bindAddress.ToString();
    }

    public INetClock Clock { get; }

    public int Port => manager.LocalPort;

    public string Address => $"{host}:{Port}";

    public WaitHandle DataAvailable => events.Signal;

    public long DroppedPackets => Interlocked.Read(ref events.Dropped);

    public void Poll(ITransportHandler handler) => events.Drain(handler);

    public bool Send(int peer, ReadOnlySpan<byte> packet, Channel channel)
    {
        if (!peers.TryGetValue(peer, out var p))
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
        if (peers.TryGetValue(peer, out var p))
        {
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
        manager.DisconnectAll([(byte)Protocol.KickReason.ServerShutdown]);
        manager.Stop(true);
        events.Signal.Dispose();
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        if (manager.ConnectedPeersCount >= maxConnections)
        {
            request.Reject([(byte)Protocol.KickReason.ServerFull]);
            return;
        }
        request.AcceptIfKey(ConnectionKey);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer)
    {
        var id = Interlocked.Increment(ref nextPeer);
        peer.Tag = id;
        peers[id] = peer;
        events.Connected(id);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is int id && peers.TryRemove(id, out _))
        {
            events.Disconnected(id, disconnectInfo);
        }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is int id)
        {
            events.Received(id, reader, deliveryMethod, Protocol.Limits.MaxClientPacketBytes);
        }
    }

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
}
