using System.Net;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Server;

/// <summary>
/// Runs a room server: over UDP the transport's reader polls it after each batch of packets it reads,
/// and a thread of the host's own polls it when the room directory answers; over a transport without
/// a reader, that thread polls every millisecond. The embedded server of the game and the stand-alone
/// server both run this way.
/// </summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly IServerTransport transport;
    private readonly Thread thread;
    private readonly object gate = new();
    private readonly bool servedOnReader;
    private volatile bool stopping;
    private bool disposed;

    public RoomServerHost(IServerTransport transport, RoomServerOptions? options = null)
    {
        this.transport = transport;
        Server = new RoomServer(transport, options);
        servedOnReader = transport.ServeOnReader(PollOnce);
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
            disposed = true;
        }
        // Outside the gate: the transport's reader may be waiting at it, and stopping waits for the reader.
        Server.Dispose();
    }

    private void PollOnce()
    {
        lock (gate)
        {
            if (!disposed)
            {
                Server.Poll();
            }
        }
    }

    private void Run()
    {
        while (!stopping)
        {
            if (servedOnReader)
            {
                // The reader polls at each batch and every few milliseconds; this thread wakes for the
                // room directory's answers.
                Server.Answered.WaitOne(20);
            }
            else
            {
                Thread.Sleep(1);
            }
            PollOnce();
        }
    }
}
