namespace PemberDash.Net.Transport;

/// <summary>How a packet travels.</summary>
public enum Channel : byte
{
    /// <summary>Every packet arrives, in the order sent: control traffic.</summary>
    ReliableOrdered = 0,

    /// <summary>Packets may be lost; a packet older than one already delivered is dropped: state streams.</summary>
    UnreliableSequenced = 1,
}

/// <summary>Why a transport connection ended.</summary>
public enum TransportDisconnectReason
{
    /// <summary>This side closed it.</summary>
    Local,

    /// <summary>The other side closed it.</summary>
    Remote,

    Timeout,

    /// <summary>The connection could not be made.</summary>
    ConnectionFailed,

    /// <summary>The other side refused the connection.</summary>
    Rejected,
}
