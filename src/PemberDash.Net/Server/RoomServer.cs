using System.Diagnostics;
using PemberDash.Net.Protocol;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Server;

/// <summary>
/// The room service's server: connections, rooms and matchmaking, master clients and their handover,
/// join numbers, nicknames, player properties, events, networked objects and their owners, remote
/// call routing, state-stream relay, the shared clock and level loading. Every request is checked
/// against what its sender may do; malformed or forbidden input is dropped and counted against the
/// sender, and a repeat offender is disconnected. Not thread-safe: one thread calls <see cref="Poll"/>.
/// </summary>
public sealed partial class RoomServer : ITransportHandler, IDisposable
{
    private readonly IServerTransport transport;
    private readonly RoomServerOptions options;
    private readonly Dictionary<int, ServerConnection> connections = new();
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    private readonly HashSet<ServerConnection> dirty = new();
    private readonly PacketWriter scratch = new(512);
    private readonly List<Range> ranges = new();
    private readonly double epoch;
    private long roomOrder;
    private double lastMaintenance;
    private bool disposed;

    public RoomServer(IServerTransport transport, RoomServerOptions? options = null)
    {
        this.transport = transport;
        this.options = options ?? new RoomServerOptions();
        epoch = transport.Clock.Now;
        lastMaintenance = epoch;
    }

    public ServerStats Stats { get; } = new();

    public string Address => transport.Address;

    public int ConnectionCount => connections.Count;

    public int RoomCount => rooms.Count;

    public int ObjectCount => rooms.Values.Sum(r => r.Objects.Count);

    /// <summary>The service clock: seconds since the server started.</summary>
    public double ServerTime => transport.Clock.Now - epoch;

    internal IReadOnlyDictionary<string, ServerRoom> Rooms => rooms;

