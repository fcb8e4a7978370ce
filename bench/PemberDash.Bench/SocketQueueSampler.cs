using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace PemberDash.Bench;

/// <summary>
/// Where a relayed packet waits in the kernel: samples, every few milliseconds, the datagrams queued
/// at the server's socket and at all the load's sockets (Linux's /proc/net/udp), so the mean wait in
/// each queue follows from its mean depth and its arrival rate (Little's law). What the end-to-end
/// latency has beyond those two waits and the load's own lateness is the server's processing.
/// Nothing is sampled where those files are not there.
/// </summary>
internal sealed class SocketQueueSampler : IDisposable
{
    private readonly int serverPort;
    private readonly HashSet<string> loadInodes;
    private readonly double bytesPerDatagram = QueuedBytesPerDatagram();
    private readonly Thread thread;
    private readonly List<(double Server, double Load)> samples = new();
    private volatile bool stopping;

    public SocketQueueSampler(int serverPort, int loadPid)
    {
        this.serverPort = serverPort;
        loadInodes = SocketInodes(loadPid);
        thread = new Thread(Run) { IsBackground = true, Name = "socket queues" };
        if (File.Exists("/proc/net/udp") && bytesPerDatagram > 0)
        {
            thread.Start();
        }
    }

    /// <summary>The mean and the 99th percentile of the datagrams waiting, at the server's socket and at the load's sockets together.</summary>
    public (double ServerMean, double ServerP99, double LoadMean, double LoadP99)? Summary()
    {
        stopping = true;
        if (thread.IsAlive)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
        if (samples.Count == 0)
        {
            return null;
        }
        var server = samples.Select(s => s.Server).Order().ToList();
        var load = samples.Select(s => s.Load).Order().ToList();
        return (server.Average(), server[(int)(server.Count * 0.99)], load.Average(), load[(int)(load.Count * 0.99)]);
    }

    public void Dispose() => Summary();

    private void Run()
    {
        var hex = ":" + serverPort.ToString("X4", CultureInfo.InvariantCulture);
        while (!stopping)
        {
            long load = 0;
            // The server may have several sockets on its port: their queues add up, each counted once.
            var server = new Dictionary<string, long>();
            try
            {
                foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
                {
                    var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (f.Length < 10)
                    {
                        continue;
                    }
                    var queued = long.Parse(f[4].AsSpan(f[4].IndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                    if (f[1] == "0100007F" + hex)
                    {
                        server[f[9]] = Math.Max(server.GetValueOrDefault(f[9]), queued);
                    }
                    else if (loadInodes.Contains(f[9]))
                    {
                        load += queued;
                    }
                }
            }
            catch (Exception e) when (e is IOException or FormatException)
            {
                // A table read while sockets come and go: the next sample counts.
                continue;
            }
            samples.Add((server.Values.Sum() / bytesPerDatagram, load / bytesPerDatagram));
            Thread.Sleep(10);
        }
    }

    /// <summary>The inodes of a process's sockets, to find its lines in the table.</summary>
    private static HashSet<string> SocketInodes(int pid)
    {
        var inodes = new HashSet<string>();
        try
        {
            foreach (var fd in Directory.EnumerateFiles($"/proc/{pid}/fd"))
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                {
                    inodes.Add(target[8..^1]);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No such process files here: the load's queues are not sampled.
        }
        return inodes;
    }

    /// <summary>What a small datagram counts for in a socket's queue on this kernel (its buffer, not its payload).</summary>
    private static double QueuedBytesPerDatagram()
    {
        if (!File.Exists("/proc/net/udp"))
        {
            return 0;
        }
        using var receiver = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        receiver.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        const int count = 16;
        for (var i = 0; i < count; i++)
        {
            sender.SendTo(new byte[NetLoadClient.BarePacketBytes], receiver.LocalEndPoint!);
        }
        var hex = "0100007F:" + ((IPEndPoint)receiver.LocalEndPoint!).Port.ToString("X4", CultureInfo.InvariantCulture);
        foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length > 4 && f[1] == hex)
            {
                return long.Parse(f[4].AsSpan(f[4].IndexOf(':') + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / (double)count;
            }
        }
        return 0;
    }
}
