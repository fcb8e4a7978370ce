using System.Buffers;
using System.Collections.Concurrent;
using LiteNetLib;

namespace PemberDash.Net.Transport;

/// <summary>
/// What a LiteNetLib manager reports on its own thread, queued with arrival times until the owner
/// polls, so nothing outside the transport runs on a socket thread.
/// </summary>
internal sealed class LiteNetEvents(INetClock clock, int capacity)
{
    private readonly ConcurrentQueue<Item> queue = new();
    private int count;

    /// <summary>Packets dropped because the queue was full (a flood the owner cannot keep up with).</summary>
    public long Dropped;

    public void Connected(int peer) => Push(new Item(ItemKind.Connected, peer, null, 0, Channel.ReliableOrdered, 0, default, 0), force: true);

    public void Disconnected(int peer, DisconnectInfo info)
    {
        byte kick = 0;
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            kick = data.GetByte();
        }
        var reason = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => TransportDisconnectReason.Local,
            DisconnectReason.Timeout => TransportDisconnectReason.Timeout,
            DisconnectReason.ConnectionFailed => TransportDisconnectReason.ConnectionFailed,
            DisconnectReason.ConnectionRejected => TransportDisconnectReason.Rejected,
            _ => TransportDisconnectReason.Remote,
        };
        Push(new Item(ItemKind.Disconnected, peer, null, 0, Channel.ReliableOrdered, 0, reason, kick), force: true);
    }

    public void Received(int peer, NetPacketReader reader, DeliveryMethod method, int maxBytes)
    {
        var span = reader.GetRemainingBytesSpan();
        if (span.Length == 0 || span.Length > maxBytes)
        {
            Interlocked.Increment(ref Dropped);
            return;
        }
        var channel = ChannelOf(method);
        // A pooled copy: the handler reads it during the poll and keeps nothing of it.
        var data = ArrayPool<byte>.Shared.Rent(span.Length);
        span.CopyTo(data);
        if (!Push(new Item(ItemKind.Data, peer, data, span.Length, channel, clock.Now, default, 0), force: false))
        {
            ArrayPool<byte>.Shared.Return(data);
        }
    }

    /// <summary>
    /// The channel a packet was sent on. The unreliable channel travels as LiteNetLib's unreliable
    /// packets; a peer may also send it Sequenced, which LiteNetLib's single-channel peer reports as
    /// ReliableSequenced (its sequenced channel re-sends the latest until acknowledged): that is still
    /// the unreliable stream, and goes on as one.
    /// </summary>
    public static Channel ChannelOf(DeliveryMethod method) =>
        method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered ? Channel.ReliableOrdered : Channel.UnreliableSequenced;

    public void Drain(ITransportHandler handler)
    {
        // Only what is queued now: a steady flood cannot keep the owner here forever.
        var budget = Volatile.Read(ref count);
        while (budget-- > 0 && queue.TryDequeue(out var item))
        {
            Interlocked.Decrement(ref count);
            switch (item.Kind)
            {
                case ItemKind.Connected:
                    handler.OnConnected(item.Peer);
                    break;
                case ItemKind.Disconnected:
                    handler.OnDisconnected(item.Peer, item.Reason, item.Kick);
                    break;
                default:
                    try
                    {
                        handler.OnReceived(item.Peer, item.Data.AsSpan(0, item.Length), item.Channel, item.At);
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(item.Data!);
                    }
                    break;
            }
        }
    }

    private bool Push(Item item, bool force)
    {
        if (!force && Volatile.Read(ref count) >= capacity)
        {
            Interlocked.Increment(ref Dropped);
            return false;
        }
        Interlocked.Increment(ref count);
        queue.Enqueue(item);
        return true;
    }

    private enum ItemKind
    {
        Connected,
        Disconnected,
        Data,
    }

    private readonly record struct Item(ItemKind Kind, int Peer, byte[]? Data, int Length, Channel Channel, double At, TransportDisconnectReason Reason, byte Kick);
}
