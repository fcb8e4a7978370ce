namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// The room server a game runs itself when no other server is chosen: on this computer only
/// (loopback), or open to the computer's networks so friends there can join it.
/// </summary>
public interface IRoomServerHosting
{
    /// <summary>The UDP port it serves, or will serve once started.</summary>
    int Port { get; }

    /// <summary>
    /// Serve every network of this computer instead of this computer alone. Changing it stops a
    /// running server (its rooms end); it starts again with the new binding when asked to.
    /// </summary>
    bool OnNetwork { get; set; }

    /// <summary>This game runs the server now (rather than none, or another game's on the same port).</summary>
    bool IsHosting { get; }

    /// <summary>Starts serving unless it already does; null when it serves, otherwise why it cannot.</summary>
    string? StartServing();

    /// <summary>"address:port" of this computer on each of its networks: what friends there type to join.</summary>
    IReadOnlyList<string> ShareAddresses();
}
