using System.Net;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Server;

/// <summary>
/// Runs a room server on a thread of its own: it sleeps until packets arrive and polls the server.
/// The embedded server of the game and the stand-alone server both run this way.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly IServerTransport transport;
    private readonly Thread thread;
    private readonly object gate = new();
    private volatile bool stopping;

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
        var signals = transport.DataAvailable is { } data ? new[] { data, Server.Answered } : null;
        while (!stopping)
        {
            // Wake for packets and the room directory's answers at once, and at least every few
            // milliseconds for the periodic work.
            if (signals is not null)
            {
                WaitHandle.WaitAny(signals, 5);
            }
            else
            {
                Thread.Sleep(1);
            }
            lock (gate)
            {
                Server.Poll();
            }
        }
    }
}
