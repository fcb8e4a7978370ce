using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace PemberDash.Bench;

/// <summary>
/// What a server operator needs to know: the stand-alone room server in its own process, pinned
/// to two cores, under rooms of four players that stream their karts 20 times a second from a
/// load process of their own (a raw-protocol client, no game worlds). It prints the relay latency
/// (send to receipt at a room mate, p50 and p99), the relays per second and the cores the server
/// used (and so its CPU for each relay, which holds however busy the machine is), beside a bare
/// LiteNetLib relay run the same way, over a few rounds. The load's own lateness is printed too:
/// on a machine busy with other work, waking a thread costs milliseconds, and every figure carries it.
/// Each round also says where the mean relay's time went (the server's socket queue, the server, the
/// load's socket queues, from samples of the kernel's socket tables) and how busy the server's cores were.
/// Then the same load grown threefold on a cluster of three servers (NetBench.Cluster.cs).
/// Arguments: [rooms (500)] [seconds measured (10)] [rounds (3)] [--cluster-rooms N (1500)] [--no-cluster].
/// </summary>
public static partial class NetBench
{
    private const int Hz = 20;
    private static readonly TimeSpan SetupLimit = TimeSpan.FromSeconds(120);

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--role")
        {
            Environment.Exit(RunRole(args[1..]));
        }
        var rooms = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var r) ? Math.Clamp(r, 1, 1000) : 500;
        var seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, 1, 600) : 10;
        var rounds = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var n) ? Math.Clamp(n, 1, 10) : 3;
        var cores = Environment.ProcessorCount;
        var pinned = File.Exists("/usr/bin/taskset") && cores >= 4;
        // On a machine shared with other work the two quietest cores serve, and the load has the rest.
        var quiet = QuietestCores(cores);
        var serverCores = string.Join(',', quiet.Take(2));
        var loadCores = string.Join(',', Enumerable.Range(0, cores).Except(quiet.Take(2)));
        if (pinned && OperatingSystem.IsLinux())
        {
            // This process samples the socket tables while the rounds run: off the server's cores too.
            Process.GetCurrentProcess().ProcessorAffinity = (nint)Enumerable.Range(0, cores).Except(quiet.Take(2)).Aggregate(0L, (mask, c) => mask | (1L << c));
        }
        // Few load threads: each one that sleeps in its poll pays the machine's wake-up delay on every receipt,
        // and four keep 2000 players' sends on time.
        var workers = Math.Clamp(cores - 3, 1, 4);
        Console.WriteLine($"net: {rooms} rooms x {NetLoadClient.PlayersPerRoom} players streaming {NetLoadClient.StateBytes}-byte states at {Hz} Hz, "
            + $"{seconds:F0} s measured after 2 s of warm-up, {rounds} rounds");
        Console.WriteLine(pinned
            ? $"server processes pinned to cores {serverCores} (the quietest two), the load process (a raw-protocol client, {workers} threads) to cores {loadCores}"
            : "taskset missing or fewer than 4 cores: nothing is pinned, so the figures mix server and load");

        var ours = new List<Result>();
        var bare = new List<Result>();
        string? joins = null;
        for (var round = 1; round <= rounds; round++)
        {
            foreach (var isBare in new[] { false, true })
            {
                var (result, roundJoins) = Measure(isBare, rooms, seconds, workers, pinned ? serverCores : null, pinned ? loadCores : null);
                joins = isBare ? joins : roundJoins;
                Console.WriteLine($"round {round} {(isBare ? "bare relay:  " : "room service:")} {result}");
                (isBare ? bare : ours).Add(result);
            }
        }
        var (o, b) = (Result.Median(ours), Result.Median(bare));
        Console.WriteLine($"medians: room service {o}");
        Console.WriteLine($"         bare relay   {b}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"room service / bare relay: p50 x{o.P50 / b.P50:F2}, p99 x{o.P99 / b.P99:F2}, throughput {o.RelaysPerSecond / b.RelaysPerSecond:F2}, "
            + $"cores x{o.Cores / b.Cores:F2}, CPU per relay x{o.MicrosPerRelay / b.MicrosPerRelay:F2}"));
        Console.WriteLine($"goals: p99 <= 3 ms {(o.P99 <= 3 ? "met" : "MISSED")}; throughput >= 0.5 x bare {(o.RelaysPerSecond >= 0.5 * b.RelaysPerSecond ? "met" : "MISSED")}; "
            + $"<= 2 cores {(o.Cores <= 2 ? "met" : "MISSED")}");
        if (!args.Contains("--no-cluster"))
        {
            var at = Array.IndexOf(args, "--cluster-rooms");
            var clusterRooms = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var cr) ? Math.Clamp(cr, 3, 3000) : 1500;
            RunCluster(clusterRooms, seconds, rounds, quiet, o, rooms, joins);
        }
    }

    /// <summary>The cores by how idle they were over the last second, quietest first (in order when /proc/stat is not there).</summary>
    private static List<int> QuietestCores(int cores)
    {
        var before = CoreTicks();
        Thread.Sleep(1000);
        var after = CoreTicks();
        // The share of each core's ticks it spent idle over that second.
        return Enumerable.Range(0, cores)
            .OrderByDescending(c => before.TryGetValue(c, out var b) && after.TryGetValue(c, out var a) && a.Total > b.Total
                ? 1.0 - (double)(a.Busy - b.Busy) / (a.Total - b.Total) : 0)
            .ThenBy(c => c)
            .ToList();
    }

    private static int RunRole(string[] args)
    {
        string Arg(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        return args[0] switch
        {
            "bare-relay" => BareRelay.Run(),
            "load" => NetLoadClient.Run(Arg("--address", "127.0.0.1:0"), int.Parse(Arg("--rooms", "1"), CultureInfo.InvariantCulture),
                double.Parse(Arg("--seconds", "5"), CultureInfo.InvariantCulture), Hz, args.Contains("--bare"),
                int.Parse(Arg("--workers", "4"), CultureInfo.InvariantCulture), args.Contains("--probe")),
            _ => 2,
        };
    }

    /// <summary>One round: a server process, a load process against it, the server's CPU over the measured window.</summary>
    private static (Result Result, string? Joins) Measure(bool bare, int rooms, double seconds, int workers, string? serverCores, string? loadCores)
    {
        var self = typeof(NetBench).Assembly.Location;
        var serverArgs = bare
            ? new[] { self, "net", "--role", "bare-relay" }
            : [Path.Combine(AppContext.BaseDirectory, "PemberDash.RoomServer.dll"), "--bind", "127.0.0.1", "--port", "0",
                "--max-players", (rooms * NetLoadClient.PlayersPerRoom + 64).ToString(CultureInfo.InvariantCulture)];
        using var server = Child.Start(serverCores, serverArgs);
        var announced = server.WaitFor(line => PortLine().Match(line) is { Success: true } m ? m.Groups[1].Value : null, TimeSpan.FromSeconds(30));
        var address = "127.0.0.1:" + announced;
        // The room service's load also times joins by name once the streams are measured.
        using var load = Child.Start(loadCores, self, "net", "--role", "load", "--address", address, "--rooms", rooms.ToString(CultureInfo.InvariantCulture),
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--workers", workers.ToString(CultureInfo.InvariantCulture), bare ? "--bare" : "--probe");
        var setup = load.WaitFor(line => line.StartsWith("ready ", StringComparison.Ordinal) ? line[6..] : null, SetupLimit);
        load.WaitFor(line => line == "measuring" ? line : null, TimeSpan.FromSeconds(30));
        var cpuBefore = server.Cpu;
        var threadsBefore = ServerThreads.Sample(server.Id);
        var dropsBefore = ServerThreads.SocketDrops(int.Parse(announced, CultureInfo.InvariantCulture));
        var coresBefore = CoreTicks();
        using var queues = new SocketQueueSampler(int.Parse(announced, CultureInfo.InvariantCulture), load.Id);
        var wall = Stopwatch.StartNew();
        load.WaitFor(line => line == "measured" ? line : null, TimeSpan.FromSeconds(seconds + 30));
        var queued = queues.Summary();
        var busy = BusyCores(coresBefore, CoreTicks(), serverCores, wall.Elapsed.TotalSeconds);
        var cores = (server.Cpu - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
        var threads = ServerThreads.Describe(threadsBefore, ServerThreads.Sample(server.Id), wall.Elapsed.TotalSeconds);
        var drops = (ServerThreads.SocketDrops(int.Parse(announced, CultureInfo.InvariantCulture)) - dropsBefore) / wall.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {(bare ? "bare relay" : "room service")} threads (cores used, waiting for a core): {threads}; packets its socket dropped: {drops:N0}/s"));
        var result = load.WaitFor(line => line.StartsWith("result ", StringComparison.Ordinal) ? line[7..] : null, TimeSpan.FromSeconds(30));
        var joins = bare ? null : load.WaitFor(line => line.StartsWith("joins ", StringComparison.Ordinal) ? line[6..] : null, TimeSpan.FromSeconds(30));
        var values = result.Split(' ').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
        Console.WriteLine("  " + Hops(queued, values, busy is { } b ? (b, cores) : null, seconds));
        return (new Result(values["p50_ms"], values["p99_ms"], values["relays_per_s"], values["expected_per_s"], cores,
            double.Parse(setup, CultureInfo.InvariantCulture), (int)values["disconnected"], values["round_p99_ms"], values["wake_p99_ms"],
            values["mean_ms"], values["send_late_p99_ms"], values["load_paused_ms"]), joins);
    }

    /// <summary>
    /// Where the mean relay's time went: queued at the server's socket, inside the server (reading,
    /// the room, the sender, its sends), queued at the room mate's socket; and what the load itself added.
    /// </summary>
    private static string Hops((double ServerMean, double ServerP99, double LoadMean, double LoadP99)? queued, Dictionary<string, double> load, (double Busy, double Server)? cores, double seconds)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"hops: end to end mean {load["mean_ms"]:F2} ms");
        if (queued is { } q)
        {
            var atServer = q.ServerMean / load["sent_per_s"] * 1000;
            var atLoad = q.LoadMean / load["relays_per_s"] * 1000;
            line += string.Create(CultureInfo.InvariantCulture,
                $" = server socket queue {atServer:F2} ms (mean {q.ServerMean:F0} datagrams, p99 {q.ServerP99:F0} = {q.ServerP99 / load["sent_per_s"] * 1000:F1} ms of arrivals)"
                + $" + in the server {load["mean_ms"] - atServer - atLoad:F2} ms"
                + $" + load sockets' queues {atLoad:F2} ms (mean {q.LoadMean:F0} datagrams, p99 {q.LoadP99:F0})");
        }
        line += string.Create(CultureInfo.InvariantCulture,
            $"; the load's collector paused it {load["load_paused_ms"]:F0} ms in {seconds:F0} s, its reads take {load["round_p99_ms"]:F2} ms and its sends leave {load["send_late_p99_ms"]:F2} ms late (p99)");
        if (cores is { } c)
        {
            line += string.Create(CultureInfo.InvariantCulture,
                $"; the server's cores were busy {c.Busy:F2} of 2, its threads {c.Server:F2} (the rest: the kernel passing datagrams on, and other processes)");
        }
        return line;
    }

    /// <summary>Each core's busy and total ticks from /proc/stat (empty where it is not there).</summary>
    private static Dictionary<int, (long Busy, long Total)> CoreTicks()
    {
        var sample = new Dictionary<int, (long, long)>();
        if (!File.Exists("/proc/stat"))
        {
            return sample;
        }
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length > 5 && f[0].StartsWith("cpu", StringComparison.Ordinal) && int.TryParse(f[0].AsSpan(3), CultureInfo.InvariantCulture, out var cpu))
            {
                var ticks = f.Skip(1).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                sample[cpu] = (ticks.Sum() - ticks[3] - ticks[4], ticks.Sum());
            }
        }
        return sample;
    }

    /// <summary>How busy the server's cores were, in cores, whoever kept them busy.</summary>
    private static double? BusyCores(Dictionary<int, (long Busy, long Total)> before, Dictionary<int, (long Busy, long Total)> after, string? serverCores, double seconds)
    {
        if (serverCores is null || before.Count == 0)
        {
            return null;
        }
        var cores = serverCores.Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToList();
        // Ticks are hundredths of a second on Linux.
        return cores.Sum(c => after[c].Busy - before[c].Busy) / 100.0 / seconds;
    }

    [GeneratedRegex(@"listening (?:on \S+:)?(\d+)")]
    private static partial Regex PortLine();

    private readonly record struct Result(double P50, double P99, double RelaysPerSecond, double Expected, double Cores, double SetupSeconds, int Disconnected, double LoadRoundP99, double WakeP99,
        double Mean, double SendLateP99, double LoadPausedMs)
    {
        /// <summary>The server's CPU for each packet it passed on: its cost, whatever else the machine is doing.</summary>
        public double MicrosPerRelay => Cores * 1e6 / RelaysPerSecond;

        public static Result Median(List<Result> all)
        {
            double Mid(Func<Result, double> f) => all.Select(f).Order().ElementAt(all.Count / 2);
            return new Result(Mid(r => r.P50), Mid(r => r.P99), Mid(r => r.RelaysPerSecond), Mid(r => r.Expected), Mid(r => r.Cores), Mid(r => r.SetupSeconds),
                all.Max(r => r.Disconnected), Mid(r => r.LoadRoundP99), Mid(r => r.WakeP99), Mid(r => r.Mean), Mid(r => r.SendLateP99), Mid(r => r.LoadPausedMs));
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"p50 {P50:F2} ms, p99 {P99:F2} ms, {RelaysPerSecond:N0} relays/s (of {Expected:N0} due), server {Cores:F2} cores ({MicrosPerRelay:F1} us a relay), set-up {SetupSeconds:F1} s, load reads within {LoadRoundP99:F2} ms, wakes {WakeP99:F2} ms late and sends {SendLateP99:F2} ms late (p99)")
            + (Disconnected > 0 ? $", {Disconnected} players lost" : "");
    }

    /// <summary>A child process (pinned when cores are given) whose output lines are read on a thread of their own.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;
        private readonly BlockingCollection<string> lines = new();

        private Child(Process process)
        {
            this.process = process;
            var reader = new Thread(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    lines.Add(line);
                }
                lines.CompleteAdding();
            }) { IsBackground = true };
            reader.Start();
        }

        public int Id => process.Id;

        public TimeSpan Cpu
        {
            get
            {
                process.Refresh();
                return process.TotalProcessorTime;
            }
        }

        public static Child Start(string? cores, params string[] args)
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var info = cores is null ? new ProcessStartInfo(dotnet) : new ProcessStartInfo("taskset") { ArgumentList = { "-c", cores, dotnet } };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            info.RedirectStandardOutput = true;
            info.UseShellExecute = false;
            // Each process sizes its runtime to the cores it is given, as a deployed server would.
            info.Environment["DOTNET_gcServer"] = "0";
            return new Child(Process.Start(info) ?? throw new InvalidOperationException("cannot start " + dotnet));
        }

        /// <summary>The first line the picker accepts; throws when the time runs out or the process ends first.</summary>
        public string WaitFor(Func<string, string?> pick, TimeSpan limit)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < limit)
            {
                if (!lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)))
                {
                    if (lines.IsCompleted)
                    {
                        break;
                    }
                    continue;
                }
                if (line.StartsWith("failed", StringComparison.Ordinal))
                {
                    throw new InvalidOperationException(line);
                }
                if (pick(line) is { } found)
                {
                    return found;
                }
            }
            throw new TimeoutException($"no expected line from {process.StartInfo.ArgumentList.LastOrDefault()} within {limit.TotalSeconds:F0} s");
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }
}
