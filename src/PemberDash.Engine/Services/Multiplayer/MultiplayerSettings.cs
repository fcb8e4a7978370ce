namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>The application's connection settings for the room service.</summary>
public sealed class MultiplayerSettings
{
    /// <summary>The server, as "host:port"; null lets the service pick (the embedded server on this machine).</summary>
    public string? ServerAddress { get; set; }

    /// <summary>Names the game: a server serving another application refuses the connection.</summary>
    public string AppId { get; set; } = "PemberDash";

    /// <summary>Players only meet players of the same game version.</summary>
    public string GameVersion { get; set; } = "1";

    /// <summary>A stable id of this player (letters, digits, '-' and '_'); empty lets the server make one.</summary>
    public string UserId { get; set; } = "";
}