    /// <summary>Handles everything that arrived, does the periodic work and sends what is due.</summary>
    public void Poll()
    {
        if (disposed)
        {
            return;
        }
        var started = Stopwatch.GetTimestamp();
        transport.Poll(this);
        TakeAnswers();
        var now = transport.Clock.Now;
        if (now - lastMaintenance >= 0.25)
        {
            lastMaintenance = now;
            Maintain(now);
        }
        Flush();
        PublishChanges();
        Stats.BusySeconds += Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var c in connections.Values.ToArray())
        {
            transport.Disconnect(c.Peer, (byte)KickReason.ServerShutdown);
        }
        connections.Clear();
        // The rooms end with the server: their names are free again across the cluster.
        foreach (var room in rooms.Values)
        {
            changedRooms.Add(room);
        }
        rooms.Clear();
        PublishChanges();
        transport.Dispose();
    }

    void ITransportHandler.OnConnected(int peer)
    {
        if (connections.Count >= options.MaxConnections)
        {
            transport.Disconnect(peer, (byte)KickReason.ServerFull);
            return;
        }
        connections[peer] = new ServerConnection(peer, transport.Clock.Now, options);
    }

    void ITransportHandler.OnDisconnected(int peer, TransportDisconnectReason reason, byte kickCode)
    {
        if (connections.Remove(peer, out var c))
        {
            Close(c);
        }
    }

    void ITransportHandler.OnReceived(int peer, ReadOnlySpan<byte> packet, Channel channel, double receivedAt)
    {
        if (!connections.TryGetValue(peer, out var c) || c.Closed)
        {
            return;
        }
        Stats.PacketsIn++;
        Stats.BytesIn += packet.Length;
        if (packet.Length > Limits.MaxClientPacketBytes)
        {
            Strike(c, "packet too big");
            return;
        }
        ranges.Clear();
        var framed = Framing.Split(packet, ranges);
        foreach (var range in ranges)
        {
            if (c.Closed)
            {
                return;
            }
            Stats.MessagesIn++;
            var message = packet[range];
            if (message.Length > Limits.MaxClientMessageBytes)
            {
                Strike(c, "message too big");
                continue;
            }
            try
            {
                Handle(c, message, channel, receivedAt);
            }
            catch (MalformedPacketException e)
            {
                Stats.Malformed++;
                Strike(c, "malformed " + (MessageType)message[0] + ": " + e.Message);
            }
            catch (Exception e)
            {
                // A fault of ours: keep serving everybody else.
                Stats.InternalErrors++;
                Log($"Internal error handling {(MessageType)message[0]} from {c.Describe()}: {e}");
            }
        }
        if (!framed && !c.Closed)
        {
            Stats.Malformed++;
            Strike(c, "broken framing");
        }
    }

    private void Maintain(double now)
    {
        foreach (var c in connections.Values.ToArray())
        {
            if (!c.SaidHello && now - c.ConnectedAt > options.HelloTimeout)
            {
                Kick(c, KickReason.HelloTimeout, "no hello");
            }
        }
    }

    private void Flush()
    {
        foreach (var c in dirty)
        {
            if (c.Closed)
            {
                continue;
            }
            Count(c.Reliable.DrainTo(transport, c.Peer, Channel.ReliableOrdered));
            Count(c.Unreliable.DrainTo(transport, c.Peer, Channel.UnreliableSequenced));
        }
        dirty.Clear();
        // What this poll produced leaves now: a relay waits for nobody's tick.
        transport.Flush();
    }

    private void SendPacket(ServerConnection c, byte[] packet, Channel channel) =>
        Count(transport.Send(c.Peer, packet, channel) ? (1, packet.Length) : (0, 0));

    private void Count((int Packets, int Bytes) sent)
    {
        Stats.PacketsOut += sent.Packets;
        Stats.BytesOut += sent.Bytes;
    }

    /// <summary>Counts a violation against the sender; enough of them in a short time and it is dropped.</summary>
    private void Strike(ServerConnection c, string why, double weight = 1)
    {
        var now = transport.Clock.Now;
        Stats.Violations++;
        c.Strikes = Math.Max(0, c.Strikes - (now - c.LastStrikeAt) * options.StrikeDecayPerSecond) + weight;
        c.LastStrikeAt = now;
        if (c.LoggedStrikes < 5)
        {
            c.LoggedStrikes++;
            Log($"Dropped a request from {c.Describe()}: {why}.");
        }
        if (c.Strikes >= options.StrikeLimit)
        {
            Kick(c, KickReason.Violations, "too many malformed or forbidden requests");
        }
    }

    private void Kick(ServerConnection c, KickReason reason, string why)
    {
        if (c.Closed)
        {
            return;
        }
        Stats.Kicked++;
        Log($"Disconnecting {c.Describe()}: {why}.");
        connections.Remove(c.Peer);
        Close(c);
        transport.Disconnect(c.Peer, (byte)reason);
    }

    private void Close(ServerConnection c)
    {
        c.Closed = true;
        if (c.Room is not null)
        {
            RemoveFromRoom(c);
        }
        c.Reliable.Discard();
        c.Unreliable.Discard();
    }

    private void Log(string line) => options.Log?.Invoke(line);

    /// <summary>A fresh message in the scratch writer.</summary>
    private PacketWriter Begin(MessageType type)
    {
        scratch.Clear();
        return scratch.Type(type);
    }

    private void SendTo(ServerConnection c, Channel channel = Channel.ReliableOrdered)
    {
        if (c.Closed)
        {
            return;
        }
        (channel == Channel.ReliableOrdered ? c.Reliable : c.Unreliable).Add(scratch.Span);
        dirty.Add(c);
        Stats.MessagesOut++;
    }

    private void SendToRoom(ServerRoom room, ServerConnection? except, Channel channel = Channel.ReliableOrdered)
    {
        foreach (var member in room.Members.Values)
        {
            if (member != except)
            {
                SendTo(member, channel);
            }
        }
    }

    /// <summary>Sends one message at once, outside the batches (clock replies must not wait).</summary>
    private void SendNow(ServerConnection c, Channel channel)
    {
        var framed = new byte[scratch.Length + 2];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(framed, (ushort)scratch.Length);
        scratch.Span.CopyTo(framed.AsSpan(2));
        SendPacket(c, framed, channel);
        Stats.MessagesOut++;
    }
}
