namespace PemberDash.Net.Protocol;

/// <summary>The byte a server sends with a disconnection, telling the client why.</summary>
public enum KickReason : byte
{
    None = 0,
    Violations = 1,
    WrongApplication = 2,
    ServerFull = 3,
    ServerShutdown = 4,
    HelloTimeout = 5,

    /// <summary>The client speaks another version of the protocol than the server.</summary>
    ProtocolMismatch = 6,
}
