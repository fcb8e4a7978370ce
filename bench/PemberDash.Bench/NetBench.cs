using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using LiteNetLib;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Client;
using PemberDash.Net.Server;
using PemberDash.Net.Transport;

namespace PemberDash.Bench;

/// <summary>
/// Load on the room server over real UDP on loopback: N rooms of 4 clients, each streaming its kart
/// at 20 Hz, sending a remote call and writing a property twice a second. Prints the relay latency
/// (stream write on one client to read on another), messages per second and the server's CPU, then
/// the same traffic through a bare LiteNetLib relay for comparison.
/// Arguments: [rooms (4)] [seconds measured (8)].
/// </summary>
public static class NetBench
{
    private const string KartTemplate = "Bench/Kart";
    private const int PlayersPerRoom = 4;
    private const float Frame = 1f / 60f;

    public static void Run(string[] args)
    {
        var rooms = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? Math.Max(1, r) : 4;
        var seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? Math.Max(1, s) : 8;
        Templates.Register(KartTemplate, obj => obj.AddComponent<BenchKart>());
        Console.WriteLine($"net: {rooms} rooms x {PlayersPerRoom} clients, streams at 20 Hz, a call and a property write every 0.5 s, {seconds:F0} s measured after 2 s of warm-up");
        var ours = RoomService(rooms, seconds);
        var bare = BareRelay(rooms, seconds);
        Console.WriteLine($"latency ratio room service / bare relay: p50 {ours.P50 / bare.P50:F2}, p99 {ours.P99 / bare.P99:F2}");
        Console.WriteLine("(the room service batches its packets at the send rate of 25 per second, so up to 40 ms of its latency is the wait for the next send slot)");
    }

