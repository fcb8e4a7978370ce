namespace PemberDash.Net.Server;

/// <summary>
/// The world of rooms that several room servers share. A server that has one asks it where a room
/// lives before it makes or joins one, so that a room name means one room across the cluster, and
/// tells it how its own rooms fill up, so that a quick game finds the fullest open room on any
/// server. Answers come back on other threads; the server picks them up at its next poll. A server
/// without one keeps every room to itself, as the embedded server of a game does.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>
    /// Where the room of that name lives. With <paramref name="claim"/>, a name that no live server
    /// holds becomes this server's (claimed once: two servers asking at the same moment get the
    /// same single answer).
    /// </summary>
    Task<RoomLocation> LocateAsync(string room, bool claim);

    /// <summary>The fullest open, visible room with a free place for this game version on any live server (oldest first among equals), or none.</summary>
    Task<RoomLocation?> FindRandomAsync(string gameVersion, string? exclude);

    /// <summary>The address of a live server that takes new rooms, other than this one, or none.</summary>
    Task<string?> PickServerForNewRoomAsync();

    /// <summary>A room of this server changed (or closed). Returns at once; the directory learns of it soon after, in order.</summary>
    void Publish(RoomNotice notice);

    /// <summary>This server takes no new rooms any more: it is shutting down.</summary>
    void StopTakingRooms();
}

/// <summary>Where a room lives: on this server, on the server at an address, or nowhere.</summary>
public readonly record struct RoomLocation(string Room, bool IsHere, string? Address)
{
    public bool Found => IsHere || Address is not null;

    public static RoomLocation Here(string room) => new(room, true, null);

    public static RoomLocation At(string room, string address) => new(room, false, address);

    public static RoomLocation Nowhere(string room) => new(room, false, null);
}

/// <summary>
/// A room as matchmaking sees it. Listed: open, visible, not racing yet and with a free place, on a
/// server that takes players. Closed: the room is gone and its name is free again.
/// </summary>
public readonly record struct RoomNotice(string Room, string GameVersion, int Players, int MaxPlayers, bool Listed, bool Closed);
