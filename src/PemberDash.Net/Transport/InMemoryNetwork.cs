/*
 * Simulates the wire between clients and servers by giving each packet an arrival time and placing
 * it in the receiver's inbox. ConnectFrom, Send and Disconnect work out that time and enqueue a
 * Delivery; TakeDue, called when an end polls, hands over what the clock has reached and updates
 * that end's open peers. Both ends of a link know it by the same id. One lock guards the links and
 * listeners as well as each transport's Open set and Inbox, and handlers run only after it is
 * released.
 */
namespace PemberDash.Net.Transport;

/// <summary>
/// A network inside one process: servers listen under a name, clients connect to it. Delay, jitter
/// and loss are settable and drawn from a seeded random source, and time comes from a clock that a
/// test can move by hand, so a run repeats exactly. Reliable packets are never lost (a "lost" one
/// arrives one retransmission later) and keep their order; unreliable ones are lost at the loss
/// rate and dropped when they arrive behind a newer one. Safe to use from several threads.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly object gate = new();
    private readonly Random random;
    private readonly Dictionary<string, InMemoryTransport> listeners = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Link> links = new();
    private int nextLink;
    private int nextListener;
    /// <summary>
    /// Breaks ties between deliveries with the same arrival time, so they come out in sending
    /// order.
    /// </summary>
    private long nextOrder;

    public InMemoryNetwork(int seed = 1, INetClock? clock = null)
    {
        random = new Random(seed);
        Clock = clock ?? SystemNetClock.Instance;
    }

    public INetClock Clock { get; }

    /// <summary>Share of unreliable packets lost, 0 to 1.</summary>
    public double LossRate { get; set; }

    /// <summary>One-way delay in seconds.</summary>
    public double Delay { get; set; }

    /// <summary>Each packet's delay varies by up to this many seconds either way.</summary>
    public double Jitter { get; set; }

    /// <summary>Connections not yet closed on both sides.</summary>
    public int OpenLinks
    {
        get
        {
            lock (gate)
            {
                return links.Count;
            }
        }
    }

    public IServerTransport Listen(string? address = null)
    {
        lock (gate)
        {
            address ??= "mem-" + ++nextListener;
            if (listeners.ContainsKey(address))
            {
                throw new InvalidOperationException($"Something listens on '{address}' already.");
            }
            var server = new InMemoryTransport(this, address);
            listeners[address] = server;
            return server;
        }
    }

    public IClientTransport CreateClient() => new InMemoryTransport(this, null);

    internal int ConnectFrom(InMemoryTransport client, string address)
    {
        lock (gate)
        {
            var now = Clock.Now;
            var id = ++nextLink;
            if (!listeners.TryGetValue(address, out var server))
            {
                // An unknown address still yields an id; the failure arrives later through Poll,
                // as it would from a real network. No link is recorded, so OpenLinks does not
                // count the attempt.
                client.Enqueue(new Delivery(now + OneWay(), Order(), DeliveryKind.Disconnected, id, null, Channel.ReliableOrdered, 0, TransportDisconnectReason.ConnectionFailed, 0));
                return id;
            }
            var link = new Link(id, client, server);
            links[id] = link;
            // The client may send from this moment, before its own Connected is delivered; the
            // server's end opens only when TakeDue hands it the Connected.
            client.Open.Add(id);
            var atServer = now + OneWay();
            // Sets the earliest arrival for reliable packets, so none overtakes the Connected
            // notice. With a delay of 0.1 and no jitter, the server hears at now + 0.1 and the
            // client at now + 0.2.
            link.ToServer.LastReliable = atServer;
            server.Enqueue(new Delivery(atServer, Order(), DeliveryKind.Connected, id, null, Channel.ReliableOrdered, 0, TransportDisconnectReason.Local, 0));
            var atClient = atServer + OneWay();
            link.ToClient.LastReliable = atClient;
            client.Enqueue(new Delivery(atClient, Order(), DeliveryKind.Connected, id, null, Channel.ReliableOrdered, 0, TransportDisconnectReason.Local, 0));
            return id;
        }
    }

    internal bool Send(InMemoryTransport from, int peer, ReadOnlySpan<byte> packet, Channel channel)
    {
        lock (gate)
        {
            // All three must hold: after one end disconnects, the other still has the peer in Open
            // until the notice arrives, and only Closed stops it from sending.
            if (!links.TryGetValue(peer, out var link) || !from.Open.Contains(peer) || link.Closed)
            {
                return false;
            }
            var toServer = from == link.Client;
            var direction = toServer ? link.ToServer : link.ToClient;
            var target = toServer ? link.Server : link.Client;
            var now = Clock.Now;
            var at = now + OneWay();
            ushort sequence = 0;
            if (channel == Channel.ReliableOrdered)
            {
                if (LossRate > 0 && random.NextDouble() < LossRate)
                {
                    // Stands for one retransmission: with a delay of 0.1, a lost packet arrives
                    // after 0.35 instead of 0.1 seconds.
                    at += 2 * Delay + 0.05;
                }
                // Never earlier than the reliable packet before it, so a late packet holds back
                // those behind it; equal times fall back to the order number.
                at = Math.Max(at, direction.LastReliable);
                direction.LastReliable = at;
            }
            else
            {
                sequence = ++direction.UnreliableSent;
                if (LossRate > 0 && random.NextDouble() < LossRate)
                {
                    // The sender is not told of the loss. The sequence number is used up all the
                    // same, which leaves a gap the receiver accepts.
                    return true;
                }
            }
            // The span belongs to the caller and may be reused after the call, so the delivery
            // carries its own copy.
            target.Enqueue(new Delivery(at, Order(), DeliveryKind.Data, peer, packet.ToArray(), channel, sequence, TransportDisconnectReason.Local, 0));
            return true;
        }
    }

    internal void Disconnect(InMemoryTransport from, int peer, byte kickCode)
    {
        lock (gate)
        {
            // Removing the peer doubles as the check: a second call, or an unknown id, does
            // nothing.
            if (!from.Open.Remove(peer))
            {
                return;
            }
            // The closing end hears of it at its next poll, without network delay.
            from.Enqueue(new Delivery(Clock.Now, Order(), DeliveryKind.Disconnected, peer, null, Channel.ReliableOrdered, 0, TransportDisconnectReason.Local, 0));
            if (!links.TryGetValue(peer, out var link))
            {
                return;
            }
            link.Closed = true;
            var toServer = from == link.Client;
            var direction = toServer ? link.ToServer : link.ToClient;
            var target = toServer ? link.Server : link.Client;
            if (target.Open.Contains(peer))
            {
                // Whatever was sent before still arrives first.
                var at = Math.Max(Clock.Now + OneWay(), direction.LastReliable);
                target.Enqueue(new Delivery(at, Order(), DeliveryKind.Disconnected, peer, null, Channel.ReliableOrdered, 0, TransportDisconnectReason.Remote, kickCode));
            }
            else
            {
                // The other end has closed too, or is a server that has not yet taken the
                // Connected. No notice is needed, and without a link TakeDue discards that pending
                // Connected.
                links.Remove(peer);
            }
        }
    }

    internal int[] OpenPeersOf(InMemoryTransport transport)
    {
        lock (gate)
        {
            return transport.Open.ToArray();
        }
    }

    internal void StopListening(InMemoryTransport server)
    {
        lock (gate)
        {
            // Removes the name only while it still points to this server, so a later listener
            // under the same name stays.
            if (server.Address is { } address && listeners.GetValueOrDefault(address) == server)
            {
                listeners.Remove(address);
            }
        }
    }

    /// <summary>Takes what is due for a transport, keeping the sequenced channel in order.</summary>
    internal List<Delivery> TakeDue(InMemoryTransport to)
    {
        lock (gate)
        {
            var now = Clock.Now;
            var due = new List<Delivery>();
            var inbox = to.Inbox;
            // Deliveries not yet due are moved to the front in place and the rest cut off: with
            // three of five due, the last two move to slots 0 and 1 and three entries are removed.
            var keep = 0;
            for (var i = 0; i < inbox.Count; i++)
            {
                var d = inbox[i];
                if (d.At > now)
                {
                    inbox[keep++] = d;
                    continue;
                }
                links.TryGetValue(d.Peer, out var link);
                switch (d.Kind)
                {
                    case DeliveryKind.Connected:
                        if (to.Address is not null)
                        {
                            if (link is null || link.Closed)
                            {
                                continue;
                            }
                            to.Open.Add(d.Peer);
                        }
                        else if (!to.Open.Contains(d.Peer))
                        {
                            // The client gave up before the answer came, so it must not be told
                            // that it is connected.
                            continue;
                        }
                        due.Add(d);
                        break;
                    case DeliveryKind.Disconnected:
                        var wasOpen = to.Open.Remove(d.Peer);
                        if (d.Reason == TransportDisconnectReason.Remote && link is not null)
                        {
                            // The side that closed first is already done, so the link ends once
                            // the other side takes the notice.
                            links.Remove(d.Peer);
                        }
                        // A local close has left Open already and a failed attempt never entered
                        // it, so both pass by their reason. A remote notice counts only while the
                        // peer is open; otherwise an end that closed by itself would hear of two
                        // disconnects.
                        if (wasOpen || d.Reason is TransportDisconnectReason.Local or TransportDisconnectReason.ConnectionFailed)
                        {
                            due.Add(d);
                        }
                        break;
                    default:
                        if (!to.Open.Contains(d.Peer) || link is null)
                        {
                            continue;
                        }
                        if (d.Channel == Channel.UnreliableSequenced)
                        {
                            var direction = to == link.Server ? link.ToServer : link.ToClient;
                            // The cast to short keeps the comparison right when the counter wraps:
                            // 1 after 65535 gives 2 and passes, while 5 after 7 gives -2 and is
                            // dropped. A repeat gives 0 and is dropped too.
                            if ((short)(d.Sequence - direction.UnreliableDelivered) <= 0)
                            {
                                continue;
                            }
                            direction.UnreliableDelivered = d.Sequence;
                        }
                        due.Add(d);
                        break;
                }
            }
            inbox.RemoveRange(keep, inbox.Count - keep);
            return due;
        }
    }

    /// <summary>
    /// With a delay of 0.1 and a jitter of 0.03 the result lies between 0.07 and 0.13; the floor of
    /// 0 matters when jitter exceeds delay. Call it under the lock, since it draws from the shared
    /// random source.
    /// </summary>
    private double OneWay() => Math.Max(0, Delay + (Jitter > 0 ? (random.NextDouble() * 2 - 1) * Jitter : 0));

    private long Order() => ++nextOrder;

    internal enum DeliveryKind
    {
        Connected,
        Disconnected,
        Data,
    }

    /// <summary>
    /// Kind decides which fields count: Data, Channel and Sequence for packets, Reason and KickCode
    /// for disconnects.
    /// </summary>
    internal sealed record Delivery(double At, long Order, DeliveryKind Kind, int Peer, byte[]? Data, Channel Channel, ushort Sequence, TransportDisconnectReason Reason, byte KickCode);

    /// <summary>
    /// State of one way of a link; each way keeps its own order, so traffic in one never holds back
    /// the other.
    /// </summary>
    private sealed class Direction
    {
        public double LastReliable;
        public ushort UnreliableSent;
        public ushort UnreliableDelivered;
    }

    private sealed class Link(int id, InMemoryTransport client, InMemoryTransport server)
    {
        public int Id { get; } = id;

        public InMemoryTransport Client { get; } = client;

        public InMemoryTransport Server { get; } = server;

        public Direction ToServer { get; } = new();

        public Direction ToClient { get; } = new();

        public bool Closed { get; set; }
    }
}
