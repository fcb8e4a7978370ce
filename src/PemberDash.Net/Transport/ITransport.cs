namespace PemberDash.Net.Transport;

/// <summary>What a transport reports when it is polled, on the polling thread.</summary>
public interface ITransportHandler
{
    void OnConnected(int peer);

    /// <summary>The connection ended; kickCode is the byte the other side sent with it (0 for none).</summary>
    void OnDisconnected(int peer, TransportDisconnectReason reason, byte kickCode);

    /// <summary>A packet arrived; receivedAt is the arrival time on the transport's clock.</summary>
    void OnReceived(int peer, ReadOnlySpan<byte> packet, Channel channel, double receivedAt);
}

/// <summary>Moves packets between peers. Polling hands what arrived to a handler on the caller's thread.</summary>
public interface ITransport : IDisposable
{
    INetClock Clock { get; }

    void Poll(ITransportHandler handler);

    /// <summary>Queues a packet; false when the peer is unknown or the packet too big for the channel.</summary>
    bool Send(int peer, ReadOnlySpan<byte> packet, Channel channel);

    /// <summary>
    /// Puts what was queued on the wire now instead of at the transport's next tick: a relay that
    /// waits for the tick adds the whole tick to every packet it passes on.
    /// </summary>
    void Flush();

    /// <summary>Closes a connection, telling the other side why.</summary>
    void Disconnect(int peer, byte kickCode = 0);
}

/// <summary>The server's side: accepts connections.</summary>
public interface IServerTransport : ITransport
{
    /// <summary>Where clients reach it ("host:port", or a name for in-memory networks).</summary>
    string Address { get; }

    /// <summary>
    /// Has the transport's own reading thread run this after each batch of packets it reads (and every
    /// few milliseconds when none come), so what arrives is handled at once, without waking another
    /// thread. False when the transport has no reading thread: the owner then polls it.
    /// </summary>
    bool ServeOnReader(Action poll);
}

/// <summary>The client's side: one connection to a server.</summary>
public interface IClientTransport : ITransport
{
    /// <summary>Starts connecting; returns the peer id of the server (reported as connected once it answers), or -1.</summary>
    int Connect(string address);
}
