namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>Why the connection to the room service ended.</summary>
public enum DisconnectCause
{
    None = 0,

    /// <summary>The game asked for it.</summary>
    DisconnectByClient,

    /// <summary>The server could not be reached.</summary>
    ConnectionFailed,

    /// <summary>The server stopped answering.</summary>
    Timeout,

    /// <summary>The server closed the connection (it is shutting down or dropped us).</summary>
    DisconnectByServer,

    /// <summary>The server has no place for another connection.</summary>
    ServerFull,

    /// <summary>The server serves another application.</summary>
    InvalidApplication,

    /// <summary>The server dropped the connection for malformed or forbidden requests.</summary>
    KickedForViolations,

    /// <summary>The server speaks another version of the room service's protocol: one side needs updating.</summary>
    ProtocolMismatch,
}
