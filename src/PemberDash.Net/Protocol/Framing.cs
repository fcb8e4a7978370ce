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

    /// <summary>Hands every packet to the sender and empties the batch.</summary>
    public void Drain(Action<byte[]> send)
    {
        foreach (var packet in full)
        {
            send(packet);
        }
        full.Clear();
        if (current.Length > 0)
        {
            send(current.ToArray());
            current.Clear();
        }
    }

    public void Discard()
    {
        full.Clear();
        current.Clear();
    }
}
