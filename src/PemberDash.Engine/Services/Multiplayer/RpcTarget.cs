namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every client of the room; the sender runs it at once, the others when it arrives.</summary>
    All = 0,

    /// <summary>Every client of the room but the sender.</summary>
    Others = 1,

    /// <summary>Only the master client (the sender itself, at once, when it is the master).</summary>
    MasterClient = 2,

    /// <summary>Every client, the sender included, when the server echoes it: all run it in the same order.</summary>
    AllViaServer = 3,
}
