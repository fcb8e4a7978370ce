/*
 * Tests how the online menu picks its room server, from reading the typed text to two games
 * meeting over real UDP. The parsing cases call OnlineServerChoice.TryParse directly. The next two
 * tests run on OnlineHarness and follow a choice through the stored setting, the service's server
 * address and the text on screen, which must agree. The hosting test uses the nested UdpGame,
 * since which interface a server listens on can only be seen with real sockets; its games have to
 * be stepped together for messages to pass between them.
 */
using System.Net;
using System.Net.NetworkInformation;
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.Settings;
using PemberDash.Game.Online;
using PemberDash.Game.State;
using PemberDash.Net;
using static PemberDash.Game.Tests.Online.MatchmakingTests;

namespace PemberDash.Game.Tests.Online;

/// <summary>The online menu's room server: an address and port, this computer, or this computer hosting its network.</summary>
public class ServerChoiceTests
{
    /// <summary>
    /// The last value is the server text when parsing succeeds and the message when it fails. A
    /// port inside the address wins over the port field: "[::1]:9000" with "1" gives port 9000. A
    /// bare IPv6 address gets brackets, so its own colons are not taken for the one before the
    /// port.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", "47620", "192.168.1.20:47620")]
    [InlineData(" rooms.example.org ", "5000", "rooms.example.org:5000")]
    [InlineData("rooms.example.org:6000", "", "rooms.example.org:6000")]
    [InlineData("::1", "47620", "[::1]:47620")]
    [InlineData("[::1]:9000", "1", "[::1]:9000")]
    [InlineData("", "47620", "Type the server's address")]
    [InlineData("my server", "47620", "'my server' is not a host name or an IP address")]
    [InlineData("a:b:c", "47620", "'a:b:c' is not a host name or an IP address")]
    [InlineData("192.168.1.20", "", "Type the server's port (1 to 65535)")]
    [InlineData("192.168.1.20", "0", "'0' is not a port: use a number from 1 to 65535")]
    [InlineData("192.168.1.20", "70000", "'70000' is not a port: use a number from 1 to 65535")]
    [InlineData("192.168.1.20", "-5", "'-5' is not a port: use a number from 1 to 65535")]
    public void AnAddressAndAPortReadAsOneServerOrSayWhatIsWrong(string address, string port, string expected)
    {
        var ok = OnlineServerChoice.TryParse(address, port, out var server, out var error);
        Assert.Equal(expected, ok ? server : error);
        // The error text must be empty exactly when parsing succeeds, so callers can rely on
        // either the result or the message.
        Assert.Equal(ok, error.Length == 0);
    }

    [Fact]
    public void ATypedServerIsCheckedStoredAndUsedAndOneThatDoesNotAnswerIsNamed()
    {
        // In memory: the server's name reads as an address, and nothing answers anywhere else.
        using var h = new OnlineHarness(serverAddress: "127.0.0.1:47999");
        var alice = h.AddClient("Alice");
        var choice = alice.Do(() => alice.World.FindComponent<OnlineServerChoice>()!);
        alice.Do(() =>
        {
            choice.OpenPanel();
            choice.addressField!.Text = "not a host!";
            choice.UseTypedServer();
        });
        // A refused text only produces the notice. Nothing is stored, and the service keeps the
        // address it had.
        Assert.Equal("'not a host!' is not a host name or an IP address", alice.Do(() => alice.Ui.notificationText!.Text));
        Assert.False(alice.Do(() => StoredSettings.HasKey(SettingKeys.OnlineServer)));
        Assert.Equal(h.Server.Address, alice.Do(() => alice.Service.Settings.ServerAddress));

        // Nobody serves this port: going online fails and says which server did not answer.
        alice.Do(() =>
        {
            choice.addressField!.Text = "127.0.0.1";
            choice.portField!.Text = "9";
            choice.UseTypedServer();
        });
        // A readable address is taken over at once, before anyone knows whether it answers: the
        // stored setting, the service and the menu text change together.
        Assert.Equal("127.0.0.1:9", alice.Do(() => StoredSettings.GetString(SettingKeys.OnlineServer)));
        Assert.Equal("127.0.0.1:9", alice.Do(() => alice.Service.Settings.ServerAddress));
        Assert.Equal("127.0.0.1:9", alice.Do(() => choice.serverText!.Text));
        alice.Do(() =>
        {
            choice.ClosePanel();
            alice.Manager.CheckConnection();
        });
        // The reason is shown in the notification, naming the server, while the waiting indicator
        // keeps its general message. The limit is 60 × 8 = 480 frames.
        h.Require(() => alice.Do(() => alice.Ui.notificationText!.Text) == "No room server answers at 127.0.0.1:9", "the failure names the server", 60 * 8);
        Assert.Equal("Failed to connect, please check your Internet", alice.Do(() => alice.Ui.waitingIndicator!.Text));
        Assert.False(alice.Do(() => alice.Manager.canMultiplayer));

        // The right address, typed as one "host:port": stored, and the menu goes online with it.
        alice.Do(() =>
        {
            // The test leaves the port field at "9", so this also shows that the port typed within
            // the address is the one used.
            choice.addressField!.Text = h.Server.Address;
            choice.UseTypedServer();
        });
        h.RunFor(2f);
        GoOnline(h, alice);
        Assert.Equal(h.Server.Address, alice.Do(() => StoredSettings.GetString(SettingKeys.OnlineServer)));

        // The next visit to the menu goes online with the stored server as well.
        alice.Do(() =>
        {
            alice.Service.Disconnect();
            // The service is pointed at a server that does not answer, so the right address can
            // only come back if loading the menu reads the stored setting.
            alice.Service.Settings.ServerAddress = "127.0.0.1:9";
            alice.World.Scenes.Load(OnlineContent.MenuScene);
        });
        h.Run(3);
        Assert.Equal(h.Server.Address, alice.Do(() => alice.Service.Settings.ServerAddress));
        Assert.Equal(h.Server.Address, alice.Do(() => alice.World.FindComponent<OnlineServerChoice>()!.serverText!.Text));
    }

