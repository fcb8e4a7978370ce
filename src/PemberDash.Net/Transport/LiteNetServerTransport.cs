using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// The server's UDP side over LiteNetLib: reliable ordered and sequenced delivery. Its reader and
/// sender threads serve the socket; the reader runs the owner's poll after each batch it reads
/// (<see cref="ServeOnReader"/>), which handles the packets and hands the answers to the sender at the flush.
/// </summary>
public sealed class LiteNetServerTransport : LiteNetTransport, IServerTransport
{
    /// <summary>Connections that do not present this key are turned away before they cost anything.</summary>
    public const string ConnectionKey = "PemberDash-rooms-1";

    private const int PacketPool = 16_384;

    private readonly ConcurrentDictionary<int, LiteNetPeer> peers = new();
    private readonly int maxConnections;
    private readonly string host;
    private int nextPeer;

    /// <summary>Listens on the address and port (0 picks a free port); throws a SocketException when the port is taken.</summary>
    public LiteNetServerTransport(IPAddress bindAddress, int port, int maxConnections, INetClock? clock = null)
        : base(clock, queueCapacity: 200_000, manual: true)
    {
        this.maxConnections = maxConnections;
        Manager.MaxFragmentsCount = 64;
        // LiteNetLib keeps 1000 spare packets: a relay has more than that in flight between a batch read
        // and its flush, and each one past the pool is a new buffer for the collector, whose pauses stop
        // every thread of the server.
        Manager.PacketPoolSize = PacketPool;
        if (!Manager.Start(bindAddress, IPAddress.IPv6Any, port, manualMode: true))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
        StartThreads("Room");
        host = bindAddress.Equals(IPAddress.Any) ? "127.0.0.1" : bindAddress.ToString();
    }

    public int Port => Manager.LocalPort;

    public string Address => $"{host}:{Port}";

    /// <summary>
    /// The reader runs the owner's poll after each batch it reads. False when this LiteNetLib leaves
    /// the socket to the owner's poll (no per-peer update): the owner then naps a millisecond between polls.
    /// </summary>
    public bool ServeOnReader(Action poll) => TryServeOnReader(poll);

    public long DroppedPackets => Interlocked.Read(ref Events.Dropped);

    public override void Disconnect(int peer, byte kickCode = 0)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            Manager.DisconnectPeer(p, [kickCode]);
        }
    }

    private protected override LiteNetPeer? FindPeer(int peer) => peers.GetValueOrDefault(peer);

    private protected override void BeforeStop() => Manager.DisconnectAll([(byte)Protocol.KickReason.ServerShutdown]);

    private protected override void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (Manager.ConnectedPeersCount >= maxConnections)
        {
            request.Reject([(byte)Protocol.KickReason.ServerFull]);
            return;
        }
        request.AcceptIfKey(ConnectionKey);
    }

    private protected override void OnPeerConnected(LiteNetPeer peer)
    {
        var id = Interlocked.Increment(ref nextPeer);
        peer.Tag = id;
        peers[id] = peer;
        Events.Connected(id);
    }

    private protected override void OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer.Tag is int id && peers.TryRemove(id, out _))
        {
            Events.Disconnected(id, disconnectInfo);
        }
    }

    private protected override void OnReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is int id)
        {
            Events.Received(id, reader, deliveryMethod, Protocol.Limits.MaxClientPacketBytes);
            if (LiteNetEvents.ChannelOf(deliveryMethod) == Channel.ReliableOrdered)
            {
                // Its acknowledgement leaves at the flush, not a tick later (a stream's rides on what its sender is sent next).
                Acknowledge(peer);
            }
        }
    }
}
