namespace PemberDash.Net.Transport;

/// <summary>One end of an <see cref="InMemoryNetwork"/>: a listening server or a client.</summary>
internal sealed class InMemoryTransport : IServerTransport, IClientTransport
{
    private readonly InMemoryNetwork network;
    private bool disposed;

    public InMemoryTransport(InMemoryNetwork network, string? address)
    {
        this.network = network;
        Address = address!;
    }

    /// <summary>The name it listens under; null for a client.</summary>
    public string Address { get; }

    public bool ServeOnReader(Action poll) => false;

    public INetClock Clock => network.Clock;

    /// <summary>Peers this end considers connected (guarded by the network's lock).</summary>
    internal HashSet<int> Open { get; } = new();

    /// <summary>Deliveries on their way here, in sending order (guarded by the network's lock).</summary>
    internal List<InMemoryNetwork.Delivery> Inbox { get; } = new();

    internal void Enqueue(InMemoryNetwork.Delivery delivery)
    {
        // Keep the inbox sorted by arrival time, then by sending order.
        var i = Inbox.Count;
        while (i > 0 && (Inbox[i - 1].At > delivery.At || Inbox[i - 1].At == delivery.At && Inbox[i - 1].Order > delivery.Order))
        {
            i--;
        }
        Inbox.Insert(i, delivery);
    }

    public int Connect(string address)
    {
        if (disposed || Address is not null)
        {
            return -1;
        }
        foreach (var peer in OpenPeers())
        {
            network.Disconnect(this, peer, 0);
        }
        return network.ConnectFrom(this, address);
    }

    public void Poll(ITransportHandler handler)
    {
        foreach (var d in network.TakeDue(this))
        {
            switch (d.Kind)
            {
                case InMemoryNetwork.DeliveryKind.Connected:
                    handler.OnConnected(d.Peer);
                    break;
                case InMemoryNetwork.DeliveryKind.Disconnected:
                    handler.OnDisconnected(d.Peer, d.Reason, d.KickCode);
                    break;
                default:
                    handler.OnReceived(d.Peer, d.Data, d.Channel, d.At);
                    break;
            }
        }
    }

    public bool Send(int peer, ReadOnlySpan<byte> packet, Channel channel) => !disposed && network.Send(this, peer, packet, channel);

    /// <summary>Packets travel as soon as they are sent; there is no tick to wait for.</summary>
    public void Flush()
    {
    }

    public void Disconnect(int peer, byte kickCode = 0) => network.Disconnect(this, peer, kickCode);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (var peer in OpenPeers())
        {
            network.Disconnect(this, peer, Address is null ? (byte)0 : (byte)Protocol.KickReason.ServerShutdown);
        }
        if (Address is not null)
        {
            network.StopListening(this);
        }
    }

    private int[] OpenPeers() => network.OpenPeersOf(this);
}
