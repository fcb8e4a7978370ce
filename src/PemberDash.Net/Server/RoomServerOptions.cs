using PemberDash.Net.Protocol;

namespace PemberDash.Net.Server;

/// <summary>How a room server is run and what it tolerates.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Clients naming another application are turned away.</summary>
    public string AppId { get; set; } = "PemberDash";

    /// <summary>Players connected at once; the embedded server of a game needs few, a stand-alone server sets its own.</summary>
    public int MaxConnections { get; set; } = DefaultMaxConnections;

    public const int DefaultMaxConnections = 1024;

    /// <summary>
    /// Remote calls that act for the whole room, so only its master client may send them: the
    /// race's start signal. From anybody else they are refused and counted against the sender.
    /// </summary>
    public HashSet<string> MasterClientCalls { get; } = new(StringComparer.Ordinal) { "StartRaceTime" };

    public int MaxRooms { get; set; } = Limits.MaxRooms;

    /// <summary>Seconds a new connection has to introduce itself.</summary>
    public double HelloTimeout { get; set; } = 10;

    /// <summary>Strikes (malformed or forbidden requests, floods) that get a connection dropped.</summary>
    public double StrikeLimit { get; set; } = 20;

    /// <summary>Strikes forgiven per second.</summary>
    public double StrikeDecayPerSecond { get; set; } = 0.5;

    /// <summary>Control messages per second a connection may send, and the burst it may save up.</summary>
    public double ControlRate { get; set; } = 200;

    public double ControlBurst { get; set; } = 400;

    /// <summary>State-stream packets per second a connection may send, and the burst.</summary>
    public double StreamRate { get; set; } = 240;

    public double StreamBurst { get; set; } = 480;

    /// <summary>The directory of a cluster of servers that share one world of rooms; none keeps every room on this server.</summary>
    public IRoomDirectory? Directory { get; set; }

    /// <summary>Where log lines go (the console for the stand-alone server).</summary>
    public Action<string>? Log { get; set; }
}
