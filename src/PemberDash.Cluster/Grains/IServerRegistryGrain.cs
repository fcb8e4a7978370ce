namespace PemberDash.Cluster.Grains;

/// <summary>
/// The room servers of one application: where they are, how busy, and whether they take new
/// rooms. A server that is shutting down asks it for another server to make the rooms it no longer
/// takes.
/// </summary>
[Alias("PemberDash.IServerRegistryGrain")]
public interface IServerRegistryGrain : IGrainWithStringKey
{
    /// <summary>A server says it is there, every few seconds.</summary>
    [Alias("Report")]
    Task Report(ServerReport report);

    /// <summary>A server leaves (it has stopped).</summary>
    [Alias("Leave")]
    Task Leave(RoomHost host);

    /// <summary>The least busy live server that takes new rooms, other than the one asking; none when there is none.</summary>
    [Alias("PickForNewRoom")]
    Task<RoomHost?> PickForNewRoom(RoomHost asking);

    /// <summary>The live servers as last reported.</summary>
    [Alias("List")]
    Task<ServerReport[]> List();
}

/// <summary>A server's report of itself.</summary>
[GenerateSerializer]
[Alias("PemberDash.ServerReport")]
public sealed record ServerReport([property: Id(0)] RoomHost Host, [property: Id(1)] int Rooms, [property: Id(2)] int Players, [property: Id(3)] bool TakesRooms);
