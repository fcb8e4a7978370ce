/*
 * Feeds command lines to the server's parser and checks the cluster settings that come out,
 * without starting a server. A refused line gives null in place of options, while an accepted line
 * without a cluster gives options whose Cluster is null. The remaining tests cover the connection
 * taken from the environment, its redaction for logs, and the address given to players.
 */
using System.Net;
using PemberDash.RoomServer;

namespace PemberDash.Cluster.Tests;

/// <summary>The stand-alone server's cluster options: what starts a member of which cluster, and what is refused before anything starts.</summary>
public sealed class ClusterOptionsTests
{
    /// <summary>
    /// Lines are split at single spaces, so no value in these rows may contain one.
    /// </summary>
    [Theory]
    [InlineData("--port 47620", null)]
    [InlineData("--cluster localhost", "Localhost 11111 127.0.0.1:11111")]
    [InlineData("--cluster Localhost --silo-port 12002 --primary 127.0.0.1:12001", "Localhost 12002 127.0.0.1:12001")]
    [InlineData("--cluster redis --cluster-connection cache:6379", "Redis 11111 cache:6379")]
    [InlineData("--cluster adonet --cluster-connection Host=db --cluster-invariant Npgsql", "AdoNet 11111 Host=db")]
    public void ClusterOptionsPickTheMembershipAndThisMembersPort(string line, string? expected)
    {
        var options = CommandLine.Parse(line.Split(' '));
        Assert.NotNull(options);
        var cluster = options.Cluster;
        var described = cluster is null ? null
            : $"{cluster.Membership} {cluster.SiloPort} " + (cluster.Membership == ClusterMembership.Localhost
                ? (cluster.Primary ?? new IPEndPoint(IPAddress.Loopback, cluster.SiloPort)).ToString()
                : cluster.ResolvedConnection);
        Assert.Equal(expected, described);
    }

    /// <summary>
    /// The number 2 is refused as a membership, as is an unknown name, and port 99999 is above the
    /// limit of 65535. A password in the connection is refused under either spelling, password or
    /// Pwd. The bare redis row holds only while the connection variable is unset, since the
    /// variable can supply what the line lacks.
    /// </summary>
    [Theory]
    [InlineData("--cluster redis")]
    [InlineData("--cluster adonet --cluster-invariant Npgsql")]
    [InlineData("--cluster 2")]
    [InlineData("--cluster zookeeper")]
    [InlineData("--cluster localhost --primary somewhere:11111")]
    [InlineData("--cluster localhost --silo-port 0")]
    [InlineData("--public-address nowhere:99999")]
    [InlineData("--drain-seconds -1")]
    [InlineData("--cluster redis --cluster-connection cache:6379,password=secret")]
    [InlineData("--cluster adonet --cluster-connection Host=db;Username=pember;Pwd=secret")]
    public void OptionsThatCannotStartAMemberAreRefusedBeforeAnythingStarts(string line) =>
        Assert.Null(CommandLine.Parse(line.Split(' ')));

    [Fact]
    public void APasswordComesFromTheEnvironmentAndIsBlankedOutOfWhatIsLogged()
    {
        // The variable belongs to the whole process, so its earlier value is put back even when an
        // assertion fails.
        var before = Environment.GetEnvironmentVariable(ClusterSettings.ConnectionVariable);
        try
        {
            Environment.SetEnvironmentVariable(ClusterSettings.ConnectionVariable, "cache:6379,password=secret");
            var options = CommandLine.Parse(["--cluster", "redis"]);
            Assert.Equal("cache:6379,password=secret", options?.Cluster?.ResolvedConnection);
            // Only the secret is replaced; the host and port stay readable in the logged line.
            Assert.Equal("No connection to cache:6379,password=***.", options?.Cluster?.Redact("No connection to cache:6379,password=secret."));
        }
        finally
        {
            Environment.SetEnvironmentVariable(ClusterSettings.ConnectionVariable, before);
        }
    }

    [Theory]
    [InlineData("0.0.0.0", "10.1.2.3", "10.1.2.3:47620")]
    [InlineData("192.168.5.6", "10.1.2.3", "192.168.5.6:47620")]
    [InlineData("::", "fd00::7", "[fd00::7]:47620")]
    public void PlayersAreSentToTheBoundAddressOrElseTheAdvertisedOne(string bind, string advertise, string expected) =>
        Assert.Equal(expected, new ClusterSettings { Membership = ClusterMembership.Redis, Advertise = IPAddress.Parse(advertise) }
            .DefaultPublicAddress(IPAddress.Parse(bind), 47620));
}
