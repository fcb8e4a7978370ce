namespace PemberDash.Cluster.Grains;

/// <summary>
/// One room name of one application: which server hosts the room of that name. The name is
/// claimed once; a second server asking gets the first one's answer, until that server gives the
/// name back or leaves the cluster.
/// </summary>
[Alias("PemberDash.IRoomNameGrain")]
public interface IRoomNameGrain : IGrainWithStringKey
{
    /// <summary>Makes the claimant the name's host unless a live server holds it; returns the host either way.</summary>
    [Alias("Claim")]
    Task<RoomHost> Claim(RoomHost claimant);

    /// <summary>The name's host, or none.</summary>
    [Alias("Find")]
    Task<RoomHost?> Find();

    /// <summary>The host gives the name back (its room closed); from anybody else nothing changes.</summary>
    [Alias("Release")]
    Task Release(RoomHost host);
}
