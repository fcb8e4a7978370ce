using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using PemberDash.Net.Protocol;
using PemberDash.Net.Transport;

namespace PemberDash.Bench;

/// <summary>
/// The players of the net bench, in a process of their own: rooms of four, each player streaming
/// a kart-sized state 20 times a second, speaking either the room service's wire protocol or the
/// bare relay's (a room number, then raw packets). Every player is a LiteNetLib manager with its
/// own socket, as a game is, but in LiteNetLib's manual mode: a few worker threads wait on their
/// players' sockets at once (epoll on Linux), read what arrived and send what is due, handing it to
/// the socket at once, so thousands of players need no thousands of threads. Each packet carries its send time; a room
/// mate's receipt gives the relay latency (to within one round of its worker, well under a
/// millisecond). Progress goes to stdout as lines the bench driver reads: "ready", "measuring",
/// "measured", then "result key=value ...".
/// </summary>
internal static class NetLoadClient
{
    public const string BareKey = "bench-bare-relay";
    public const int PlayersPerRoom = 4;

    /// <summary>The kart state of the online race: position, rotation and movement, 40 bytes.</summary>
    public const int StateBytes = 40;

    /// <summary>A bare packet is as long as the room service's framed stream message, so both carry the same bytes.</summary>
    public const int BarePacketBytes = 2 + 1 + 4 + 2 + 8 + 2 + StateBytes;

    /// <summary>
    /// The load against one server, or against the servers of a cluster (addresses separated by
    /// commas): a room's four players then ask different servers for it, and three of them are
    /// sent on to the server that made it. With probe, the time to join a room by name is measured
    /// too, while the streams go on.
    /// </summary>
    public static int Run(string address, int rooms, double seconds, int hz, bool bare, int workers, bool probe = false)
    {
        var servers = new List<(string Host, int Port)>();
        foreach (var one in address.Split(','))
        {
            if (!ServerAddress.TryParse(one, out var h, out var p))
            {
                Console.Error.WriteLine($"load: bad address '{one}'");
                return 2;
            }
            servers.Add((h, p));
        }
        QuietNetLogger.Install();
        var players = new List<Player>();
        for (var i = 0; i < rooms * PlayersPerRoom; i++)
        {
            players.Add(new Player(i, bare, hz));
        }
        var phase = new Phase();
        var setup = Stopwatch.StartNew();
        workers = Math.Clamp(workers, 1, players.Count);
        var threads = Enumerable.Range(0, workers)
            .Select(w => new Thread(() => Guarded(() => Work(players.Where((_, i) => i % workers == w).ToArray(), phase))) { IsBackground = true, Name = "load " + w })
            .ToArray();
        foreach (var p in players)
        {
            var (host, port) = servers[(p.Index / PlayersPerRoom + p.Index % PlayersPerRoom) % servers.Count];
            p.Start(host, port, phase);
        }
        foreach (var t in threads)
        {
            t.Start();
        }

        // Set-up: everybody in a room with its kart made, bounded.
        while (!players.All(p => p.Ready))
        {
            if (setup.Elapsed.TotalSeconds > 90)
            {
                Console.WriteLine($"failed set-up: {players.Count(p => p.Connected)} connected, {players.Count(p => p.Ready)} ready of {players.Count} after 90 s");
                phase.Stop = true;
                return 1;
            }
            Thread.Sleep(50);
        }
        Console.WriteLine($"ready {setup.Elapsed.TotalSeconds:F1}");
        // Let the objects reach every room mate before the streams start.
        Thread.Sleep(1000);
        phase.Streaming = true;
        Thread.Sleep(2000);
        // The load's own collector pauses stop its sends and receipts alike: every figure carries them.
        var pausedBefore = GC.GetTotalPauseDuration();
        phase.Recording = true;
        var wall = Stopwatch.StartNew();
        Console.WriteLine("measuring");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        phase.Recording = false;
        var elapsed = wall.Elapsed.TotalSeconds;
        var paused = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        Console.WriteLine("measured");
        // Joins by name are timed on the loaded servers, the streams going on meanwhile.
        var joins = probe ? JoinProbe.Run([.. servers.Select(s => $"{s.Host}:{s.Port}")]) : null;
        phase.Stop = true;
        foreach (var t in threads)
        {
            t.Join(5000);
        }

        var histogram = Player.Histogram;
        var received = histogram.Sum();
        long sent = 0, lostPeers = 0;
        foreach (var p in players)
        {
            sent += p.Sent;
            lostPeers += p.Connected ? 0 : 1;
            p.Stop();
        }
        var (p50, p99) = (Percentile(histogram, 0.5), Percentile(histogram, 0.99));
        var roundP99 = Percentile(Rounds, 0.99);
        var wakeP99 = Percentile(Oversleeps, 0.99);
        var lateP99 = Percentile(Player.SendLateness, 0.99);
        var mean = Mean(histogram);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result p50_ms={p50:F3} p99_ms={p99:F3} redirected={players.Count(p => p.Redirected)} relays_per_s={received / elapsed:F0} sent_per_s={sent / elapsed:F0} expected_per_s={sent * (PlayersPerRoom - 1) / elapsed:F0} disconnected={lostPeers} round_p99_ms={roundP99:F3} wake_p99_ms={wakeP99:F3} mean_ms={mean:F3} send_late_p99_ms={lateP99:F3} load_paused_ms={paused:F0}"));
        if (joins is not null)
        {
            Console.WriteLine("joins " + joins);
        }
        return 0;
    }

