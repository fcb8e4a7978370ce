using Orleans.Runtime;

namespace PemberDash.Cluster.Grains;

/// <summary>
/// Keeps the servers' reports in memory. A report not renewed for a while, or of a server the
/// cluster declared dead, no longer counts; servers report again every few seconds, so a registry
/// that was lost with its silo is whole again soon after.
/// </summary>
[KeepAlive]
internal sealed class ServerRegistryGrain(IClusterMembershipService membership) : Grain, IServerRegistryGrain
{
    /// <summary>A server that has not reported for this long is not offered new rooms.</summary>
    public static readonly TimeSpan ReportLifetime = TimeSpan.FromSeconds(10);

    private readonly Dictionary<RoomHost, (ServerReport Report, DateTimeOffset At)> servers = new();

    public Task Report(ServerReport report)
    {
        servers[report.Host] = (report, DateTimeOffset.UtcNow);
        return Task.CompletedTask;
    }

    public Task Leave(RoomHost host)
    {
        servers.Remove(host);
        return Task.CompletedTask;
    }

    public Task<RoomHost?> PickForNewRoom(RoomHost asking) => Task.FromResult(Live()
        .Where(r => r.TakesRooms && r.Host != asking && Membership.TakesPlayers(membership, r.Host.Silo))
        .OrderBy(r => r.Players).ThenBy(r => r.Rooms)
        .Select(r => r.Host)
        .FirstOrDefault());

    public Task<ServerReport[]> List() => Task.FromResult(Live().ToArray());

    private IEnumerable<ServerReport> Live()
    {
        var now = DateTimeOffset.UtcNow;
        foreach (var (host, (report, at)) in servers.ToArray())
        {
            if (!Membership.IsAlive(membership, host.Silo))
            {
                servers.Remove(host);
            }
            else if (now - at <= ReportLifetime)
            {
                yield return report;
            }
        }
    }
}
