using System.Diagnostics;
using System.Net;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Client;
using PemberDash.Net.Server;
using PemberDash.Net.Transport;

namespace PemberDash.Cluster.Tests;

/// <summary>
/// Three room servers on loopback UDP, each inside one member of the test cluster, serving an
/// application id of their own; and players (client worlds over real sockets) stepped together in
/// real time until a condition holds, within a limit of wall-clock time.
/// </summary>
internal sealed class ClusterRig : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public ClusterRig(SiloFixture silos)
    {
        AppId = "Test" + Guid.NewGuid().ToString("N")[..12];
        for (var i = 0; i < SiloFixture.Silos; i++)
        {
            var transport = new LiteNetServerTransport(IPAddress.Loopback, 0, 256);
            var index = i;
            var log = new Action<string>(line =>
            {
                lock (Log)
                {
                    Log.Add($"server {index + 1}: {line}");
                }
            });
            var directory = OrleansRoomDirectory.ForSilo(silos.Services(i), AppId, transport.Address, log);
            Directories.Add(directory);
            Servers.Add(new RoomServerHost(transport, new RoomServerOptions { AppId = AppId, Log = log, Directory = directory }));
        }
    }

    public string AppId { get; }

    public List<RoomServerHost> Servers { get; } = new();

    public List<OrleansRoomDirectory> Directories { get; } = new();

    public List<Player> Players { get; } = new();

    public List<string> Log { get; } = new();

    public string Address(int server) => Servers[server].Address;

    /// <summary>The rooms of one server, by name, with their player counts.</summary>
    public Dictionary<string, int> RoomsOf(int server) =>
        Servers[server].Inspect(s => s.Rooms.ToDictionary(r => r.Key, r => r.Value.Members.Count));

    /// <summary>A player connected (and waited for) to one of the servers.</summary>
    public Player Connect(string nick, int server)
    {
        var player = new Player(nick, Address(server), AppId);
        Players.Add(player);
        player.Do(() => player.Client.Connect());
        Require(() => player.Client.State == ClientState.ConnectedToMaster, $"{nick} connects to server {server + 1}");
        return player;
    }

    /// <summary>Steps every player's world, a millisecond apart, until the condition holds or the time runs out.</summary>
    public void Require(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var clock = Stopwatch.StartNew();
        var most = limit ?? Limit;
        while (!condition() && clock.Elapsed < most)
        {
            Step();
        }
        Assert.True(condition(), $"Timed out after {most.TotalSeconds:F0} s waiting until {what}");
    }

    /// <summary>Until every question to the cluster is answered and every room change has reached it.</summary>
    public void Settle() => Require(
        () => Servers.All(s => s.Inspect(x => x.PendingDirectoryCalls) == 0) && Directories.All(d => d.PendingNotices == 0),
        "the cluster has heard everything");

    public void Step()
    {
        foreach (var p in Players)
        {
            p.World.Step(1f / 60f);
        }
        // Real sockets and the cluster answer in real time: a millisecond per round lets them.
#pragma warning disable RS0030
        Thread.Sleep(1);
#pragma warning restore RS0030
    }

    public void Dispose()
    {
        Disposal.All([.. Players, .. Servers]);
        foreach (var d in Directories)
        {
            Assert.True(d.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)), "a directory says goodbye in time");
        }
    }

    /// <summary>One player: a world with the room service client over UDP, and what its callbacks said.</summary>
    internal sealed class Player : IMultiplayerCallbacks, IDisposable
    {
        public Player(string nick, string address, string appId)
        {
            Nick = nick;
            World = new World();
            World.Scenes.Register(0, "Lobby", _ => { });
            World.Scenes.Load(0);
            Client = new MultiplayerClient(World, new LiteNetClientTransport(), new MultiplayerSettings { ServerAddress = address, AppId = appId });
            Client.AddCallbackTarget(this);
            Do(() => Client.NickName = nick);
        }

        public string Nick { get; }

        public World World { get; }

        public MultiplayerClient Client { get; }

        public List<string> Calls { get; } = new();

        public string? RoomName => Client.CurrentRoom?.Name;

        public bool Has(string call) => Calls.Any(c => c.StartsWith(call, StringComparison.Ordinal));

        public void Do(Action action)
        {
            using (World.Enter())
            {
                action();
            }
        }

        public void OnConnectedToMaster() => Calls.Add("ConnectedToMaster");

        public void OnDisconnected(DisconnectCause cause) => Calls.Add("Disconnected " + cause);

        public void OnJoinedRoom() => Calls.Add("JoinedRoom " + RoomName);

        public void OnCreatedRoom() => Calls.Add("CreatedRoom");

        public void OnJoinRandomFailed(short returnCode, string message) => Calls.Add($"JoinRandomFailed {returnCode}");

        public void OnJoinRoomFailed(short returnCode, string message) => Calls.Add($"JoinRoomFailed {returnCode}");

        public void OnCreateRoomFailed(short returnCode, string message) => Calls.Add($"CreateRoomFailed {returnCode}");

        public void OnPlayerEnteredRoom(IRoomPlayer newPlayer) => Calls.Add("PlayerEntered " + newPlayer.NickName);

        public void OnPlayerLeftRoom(IRoomPlayer otherPlayer) => Calls.Add("PlayerLeft " + otherPlayer.NickName);

        public void OnEvent(byte eventCode, int senderActorNumber) => Calls.Add($"Event {eventCode} from {Client.CurrentRoom?.GetPlayer(senderActorNumber)?.NickName}");

        public void Dispose() => World.Dispose();
    }
}
