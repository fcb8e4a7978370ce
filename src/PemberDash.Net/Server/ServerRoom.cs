namespace PemberDash.Net.Server;

/// <summary>A room on the server: its options, members by join number, master, level and networked objects.</summary>
internal sealed class ServerRoom(string name, string gameVersion, long order)
{
    public string Name { get; } = name;

    public string GameVersion { get; } = gameVersion;

    /// <summary>Creation order: random matchmaking prefers older rooms among equally full ones.</summary>
    public long Order { get; } = order;

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    public bool PublishUserId { get; set; }

    public byte MaxPlayers { get; set; } = 4;

    public int NextActor { get; set; } = 1;

    public int MasterActor { get; set; }

    public string Level { get; set; } = "";

    /// <summary>The master has loaded a level for the room: its race is under way and takes no newcomer.</summary>
    public bool LevelLoaded => Level.Length > 0;

    public SortedDictionary<int, ServerConnection> Members { get; } = new();

    /// <summary>Networked objects in creation order.</summary>
    public Dictionary<int, ServerObject> Objects { get; } = new();

    public bool HasFreePlace => Members.Count < MaxPlayers;

    public int CountObjectsOf(int actor) => Objects.Values.Count(o => o.OwnerActor == actor);
}
