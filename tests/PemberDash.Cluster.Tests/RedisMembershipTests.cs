using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Cluster.Tests;

/// <summary>The membership of a real deployment: the list of members in Redis (a redis-server of the test's own, on loopback).</summary>
public sealed partial class RedisMembershipTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public async Task ServersWhoseMembersListLivesInRedisShareTheirRoomsAndForgetADeadOne()
    {
        Skip.If(FindRedis() is null, "redis-server is not installed (apt-get install redis-server)");
        var folder = Path.Combine(Path.GetTempPath(), "pemberdash-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = ProcessCluster.FreeTcpPorts(1)[0];
        // The store asks for a password, as a real one does; it goes to Redis on its standard input
        // and to the servers in their environment, never on a command line.
        var password = "pw" + Guid.NewGuid().ToString("N");
        var start = SpawnedProcess.Capped(FindRedis()!);
        start.ArgumentList.Add("-");
        start.RedirectStandardInput = true;
        start.RedirectStandardOutput = true;
        using var redis = Process.Start(start)!;
        var players = new List<UdpPlayer>();
        try
        {
            redis.StandardInput.Write($"port {port}\nbind 127.0.0.1\nsave \"\"\nappendonly no\ndir {folder}\nrequirepass {password}\n");
            redis.StandardInput.Close();
            Assert.True(await SaysReady(redis), "redis-server did not say it was ready");
            // What it prints from now on is not read: it says little, far less than a pipe holds.
            using var cluster = ProcessCluster.Start(2, redis: $"127.0.0.1:{port},password={password}");
            var ann = UdpPlayer.Connect(players, "Ann", cluster.Addresses[1]);
            ann.Do(() => ann.Client.JoinOrCreateRoom("Harbour", new RoomOptions { MaxPlayers = 4 }));
            UdpPlayer.Require(players, () => ann.Client.InRoom, "Ann's room on server 2", Limit);
            var ben = UdpPlayer.Connect(players, "Ben", cluster.Addresses[0]);
            ben.Do(() => ben.Client.JoinRoom("Harbour"));
            UdpPlayer.Require(players, () => ben.Client.InRoom, "Ben reaches it through server 1", Limit);
            Assert.Equal(cluster.Addresses[1], ben.Client.CurrentServerAddress);

            // Server 2 dies: the members recorded in Redis declare it dead, and its room is forgotten.
            cluster.Servers[1].Kill();
            cluster.Servers[0].WaitFor(HasDied(), Limit);
            var cat = UdpPlayer.Connect(players, "Cat", cluster.Addresses[0]);
            cat.Do(() => cat.Client.JoinRoom("Harbour"));
            UdpPlayer.Require(players, () => cat.Has("JoinRoomFailed"), "Cat hears the room is gone", Limit);
            Assert.Equal($"JoinRoomFailed {MultiplayerErrorCode.RoomNotFound}", cat.Calls[^1]);
            Assert.All(cluster.Servers, s => Assert.DoesNotContain(password, s.Output, StringComparison.Ordinal));
        }
        finally
        {
            Disposal.All(players);
            if (!redis.HasExited)
            {
                redis.Kill(entireProcessTree: true);
                redis.WaitForExit(TimeSpan.FromSeconds(10));
            }
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Reads what redis-server prints until it says it is ready (within the limit), or stops printing.</summary>
    private static async Task<bool> SaysReady(Process redis)
    {
        var clock = Stopwatch.StartNew();
        for (var lines = 0; lines < 500 && clock.Elapsed < Limit; lines++)
        {
            try
            {
                if (await redis.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromTicks(Math.Max(0, (Limit - clock.Elapsed).Ticks))) is not { } line)
                {
                    return false;
                }
                if (line.Contains("Ready to accept connections", StringComparison.Ordinal))
                {
                    return true;
                }
            }
            catch (TimeoutException)
            {
                return false;
            }
        }
        return false;
    }

    private static string? FindRedis() => Array.Find(["/usr/bin/redis-server", "/usr/local/bin/redis-server"], File.Exists);

    [GeneratedRegex("Cluster member .* has died")]
    private static partial Regex HasDied();
}
