using System.Net;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Server;

/// <summary>
/// Runs a room server on a thread of its own: it sleeps until packets arrive and polls the server,
/// which reads them, handles them and sends the answers on this thread.
/// The embedded server of the game and the stand-alone server both run this way.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly IServerTransport transport;
    private readonly Thread thread;
    private readonly object gate = new();
    private volatile bool stopping;

    private static readonly TimeSpan PeriodicWork = TimeSpan.FromMilliseconds(LiteNetTransport.TickMilliseconds);

    public RoomServerHost(IServerTransport transport, RoomServerOptions? options = null)
    {
        this.transport = transport;
        Server = new RoomServer(transport, options);
        thread = new Thread(Run) { IsBackground = true, Name = "Room server" };
        thread.Start();
    }

    /// <summary>Listens for UDP on the address and port (0 picks a free one); throws a SocketException when the port is taken.</summary>
    public static RoomServerHost StartUdp(IPAddress bindAddress, int port, RoomServerOptions? options = null) =>
        new(new LiteNetServerTransport(bindAddress, port, options?.MaxConnections ?? RoomServerOptions.DefaultMaxConnections), options);

    public RoomServer Server { get; }

    public string Address => transport.Address;

    /// <summary>Reads the server's state between polls (its counters, rooms) from another thread.</summary>
    public T Inspect<T>(Func<RoomServer, T> read)
    {
        lock (gate)
        {
            return read(Server);
        }
    }

    public void Dispose()
    {
        if (stopping)
        {
            return;
        }
        stopping = true;
        thread.Join();
        lock (gate)
        {
            Server.Dispose();
        }
    }

    private void Run()
    {
        while (!stopping)
        {
            // Wake for packets at once, and at least every few milliseconds for the periodic work.
            transport.WaitForPackets(PeriodicWork);
            lock (gate)
            {
                Server.Poll();
            }
        }
    }
}
