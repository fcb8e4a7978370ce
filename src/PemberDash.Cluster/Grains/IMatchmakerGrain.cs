namespace PemberDash.Cluster.Grains;

/// <summary>
/// The quick game's view of one application and game version across the cluster: the rooms that
/// are open, visible and have a free place, on whichever server, so that a random join goes to the
/// fullest of them (the oldest among equally full ones).
/// </summary>
[Alias("PemberDash.IMatchmakerGrain")]
public interface IMatchmakerGrain : IGrainWithStringKey
{
    /// <summary>Rooms of one server changed, in the order it saw them change.</summary>
    [Alias("Update")]
    Task Update(RoomHost host, RoomListingChange[] changes);

    /// <summary>Every room of this server leaves matchmaking (it is shutting down).</summary>
    [Alias("Withdraw")]
    Task Withdraw(RoomHost host);

    /// <summary>The fullest listed room on a server that takes players, other than the one excluded; none when there is none.</summary>
    [Alias("FindBest")]
    Task<RoomListing?> FindBest(string? exclude);

    /// <summary>Every listed room, fullest first (for the servers' logs and for tests).</summary>
    [Alias("List")]
    Task<RoomListing[]> List();
}

/// <summary>How a room of a server stands now: listed (open, visible, a free place) with its players, or not listed any more.</summary>
[GenerateSerializer]
[Alias("PemberDash.RoomListingChange")]
public sealed record RoomListingChange([property: Id(0)] string Room, [property: Id(1)] int Players, [property: Id(2)] int MaxPlayers, [property: Id(3)] bool Listed);

/// <summary>A room that a quick game may join, where it is, and when it was first listed (the older wins among equals).</summary>
[GenerateSerializer]
[Alias("PemberDash.RoomListing")]
public sealed record RoomListing([property: Id(0)] string Room, [property: Id(1)] RoomHost Host, [property: Id(2)] int Players, [property: Id(3)] int MaxPlayers, [property: Id(4)] long Order);
