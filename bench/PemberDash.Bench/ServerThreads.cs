using System.Globalization;

namespace PemberDash.Bench;

/// <summary>
/// Where a server process's time goes, from Linux's process files: each thread's CPU and the time
/// it stood ready but waited for a core (a stage that falls behind shows here), and the packets its
/// socket dropped because its reader fell behind. Empty where those files are not there.
/// </summary>
internal static class ServerThreads
{
    /// <summary>Thread id to (name, CPU seconds, seconds waited for a core).</summary>
    public static Dictionary<int, (string Name, double Cpu, double Waited)> Sample(int pid)
    {
        var sample = new Dictionary<int, (string, double, double)>();
        var tasks = $"/proc/{pid}/task";
        if (!Directory.Exists(tasks))
        {
            return sample;
        }
        foreach (var dir in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The fields after the name in parentheses: utime and stime are the 12th and 13th.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var cpu = (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
                var sched = File.ReadAllText(Path.Combine(dir, "schedstat")).Split(' ');
                var waited = double.Parse(sched[1], CultureInfo.InvariantCulture) / 1e9;
                sample[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, cpu, waited);
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
            {
                // A thread that ended between listing and reading.
            }
        }
        return sample;
    }

    /// <summary>The busy threads between two samples, busiest first: "name 0.52 (0.10)".</summary>
    public static string Describe(Dictionary<int, (string Name, double Cpu, double Waited)> before, Dictionary<int, (string Name, double Cpu, double Waited)> after, double seconds)
    {
        var busy = after
            .Select(a => before.TryGetValue(a.Key, out var b) ? (a.Value.Name, Cpu: (a.Value.Cpu - b.Cpu) / seconds, Waited: (a.Value.Waited - b.Waited) / seconds) : (a.Value.Name, Cpu: 0.0, Waited: 0.0))
            .Where(t => t.Cpu >= 0.02)
            .OrderByDescending(t => t.Cpu)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Name} {t.Cpu:F2} ({t.Waited:F2})"))
            .ToList();
        return busy.Count == 0 ? "not known here" : string.Join(", ", busy);
    }

    /// <summary>Datagrams dropped so far at the loopback UDP sockets bound to this port (their receive buffers were full).</summary>
    public static long SocketDrops(int port)
    {
        if (!File.Exists("/proc/net/udp"))
        {
            return 0;
        }
        // The table is read while thousands of the load's sockets open or close, and a read can miss a line.
        return Enumerable.Range(0, 3).Max(_ => ReadDrops(port));
    }

    private static long ReadDrops(int port)
    {
        // The server may have several sockets on its port, each listed by its inode.
        var drops = new Dictionary<string, long>();
        var hex = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length > 12 && f[1] == "0100007F" + hex && long.TryParse(f[^1], CultureInfo.InvariantCulture, out var d))
            {
                // Each socket once, though a busy table may list it twice.
                drops[f[9]] = Math.Max(drops.GetValueOrDefault(f[9]), d);
            }
        }
        return drops.Values.Sum();
    }
}
