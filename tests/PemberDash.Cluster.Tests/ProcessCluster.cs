using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace PemberDash.Cluster.Tests;

/// <summary>
/// Stand-alone room servers as they ship, each a process of its own on loopback, in one cluster
/// of localhost membership (the first one keeps the list of members, so it is the one never
/// killed). Ports are picked free; the cluster's id is this rig's own.
/// </summary>
internal sealed partial class ProcessCluster : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private ProcessCluster()
    {
    }

    public List<SpawnedProcess> Servers { get; } = new();

    public List<string> Addresses { get; } = new();

    /// <summary>
    /// Starts the servers; with a Redis configuration the members' list lives there ("--cluster
    /// redis", the configuration given in the environment, as a deployment with a password does),
    /// and none of them is special; without, the first one keeps it.
    /// </summary>
    public static ProcessCluster Start(int servers, int drainSeconds = 2, string? redis = null)
    {
        var environment = redis is null ? null : new Dictionary<string, string> { [ClusterSettings.ConnectionVariable] = redis };
        var cluster = new ProcessCluster();
        var id = "test-" + Guid.NewGuid().ToString("N")[..8];
        var ports = FreeTcpPorts(servers);
        try
        {
            for (var i = 0; i < servers; i++)
            {
                string[] membership = redis is null
                    ? ["--cluster", "localhost", "--primary", $"127.0.0.1:{ports[0]}"]
                    : ["--cluster", "redis", "--advertise", "127.0.0.1"];
                cluster.Servers.Add(SpawnedProcess.Start($"server {i + 1}", "PemberDash.RoomServer.dll", environment,
                    [
                        "--bind", "127.0.0.1", "--port", "0", "--cluster-id", id, .. membership,
                        "--silo-port", ports[i].ToString(System.Globalization.CultureInfo.InvariantCulture),
                        "--drain-seconds", drainSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ]));
                if (i == 0)
                {
                    // The first one keeps the members' list: the others join once it is up, all at once.
                    cluster.Servers[0].WaitFor(Listening(), StartLimit);
                }
            }
            cluster.Addresses.AddRange(cluster.Servers.Select(s => s.WaitFor(Listening(), StartLimit).Groups[1].Value));
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
        return cluster;
    }

    public void Dispose() => Disposal.All(Servers);

    /// <summary>Ports nobody listens on just now (they are handed back at once, for the servers to take).</summary>
    public static int[] FreeTcpPorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    [GeneratedRegex(@"players reach it at (\S+?)\.$")]
    private static partial Regex Listening();
}
