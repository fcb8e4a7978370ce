using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// The server's UDP side over LiteNetLib: reliable ordered and sequenced delivery. Its serving
/// threads, each with a socket of its own on the server's port, read, run the owner's poll after each
/// batch (<see cref="ServeOnReader"/>) and write what the poll sent.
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
        : base(clock, queueCapacity: 200_000, manual: true, managers: ServingThreads)
    {
        this.maxConnections = maxConnections;
        foreach (var manager in Managers)
        {
            manager.MaxFragmentsCount = 64;
            // LiteNetLib keeps 1000 spare packets: a relay has more than that in flight between a batch read
            // and its flush, and each one past the pool is a new buffer for the collector, whose pauses stop
            // every thread of the server.
            manager.PacketPoolSize = PacketPool / Managers.Length;
        }
        StartSockets(bindAddress, port);
        StartThreads("Room");
        host = bindAddress.Equals(IPAddress.Any) ? "127.0.0.1" : bindAddress.ToString();
    }

    public int Port => Manager.LocalPort;

    /// <summary>How many sockets (and serving threads) share the port.</summary>
    public int Sockets => Managers.Length;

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
            p.NetManager.DisconnectPeer(p, [kickCode]);
        }
    }

    /// <summary>
    /// Binds every manager's socket to the one port; throws a SocketException when the port is taken.
    /// Sockets that share a port (SO_REUSEPORT) would share it with any other program of the same
    /// user that asks to, another server among them, so a plain socket is bound to it first: it
    /// fails where anything holds the port, and it picks the port when none is given.
    /// </summary>
    private void StartSockets(IPAddress bindAddress, int port)
    {
        // A port picked for us can be taken between the check and the bind: a few tries.
        for (var attempt = 0; ; attempt++)
        {
            var chosen = port;
            if (Managers.Length > 1)
            {
                using var check = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                check.Bind(new IPEndPoint(bindAddress, port));
                chosen = ((IPEndPoint)check.LocalEndPoint!).Port;
            }
            var started = 0;
            while (started < Managers.Length && Managers[started].Start(bindAddress, IPAddress.IPv6Any, chosen, manualMode: true))
            {
                chosen = Managers[0].LocalPort;
                started++;
            }
            if (started == Managers.Length)
            {
                return;
            }
            for (var i = 0; i < started; i++)
            {
                Managers[i].Stop(false);
            }
            if (port != 0 || attempt >= 3)
            {
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
        }
    }

    private protected override LiteNetPeer? FindPeer(int peer) => peers.GetValueOrDefault(peer);

    private protected override void BeforeStop()
    {
        foreach (var manager in Managers)
        {
            manager.DisconnectAll([(byte)Protocol.KickReason.ServerShutdown]);
        }
    }

    private protected override void OnConnectionRequest(LiteConnectionRequest request)
    {
        if (Managers.Sum(m => m.ConnectedPeersCount) >= maxConnections)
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