    [Fact]
    public void AServerFromTheCommandLineHoldsOverTheStoredOneUntilThePlayerPicksAnother()
    {
        using var h = new OnlineHarness();
        // The stored server differs from the one on the command line, so the checks below can tell
        // which of them was used. No scene is loaded yet, because the launch options must be
        // registered before the menu starts.
        var alice = h.AddClient("Alice", scene: null, settings: s => s.SetString(SettingKeys.OnlineServer, "127.0.0.1:9"));
        alice.Do(() =>
        {
            alice.World.Services.Register(new LaunchOptions { ServerHost = "127.0.0.1", ServerPort = 4444 });
            alice.Service.Settings.ServerAddress = "127.0.0.1:4444";
            alice.World.Scenes.Load(OnlineContent.MenuScene);
        });
        h.Run(3);
        var choice = alice.Do(() => alice.World.FindComponent<OnlineServerChoice>()!);
        Assert.Equal("127.0.0.1:4444", alice.Do(() => alice.Service.Settings.ServerAddress));
        Assert.Equal("127.0.0.1:4444 (command line)", alice.Do(() => choice.serverText!.Text));
        alice.Do(() =>
        {
            choice.addressField!.Text = "127.0.0.1:5555";
            choice.UseTypedServer();
        });
        // A choice made in the menu replaces the command line's server in the running service and
        // the older one in the settings.
        Assert.Equal("127.0.0.1:5555", alice.Do(() => alice.Service.Settings.ServerAddress));
        Assert.Equal("127.0.0.1:5555", alice.Do(() => StoredSettings.GetString(SettingKeys.OnlineServer)));
    }

