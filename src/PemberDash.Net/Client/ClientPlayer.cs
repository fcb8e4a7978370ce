/*
 * Holds one room member's identity and properties, and answers questions that depend on the room
 * by asking the client that owns it. Only the local player's properties can be changed through it,
 * and that request goes to the client.
 */
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Net.Client;

/// <summary>A player as this client knows it.</summary>
internal sealed class ClientPlayer(MultiplayerClient client, int actorNumber, bool isLocal) : IRoomPlayer
{
    public int ActorNumber { get; set; } = actorNumber;

    public string NickName { get; set; } = "";

    public string? UserId { get; set; }

    public bool IsLocal { get; } = isLocal;

    /// <summary>
    /// Worked out on each read, so it follows a change of master; number 0 never counts, even when
    /// the room's master id is still 0.
    /// </summary>
    public bool IsMasterClient => client.CurrentRoom is { } room && room.MasterClientId == ActorNumber && ActorNumber != 0;

    public Dictionary<string, object> Properties { get; set; } = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, object> CustomProperties => Properties;

    public bool SetCustomProperties(IReadOnlyDictionary<string, object> values, IReadOnlyDictionary<string, object>? expected = null)
    {
        if (!IsLocal)
        {
            Engine.Diagnostics.Log.Warning($"Properties of player {ActorNumber} '{NickName}' can only be set by that player.");
            return false;
        }
        return client.SetLocalProperties(values, expected);
    }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
