/*
 * Reads the command line, then runs one of three things until it ends or is told to stop: the demo
 * client, a stand-alone server or a cluster member. Ctrl+C and TERM only set a shared event, which
 * the chosen runner waits on or polls, so each shuts down in its own order. The exit code is 2 for
 * a command line that was not accepted; otherwise it comes from the runner, or is 1 when a socket
 * error escapes it.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using PemberDash.Cluster;
using PemberDash.RoomServer;

// The stand-alone room server of Pember Dash, and a small demonstration client.
//   dotnet run --project src/PemberDash.RoomServer -- --port 47620
//   dotnet run --project src/PemberDash.RoomServer -- --port 47620 --cluster localhost
//   dotnet run --project src/PemberDash.RoomServer -- --demo-client Alice [--server host:port]
var options = CommandLine.Parse(args);
if (options is null)
{
    Console.WriteLine(CommandLine.Usage);
    return 2;
}
// Must exist before either signal handler is registered, as both set it. Using declarations are
// disposed in reverse order, so the TERM registration goes before this event does.
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process as soon as the handler returns, and the
    // runner could not close down in order.
    e.Cancel = true;
    stop.Set();
};
// A service manager (or a test script) stops the server with TERM: it says goodbye to its players as for Ctrl+C.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Set();
});
// The demo is chosen first, so --demo-client wins even when cluster options are given as well.
if (options.DemoName is { } name)
{
    return DemoClient.Run(name, options.Server, options.Port, stop);
}
try
{
    // Cluster is null unless --cluster was given, and that alone decides between the two servers.
    return options.Cluster is null ? ServerRunner.Run(options, stop) : ClusterRunner.Run(options, options.Cluster, stop);
}
catch (SocketException e)
{
    Console.WriteLine($"Cannot listen on port {options.Port}: {e.Message}");
    return 1;
}

namespace PemberDash.RoomServer
{
    internal sealed record CommandLine(int Port, IPAddress Bind, int MaxPlayers, string? DemoName, string? Server, string AppId)
    {
        /// <summary>A server of its own serves many rooms: a thousand races of four, with room to spare.</summary>
        public const int DefaultMaxPlayers = 4096;

        public const int MaxMaxPlayers = 65_000;

        /// <summary>
        /// The defaults and limits are written out here as plain text, so a change to DefaultPort,
        /// DefaultMaxPlayers, MaxMaxPlayers or the drain time has to be repeated in it.
        /// </summary>
        public const string Usage = """
            Pember Dash room server
              --port N              UDP port to listen on (default 47620; 0 picks a free one)
              --bind ADDRESS        address to listen on (default: all)
              --max-players N       players connected at once (default 4096, at most 65000)
              --app-id ID           application id clients must present (default PemberDash)
              --demo-client NAME    instead of serving: join a room as NAME and print who is there
              --server HOST:PORT    the server the demo client joins (default: the embedded server on this machine)

            Several servers sharing one world of rooms (a cluster; see docs/online.md):
              --cluster KIND        localhost (servers on this machine), redis or adonet (servers anywhere)
              --cluster-id ID       servers with the same id form one cluster (default pember-dash)
              --silo-port N         the port the servers of the cluster talk to each other on (default 11111)
              --primary HOST:PORT   localhost: the silo port of the first server started (default 127.0.0.1:11111)
              --advertise ADDRESS   the address the other servers reach this one at (default: loopback for
                                    localhost, else this machine's first network address)
              --cluster-connection TEXT
                                    redis: "host:port"; adonet: the database's connection string; one
                                    with a password is refused here: give it in the environment
                                    variable PEMBER_CLUSTER_CONNECTION instead
              --cluster-invariant NAME
                                    adonet: the database driver (default Npgsql, for PostgreSQL)
              --public-address HOST:PORT
                                    where players are sent for this server's rooms (default: the bind
                                    address, or the advertised one when bound to all, and --port)
              --drain-seconds N     a stopping server takes no new rooms and lets its races go on this
                                    long before it closes them (default 120)
            """;

        public ClusterSettings? Cluster { get; init; }

        public string? PublicAddress { get; init; }

        /// <summary>
        /// Parse always sets this from its own local, which also starts at 120; change the two
        /// together.
        /// </summary>
        public int DrainSeconds { get; init; } = 120;

        /// <summary>
        /// Returns null after printing the reason when an option or the cluster settings are not
        /// accepted; the caller then prints the usage and exits. An option given twice keeps its
        /// last value.
        /// </summary>
        public static CommandLine? Parse(string[] args)
        {
            var port = Net.Transport.ServerAddress.DefaultPort;
            var bind = IPAddress.Any;
            string? demo = null;
            string? server = null;
            var appId = "PemberDash";
            var maxPlayers = DefaultMaxPlayers;
            ClusterMembership? membership = null;
            var cluster = new ClusterSettings();
            string? publicAddress = null;
            var drain = 120;
            for (var i = 0; i < args.Length; i++)
            {
                // The argument after the option, or null at the end of the line, where the guards
                // below refuse it. A case that uses it steps i past it: for "--port 5000", i goes
                // from 0 to 1, and the loop moves it on to 2.
                var value = i + 1 < args.Length ? args[i + 1] : null;
                switch (args[i])
                {
                    // A guard that fails falls through to default, so a bad value is reported just
                    // like an unknown option. NumberStyles.None allows no sign, so p cannot be
                    // negative and only the upper end needs a test; 0 passes and asks for a free
                    // port.
                    case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535:
                        port = p;
                        i++;
                        break;
                    case "--max-players" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m is >= 1 and <= MaxMaxPlayers:
                        maxPlayers = m;
                        i++;
                        break;
                    case "--bind" when IPAddress.TryParse(value, out var a):
                        bind = a;
                        i++;
                        break;
                    case "--app-id" when Net.Protocol.NameRules.IsValidAppText(value):
                        appId = value!;
                        i++;
                        break;
                    case "--demo-client" when Net.Protocol.NameRules.IsValidNickName(value) && value!.Length > 0:
                        demo = value;
                        i++;
                        break;
                    // Parsed here only to check it: the text itself is kept and handed to the demo
                    // client.
                    case "--server" when Net.Transport.ServerAddress.TryParse(value, out _, out _):
                        server = value;
                        i++;
                        break;
                    // Enum.TryParse also accepts numbers, so "0" would pass as a kind; the int
                    // test refuses them and leaves only names, in any letter case.
                    case "--cluster" when Enum.TryParse<ClusterMembership>(value, ignoreCase: true, out var kind) && Enum.IsDefined(kind) && !int.TryParse(value, out _):
                        membership = kind;
                        i++;
                        break;
                    case "--cluster-id" when Net.Protocol.NameRules.IsValidRoomName(value):
                        // Each cluster option replaces the settings with a changed copy, so they
                        // may come in any order, before or after --cluster.
                        cluster = cluster with { ClusterId = value! };
                        i++;
                        break;
                    case "--silo-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var sp) && sp is >= 1 and <= 65535:
                        cluster = cluster with { SiloPort = sp };
                        i++;
                        break;
                    case "--primary" when ClusterSettings.TryParseEndpoint(value, out var primary):
                        cluster = cluster with { Primary = primary };
                        i++;
                        break;
                    case "--advertise" when IPAddress.TryParse(value, out var advertise):
                        cluster = cluster with { Advertise = advertise };
                        i++;
                        break;
                    case "--cluster-connection" when !string.IsNullOrWhiteSpace(value):
                        cluster = cluster with { Connection = value };
                        i++;
                        break;
                    case "--cluster-invariant" when !string.IsNullOrWhiteSpace(value):
                        cluster = cluster with { Invariant = value! };
                        i++;
                        break;
                    // Beyond being a readable address, it must fit the protocol's length limit for
                    // addresses.
                    case "--public-address" when Net.Transport.ServerAddress.TryParse(value, out _, out _) && value!.Length <= Net.Protocol.Limits.MaxAddressLength:
                        publicAddress = value;
                        i++;
                        break;
                    // From 0 to 3600 seconds, so a stopping server holds on to its races for an
                    // hour at most.
                    case "--drain-seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var d) && d <= 3600:
                        drain = d;
                        i++;
                        break;
                    default:
                        Console.WriteLine($"Not understood: {args[i]} {value}");
                        return null;
                }
            }
            // Without --cluster the collected cluster settings are dropped and never checked, and
            // the server stands alone.
            var clustered = membership is { } chosen ? cluster with { Membership = chosen } : null;
            // Problem gives null when the settings can be used, otherwise the text to show. It is
            // asked only now because it needs the whole set of options.
            if (clustered?.Problem() is { } problem)
            {
                Console.WriteLine(problem);
                return null;
            }
            return new CommandLine(port, bind, maxPlayers, demo, server, appId) { Cluster = clustered, PublicAddress = publicAddress, DrainSeconds = drain };
        }
    }
}