    [Fact]
    public void HostingOnTheNetworkServesEveryInterfaceAndAFriendJoinsAtTheAddressShown()
    {
        using var host = new UdpGame("Alice");
        using var friend = new UdpGame("Bob");
        var games = new[] { host, friend };
        var hosting = host.Do(() => host.World.Services.Get<IRoomServerHosting>());

        // The default: this computer alone, on loopback.
        Assert.Null(host.Do(() => hosting.StartServing()));
        var port = hosting.Port;
        Assert.Equal([IPAddress.Loopback], Listeners(port));

        host.Do(() => host.Choice.HostOnMyNetwork());
        Assert.True(hosting.OnNetwork && hosting.IsHosting);
        // Hosting on the network keeps the port but changes the binding from loopback to every
        // IPv4 interface, and the loopback listener must be gone.
        Assert.Equal([IPAddress.Any], Listeners(port));
        Assert.Equal(1, host.Do(() => StoredSettings.GetInt(SettingKeys.OnlineServerOnNetwork)));
        Assert.Equal("Your network, port " + port, host.Do(() => host.Choice.serverText!.Text));
        var shared = host.Do(() => hosting.ShareAddresses());
        // Each address offered to friends must carry the port and be reachable from elsewhere, so
        // loopback is ruled out. The text is cut at the last colon to leave the bare IP address.
        // On a machine without a network the list may be empty, and the check then passes.
        Assert.All(shared, a =>
        {
            Assert.EndsWith(":" + port, a, StringComparison.Ordinal);
            Assert.False(IPAddress.IsLoopback(IPAddress.Parse(a[..a.LastIndexOf(':')])));
        });

        // The friend types this computer's address (loopback here: tests stay on this machine) and both go online.
        friend.Do(() =>
        {
            friend.Choice.addressField!.Text = "127.0.0.1";
            friend.Choice.portField!.Text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            friend.Choice.UseTypedServer();
        });
        host.Do(() => Online_NetworkManager.Instance!.CheckConnection());
        friend.Do(() => Online_NetworkManager.Instance!.CheckConnection());
        // Instance is read inside each game's Do, so every game is asked about its own manager.
        UdpGame.Require(games, () => games.All(g => g.Do(() => Online_NetworkManager.Instance!.canMultiplayer)), "both reach the host's server");
        host.Do(() => UIManager.Instance!.CreateOrJoinRandom());
        // The host must be in a room before the friend asks for a random one; otherwise the friend
        // could find none and make a second room.
        UdpGame.Require(games, () => host.Do(() => host.Service.InRoom), "the host makes a quick room");
        friend.Do(() => UIManager.Instance!.CreateOrJoinRandom());
        UdpGame.Require(games, () => host.Do(() => host.Service.PlayerList.Count) == 2, "the friend joins it");

        // Back to this computer alone: the server moves off the network at once.
        host.Do(() => host.Choice.UseThisComputer());
        Assert.False(hosting.OnNetwork);
        // Nothing may listen at the old port any more, not even on loopback.
        Assert.Empty(Listeners(port));
        Assert.Equal(0, host.Do(() => StoredSettings.GetInt(SettingKeys.OnlineServerOnNetwork)));
    }

    /// <summary>The IPv4 addresses this machine listens on for UDP at the port (the transport keeps to IPv4).</summary>
    private static List<IPAddress> Listeners(int port) => IPGlobalProperties.GetIPGlobalProperties().GetActiveUdpListeners()
        .Where(e => e.Port == port)
        .Select(e => e.Address)
        .ToList();

    /// <summary>A game on real UDP with its own room server on a port the system picks, showing the online menu.</summary>
    private sealed class UdpGame : IDisposable
    {
        private readonly HeadlessHost game;

        /// <summary>
        /// The settings are filled before the host is created, and the content and the service are
        /// in place before the menu scene loads. Port 0 lets the system pick a free port, so two
        /// games on one machine do not collide. Two frames run before the menu's server choice is
        /// looked up.
        /// </summary>
        public UdpGame(string nick)
        {
            var store = new MemoryStoredSettings();
            store.SetString(SettingKeys.NickName, nick);
            store.SetInt(MultiplayerFactory.PortSettingKey, 0);
            game = new HeadlessHost(store);
            World = game.World;
            using (World.Enter())
            {
                OnlineContent.Register(World);
                Service = MultiplayerFactory.Create(World, null);
                World.Scenes.Load(OnlineContent.MenuScene);
            }
            game.Step(2);
            Choice = Do(() => World.FindComponent<OnlineServerChoice>()!);
        }

        public World World { get; }

        public IMultiplayerService Service { get; }

        public OnlineServerChoice Choice { get; }

        /// <summary>
        /// Enters this game's world for the length of the action, so that lookups made through
        /// static members resolve to this game and not to the other one in the same process.
        /// </summary>
        public T Do<T>(Func<T> action)
        {
            using (World.Enter())
            {
                return action();
            }
        }

        /// <summary>
        /// The lambda returns a value, which makes the call bind to the generic overload above and
        /// not to itself.
        /// </summary>
        public void Do(Action action) => Do(() =>
        {
            action();
            return true;
        });

        /// <summary>Steps the games until the condition holds, a frame and a real millisecond at a time, at most this many frames.</summary>
        public static void Require(UdpGame[] games, Func<bool> condition, string what, int maxFrames = 1500)
        {
            // The condition is tested before each round, so one that already holds costs no
            // frames. All games step in turn, because an answer needs both ends to run.
            for (var i = 0; i < maxFrames && !condition(); i++)
            {
                foreach (var g in games)
                {
                    g.game.Step();
                }
                // Real sockets answer in real time; the frame count still bounds the wait.
#pragma warning disable RS0030
                Thread.Sleep(1);
#pragma warning restore RS0030
            }
            // Tested once more after the loop, so a condition that came true in the very last
            // frame still counts.
            Assert.True(condition(), "Timed out waiting until " + what);
        }

        public void Dispose() => game.Dispose();
    }
}
