using Orleans.Runtime;

namespace PemberDash.Cluster.Grains;

/// <summary>
/// Keeps the listed rooms of one application and game version in memory. Every server tells it of
/// its own rooms as they change and tells it all again when a member of the cluster dies (this grain
/// may have lived there); rooms of a server the cluster declared dead are dropped as they are met.
/// </summary>
[KeepAlive]
internal sealed class MatchmakerGrain(IClusterMembershipService membership) : Grain, IMatchmakerGrain
{
    private readonly Dictionary<string, RoomListing> listed = new(StringComparer.Ordinal);
    private long nextOrder;

    public Task Update(RoomHost host, RoomListingChange[] changes)
    {
        foreach (var change in changes)
        {
            var known = listed.TryGetValue(change.Room, out var current);
            if (!change.Listed)
            {
                if (known && current!.Host == host)
                {
                    listed.Remove(change.Room);
                }
                continue;
            }
            var order = known && current!.Host == host ? current.Order : ++nextOrder;
            listed[change.Room] = new RoomListing(change.Room, host, change.Players, change.MaxPlayers, order);
        }
        return Task.CompletedTask;
    }

    public Task Withdraw(RoomHost host)
    {
        foreach (var room in listed.Values.Where(l => l.Host == host).Select(l => l.Room).ToArray())
        {
            listed.Remove(room);
        }
        return Task.CompletedTask;
    }

    public Task<RoomListing?> FindBest(string? exclude)
    {
        RoomListing? best = null;
        List<string>? dead = null;
        foreach (var listing in listed.Values)
        {
            if (!Membership.IsAlive(membership, listing.Host.Silo))
            {
                (dead ??= []).Add(listing.Room);
                continue;
            }
            if (listing.Room == exclude || !Membership.TakesPlayers(membership, listing.Host.Silo))
            {
                continue;
            }
            if (best is null || listing.Players > best.Players || listing.Players == best.Players && listing.Order < best.Order)
            {
                best = listing;
            }
        }
        foreach (var room in dead ?? [])
        {
            listed.Remove(room);
        }
        return Task.FromResult(best);
    }

    public Task<RoomListing[]> List() => Task.FromResult(listed.Values
        .Where(l => Membership.IsAlive(membership, l.Host.Silo))
        .OrderByDescending(l => l.Players).ThenBy(l => l.Order).ToArray());
}