    private static double Mean(long[] histogram)
    {
        double total = 0, weighted = 0;
        for (var b = 0; b < histogram.Length; b++)
        {
            total += histogram[b];
            weighted += histogram[b] * (b + 0.5) * Player.BucketMicros / 1000.0;
        }
        return total > 0 ? weighted / total : double.NaN;
    }

    private static double Percentile(long[] histogram, double q)
    {
        var total = histogram.Sum();
        if (total == 0)
        {
            return double.NaN;
        }
        var target = (long)Math.Ceiling(total * q);
        long seen = 0;
        for (var b = 0; b < histogram.Length; b++)
        {
            seen += histogram[b];
            if (seen >= target)
            {
                return (b + 0.5) * Player.BucketMicros / 1000.0;
            }
        }
        return double.PositiveInfinity;
    }

    /// <summary>A worker that stops for a fault says so, and the driver gives up on the round.</summary>
    private static void Guarded(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Console.WriteLine($"failed: {e.GetType().Name}: {e.Message}");
            Environment.Exit(1);
        }
    }

    /// <summary>Each worker sends what is due, then sleeps in one wait on its sockets and reads what came.</summary>
    private static void Work(Player[] slice, Phase phase)
    {
        // A receipt is stamped when its worker reads it: a worker that waits out another thread's
        // slice of its core before reading adds that wait to every relay it reads.
        SchedulerSlice.TryShorten(SchedulerSlice.Shortest);
        using var waiter = new SocketWaiter(slice.Select(p => p.Socket).ToArray());
        var ready = new List<int>(slice.Length);
        while (!phase.Stop)
        {
            var now = Stopwatch.GetTimestamp();
            var next = now + Stopwatch.Frequency / 1000;
            foreach (var p in slice)
            {
                next = Math.Min(next, p.Tick(now, phase));
            }
            var wait = Math.Clamp((next - Stopwatch.GetTimestamp()) * 1_000_000 / Stopwatch.Frequency, 0, 1000);
            var slept = Stopwatch.GetTimestamp();
            waiter.Wait(TimeSpan.FromMicroseconds(wait), ready);
            var woke = Stopwatch.GetTimestamp();
            if (ready.Count == 0 && wait > 0 && phase.Recording)
            {
                // A wait that timed out shows how late this machine wakes a sleeping thread: every hop of a relay pays that.
                var late = (woke - slept) * 1_000_000 / Stopwatch.Frequency - wait;
                Interlocked.Increment(ref Oversleeps[Math.Clamp(late / Player.BucketMicros, 0, Player.Buckets - 1)]);
            }
            foreach (var i in ready)
            {
                slice[i].Receive(woke);
            }
            if (phase.Recording)
            {
                // One round's reading after the wake bounds how late a receipt is stamped: the load's own share of every latency.
                var micros = (Stopwatch.GetTimestamp() - woke) * 1_000_000 / Stopwatch.Frequency;
                Interlocked.Increment(ref Rounds[Math.Clamp(micros / Player.BucketMicros, 0, Player.Buckets - 1)]);
            }
        }
    }

    private static readonly long[] Rounds = new long[Player.Buckets];

    private static readonly long[] Oversleeps = new long[Player.Buckets];

    private sealed class Phase
    {
        public volatile bool Streaming;
        public volatile bool Recording;
        public volatile bool Stop;
    }

    private sealed class Player : ILiteNetEventListener
    {
        /// <summary>Latencies in 10-microsecond buckets up to a second, shared by every receiving thread.</summary>
        public const int BucketMicros = 10;
        public const int Buckets = 1_000_000 / BucketMicros;

        public static long[] Histogram { get; } = new long[Buckets];

        /// <summary>How late each state left after its moment: a load that falls behind sends in bursts.</summary>
        public static long[] SendLateness { get; } = new long[Buckets];

        private readonly int index;
        private byte hops;
        private readonly bool bare;
        private readonly long period;
        private readonly LiteNetManager manager;
        private readonly byte[] packet = new byte[BarePacketBytes];
        private readonly byte[] state = new byte[StateBytes];
        private readonly PacketWriter writer = new(64);
        private readonly List<Range> ranges = new();
        private Phase? phase;
        private LiteNetPeer? peer;
        private long nextSend;
        private long lastUpdate;
        private ushort sequence;
        private int actor;
        private bool dirty;

        public Player(int index, bool bare, int hz)
        {
            this.index = index;
            this.bare = bare;
            period = Stopwatch.Frequency / hz;
            // Spread the players' send moments over the period, as real players are.
            nextSend = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(period);
            manager = new LiteNetManager(this) { IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 10_000 };
        }

        public long Sent { get; private set; }

        public bool Connected { get; private set; }

        public bool Ready { get; private set; }

        /// <summary>The server asked first sent this player on to the server of its room.</summary>
        public bool Redirected => hops > 0;

        public int Index => index;

        private int Room => index / PlayersPerRoom;

        /// <summary>The manager's socket, so one poll can watch the sockets of many players.</summary>
        public Socket Socket { get; private set; } = null!;

        public void Start(string host, int port, Phase phase)
        {
            this.phase = phase;
            manager.Start(IPAddress.Any, IPAddress.IPv6Any, 0, manualMode: true);
            // LiteNetLib keeps its socket to itself; the bench reads it to wait on many at once.
            Socket = (Socket)typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(manager)!;
            peer = manager.Connect(host, port, bare ? BareKey : LiteNetServerTransport.ConnectionKey);
            lastUpdate = Stopwatch.GetTimestamp();
            dirty = true;
        }

        public void Stop() => manager.Stop(true);

        /// <summary>Sends the state when it is due and runs the manager's tick when needed; returns when the next send is due.</summary>
        public long Tick(long now, Phase phase)
        {
            if (phase.Streaming && Ready && now >= nextSend)
            {
                if (now - nextSend >= period)
                {
                    // A beat missed (the streams had not started, or this thread stalled) is skipped, and the
                    // player keeps its own moment in the period: sending everything overdue at once would
                    // turn 2000 players spread over 50 ms into one burst every 50 ms.
                    nextSend += ((now - nextSend) / period + 1) * period;
                }
                else
                {
                    if (phase.Recording)
                    {
                        var lateUs = (Stopwatch.GetTimestamp() - nextSend) * 1_000_000 / Stopwatch.Frequency;
                        Interlocked.Increment(ref SendLateness[Math.Clamp(lateUs / BucketMicros, 0, Buckets - 1)]);
                    }
                    nextSend += period;
                    SendState(phase.Recording);
                }
            }
            Update(now);
            return phase.Streaming && Ready ? nextSend : long.MaxValue;
        }

        /// <summary>The socket has something: read it all, and answer at once.</summary>
        public void Receive(long now)
        {
            manager.PollEvents();
            Update(now);
        }

        private void Update(long now)
        {
            // Out at once after a send; otherwise the manager's tick (acknowledgements, pings) every 20 ms.
            var elapsed = now - lastUpdate;
            if (dirty || elapsed * 50 >= Stopwatch.Frequency)
            {
                manager.ManualUpdate((float)(elapsed * 1000.0 / Stopwatch.Frequency));
                lastUpdate = now;
                dirty = false;
            }
        }

        private void SendState(bool counted)
        {
            if (peer is not { ConnectionState: ConnectionState.Connected } p)
            {
                return;
            }
            var span = packet.AsSpan();
            if (bare)
            {
                BinaryPrimitives.WriteInt64LittleEndian(span, Stopwatch.GetTimestamp());
            }
            else
            {
                // One framed stream message, as a client writes it: view, sequence, send time, the state.
                BinaryPrimitives.WriteInt64LittleEndian(state, Stopwatch.GetTimestamp());
                writer.Clear();
                var w = writer.Type(MessageType.Stream).I32(actor * Limits.ViewIdStride + 1).U16(++sequence).F64(0).Bytes(state);
                BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)w.Length);
                w.Span.CopyTo(span[2..]);
                span = span[..(2 + w.Length)];
            }
            // As the client library sends a stream: a plain unreliable packet, its sequence inside.
            p.Send(span, DeliveryMethod.Unreliable);
            dirty = true;
            if (counted)
            {
                Sent++;
            }
        }

        private void Record(long sentAt)
        {
            if (phase is not { Recording: true })
            {
                return;
            }
            var micros = (Stopwatch.GetTimestamp() - sentAt) * 1_000_000 / Stopwatch.Frequency;
            Interlocked.Increment(ref Histogram[Math.Clamp(micros / BucketMicros, 0, Buckets - 1)]);
        }

        void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p)
        {
            Connected = true;
            if (bare)
            {
                var join = new byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(join, Room);
                p.Send(join, DeliveryMethod.ReliableOrdered);
                Ready = true;
            }
            else
            {
                var hello = new PacketWriter().Type(MessageType.Hello).U16(Limits.ProtocolVersion).Str("PemberDash").Str("bench")
                    .Str("P" + index.ToString(CultureInfo.InvariantCulture)).Str("").ToArray();
                var join = new PacketWriter().Type(MessageType.JoinOrCreate).Str("Bench" + Room.ToString(CultureInfo.InvariantCulture))
                    .U8(3).U8(PlayersPerRoom).Table(null).U8(hops).ToArray();
                p.Send(Frame(hello, join), DeliveryMethod.ReliableOrdered);
            }
            dirty = true;
        }

        void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod deliveryMethod)
        {
            var data = reader.GetRemainingBytesSpan();
            if (bare)
            {
                if (data.Length >= 8)
                {
                    Record(BinaryPrimitives.ReadInt64LittleEndian(data));
                }
                return;
            }
            ranges.Clear();
            Framing.Split(data, ranges);
            foreach (var range in ranges)
            {
                var message = data[range];
                switch ((MessageType)message[0])
                {
                    case MessageType.StreamData:
                        // type, view, sender, sequence, send time, then the state with its length.
                        Record(BinaryPrimitives.ReadInt64LittleEndian(message[(1 + 4 + 4 + 2 + 8 + 2)..]));
                        break;
                    case MessageType.Joined:
                        OnJoined(message);
                        break;
                    case MessageType.Redirect:
                        OnRedirect(message);
                        break;
                }
            }
        }

        /// <summary>The room lives on another server of the cluster: ask that one, as the client library does.</summary>
        private void OnRedirect(ReadOnlySpan<byte> message)
        {
            var r = new PacketReader(message);
            r.U8();
            var address = r.Str(Limits.MaxAddressLength);
            if (!ServerAddress.TryParse(address, out var host, out var port) || hops >= Limits.MaxRedirects)
            {
                Console.WriteLine($"failed: a redirect to '{address}' after {hops} moves");
                return;
            }
            hops++;
            if (peer is { } old)
            {
                manager.DisconnectPeer(old);
            }
            peer = manager.Connect(host, port, LiteNetServerTransport.ConnectionKey);
            dirty = true;
        }

        private void OnJoined(ReadOnlySpan<byte> message)
        {
            var r = new PacketReader(message);
            r.U8();
            r.Str(Limits.MaxWireStringLength);
            r.U8();
            r.U8();
            actor = r.I32();
            var make = new PacketWriter().Type(MessageType.Instantiate).I32(actor * Limits.ViewIdStride + 1).Bool(false).Str("Bench/Kart")
                .Vec3(default).Quat(System.Numerics.Quaternion.Identity).ToArray();
            peer?.Send(Frame(make), DeliveryMethod.ReliableOrdered);
            dirty = true;
            Ready = true;
        }

        private static byte[] Frame(params byte[][] messages)
        {
            var w = new PacketWriter();
            foreach (var m in messages)
            {
                w.U16((ushort)m.Length).Raw(m);
            }
            return w.ToArray();
        }

        void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo disconnectInfo)
        {
            // The server a redirect left behind says goodbye too: only the current one counts.
            if (p == peer)
            {
                Connected = false;
            }
        }

        void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

        void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency)
        {
        }

        void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress)
        {
        }

        void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData)
        {
        }
    }
}
