/*
 * Lets the framing test read back, in order of sending, the packets a batch drains into it; peer
 * and channel aren't kept.
 */
using PemberDash.Net.Transport;

namespace PemberDash.Net.Tests;

/// <summary>A transport that only keeps what it is asked to send.</summary>
internal sealed class PacketSink : ITransport
{
    public List<byte[]> Packets { get; } = new();

    public INetClock Clock { get; } = new ManualNetClock();

    public void Poll(ITransportHandler handler)
    {
    }

    public bool Send(int peer, ReadOnlySpan<byte> packet, Channel channel)
    {
        // The span is valid only during the call, so the bytes are copied before being kept.
        Packets.Add(packet.ToArray());
        return true;
    }

    public void Flush()
    {
    }

    public void Disconnect(int peer, byte kickCode = 0)
    {
    }

    public void Dispose()
    {
    }
}
