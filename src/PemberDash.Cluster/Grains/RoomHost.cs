using Orleans.Runtime;

namespace PemberDash.Cluster.Grains;

/// <summary>
/// A room server of the cluster: the silo it runs in (whose life the cluster's membership
/// follows) and the address players reach its rooms at.
/// </summary>
[GenerateSerializer]
[Alias("PemberDash.RoomHost")]
public sealed record RoomHost([property: Id(0)] SiloAddress Silo, [property: Id(1)] string Address);
