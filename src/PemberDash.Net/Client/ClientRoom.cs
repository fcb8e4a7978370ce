/*
 * Keeps the joined room's members and flags for the client that owns it. Members live in a list
 * sorted by actor number, and each Add or Remove rebuilds the array handed out as Players. Flags
 * change in two ways: the property setters go through the client first, while SetFlags stores
 * values directly.
 */
using PemberDash.Engine.Services.Multiplayer;

namespace PemberDash.Net.Client;

/// <summary>The room this client is in, as last reported by the server.</summary>
internal sealed class ClientRoom(MultiplayerClient client, string name, byte maxPlayers, bool publishUserId) : IRoom
{
    private readonly SortedList<int, ClientPlayer> players = new();
    private IRoomPlayer[] snapshot = [];
    private bool isOpen;
    private bool isVisible;

    public string Name { get; } = name;

    public byte PlayerCount => (byte)players.Count;

    public byte MaxPlayers { get; } = maxPlayers;

    public bool PublishUserId { get; } = publishUserId;

    public int MasterClientId { get; set; }

    public bool IsOpen
    {
        get => isOpen;
        set
        {
            // The local value changes only if the client accepts the request; a refused one leaves
            // the old value readable.
            if (client.RequestRoomFlags(open: value, visible: null))
            {
                isOpen = value;
            }
        }
    }

    public bool IsVisible
    {
        get => isVisible;
        set
        {
            if (client.RequestRoomFlags(open: null, visible: value))
            {
                isVisible = value;
            }
        }
    }

    /// <summary>A snapshot by join number: safe to keep and walk while players come and go.</summary>
    public IReadOnlyList<IRoomPlayer> Players => snapshot;

    public IRoomPlayer? GetPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);

    internal ClientPlayer? Find(int actorNumber) => players.GetValueOrDefault(actorNumber);

    internal void Add(ClientPlayer player)
    {
        // A player with the same number is replaced. The key is the number at this moment, so
        // changing ActorNumber later does not move the entry.
        players[player.ActorNumber] = player;
        snapshot = players.Values.ToArray<IRoomPlayer>();
    }

    internal bool Remove(int actorNumber, out ClientPlayer? player)
    {
        var removed = players.Remove(actorNumber, out player);
        snapshot = players.Values.ToArray<IRoomPlayer>();
        return removed;
    }

    /// <summary>
    /// Writes the fields, not the properties, so that storing flags sends no request.
    /// </summary>
    internal void SetFlags(bool open, bool visible)
    {
        isOpen = open;
        isVisible = visible;
    }

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}
