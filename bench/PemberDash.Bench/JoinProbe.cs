using System.Diagnostics;
using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Client;
using PemberDash.Net.Transport;

namespace PemberDash.Bench;

/// <summary>
/// How long "join by name" takes until the player is in the room, as the game's client library
/// does it: a host waits in a room, a probe player asks for it by name (the request sent at once,
/// not at the next send slot) and the clock stops at its joined callback. On one server the room
/// is there; in a cluster the probe asks another server than the room's, which sends it on (a
/// redirect: leave, connect to the room's server, introduce itself, ask again). The worlds are
/// stepped as fast as the machine lets them, so the figures are the network's and the servers'.
/// </summary>
internal static class JoinProbe
{
    private const int Samples = 40;
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(10);

    /// <summary>The percentiles as "key=value" pairs: joins on the room's own server, and through a redirect when there are several servers.</summary>
    public static string Run(string[] servers)
    {
        var same = Measure(servers[0], servers[0]);
        var text = string.Create(CultureInfo.InvariantCulture, $"same_p50_ms={Percentile(same, 0.5):F2} same_p99_ms={Percentile(same, 0.99):F2}");
        if (servers.Length > 1)
        {
            var moved = Measure(servers[1], servers[0]);
            text += string.Create(CultureInfo.InvariantCulture, $" redirect_p50_ms={Percentile(moved, 0.5):F2} redirect_p99_ms={Percentile(moved, 0.99):F2}");
        }
        return text;
    }

    /// <summary>Times Samples joins by name of a room on roomServer by a player connected to askServer.</summary>
    private static List<double> Measure(string roomServer, string askServer)
    {
        using var host = new Probe("Host", roomServer);
        using var probe = new Probe("Probe", askServer);
        var times = new List<double>();
        for (var i = 0; i < Samples; i++)
        {
            var room = $"Probe{Environment.ProcessId}x{i}" + (roomServer == askServer ? "s" : "r");
            host.Connect([host, probe]);
            host.Do(c => c.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 4, IsVisible = false }));
            Until([host, probe], () => host.Client.InRoom, "the host's room");
            probe.Connect([host, probe]);
            var clock = Stopwatch.StartNew();
            probe.Do(c =>
            {
                c.JoinRoom(room);
                c.SendOutgoingCommands();
            });
            Until([host, probe], () => probe.Client.InRoom, "the probe is in the room");
            times.Add(clock.Elapsed.TotalMilliseconds);
            // Back to where each started: the probe stays on the room's server after a redirect.
            probe.Do(c => c.Disconnect());
            host.Do(c => c.Disconnect());
        }
        return times;
    }

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * q) - 1, 0, sorted.Count - 1)];
    }

    private static void Until(Probe[] probes, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > StepLimit)
            {
                throw new TimeoutException($"join probe: no sign of {what} within {StepLimit.TotalSeconds:F0} s");
            }
            foreach (var p in probes)
            {
                p.World.Step(1f / 60f);
            }
            Thread.Yield();
        }
    }

    /// <summary>A world of its own with the room service client, as a game has.</summary>
    private sealed class Probe : IDisposable
    {
        public Probe(string nick, string server)
        {
            World = new World();
            World.Log.EchoToConsole = false;
            World.Scenes.Register(0, "Probe", _ => { });
            World.Scenes.Load(0);
            Client = new MultiplayerClient(World, new LiteNetClientTransport(), new MultiplayerSettings { ServerAddress = server });
            Do(c => c.NickName = nick);
        }

        public World World { get; }

        public MultiplayerClient Client { get; }

        public void Do(Action<MultiplayerClient> action)
        {
            using (World.Enter())
            {
                action(Client);
            }
        }

        /// <summary>Connects (again) to its own server and waits until it is welcomed.</summary>
        public void Connect(Probe[] all)
        {
            Until(all, () => Client.State == ClientState.Disconnected || Client.State == ClientState.ConnectedToMaster, "a settled connection");
            if (Client.State == ClientState.Disconnected)
            {
                Do(c => c.Connect());
            }
            Until(all, () => Client.State == ClientState.ConnectedToMaster, "the connection");
        }

        public void Dispose() => World.Dispose();
    }
}
