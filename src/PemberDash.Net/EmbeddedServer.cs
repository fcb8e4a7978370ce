using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Server;

namespace PemberDash.Net;

/// <summary>
/// The room server that a game starts when no server is chosen. On this computer only (the
/// default) it listens on loopback: the first game on the machine to go online takes the
/// well-known port and serves it, and a second game finds the port taken and joins the first
/// one's server there. Hosting on the network it listens on every interface, so friends on the
/// same network join it at one of the addresses it shows.
/// </summary>
public sealed class EmbeddedServer : IRoomServerHosting, IDisposable
{
    private readonly World world;
    private readonly RoomServerOptions options;
    private RoomServerHost? host;
    private bool onNetwork;
    private string? problem;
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

    public bool OnNetwork
    {
        get => onNetwork;
        set
        {
            if (value == onNetwork)
            {
                return;
            }
            onNetwork = value;
            problem = null;
            if (host is not null)
            {
                host.Dispose();
                host = null;
                world.Log.Write(value ? "Room server stopped, to serve the network next." : "Room server stopped, to serve this computer alone next.");
            }
        }
    }

    /// <summary>Starts serving unless already serving or another game serves the port; returns the address to connect to.</summary>
    public string EnsureRunning()
    {
        if (host is null && !disposed)
        {
            var bind = onNetwork ? IPAddress.Any : IPAddress.Loopback;
            try
            {
                host = RoomServerHost.StartUdp(bind, Port, options);
                problem = null;
                if (Port == 0 && Uri.TryCreate("udp://" + host.Address, UriKind.Absolute, out var uri))
                {
                    Port = uri.Port;
                }
                world.Log.Write(onNetwork ? $"Room server started on every network of this computer, port {Port}." : $"Room server started on loopback port {Port}.");
            }
            catch (SocketException)
            {
                if (onNetwork)
                {
                    // Friends could not reach a server that only listens on loopback: say so rather than join it.
                    problem = $"Port {Port} is taken on this computer (another game or server uses it)";
                    world.Log.Write($"Cannot host on the network: {problem}.");
                }
                else
                {
                    world.Log.Write($"Port {Port} is taken: joining the room server of another game on this machine.");
                }
            }
        }
        return $"127.0.0.1:{Port}";
    }

    public string? StartServing()
    {
        EnsureRunning();
        return IsHosting ? null : problem ?? $"Port {Port} is taken on this computer (another game or server uses it)";
    }

    /// <summary>The IPv4 addresses of the interfaces that are up (not loopback, not link-local), with the port.</summary>
    public IReadOnlyList<string> ShareAddresses()
    {
        var list = new List<string>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    var ip = unicast.Address;
                    if (ip.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(ip) && !ip.ToString().StartsWith("169.254.", StringComparison.Ordinal))
                    {
                        list.Add($"{ip}:{Port}");
                    }
                }
            }
        }
        catch (NetworkInformationException e)
        {
            world.Log.Write("The network addresses of this computer cannot be read: " + e.Message);
        }
        return list.Distinct().ToList();
    }

    public void Dispose()
    {
        disposed = true;
        host?.Dispose();
        host = null;
    }
}
