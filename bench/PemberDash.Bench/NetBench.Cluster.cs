using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PemberDash.Bench;

/// <summary>
/// The cluster line of the net bench: three stand-alone servers, each in a process of its own
/// (pinned to two cores of their own when the machine has enough) and each co-hosting a member of
/// one cluster of localhost membership, under rooms of four whose players ask different servers
/// for their room, so that three of every four are sent on to the server that made it. It prints
/// the relay latency and the relays per second of the whole cluster beside one server carrying a
/// third of the rooms (the same load for each server), and the time from "join by name" to "in
/// the room" on the room's own server and through a redirect.
/// </summary>
public static partial class NetBench
{
    private const int ClusterServers = 3;

    /// <summary>Runs the cluster rounds and prints them beside the single server's medians.</summary>
    private static void RunCluster(int rooms, double seconds, int rounds, List<int> quiet, Result single, int singleRooms, string? singleJoins)
    {
        var cores = Environment.ProcessorCount;
        var pinned = File.Exists("/usr/bin/taskset") && cores >= 2 * ClusterServers + 4;
        var serverCores = Enumerable.Range(0, ClusterServers).Select(i => string.Join(',', quiet.Skip(2 * i).Take(2))).ToArray();
        var loadCores = string.Join(',', Enumerable.Range(0, cores).Except(quiet.Take(2 * ClusterServers)));
        var workers = Math.Clamp(cores - 2 * ClusterServers - 1, 1, 8);
        Console.WriteLine();
        Console.WriteLine($"cluster: {ClusterServers} servers in one cluster (localhost membership), {rooms} rooms x {NetLoadClient.PlayersPerRoom} players at {Hz} Hz, "
            + $"each room's players asking different servers for it; {seconds:F0} s measured, {rounds} rounds");
        Console.WriteLine(pinned
            ? $"servers pinned to cores {string.Join(" / ", serverCores)}, the load ({workers} threads) to cores {loadCores}"
            : "too few cores to give each server two of its own: nothing is pinned");
        var results = new List<Result>();
        string? joins = null;
        for (var round = 1; round <= rounds; round++)
        {
            var (result, redirected, roundJoins) = MeasureCluster(rooms, seconds, workers, pinned ? serverCores : null, pinned ? loadCores : null);
            joins = roundJoins;
            Console.WriteLine($"round {round} cluster:      {result}, {redirected:N0} of {rooms * NetLoadClient.PlayersPerRoom:N0} players sent on to their room's server");
            results.Add(result);
        }
        var c = Result.Median(results);
        Console.WriteLine($"medians: cluster      {c}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cluster of {ClusterServers} ({rooms} rooms) beside one server ({singleRooms} rooms): p50 {c.P50:F2} vs {single.P50:F2} ms, p99 {c.P99:F2} vs {single.P99:F2} ms (x{c.P99 / single.P99:F2}), "
            + $"{c.RelaysPerSecond:N0} vs {single.RelaysPerSecond:N0} relays/s (x{c.RelaysPerSecond / single.RelaysPerSecond:F2}; x{c.RelaysPerSecond / ClusterServers / single.RelaysPerSecond:F2} a server), "
            + $"CPU per relay {c.MicrosPerRelay:F1} vs {single.MicrosPerRelay:F1} us"));
        var one = Parse(singleJoins);
        var many = Parse(joins);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"join by name to in the room (p50 / p99): one server {Get(one, "same_p50_ms")} / {Get(one, "same_p99_ms")} ms; "
            + $"cluster, on the room's server {Get(many, "same_p50_ms")} / {Get(many, "same_p99_ms")} ms, through a redirect {Get(many, "redirect_p50_ms")} / {Get(many, "redirect_p99_ms")} ms"));
    }

    private static Dictionary<string, string> Parse(string? pairs) =>
        (pairs ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);

    private static string Get(Dictionary<string, string> values, string key) => values.GetValueOrDefault(key, "?");

    /// <summary>One round: three clustered servers, the load spread over them, their CPU summed over the measured window.</summary>
    private static (Result Result, int Redirected, string? Joins) MeasureCluster(int rooms, double seconds, int workers, string[]? serverCores, string? loadCores)
    {
        var self = typeof(NetBench).Assembly.Location;
        var ports = FreeTcpPorts(ClusterServers);
        var id = "bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)[^6..];
        var servers = new List<Child>();
        try
        {
            var addresses = new List<string>();
            for (var i = 0; i < ClusterServers; i++)
            {
                servers.Add(Child.Start(serverCores?[i], Path.Combine(AppContext.BaseDirectory, "PemberDash.RoomServer.dll"), "--bind", "127.0.0.1", "--port", "0",
                    "--max-players", (rooms * NetLoadClient.PlayersPerRoom + 64).ToString(CultureInfo.InvariantCulture),
                    "--cluster", "localhost", "--cluster-id", id, "--silo-port", ports[i].ToString(CultureInfo.InvariantCulture),
                    "--primary", "127.0.0.1:" + ports[0].ToString(CultureInfo.InvariantCulture), "--drain-seconds", "0"));
                if (i == 0)
                {
                    // The first one keeps the members' list; the others join it, all at once.
                    addresses.Add(ListeningAddress(servers[0]));
                }
            }
            addresses.AddRange(servers.Skip(1).Select(ListeningAddress));
            // The members' own start-up (compiling, joining, the first probes) stays out of the figures.
            Thread.Sleep(TimeSpan.FromSeconds(5));
            using var load = Child.Start(loadCores, self, "net", "--role", "load", "--address", string.Join(',', addresses), "--rooms", rooms.ToString(CultureInfo.InvariantCulture),
                "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--workers", workers.ToString(CultureInfo.InvariantCulture), "--probe");
            var setup = load.WaitFor(line => line.StartsWith("ready ", StringComparison.Ordinal) ? line[6..] : null, SetupLimit);
            load.WaitFor(line => line == "measuring" ? line : null, TimeSpan.FromSeconds(30));
            var cpuBefore = servers.Sum(s => s.Cpu.TotalSeconds);
            var wall = Stopwatch.StartNew();
            load.WaitFor(line => line == "measured" ? line : null, TimeSpan.FromSeconds(seconds + 30));
            var cores = (servers.Sum(s => s.Cpu.TotalSeconds) - cpuBefore) / wall.Elapsed.TotalSeconds;
            var result = load.WaitFor(line => line.StartsWith("result ", StringComparison.Ordinal) ? line[7..] : null, TimeSpan.FromSeconds(120));
            var joins = load.WaitFor(line => line.StartsWith("joins ", StringComparison.Ordinal) ? line[6..] : null, TimeSpan.FromSeconds(30));
            var values = result.Split(' ').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
            return (new Result(values["p50_ms"], values["p99_ms"], values["relays_per_s"], values["expected_per_s"], cores,
                double.Parse(setup, CultureInfo.InvariantCulture), (int)values["disconnected"], values["round_p99_ms"], values["wake_p99_ms"],
                values["mean_ms"], values["send_late_p99_ms"], values["load_paused_ms"]),
                (int)values["redirected"], joins);
        }
        finally
        {
            foreach (var s in servers)
            {
                s.Dispose();
            }
        }
    }

    private static string ListeningAddress(Child server) =>
        "127.0.0.1:" + server.WaitFor(line => PortLine().Match(line) is { Success: true } m ? m.Groups[1].Value : null, TimeSpan.FromSeconds(60));

    /// <summary>Ports nobody listens on just now, for the members of the cluster to talk on.</summary>
    private static int[] FreeTcpPorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }
}
