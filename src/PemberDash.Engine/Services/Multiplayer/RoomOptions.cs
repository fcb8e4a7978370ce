namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>How a room is made: found by random matchmaking, open to joins, its size, whether user ids are shown.</summary>
public sealed class RoomOptions
{
    /// <summary>Shown to random matchmaking; a hidden room is joined by its name only.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>Accepts joins; a closed room takes nobody new.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>The most players the room holds (1 to 16).</summary>
    public byte MaxPlayers { get; set; } = 4;

    /// <summary>Every player in the room sees the user id of the others.</summary>
    public bool PublishUserId { get; set; }
}
