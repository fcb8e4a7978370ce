using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;
using PemberDash.Net.Transport;

namespace PemberDash.Cluster;

/// <summary>How the members of a cluster find each other and notice one another's death.</summary>
public enum ClusterMembership
{
    /// <summary>Every server on this machine; the first one started (the primary) keeps the list of members.</summary>
    Localhost,

    /// <summary>The list of members lives in Redis: servers on many machines, none of them special.</summary>
    Redis,

    /// <summary>The list of members lives in a relational database reached through ADO.NET (PostgreSQL out of the box).</summary>
    AdoNet,
}

/// <summary>
/// The cluster a stand-alone room server joins: the membership store, the cluster's id and this
/// member's own endpoint. Every room server co-hosts a member of the cluster (an Orleans silo), so
/// one kind of process is deployed and a room's directory entry usually lives in the same process
/// as the room.
/// </summary>
public sealed partial record ClusterSettings
{
    /// <summary>The default port members talk to each other on.</summary>
    public const int DefaultSiloPort = 11111;

    /// <summary>Where the membership store's connection string is read from when it is not on the command line (a password stays out of process lists).</summary>
    public const string ConnectionVariable = "PEMBER_CLUSTER_CONNECTION";

    public ClusterMembership Membership { get; init; } = ClusterMembership.Localhost;

    /// <summary>Servers with the same id form one cluster.</summary>
    public string ClusterId { get; init; } = "pember-dash";

    /// <summary>The port this member listens on for the others.</summary>
    public int SiloPort { get; init; } = DefaultSiloPort;

    /// <summary>The address the other members reach this one at; none: loopback on one machine, else this machine's first network address.</summary>
    public IPAddress? Advertise { get; init; }

    /// <summary>Localhost clustering: the member that keeps the list (the first server started); none means this one.</summary>
    public IPEndPoint? Primary { get; init; }

    /// <summary>Redis: its configuration ("host:port", with options); ADO.NET: the database's connection string.</summary>
    public string? Connection { get; init; }

    /// <summary>ADO.NET: the driver's invariant name.</summary>
    public string Invariant { get; init; } = "Npgsql";

    /// <summary>
    /// A dead member leaves the cluster within a few seconds: a missed probe counts after a second,
    /// two of them make a suspicion, and the others' votes declare it dead at once.
    /// </summary>
    public static void ConfigureFailureDetection(ClusterMembershipOptions o)
    {
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 2;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>The address this member advertises to the others.</summary>
    public IPAddress AdvertisedAddress => Advertise ?? (Membership == ClusterMembership.Localhost ? IPAddress.Loopback : FirstNetworkAddress());

    /// <summary>The membership store's connection: from the command line, or else from the environment.</summary>
    public string? ResolvedConnection => Connection ?? Environment.GetEnvironmentVariable(ConnectionVariable);

    /// <summary>Why these settings cannot start a member, or null when they can.</summary>
    public string? Problem() => Membership switch
    {
        ClusterMembership.Localhost => null,
        _ when Connection is not null && Secret(Connection) is not null =>
            $"--cluster-connection holds a password, which every user of this machine can read in the process list: give the connection in the environment variable {ConnectionVariable} instead",
        _ when string.IsNullOrWhiteSpace(ResolvedConnection) =>
            $"--cluster {Membership.ToString().ToLowerInvariant()} needs the membership store: --cluster-connection, or the environment variable {ConnectionVariable}",
        _ => null,
    };

    /// <summary>The text with the membership store's password blanked out, for anything that is logged.</summary>
    public string Redact(string text) =>
        ResolvedConnection is { } connection && Secret(connection) is { Length: > 0 } secret ? text.Replace(secret, "***", StringComparison.Ordinal) : text;

    /// <summary>The password in a connection string (Redis "password=", ADO.NET "Password=" or "Pwd=", a URI's "user:password@"), or null.</summary>
    private static string? Secret(string connection) =>
        PasswordKey().Match(connection) is { Success: true } key ? key.Groups[1].Value.Trim()
        : UriPassword().Match(connection) is { Success: true } uri ? uri.Groups[1].Value
        : null;

    [GeneratedRegex(@"(?:^|[,;])\s*(?:password|pwd)\s*=\s*([^,;]*)", RegexOptions.IgnoreCase)]
    private static partial Regex PasswordKey();

    [GeneratedRegex(@"://[^/@:]*:([^/@]+)@")]
    private static partial Regex UriPassword();

    /// <summary>Configures the member of the cluster that this server co-hosts.</summary>
    public void Configure(ISiloBuilder silo)
    {
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = ClusterId;
            o.ServiceId = "PemberDash";
        });
        silo.Configure<ClusterMembershipOptions>(ConfigureFailureDetection);
        switch (Membership)
        {
            case ClusterMembership.Localhost:
                silo.UseDevelopmentClustering(Primary ?? new IPEndPoint(IPAddress.Loopback, SiloPort));
                silo.ConfigureEndpoints(AdvertisedAddress, SiloPort, gatewayPort: 0);
                break;
            case ClusterMembership.Redis:
                silo.UseRedisClustering(ResolvedConnection!);
                silo.ConfigureEndpoints(AdvertisedAddress, SiloPort, gatewayPort: 0, listenOnAnyHostAddress: true);
                break;
            case ClusterMembership.AdoNet:
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = Invariant;
                    o.ConnectionString = ResolvedConnection;
                });
                silo.ConfigureEndpoints(AdvertisedAddress, SiloPort, gatewayPort: 0, listenOnAnyHostAddress: true);
                break;
        }
        silo.Services.AddSingleton(this);
    }

    /// <summary>What players are told to connect to when this server's own address is not given: the address it is bound to, or the one it advertises.</summary>
    public string DefaultPublicAddress(IPAddress bind, int udpPort)
    {
        var host = bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any) ? AdvertisedAddress : bind;
        return host.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{host}]:{udpPort}" : $"{host}:{udpPort}";
    }

    /// <summary>The first IPv4 address of an interface that is up and not loopback; loopback when there is none.</summary>
    private static IPAddress FirstNetworkAddress()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
            {
                continue;
            }
            foreach (var address in nic.GetIPProperties().UnicastAddresses)
            {
                if (address.Address.AddressFamily == AddressFamily.InterNetwork)
                {
                    return address.Address;
                }
            }
        }
        return IPAddress.Loopback;
    }

    /// <summary>Reads "host:port" into an endpoint (the host an IP address).</summary>
    public static bool TryParseEndpoint(string? text, out IPEndPoint endpoint)
    {
        endpoint = null!;
        if (!ServerAddress.TryParse(text, out var host, out var port) || !IPAddress.TryParse(host, out var ip))
        {
            return false;
        }
        endpoint = new IPEndPoint(ip, port);
        return true;
    }
}
