namespace PemberDash.Net.Transport;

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
