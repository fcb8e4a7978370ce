using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// What the client's and the server's UDP sides share: one LiteNetLib manager whose events are
/// queued for the owner's poll, one way of putting a packet on a channel, and sending at once.
/// </summary>
public abstract class LiteNetTransport : ITransport, ILiteNetEventListener
{
    /// <summary>
    /// LiteNetLib's own tick, in milliseconds: resends and acknowledgements ride on it. What the
    /// owner sends goes out at <see cref="Flush"/>, not at the tick.
    /// </summary>
    public const int TickMilliseconds = 5;

    private int sentSinceFlush;

    private protected LiteNetTransport(INetClock? clock, int queueCapacity)
    {
        QuietNetLogger.Install();
        Clock = clock ?? SystemNetClock.Instance;
        Events = new LiteNetEvents(Clock, queueCapacity);
        Manager = new LiteNetManager(this)
        {
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = 5000,
            UpdateTime = TickMilliseconds,
        };
    }

    public INetClock Clock { get; }

    private protected LiteNetManager Manager { get; }

    private protected LiteNetEvents Events { get; }

    private protected bool Disposed { get; private set; }

    public void Poll(ITransportHandler handler) => Events.Drain(handler);

    public bool Send(int peer, ReadOnlySpan<byte> packet, Channel channel)
    {
        if (FindPeer(peer) is not { ConnectionState: ConnectionState.Connected } p)
        {
            return false;
        }
        var method = channel == Channel.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        if (method == DeliveryMethod.Sequenced && packet.Length > p.GetMaxSinglePacketSize(method))
        {
            return false;
        }
        p.Send(packet, method);
        Interlocked.Increment(ref sentSinceFlush);
        return true;
    }

    public void Flush()
    {
        // One wake of LiteNetLib's thread per batch, none when nothing was sent.
        if (Interlocked.Exchange(ref sentSinceFlush, 0) > 0 && !Disposed)
        {
            Manager.TriggerUpdate();
        }
    }

    public abstract void Disconnect(int peer, byte kickCode = 0);

    public void Dispose()
    {
        if (Disposed)
        {
            return;
        }
        Disposed = true;
        BeforeStop();
        Manager.Stop(true);
        Events.Signal.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The live peer behind an id, or null.</summary>
    private protected abstract LiteNetPeer? FindPeer(int peer);

    /// <summary>Last words before the manager stops (the server tells everybody it is going).</summary>
    private protected virtual void BeforeStop()
    {
    }

    private protected abstract void OnConnectionRequest(LiteConnectionRequest request);

    private protected abstract void OnPeerConnected(LiteNetPeer peer);

    private protected abstract void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo);

    private protected abstract void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod);

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => OnConnectionRequest(request);

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) => OnPeerConnected(peer);

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) => OnPeerDisconnected(peer, disconnectInfo);

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) => OnReceive(peer, reader, deliveryMethod);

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
