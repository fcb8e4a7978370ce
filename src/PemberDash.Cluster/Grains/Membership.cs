using Orleans.Runtime;

namespace PemberDash.Cluster.Grains;

/// <summary>What the cluster's membership says of a server's silo.</summary>
internal static class Membership
{
    /// <summary>
    /// Alive until the cluster declares it dead. A silo the snapshot does not know yet (it joined a
    /// moment ago) counts as alive; one that is shutting down still hosts its rooms.
    /// </summary>
    public static bool IsAlive(IClusterMembershipService membership, SiloAddress silo) =>
        membership.CurrentSnapshot.GetSiloStatus(silo) != SiloStatus.Dead;

    /// <summary>Alive and not on its way out: it may be given new rooms and new players.</summary>
    public static bool TakesPlayers(IClusterMembershipService membership, SiloAddress silo) =>
        membership.CurrentSnapshot.GetSiloStatus(silo) is SiloStatus.Active or SiloStatus.Joining or SiloStatus.Created or SiloStatus.None;
}
