using System.Buffers.Binary;

namespace PemberDash.Net.Protocol;

/// <summary>
/// A packet is a run of messages, each prefixed by its 16-bit length. Messages are batched into
/// packets on the way out and split again on the way in.
/// </summary>
public static class Framing
{
    /// <summary>Splits a packet; false when the framing is broken (what came before is still reported).</summary>
    public static bool Split(ReadOnlySpan<byte> packet, List<Range> messages)
    {
        var position = 0;
        while (position < packet.Length)
        {
            if (packet.Length - position < 2)
            {
                return false;
            }
            var length = BinaryPrimitives.ReadUInt16LittleEndian(packet[position..]);
            position += 2;
            if (length == 0 || length > packet.Length - position)
            {
                return false;
            }
            messages.Add(new Range(position, position + length));
            position += length;
        }
        return true;
    }
}

/// <summary>Messages waiting to go out on one channel, packed into packets of bounded size.</summary>
public sealed class OutgoingBatch
{
    private readonly int maxPacketBytes;
    private readonly List<byte[]> full = new();
    private readonly PacketWriter current;

    public OutgoingBatch(int maxPacketBytes)
    {
        this.maxPacketBytes = maxPacketBytes;
        current = new PacketWriter(Math.Min(maxPacketBytes, 1024));
    }

    public bool IsEmpty => current.Length == 0 && full.Count == 0;

    public int PendingBytes => current.Length + full.Sum(p => p.Length);

    public void Add(ReadOnlySpan<byte> message)
    {
        if (message.Length == 0 || message.Length > ushort.MaxValue)
        {
            throw new ArgumentException("A message holds 1 to 65535 bytes.");
        }
        if (current.Length > 0 && current.Length + 2 + message.Length > maxPacketBytes)
        {
            full.Add(current.ToArray());
            current.Clear();
        }
        current.U16((ushort)message.Length).Raw(message);
    }

    /// <summary>
    /// Hands every packet straight to the transport (which copies it) and empties the batch;
    /// returns how many packets and bytes it took. The relay's path: nothing is allocated.
    /// </summary>
    public (int Packets, int Bytes) DrainTo(Transport.ITransport transport, int peer, Transport.Channel channel)
    {
        var (packets, bytes) = (0, 0);
        foreach (var packet in full)
        {
            if (transport.Send(peer, packet, channel))
            {
                packets++;
                bytes += packet.Length;
            }
        }
        full.Clear();
        if (current.Length > 0)
        {
            if (transport.Send(peer, current.Span, channel))
            {
                packets++;
                bytes += current.Length;
            }
            current.Clear();
        }
        return (packets, bytes);
    }

    public void Discard()
    {
        full.Clear();
        current.Clear();
    }
}
