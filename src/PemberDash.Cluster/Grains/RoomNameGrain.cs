using Orleans.Placement;
using Orleans.Runtime;

namespace PemberDash.Cluster.Grains;

/// <summary>
/// Holds one room name. It lives in memory on the silo that first asked for the name (the server
/// that makes the room, as a rule), so a server that dies mostly takes along only the names of its
/// own rooms; a name whose host the cluster has declared dead is free again. A held name keeps its
/// grain alive; a free one lets it go at once, so names that were only looked up cost nothing.
/// </summary>
[KeepAlive]
[PreferLocalPlacement]
internal sealed class RoomNameGrain(IClusterMembershipService membership) : Grain, IRoomNameGrain
{
    private RoomHost? host;

    public Task<RoomHost> Claim(RoomHost claimant)
    {
        if (host is null || !Membership.IsAlive(membership, host.Silo))
        {
            host = claimant;
        }
        return Task.FromResult(host);
    }

    public Task<RoomHost?> Find()
    {
        if (host is not null && !Membership.IsAlive(membership, host.Silo))
        {
            host = null;
        }
        if (host is null)
        {
            DeactivateOnIdle();
        }
        return Task.FromResult(host);
    }

    public Task Release(RoomHost from)
    {
        if (host == from)
        {
            host = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
