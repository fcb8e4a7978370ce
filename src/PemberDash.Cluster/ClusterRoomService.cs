using System.Net;
using Microsoft.Extensions.Hosting;
using PemberDash.Net.Server;
using PemberDash.Net.Transport;

namespace PemberDash.Cluster;

/// <summary>How the room server inside a member of the cluster listens and what it lets its players do.</summary>
public sealed record RoomServiceSettings
{
    public string AppId { get; init; } = "PemberDash";

    public IPAddress Bind { get; init; } = IPAddress.Any;

    /// <summary>The UDP port players connect to; 0 picks a free one.</summary>
    public int Port { get; init; } = ServerAddress.DefaultPort;

    public int MaxPlayers { get; init; } = RoomServerOptions.DefaultMaxConnections;

    /// <summary>What players are sent to when a room of this server is asked for elsewhere ("host:port"); none: worked out from the bind address.</summary>
    public string? PublicAddress { get; init; }

    /// <summary>How long a stopping server lets the races in its rooms go on before it closes them.</summary>
    public TimeSpan DrainTime { get; init; } = TimeSpan.FromSeconds(120);

    public Action<string> Log { get; init; } = _ => { };
}

/// <summary>
/// The room server of one member of the cluster, started once the member has joined and stopped
/// before it leaves. Stopping takes no new rooms first (they go to the other servers), lets the
/// rooms here finish for a while, then closes them and gives their names back.
/// </summary>
public sealed class ClusterRoomService(IServiceProvider services, ClusterSettings cluster, RoomServiceSettings settings) : IHostedService, IDisposable
{
    private RoomServerHost? host;
    private OrleansRoomDirectory? directory;

    /// <summary>The running server (null before start and after stop).</summary>
    public RoomServerHost? Host => host;

    public OrleansRoomDirectory? Directory => directory;

    /// <summary>Where players are sent for this server's rooms.</summary>
    public string Address { get; private set; } = "";

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var transport = new LiteNetServerTransport(settings.Bind, settings.Port, settings.MaxPlayers);
        Address = settings.PublicAddress ?? cluster.DefaultPublicAddress(settings.Bind, transport.Port);
        directory = OrleansRoomDirectory.ForSilo(services, settings.AppId, Address, settings.Log);
        host = new RoomServerHost(transport, new RoomServerOptions
        {
            AppId = settings.AppId,
            MaxConnections = settings.MaxPlayers,
            Log = settings.Log,
            Directory = directory,
        });
        settings.Log($"Pember Dash room server listening on {settings.Bind}:{transport.Port} for up to {settings.MaxPlayers} players, "
            + $"in cluster '{cluster.ClusterId}' ({cluster.Membership.ToString().ToLowerInvariant()} membership) as {directory.Me.Silo}; players reach it at {Address}.");
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (host is null || directory is null)
        {
            return;
        }
        host.Server.StopTakingRooms();
        var until = DateTime.UtcNow + settings.DrainTime;
        var rooms = host.Inspect(s => s.RoomCount);
        if (rooms > 0)
        {
            settings.Log($"Stopping: {rooms} rooms may play on for up to {settings.DrainTime.TotalSeconds:F0} s; new rooms go to the other servers.");
        }
        try
        {
            while (host.Inspect(s => s.RoomCount) > 0 && DateTime.UtcNow < until)
            {
                await Task.Delay(250, cancellationToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
        host.Dispose();
        await directory.DisposeAsync().ConfigureAwait(false);
        host = null;
    }

    /// <summary>Closes a server that was started and never stopped; the host disposes its services when it ends.</summary>
    public void Dispose()
    {
        host?.Dispose();
        host = null;
    }
}
