using PemberDash.Net.Protocol;

namespace PemberDash.Net.Server;

/// <summary>How a room server is run and what it tolerates.</summary>
public sealed class RoomServerOptions
{
    /// <summary>Clients naming another application are turned away.</summary>
    public string AppId { get; set; } = "PemberDash";

    public int MaxConnections { get; set; } = 1024;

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

    /// <summary>Where log lines go (the console for the stand-alone server).</summary>
    public Action<string>? Log { get; set; }
}
