/*
 * Lets tests run servers and clients in one process, with time that moves only when a test says
 * so. `Tick` is the heart of it, and `Run`, `RunUntil` and `Require` repeat it; nothing is
 * delivered between ticks. `TestClient` joins a world to a client and writes each callback down as
 * text, which tests then search or compare in order. Servers, raw clients and test clients share
 * one network and one clock, and the harness disposes them all.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Client;
using PemberDash.Net.Server;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Tests;

/// <summary>
/// A room server and several client worlds over an in-memory network on a hand-moved clock: each
/// tick moves the clock one frame, polls the server and steps every world in turn.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    /// <summary>
    /// Both the clock and the worlds advance by this amount, which keeps network time and game time
    /// in step.
    /// </summary>
    public const float Frame = 1f / 60f;
    public const string LobbyScene = "Online_Lobby";
    public const string RaceScene = "Race_Map_1";

    /// <summary>
    /// Runs once, before the first use of the class, so the names are registered a single time
    /// however many tests run. The crate's delegate adds no `NetworkView`, yet tests read one from
    /// a spawned crate, so it has to come from outside this delegate.
    /// </summary>
    static NetHarness()
    {
        Templates.Register(TestKart.TemplateName, obj =>
        {
            obj.AddComponent<NetworkView>();
            obj.AddComponent<TestKart>();
        });
        Templates.Register(TestKart.CrateName, obj => obj.AddComponent<TestKart>());
    }

    /// <summary>Makes sure the test templates are registered (done once, by the static constructor).</summary>
    public static void EnsureTemplates()
    {
    }

    /// <summary>
    /// `Clock` is a property initialiser and so exists before this body runs. A log function
    /// already in the options is kept, in which case its lines do not reach `ServerLog`. The
    /// options object passed in is itself changed.
    /// </summary>
    public NetHarness(int seed = 1, double delay = 0.01, double jitter = 0, double loss = 0, RoomServerOptions? options = null)
    {
        Network = new InMemoryNetwork(seed, Clock) { Delay = delay, Jitter = jitter, LossRate = loss };
        ServerLog = new List<string>();
        options ??= new RoomServerOptions();
        options.Log ??= line =>
        {
            // The lock keeps the list whole if a server logs from another thread.
            lock (ServerLog)
            {
                ServerLog.Add(line);
            }
        };
        Server = new RoomServer(Network.Listen(), options);
        Servers.Add(Server);
    }

    public ManualNetClock Clock { get; } = new();

    public InMemoryNetwork Network { get; }

    public RoomServer Server { get; }

    /// <summary>Every server of the network, the first one included; each tick polls them all.</summary>
    public List<RoomServer> Servers { get; } = new();

    /// <summary>Another server on the same network (a cluster of them, with a directory in the options).</summary>
    public RoomServer AddServer(RoomServerOptions options, string? address = null)
    {
        // Lines of added servers land in the same list as the first one's, unless the options
        // bring their own log.
        options.Log ??= line =>
        {
            lock (ServerLog)
            {
                ServerLog.Add(line);
            }
        };
        var server = new RoomServer(Network.Listen(address), options);
        Servers.Add(server);
        return server;
    }

    public List<string> ServerLog { get; }

    public List<TestClient> Clients { get; } = new();

    /// <summary>
    /// Polled in each tick after the servers and before the client worlds.
    /// </summary>
    public List<RawClient> Raw { get; } = new();

    /// <summary>A client world with the lobby loaded, connected (and waited for) unless asked otherwise.</summary>
    public TestClient AddClient(string nick, bool connect = true, string gameVersion = "1", string? server = null)
    {
        // Without an address, the client goes to the first server, even when others have been
        // added.
        var c = new TestClient(this, nick, gameVersion, server ?? Server.Address);
        Clients.Add(c);
        // With `connect` false the client is returned idle, and the test has to connect it and
        // wait itself.
        if (connect)
        {
            c.Do(() => c.Client.Connect());
            Require(() => c.Client.State == ClientState.ConnectedToMaster, $"{nick} connects");
        }
        return c;
    }

    /// <summary>Connects, joins a random room or creates one, as the quick game does.</summary>
    public TestClient AddPlayerInRandomRoom(string nick)
    {
        var c = AddClient(nick);
        c.Do(() => c.Client.JoinRandomRoom());
        // Waits for either answer. A failed search is normal here and leads to the creation below.
        Require(() => c.Client.InRoom || c.Has("JoinRandomFailed"), $"{nick} searches");
        if (!c.Client.InRoom)
        {
            // The name derives from the nickname, so "Ann" gives "QuickAnn". Four places let the
            // next three players find it.
            c.Do(() => c.Client.JoinOrCreateRoom("Quick" + nick, new RoomOptions { MaxPlayers = 4 }));
            Require(() => c.Client.InRoom, $"{nick} creates a room");
        }
        return c;
    }

    /// <summary>
    /// The order matters: time moves first so that messages fall due, then servers read and answer,
    /// then clients step. With the default delay of 0.01 s, less than the 0.0167 s frame, a message
    /// sent in one tick is due by the next.
    /// </summary>
    public void Tick()
    {
        Clock.Advance(Frame);
        foreach (var server in Servers)
        {
            server.Poll();
        }
        // Loops over a copy, so the list may change while clients are polled; the worlds below are
        // treated likewise.
        foreach (var r in Raw.ToArray())
        {
            r.Poll();
        }
        foreach (var c in Clients.ToArray())
        {
            // Tests may dispose a client midway and keep ticking; its world must not be stepped
            // after that.
            if (!c.Disposed)
            {
                c.World.Step(Frame);
            }
        }
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Tick();
        }
    }

    /// <summary>
    /// Tests the condition before each tick and once more after the last, so one that already holds
    /// costs no time, and a limit of 0 still checks once. The default 600 frames are ten seconds on
    /// the manual clock.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Tick();
        }
        return condition();
    }

    public void Require(Func<bool> condition, string what, int maxFrames = 600) =>
        Assert.True(RunUntil(condition, maxFrames), "Timed out waiting until " + what);

    /// <summary>
    /// Lists clients first and servers last. Clients that a test already disposed may stay in the
    /// list, since their `Dispose` does nothing the second time.
    /// </summary>
    public void Dispose() => Disposal.All([.. Clients, .. Raw, .. Servers]);
}

/// <summary>One client world and a recorder of its callbacks.</summary>
internal sealed class TestClient : IMultiplayerCallbacks, IDisposable
{
    /// <summary>
    /// The seed comes from the nickname, so a player's world is seeded the same in each run. The
    /// client registers itself for callbacks before it can connect, so `Calls` starts with the
    /// first one.
    /// </summary>
    public TestClient(NetHarness harness, string nick, string gameVersion, string server)
    {
        World = new World(seed: Seeds.Of(nick));
        World.Scenes.Register(0, NetHarness.LobbyScene, _ => { });
        // The race scene leaves a marker object behind, by which a test can tell that it was
        // really loaded.
        World.Scenes.Register(1, NetHarness.RaceScene, scene => _ = new SceneObject("Race_Marker"));
        World.Scenes.Load(0);
        Client = new MultiplayerClient(World, harness.Network.CreateClient(),
            new MultiplayerSettings { ServerAddress = server, GameVersion = gameVersion });
        Client.AddCallbackTarget(this);
        using (World.Enter())
        {
            Client.NickName = nick;
        }
    }

    public World World { get; }

    public MultiplayerClient Client { get; }

    public IMultiplayerService Service => Client;

    /// <summary>
    /// In order of arrival, and not cleared here, so a repeated callback has to be told apart with
    /// `Count` or by position.
    /// </summary>
    public List<string> Calls { get; } = new();

    public List<(byte Code, int Sender)> Events { get; } = new();

    public List<(IRoomPlayer Player, IReadOnlyDictionary<string, object> Changes)> PropertyUpdates { get; } = new();

    public bool Disposed { get; private set; }

    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>
    /// Matches by prefix: "JoinRandomFailed" finds any return code, but "Event 1" would also find
    /// "Event 12 from 3".
    /// </summary>
    public bool Has(string call) => Calls.Any(c => c.StartsWith(call, StringComparison.Ordinal));

    public int Count(string call) => Calls.Count(c => c.StartsWith(call, StringComparison.Ordinal));

    /// <summary>
    /// Client calls need their world entered, as several worlds take turns on one thread. The scope
    /// is left even if the action throws.
    /// </summary>
    public void Do(Action action)
    {
        using (World.Enter())
        {
            action();
        }
    }

    public T Do<T>(Func<T> action)
    {
        using (World.Enter())
        {
            return action();
        }
    }

    /// <summary>
    /// Spawns at a fixed position, either as the player's own object or as one of the room. The
    /// result can be null, so callers that need the object assert it.
    /// </summary>
    public SceneObject? Spawn(string template = TestKart.TemplateName, bool roomObject = false) =>
        Do(() => roomObject ? Client.InstantiateRoomObject(template, new Vector3(1, 0, 2), Quaternion.Identity)
            : Client.Instantiate(template, new Vector3(1, 0, 2), Quaternion.Identity));

    public void Dispose()
    {
        if (Disposed)
        {
            return;
        }
        // Set before the world is disposed, so a nested call returns at once.
        Disposed = true;
        World.Dispose();
    }

    public void OnConnectedToMaster() => Calls.Add("ConnectedToMaster");

    public void OnDisconnected(DisconnectCause cause) => Calls.Add("Disconnected " + cause);

    public void OnCreatedRoom() => Calls.Add("CreatedRoom");

    /// <summary>
    /// If no room is set at this moment, the entry is just "JoinedRoom " with nothing after it.
    /// </summary>
    public void OnJoinedRoom() => Calls.Add("JoinedRoom " + Client.CurrentRoom?.Name);

    public void OnJoinRandomFailed(short returnCode, string message) => Calls.Add($"JoinRandomFailed {returnCode}");

    public void OnJoinRoomFailed(short returnCode, string message) => Calls.Add($"JoinRoomFailed {returnCode}");

    public void OnCreateRoomFailed(short returnCode, string message) => Calls.Add($"CreateRoomFailed {returnCode}");

    public void OnLeftRoom() => Calls.Add("LeftRoom");

    public void OnPlayerEnteredRoom(IRoomPlayer newPlayer) => Calls.Add("PlayerEntered " + newPlayer.NickName);

    public void OnPlayerLeftRoom(IRoomPlayer otherPlayer) => Calls.Add("PlayerLeft " + otherPlayer.NickName);

    public void OnMasterClientSwitched(IRoomPlayer newMasterClient) => Calls.Add("MasterSwitched " + newMasterClient.NickName);

    public void OnPlayerPropertiesUpdate(IRoomPlayer targetPlayer, IReadOnlyDictionary<string, object> changedProps)
    {
        Calls.Add("Properties " + targetPlayer.NickName);
        // The text entry holds only the nickname, so the changed values are kept here for tests
        // that need them.
        PropertyUpdates.Add((targetPlayer, changedProps));
    }

    public void OnPlayerPropertiesRefused(IReadOnlyDictionary<string, object> refusedProps) => Calls.Add("PropertiesRefused " + string.Join(",", refusedProps.Keys));

    public void OnRoomFlagsUpdate(IRoom room) => Calls.Add($"RoomFlags open={room.IsOpen} visible={room.IsVisible}");

    public void OnEvent(byte eventCode, int senderActorNumber)
    {
        Calls.Add($"Event {eventCode} from {senderActorNumber}");
        // Keeps the numbers as a pair, so a test can match code and sender exactly where the text
        // would match by prefix.
        Events.Add((eventCode, senderActorNumber));
    }
}
