namespace PemberDash.Net.Transport;

/// <summary>How a packet travels.</summary>
public enum Channel : byte
{
    /// <summary>Every packet arrives, in the order sent: control traffic.</summary>
    ReliableOrdered = 0,

    /// <summary>
    /// Packets may be lost: state streams and pings. In memory a packet older than one already delivered
    /// is dropped; over UDP packets may come out of order, and a stream drops what is stale by its sequence.
    /// </summary>
    UnreliableSequenced = 1,
}
