namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>The room this client is in.</summary>
public interface IRoom
{
    string Name { get; }

    byte PlayerCount { get; }

    byte MaxPlayers { get; }

    /// <summary>Accepts joins. Only the master client can change it; closing stops further joins.</summary>
    bool IsOpen { get; set; }

    /// <summary>Found by random matchmaking. Only the master client can change it.</summary>
    bool IsVisible { get; set; }

    bool PublishUserId { get; }

    /// <summary>The actor number of the master client.</summary>
    int MasterClientId { get; }

    /// <summary>The players, ordered by ascending join number.</summary>
    IReadOnlyList<IRoomPlayer> Players { get; }

    IRoomPlayer? GetPlayer(int actorNumber);
}
