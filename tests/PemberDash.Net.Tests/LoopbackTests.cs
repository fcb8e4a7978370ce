/*
 * Plays a short session between two game worlds over UDP sockets, first against a separately
 * started server, then with no address so that the first game hosts. `UdpPlayer` bundles a world,
 * its client and a `CallRecorder`. Client calls go through `Do`, and `Require` steps all players
 * in turn until a condition holds. The recorder also notes the thread of each callback, which lets
 * the first test check that callbacks stay on the stepping thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Net.Client;
using PemberDash.Net.Server;
using PemberDash.Net.Transport;

namespace PemberDash.Net.Tests;

/// <summary>The same basics over real UDP sockets on loopback, on ports the system picks.</summary>
public sealed class LoopbackTests
{
    [Fact]
    public void TwoGamesMeetInARoomOverUdpAndSharePropertiesEventsCallsObjectsStreamsAndTime()
    {
        // Port 0 leaves the choice to the system, so the players must take the address from
        // `host.Address`.
        using var host = RoomServerHost.StartUdp(IPAddress.Loopback, 0);
        var a = new UdpPlayer("Alice", host.Address);
        var b = new UdpPlayer("Bob", host.Address);
        var players = new[] { a, b };
        try
        {
            a.Do(() => a.Client.Connect());
            b.Do(() => b.Client.Connect());
            Require(players, () => a.Client.IsConnectedAndReady && b.Client.IsConnectedAndReady, "both connect");

            a.Do(() => a.Client.JoinRandomRoom());
            // The server has no room yet, so this failure is the expected answer, and it leaves
            // Alice free to create one.
            Require(players, () => a.Recorder.Has("JoinRandomFailed"), "no room yet");
            a.Do(() => a.Client.JoinOrCreateRoom("AliceUdp01", new RoomOptions { MaxPlayers = 4 }));
            Require(players, () => a.Client.InRoom, "Alice's room");
            b.Do(() => b.Client.JoinRandomRoom());
            Require(players, () => b.Client.InRoom && a.Client.PlayerList.Count == 2, "Bob joins it");
            Assert.Equal("AliceUdp01", b.Client.CurrentRoom!.Name);
            Assert.Equal(["Alice", "Bob"], b.Client.PlayerList.Select(p => p.NickName));

            b.Do(() => b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { ["Ready"] = true }));
            b.Do(() => b.Client.RaiseEvent(0));
            // `RaiseEvent` also comes back to its sender, which is why Bob's own recorder is
            // checked.
            Require(players, () => a.Recorder.Has("Event 0") && b.Recorder.Has("Event 0"), "the event reaches both");
            // The property was set before the event was raised, so it is asserted without a wait
            // of its own: the event's arrival implies the property's.
            Assert.True(a.Client.CurrentRoom!.GetPlayer(b.Client.LocalPlayer.ActorNumber)!.GetBool("Ready"));

            var kart = b.Do(() => b.Client.Instantiate(TestKart.TemplateName, Vector3.Zero, Quaternion.Identity))!;
            var id = kart.GetComponent<NetworkView>()!.ViewId;
            // Five readings give the order check below something to compare.
            Require(players, () => a.Client.Find(id) is { } v && v.GetComponent<TestKart>()!.Read.Count >= 5, "Alice's mirror reads the stream");
            var read = a.Client.Find(id)!.GetComponent<TestKart>()!.Read;
            // Equal to its own sorted copy means that the counters never step back. Gaps and
            // repeats would still pass.
            Assert.Equal(read.Select(r => r.Counter).Order(), read.Select(r => r.Counter));
            // The call is routed through the server for the caller too, so Bob's own kart has to
            // wait for it like Alice's mirror.
            b.Do(() => kart.GetComponent<NetworkView>()!.Rpc("SetTime", RpcTarget.AllViaServer, (float)b.Client.ServerTime));
            Require(players, () => kart.GetComponent<TestKart>()!.Received.Count == 1 && a.Client.Find(id)!.GetComponent<TestKart>()!.Received.Count == 1, "the call reaches both");

            // The comparison below needs enough clock samples on both sides first, hence the
            // larger frame allowance.
            Require(players, () => a.Client.ClockSamples >= 16 && b.Client.ClockSamples >= 16, "clocks settle", maxFrames: 2000);
            // Ten milliseconds is the tolerance. The two values are read one after the other on
            // the same thread, so hardly any real time separates them.
            Assert.InRange(Math.Abs(a.Client.ServerTime - b.Client.ServerTime), 0, 0.01);

            b.Do(() => b.Client.LeaveRoom());
            Require(players, () => a.Client.Find(id) is null && a.Recorder.Has("PlayerLeft Bob"), "Bob's kart leaves with him");
            // The sockets have threads of their own; every callback still ran on the thread that steps the worlds.
            Assert.All(players, p => Assert.All(p.Recorder.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t)));
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
        // Read after the players are disposed, so errors from handling their departure up to this
        // point count as well.
        Assert.Equal(0, host.Inspect(s => s.Stats.InternalErrors));
    }

    [Fact]
    public void WithoutAServerAddressTheFirstGameServesOnLoopbackAndTheSecondFindsIt()
    {
        int port;
        // Binds port 0 to learn a free port number. The block ends before any game starts, because
        // the socket has to release the port for the first game to bind it.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        var a = new UdpPlayer("First", null, port);
        var b = new UdpPlayer("Second", null, port);
        var players = new[] { a, b };
        try
        {
            a.Do(() => a.Client.Connect());
            // The second game may connect only after this, since its path depends on finding the
            // port already taken.
            Require(players, () => a.Client.IsConnectedAndReady, "the first game connects to its own server");
            b.Do(() => b.Client.Connect());
            Require(players, () => b.Client.IsConnectedAndReady, "the second game connects to the first one's");
            // These log lines tell the two paths apart: both games report being connected, but
            // only the first started a server.
            Assert.True(a.World.Log.Contains($"Room server started on loopback port {port}"));
            Assert.True(b.World.Log.Contains($"Port {port} is taken"));

            a.Do(() => a.Client.JoinOrCreateRoom("Meet", new RoomOptions()));
            Require(players, () => a.Client.InRoom, "a room");
            b.Do(() => b.Client.JoinRoom("Meet"));
            Require(players, () => b.Client.InRoom && a.Client.PlayerList.Count == 2, "they meet");
        }
        finally
        {
            a.Dispose();
            b.Dispose();
        }
    }

    /// <summary>Steps every world, paced by a millisecond so the sockets can answer, for at most maxFrames.</summary>
    private static void Require(UdpPlayer[] players, Func<bool> condition, string what, int maxFrames = 1500)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            foreach (var p in players)
            {
                p.World.Step(1f / 60f);
            }
            // Real sockets answer in real time: a millisecond per frame lets them, and the frame
            // count above still bounds the whole wait.
#pragma warning disable RS0030
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
        Assert.True(condition(), "Timed out waiting until " + what);
    }

    private sealed class UdpPlayer : IDisposable
    {
        /// <summary>
        /// Templates are registered first, because the tests instantiate by template name. The port
        /// goes into the world's settings before the factory creates the client, and the recorder
        /// is attached before any connection so that no callback is missed.
        /// </summary>
        public UdpPlayer(string nick, string? address, int embeddedPort = 0)
        {
            NetHarness.EnsureTemplates();
            World = new World();
            World.Scenes.Register(0, NetHarness.LobbyScene, _ => { });
            World.Scenes.Load(0);
            World.Settings.SetInt(MultiplayerFactory.PortSettingKey, embeddedPort);
            Client = (MultiplayerClient)MultiplayerFactory.Create(World, address);
            Client.AddCallbackTarget(Recorder);
            Do(() => Client.NickName = nick);
        }

        public World World { get; }

        public MultiplayerClient Client { get; }

        public CallRecorder Recorder { get; } = new();

        /// <summary>
        /// Runs the action with this player's world entered, and leaves it again even if the action
        /// throws. Two worlds share the thread, so calls on a client need to say which one they
        /// belong to.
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

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Implements only the callbacks these tests look for; the interface supplies defaults for the
    /// rest.
    /// </summary>
    private sealed class CallRecorder : IMultiplayerCallbacks
    {
        private readonly List<string> calls = new();

        /// <summary>
        /// One entry per recorded callback, in step with `calls`.
        /// </summary>
        public List<int> Threads { get; } = new();

        /// <summary>
        /// Matches by prefix, so "PlayerLeft Bob" would also match a player called Bobby.
        /// </summary>
        public bool Has(string call) => calls.Any(c => c.StartsWith(call, StringComparison.Ordinal));

        public void OnConnectedToMaster() => Add("ConnectedToMaster");

        public void OnJoinedRoom() => Add("JoinedRoom");

        public void OnPlayerEnteredRoom(IRoomPlayer newPlayer) => Add("PlayerEntered " + newPlayer.NickName);

        public void OnPlayerPropertiesUpdate(IRoomPlayer targetPlayer, IReadOnlyDictionary<string, object> changedProps) => Add("Properties");

        public void OnJoinRandomFailed(short returnCode, string message) => Add("JoinRandomFailed");

        public void OnEvent(byte eventCode, int senderActorNumber) => Add("Event " + eventCode);

        public void OnPlayerLeftRoom(IRoomPlayer otherPlayer) => Add("PlayerLeft " + otherPlayer.NickName);

        private void Add(string call)
        {
            calls.Add(call);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