    private static Result RoomService(int roomCount, double seconds)
    {
        using var host = RoomServerHost.StartUdp(IPAddress.Loopback, 0, new RoomServerOptions { MaxConnections = roomCount * PlayersPerRoom + 16 });
        var worlds = new List<(World World, MultiplayerClient Client)>();
        for (var i = 0; i < roomCount * PlayersPerRoom; i++)
        {
            var world = new World();
            world.Scenes.Register(0, "Bench", _ => { });
            world.Scenes.Load(0);
            var client = new MultiplayerClient(world, new LiteNetClientTransport(), new MultiplayerSettings { ServerAddress = host.Address });
            using (world.Enter())
            {
                client.NickName = "B" + i;
                client.Connect();
            }
            worlds.Add((world, client));
        }
        var latencies = new List<double>();
        BenchKart.Sink = latencies;
        void StepAll()
        {
            foreach (var (w, _) in worlds)
            {
                w.Step(Frame);
            }
        }
        Pace(StepAll, () => worlds.All(x => x.Client.IsConnectedAndReady), 600);
        for (var i = 0; i < worlds.Count; i++)
        {
            var (w, c) = worlds[i];
            using (w.Enter())
            {
                if (i % PlayersPerRoom == 0)
                {
                    c.CreateRoom("Bench" + i / PlayersPerRoom, new RoomOptions { MaxPlayers = PlayersPerRoom });
                }
            }
        }
        Pace(StepAll, () => worlds.Where((_, i) => i % PlayersPerRoom == 0).All(x => x.Client.InRoom), 600);
        for (var i = 0; i < worlds.Count; i++)
        {
            var (w, c) = worlds[i];
            using (w.Enter())
            {
                if (i % PlayersPerRoom != 0)
                {
                    c.JoinRoom("Bench" + i / PlayersPerRoom);
                }
            }
        }
        Pace(StepAll, () => worlds.All(x => x.Client.InRoom && x.Client.PlayerList.Count == PlayersPerRoom), 600);
        foreach (var (w, c) in worlds)
        {
            using (w.Enter())
            {
                c.Instantiate(KartTemplate, Vector3.Zero, Quaternion.Identity);
            }
        }

        var frame = 0;
        void Load()
        {
            frame++;
            StepAll();
            if (frame % 30 != 0)
            {
                return;
            }
            // Twice a second each player publishes its progress and sends a call through the server.
            foreach (var (w, c) in worlds)
            {
                using (w.Enter())
                {
                    c.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["Rank"] = (float)frame });
                    var kart = w.FindComponent<BenchKart>(k => k.GetComponent<NetworkView>()!.IsMine);
                    kart?.GetComponent<NetworkView>()!.Rpc("CallTime", RpcTarget.AllViaServer, (float)(c.ServerTime % 10000));
                }
            }
        }
        PaceFor(Load, 2);
        latencies.Clear();
        BenchKart.CallLatencies.Clear();
        var before = host.Inspect(s => (s.Stats.MessagesIn, s.Stats.MessagesOut, s.Stats.PacketsIn, s.Stats.PacketsOut, s.Stats.BusySeconds));
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        PaceFor(Load, seconds);
        var elapsed = wall.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        var after = host.Inspect(s => (s.Stats.MessagesIn, s.Stats.MessagesOut, s.Stats.PacketsIn, s.Stats.PacketsOut, s.Stats.BusySeconds));
        var errors = host.Inspect(s => s.Stats.InternalErrors + s.Stats.Kicked);
        foreach (var (w, _) in worlds)
        {
            w.Dispose();
        }

        var result = Result.Of(latencies);
        var calls = Result.Of(BenchKart.CallLatencies);
        Console.WriteLine($"room service: stream relay latency p50 {result.P50 * 1000:F1} ms, p99 {result.P99 * 1000:F1} ms ({latencies.Count} packets read); "
            + $"call relay p50 {calls.P50 * 1000:F1} ms, p99 {calls.P99 * 1000:F1} ms");
        Console.WriteLine($"room service: server {(after.MessagesIn - before.MessagesIn) / elapsed:F0} messages/s in, {(after.MessagesOut - before.MessagesOut) / elapsed:F0} out "
            + $"({(after.PacketsIn - before.PacketsIn) / elapsed:F0} / {(after.PacketsOut - before.PacketsOut) / elapsed:F0} packets/s); "
            + $"server thread busy {(after.BusySeconds - before.BusySeconds) / elapsed * 100:F2} % of a core; whole process {cpu / elapsed * 100:F0} % of a core; "
            + $"{errors} faults or drops");
        return result;
    }

    /// <summary>The same packets relayed by a bare LiteNetLib server: each client's packet goes to its three room mates.</summary>
    private static Result BareRelay(int roomCount, double seconds)
    {
        var latencies = new List<double>();
        var serverListener = new EventBasedNetListener();
        var server = new NetManager(serverListener) { IPv6Enabled = false, UnsyncedEvents = true };
        var peers = new List<NetPeer>();
        var busy = new Stopwatch();
        serverListener.ConnectionRequestEvent += request => request.AcceptIfKey("bench");
        serverListener.PeerConnectedEvent += peer =>
        {
            lock (peers)
            {
                peer.Tag = peers.Count;
                peers.Add(peer);
            }
        };
        serverListener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            busy.Start();
            var data = reader.GetRemainingBytesSpan();
            var index = (int)peer.Tag;
            var first = index / PlayersPerRoom * PlayersPerRoom;
            lock (peers)
            {
                for (var i = first; i < first + PlayersPerRoom && i < peers.Count; i++)
                {
                    if (i != index)
                    {
                        peers[i].Send(data, method);
                    }
                }
            }
            busy.Stop();
        };
        server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);

        var clients = new List<NetManager>();
        var received = 0L;
        for (var i = 0; i < roomCount * PlayersPerRoom; i++)
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                var sent = reader.GetDouble();
                latencies.Add(SystemNetClock.Instance.Now - sent);
                received++;
            };
            var client = new NetManager(listener) { IPv6Enabled = false };
            client.Start();
            client.Connect("127.0.0.1", server.LocalPort, "bench");
            clients.Add(client);
            // Connect in order, so the server's peer order is the room order.
            Pace(() => client.PollEvents(), () => peers.Count == i + 1, 600);
        }
        var payload = new byte[48];
        var frame = 0;
        void Load()
        {
            frame++;
            var now = SystemNetClock.Instance.Now;
            foreach (var c in clients)
            {
                c.PollEvents();
                if (frame % 3 == 0)
                {
                    BitConverter.TryWriteBytes(payload, now);
                    c.FirstPeer?.Send(payload, DeliveryMethod.Sequenced);
                }
            }
        }
        PaceFor(Load, 2);
        latencies.Clear();
        busy.Reset();
        var wall = Stopwatch.StartNew();
        received = 0;
        PaceFor(Load, seconds);
        var elapsed = wall.Elapsed.TotalSeconds;
        foreach (var c in clients)
        {
            c.Stop();
        }
        server.Stop();
        var result = Result.Of(latencies);
        Console.WriteLine($"bare relay:   latency p50 {result.P50 * 1000:F1} ms, p99 {result.P99 * 1000:F1} ms ({received / elapsed:F0} packets/s received by clients); "
            + $"relay handler busy {busy.Elapsed.TotalSeconds / elapsed * 100:F2} % of a core");
        return result;
    }

    /// <summary>Runs frames at 60 per second until the condition holds or the frames run out.</summary>
    private static void Pace(Action step, Func<bool> until, int maxFrames)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < maxFrames && !until(); i++)
        {
            step();
            Wait(clock, i + 1);
        }
        if (!until())
        {
            throw new InvalidOperationException("The benchmark set-up timed out.");
        }
    }

    private static void PaceFor(Action step, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            step();
            Wait(clock, i + 1);
        }
    }

    private static void Wait(Stopwatch clock, int frame)
    {
        var due = frame * (double)Frame;
        while (clock.Elapsed.TotalSeconds < due)
        {
            Thread.Sleep(1);
        }
    }

    private static T? FindComponent<T>(this World world, Func<T, bool> match)
        where T : Component => world.FindComponents<T>().FirstOrDefault(match);

    private readonly record struct Result(double P50, double P99)
    {
        public static Result Of(List<double> samples)
        {
            if (samples.Count == 0)
            {
                return new Result(double.NaN, double.NaN);
            }
            var sorted = samples.Order().ToArray();
            return new Result(sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
        }
    }

    /// <summary>Streams a kart's pose like the online kart does, and measures how long its packets and calls take.</summary>
    private sealed class BenchKart : Behaviour, IStateStreamObserver
    {
        [ThreadStatic]
        public static List<double>? Sink;

        public static List<double> CallLatencies { get; } = new();

        private Vector3 position;

        public void OnStateStream(StateStream stream, StreamInfo info)
        {
            if (stream.IsWriting)
            {
                position += new Vector3(0.1f, 0, 0);
                stream.Write(position);
                stream.Write(Quaternion.Identity);
                stream.Write(new Vector3(0.1f, 0, 0));
                return;
            }
            stream.ReadVector3();
            stream.ReadQuaternion();
            stream.ReadVector3();
            Sink?.Add(info.View.Service!.ServerTime - info.SentServerTime);
        }

        [RemoteCall]
        public void CallTime(float sent, RemoteCallInfo info)
        {
            if (info.Sender is { IsLocal: false })
            {
                CallLatencies.Add(info.View.Service!.ServerTime - info.SentServerTime);
            }
        }
    }
}
