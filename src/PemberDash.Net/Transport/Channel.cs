namespace PemberDash.Net.Transport;

/// <summary>How a packet travels.</summary>
public enum Channel : byte
{
    /// <summary>Every packet arrives, in the order sent: control traffic.</summary>
    ReliableOrdered = 0,

    /// <summary>Packets may be lost; a packet older than one already delivered is dropped: state streams.</summary>
    UnreliableSequenced = 1,
}
