namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// A player as the room service knows it: its join number (actor number), nickname, custom
/// properties and whether it is this client or the master client.
/// </summary>
public interface IRoomPlayer
{
    /// <summary>The number the room gave the player when it joined; earlier joiners have lower numbers. 0 outside a room.</summary>
    int ActorNumber { get; }

    string NickName { get; }

    /// <summary>The player's user id: always known for the local player; for others only in rooms that publish user ids.</summary>
    string? UserId { get; }

    bool IsLocal { get; }

    bool IsMasterClient { get; }

    /// <summary>The custom properties as last received (bool, int, float or string values).</summary>
    IReadOnlyDictionary<string, object> CustomProperties { get; }

    /// <summary>
    /// Sets properties of the local player, broadcast to the room. With expected values the write
    /// happens only if every expected key holds that value on the server (an absent key is expected
    /// with <see cref="PropertyValues.Absent"/>); otherwise it is refused as a whole. Returns false
    /// when the request cannot be sent (another player, unsupported values).
    /// </summary>
    bool SetCustomProperties(IReadOnlyDictionary<string, object> values, IReadOnlyDictionary<string, object>? expected = null);
}
