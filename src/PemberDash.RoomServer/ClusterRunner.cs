using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using PemberDash.Cluster;

namespace PemberDash.RoomServer;

/// <summary>
/// Serves rooms as one member of a cluster until Ctrl+C or TERM: joins the cluster, starts the
/// room server, and on the way out takes no new rooms, lets the races here go on for a while,
/// then closes them and leaves the cluster. Logs to the console, the cluster's own warnings too.
/// </summary>
internal static class ClusterRunner
{
    public static int Run(CommandLine options, ClusterSettings cluster, ManualResetEventSlim stop)
    {
        var drain = TimeSpan.FromSeconds(options.DrainSeconds);
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        // The cluster's chatter stays out of the server's log: a member that dies fills it with
        // warnings of refused connections and failed probes, while the server says in one line what
        // happened. The cluster's errors still show.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Orleans", LogLevel.Error);
        builder.UseOrleans(cluster.Configure);
        builder.Services.AddSingleton(new RoomServiceSettings
        {
            AppId = options.AppId,
            Bind = options.Bind,
            Port = options.Port,
            MaxPlayers = options.MaxPlayers,
            PublicAddress = options.PublicAddress,
            DrainTime = drain,
            Log = line => ServerRunner.Write(cluster.Redact(line)),
        });
        builder.Services.AddSingleton<ClusterRoomService>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ClusterRoomService>());
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = drain + TimeSpan.FromSeconds(30));
        using var host = builder.Build();
        ServerRunner.Write($"Joining cluster '{cluster.ClusterId}' ({cluster.Membership.ToString().ToLowerInvariant()} membership) on port {cluster.SiloPort}...");
        try
        {
            host.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ServerRunner.Write($"Cannot join the cluster: {cluster.Redact(e.GetBaseException().Message)}");
            return 1;
        }
        var service = host.Services.GetRequiredService<ClusterRoomService>();
        var last = "";
        while (!stop.Wait(TimeSpan.FromSeconds(10)))
        {
            var summary = service.Host?.Inspect(s => $"{s.ConnectionCount} connections, {s.RoomCount} rooms, {s.ObjectCount} networked objects, "
                + $"{s.Stats.MessagesIn} messages in, {s.Stats.MessagesOut} out, {s.Stats.Redirects} sent to other servers, {s.Stats.Violations} refused") ?? "";
            if (summary != last)
            {
                ServerRunner.Write(summary);
                last = summary;
            }
        }
        ServerRunner.Write("Stopping.");
        host.StopAsync().GetAwaiter().GetResult();
        ServerRunner.Write("Stopped.");
        return 0;
    }
}
