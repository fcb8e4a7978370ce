/*
 * Keeps what the server remembers about one client for as long as it is connected. The constructor
 * fixes the peer number and connect time and sets up both rate limits from the options; the hello,
 * room and strike fields start empty and are filled in from outside as the connection goes on.
 * Nothing here locks, so callers must not touch one instance from two threads at once.
 */
using PemberDash.Net.Protocol;

namespace PemberDash.Net.Server;

/// <summary>One client connection on the server.</summary>
internal sealed class ServerConnection
{
    public ServerConnection(int peer, double now, RoomServerOptions options)
    {
        Peer = peer;
        ConnectedAt = now;
        LastStrikeAt = now;
        // Both buckets start full: with the default options a newcomer may send 400 control
        // messages at once, then 200 a second.
        Control = new TokenBucket(options.ControlRate, options.ControlBurst, now);
        Streams = new TokenBucket(options.StreamRate, options.StreamBurst, now);
    }

    public int Peer { get; }

    public double ConnectedAt { get; }

    public bool SaidHello { get; set; }

    public bool Closed { get; set; }

    public string NickName { get; set; } = "";

    public string UserId { get; set; } = "";

    public string GameVersion { get; set; } = "";

    public ServerRoom? Room { get; set; }

    /// <summary>A join or create waits for the room directory's answer.</summary>
    public bool Placing { get; set; }

    public int Actor { get; set; }

    /// <summary>The servers of the cluster already named to this player (see <see cref="MessageType.ClusterServer"/>).</summary>
    public HashSet<string>? NamedServers { get; set; }

    public Dictionary<string, object> Properties { get; set; } = new(StringComparer.Ordinal);

    public TokenBucket Control { get; }

    public TokenBucket Streams { get; }

    public double Strikes { get; set; }

    public double LastStrikeAt { get; set; }

    public int LoggedStrikes { get; set; }

    public OutgoingBatch Reliable { get; } = new(Limits.MaxReliablePacketBytes);

    public OutgoingBatch Unreliable { get; } = new(Limits.MaxUnreliablePacketBytes);

    /// <summary>
    /// Gives "#7 'Ann'" outside a room and "#7 'Ann' (actor 2 in Lobby)" inside one.
    /// </summary>
    public string Describe() => $"#{Peer} '{NickName}'" + (Room is { } r ? $" (actor {Actor} in {r.Name})" : "");
}
