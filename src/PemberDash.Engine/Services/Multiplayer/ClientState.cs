namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>Where the multiplayer client stands in its life.</summary>
public enum ClientState
{
    Disconnected,

    /// <summary>The connection to the server is being made.</summary>
    Connecting,

    /// <summary>Connected to the master server and in no room: ready for matchmaking.</summary>
    ConnectedToMaster,

    /// <summary>A join, create or random join is on its way.</summary>
    Joining,

    /// <summary>In a room.</summary>
    Joined,

    /// <summary>A leave was asked for and not yet confirmed.</summary>
    Leaving,
}
