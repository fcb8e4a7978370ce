/*
 * Run starts a UDP room server, then only waits, writing a status line when the figures have
 * changed, until the stop event is set. The host is disposed as Run returns, after "Stopping." is
 * written. Write is also the log of the cluster runner.
 */
using System.Globalization;
using PemberDash.Net.Server;

namespace PemberDash.RoomServer;

/// <summary>Serves rooms until Ctrl+C, logging to the console.</summary>
internal static class ServerRunner
{
    public static int Run(CommandLine options, ManualResetEventSlim stop)
    {
        var serverOptions = new RoomServerOptions { AppId = options.AppId, MaxConnections = options.MaxPlayers, Log = Write };
        using var host = RoomServerHost.StartUdp(options.Bind, options.Port, serverOptions);
        // The port is read back from the host, as the text after the last colon, because
        // options.Port may be 0.
        Write($"Pember Dash room server listening on {options.Bind}:{host.Address.Split(':')[^1]} for up to {options.MaxPlayers} players (Ctrl+C stops).");
        var last = "";
        // Wait returns false after ten seconds and true once stop is set, so stopping does not sit
        // out the interval.
        while (!stop.Wait(TimeSpan.FromSeconds(10)))
        {
            var summary = host.Inspect(s => $"{s.ConnectionCount} connections, {s.RoomCount} rooms, {s.ObjectCount} networked objects, "
                + $"{s.Stats.MessagesIn} messages in, {s.Stats.MessagesOut} out, {s.Stats.Violations} refused")
                + string.Create(CultureInfo.InvariantCulture, $"; garbage collections {GC.CollectionCount(0)} paused it {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms in all");
            // An idle server repeats the same figures, and those are not logged again.
            if (summary != last)
            {
                Write(summary);
                last = summary;
            }
        }
        Write("Stopping.");
        return 0;
    }

    public static void Write(string line) => Console.WriteLine($"{DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} {line}");
}
