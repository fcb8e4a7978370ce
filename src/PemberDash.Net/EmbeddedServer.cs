using System.Net;
using System.Net.Sockets;
using PemberDash.Engine;
using PemberDash.Net.Server;

namespace PemberDash.Net;

/// <summary>
/// The room server that a game starts on loopback when no server is configured. The first game on
/// the machine to go online takes the well-known port and serves it; a second game finds the port
/// taken and joins the first one's server there.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly World world;
    private readonly RoomServerOptions options;
    private RoomServerHost? host;
    private bool disposed;

    public EmbeddedServer(World world, int port, RoomServerOptions? options = null)
    {
        this.world = world;
        Port = port;
        this.options = options ?? new RoomServerOptions();
        this.options.Log ??= line => world.Log.Write("Room server: " + line);
    }

    /// <summary>The port it serves, or that another game on this machine serves.</summary>
    public int Port { get; private set; }

    /// <summary>True when this game runs the server (rather than joining another game's).</summary>
    public bool IsHosting => host is not null;

    public RoomServer? Server => host?.Server;

    /// <summary>Starts serving unless already serving or another game serves the port; returns the address to connect to.</summary>
    public string EnsureRunning()
    {
        if (host is null && !disposed)
        {
            try
            {
                host = RoomServerHost.StartUdp(IPAddress.Loopback, Port, options);
                if (Port == 0 && Uri.TryCreate("udp://" + host.Address, UriKind.Absolute, out var uri))
                {
                    Port = uri.Port;
                }
                world.Log.Write($"Room server started on loopback port {Port}.");
            }
            catch (SocketException)
            {
                world.Log.Write($"Port {Port} is taken: joining the room server of another game on this machine.");
            }
        }
        return $"127.0.0.1:{Port}";
    }

    public void Dispose()
    {
        disposed = true;
        host?.Dispose();
        host = null;
    }
}
