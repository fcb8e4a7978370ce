using System.Globalization;
using System.Net;
using System.Net.Sockets;
using PemberDash.RoomServer;

// The stand-alone room server of Pember Dash, and a small demonstration client.
//   dotnet run --project src/PemberDash.RoomServer -- --port 47620
//   dotnet run --project src/PemberDash.RoomServer -- --demo-client Alice [--server host:port]
var options = CommandLine.Parse(args);
if (options is null)
{
    Console.WriteLine(CommandLine.Usage);
    return 2;
}
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
// A service manager (or a test script) stops the server with TERM: it says goodbye to its players as for Ctrl+C.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Set();
});
if (options.DemoName is { } name)
{
    return DemoClient.Run(name, options.Server, options.Port, stop);
}
try
{
    return ServerRunner.Run(options, stop);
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

        public const string Usage = """
            Pember Dash room server
              --port N              UDP port to listen on (default 47620; 0 picks a free one)
              --bind ADDRESS        address to listen on (default: all)
              --max-players N       players connected at once (default 4096, at most 65000)
              --app-id ID           application id clients must present (default PemberDash)
              --demo-client NAME    instead of serving: join a room as NAME and print who is there
              --server HOST:PORT    the server the demo client joins (default: the embedded server on this machine)
            """;

        public static CommandLine? Parse(string[] args)
        {
            var port = Net.Transport.ServerAddress.DefaultPort;
            var bind = IPAddress.Any;
            string? demo = null;
            string? server = null;
            var appId = "PemberDash";
            var maxPlayers = DefaultMaxPlayers;
            for (var i = 0; i < args.Length; i++)
            {
                var value = i + 1 < args.Length ? args[i + 1] : null;
                switch (args[i])
                {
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
                    case "--server" when Net.Transport.ServerAddress.TryParse(value, out _, out _):
                        server = value;
                        i++;
                        break;
                    default:
                        Console.WriteLine($"Not understood: {args[i]} {value}");
                        return null;
                }
            }
            return new CommandLine(port, bind, maxPlayers, demo, server, appId);
        }
    }
}
