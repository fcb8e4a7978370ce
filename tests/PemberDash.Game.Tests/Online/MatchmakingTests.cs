/*
 * Drives the online menus from connecting, through quick and friends rooms, to leaving or losing
 * the server. A test builds an OnlineHarness, adds clients, takes them through GoOnline and often
 * QuickGame, then ticks simulated time until a condition holds or its frame limit runs out. World
 * state is read inside Do, on the client's own thread. GoOnline comes before the room calls, and
 * the order in which clients join decides the order of the player list that later assertions rely
 * on.
 */
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.UI;
using PemberDash.Game.Online;

namespace PemberDash.Game.Tests.Online;

public class MatchmakingTests
{
    /// <summary>Goes online from the menu and waits for the multiplayer panel.</summary>
    internal static void GoOnline(OnlineHarness h, OnlineClient c)
    {
        c.Do(() => c.Manager.CheckConnection());
        // Both panels are checked because the online panel counts as reached only once the loading
        // panel is gone too. The default limit is 900 frames, 15 simulated seconds.
        h.Require(() => c.Do(() => c.Ui.multiplayerPanel!.ActiveSelf && !c.Ui.loadingPanel!.ActiveSelf), c.Nick + " reaches the multiplayer panel");
    }

    [Theory]
    [InlineData("panel")]
    [InlineData("quick")]
    [InlineData("friends")]
    public void AServerThatGoesAwayClosesTheOnlinePanelsAndSaysSo(string where)
    {
        // "panel" has no branch below: Alice simply stays where GoOnline left her, so the three
        // cases lose the server from the panel, a quick room and a friends lobby.
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        GoOnline(h, alice);
        if (where == "quick")
        {
            alice.Do(() => alice.Ui.CreateOrJoinRandom());
            h.Require(() => alice.Do(() => alice.Service.InRoom), "Alice's quick room");
        }
        else if (where == "friends")
        {
            alice.Do(() => alice.Ui.CreateRoomWithInvites());
            h.Require(() => alice.Do(() => alice.Ui.lobbyPanel!.ActiveSelf), "Alice's lobby");
        }

        // Later ticks still poll the disposed server and the harness disposes it again at the end,
        // so the test relies on RoomServer accepting both.
        h.Server.Dispose();
        h.Require(() => alice.Do(() => alice.Ui.menuPanel!.ActiveSelf), "the menu panel again", 300);
        // SceneObject.Find is static and needs Alice's world to be current, hence one Do around
        // the checks. A failed assertion is caught on her thread and thrown again on the test's
        // thread.
        alice.Do(() =>
        {
            Assert.False(alice.Ui.multiplayerPanel!.ActiveSelf);
            Assert.False(alice.Ui.lobbyPanel!.ActiveSelf);
            Assert.False(alice.Ui.randomlobbyPanel!.ActiveSelf);
            Assert.Equal(OnlineMenuControls.ConnectionLostNotice, SceneObject.Find(ScreenNotice.ObjectName)?.GetComponent<ScreenNotice>()?.Text);
        });
    }

    [Fact]
    public void AServerThatAnswersAtOnceOpensTheOnlinePanelWithoutWaitingOutTheTimeOut()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        // Calls CheckConnection directly instead of GoOnline, whose 900-frame wait would also pass
        // if the time-out ran out. The limit here is 150 frames, 2.5 seconds.
        alice.Do(() => alice.Manager.CheckConnection());
        // Half a second of "Connecting...", the connection, half a second of "Connected": well under the 5 s time-out.
        h.Require(() => alice.Do(() => alice.Ui.multiplayerPanel!.ActiveSelf && !alice.Ui.loadingPanel!.ActiveSelf), "the multiplayer panel", 150);
    }

    [Fact]
    public void GoingBackFromTheOnlinePanelDisconnectsWithoutANotice()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        GoOnline(h, alice);
        alice.Do(() => alice.World.FindComponent<OnlineMenuControls>()!.BackToMenu());
        h.Require(() => alice.Do(() => alice.Service.State == ClientState.Disconnected), "Alice offline");
        // A notice could appear a little after the disconnect, so a few more frames pass before
        // its absence is checked.
        h.Run(5);
        Assert.Null(alice.Do(() => SceneObject.Find(ScreenNotice.ObjectName)));
    }

    /// <summary>
    /// Returns once this client is in a room. Other clients may not have heard of the entry yet, so
    /// tests that depend on their view wait for its PlayerList count as well.
    /// </summary>
    internal static void QuickGame(OnlineHarness h, OnlineClient c)
    {
        c.Do(() => c.Ui.CreateOrJoinRandom());
        h.Require(() => c.Do(() => c.Service.InRoom), c.Nick + " is in a quick room");
    }

    [Fact]
    public void NoRandomRoomMakesOneNamedAfterThePlayerAndTheLoneHostHearsOfTheLongSearchAfter40Seconds()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        GoOnline(h, alice);
        Assert.True(alice.Do(() => alice.Manager.canMultiplayer));
        QuickGame(h, alice);
        var room = alice.Do(() => alice.Service.CurrentRoom!.Name);
        // The name is the five letters of "Alice" plus six characters from
        // RoomNameGenerator.chars, which is why the check below starts at index 5.
        Assert.Equal(11, room.Length);
        Assert.StartsWith("Alice", room, StringComparison.Ordinal);
        Assert.All(room[5..], ch => Assert.Contains(ch, RoomNameGenerator.chars));
        Assert.Equal("Searching for players... (1/4)", alice.Do(() => alice.Ui.waitingIndicator2!.Text));
        var notice = alice.Do(() => alice.Ui.longSearchNotification!);
        h.RunFor(39f);
        Assert.False(alice.Do(() => notice.ActiveSelf));
        // Each of the 40 steps waits a whole second and resumes on the next frame boundary.
        h.RunFor(2f);
        // About 41 seconds have passed. Even if each of the 40 waits ran a whole frame over, that
        // adds 40/60, or 0.67 seconds, so the notice is due by 40.67.
        Assert.True(alice.Do(() => notice.ActiveSelf));
    }

    [Fact]
    public void AFriendsRoomStartsWhenEveryoneOfAtLeastTwoIsReady()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        var bob = h.AddClient("Bob");
        GoOnline(h, alice);
        GoOnline(h, bob);
        alice.Do(() => alice.Ui.CreateRoomWithInvites());
        h.Require(() => alice.Do(() => alice.Ui.lobbyPanel!.ActiveSelf && alice.Service.InRoom), "Alice's lobby opens");
        Assert.False(alice.Do(() => alice.Service.CurrentRoom!.IsVisible));
        var room = alice.Do(() => alice.Service.CurrentRoom!.Name);
        // Alice is ready but alone. Two seconds without a scene change show that "everyone is
        // ready" is not enough with one player.
        alice.Do(() => alice.Ui.UpdateMyReadyState());
        h.RunFor(2f);
        Assert.Equal(OnlineContent.MenuScene, alice.ActiveScene);

        // Bob joins by the room's name, since the room is not visible.
        bob.Do(() => bob.Manager.JoinGameFromInvite(room));
        h.Require(() => alice.Do(() => alice.Service.PlayerList.Count == 2) && bob.Do(() => bob.Ui.lobbyPanel!.ActiveSelf), "Bob is in the lobby");
        var slots = bob.Do(() => bob.Manager.playersList.Select(s => s!.Text).ToArray());
        Assert.Equal(["Alice", "Bob", "Empty", "Empty"], slots);
        // Child 0 of a slot label is its ready mark. Bob sees Alice's mark although she set it
        // before he came, so the state must reach late joiners.
        var marks = bob.Do(() => bob.Manager.playersList.Select(s => s!.Transform.GetChild(0).SceneObject.ActiveSelf).ToArray());
        Assert.Equal([true, false, false, false], marks);
        h.RunFor(2f);
        Assert.Equal(OnlineContent.MenuScene, alice.ActiveScene);

        bob.Do(() => bob.Ui.UpdateMyReadyState());
        h.Require(() => alice.ActiveScene == OnlineWire.RaceScene && bob.ActiveScene == OnlineWire.RaceScene, "the race loads for both", 120);
        Assert.False(alice.Do(() => alice.Service.CurrentRoom!.IsOpen));
    }

    [Fact]
    public void ColorIsThePlaceInThePlayerListAndStaysWhenAnEarlierPlayerLeaves()
    {
        using var h = new OnlineHarness();
        // The array keeps the order of joining, Ann, Ben, Cat, so an index here is also the
        // expected place in the player list.
        var players = new[] { h.AddClient("Ann"), h.AddClient("Ben"), h.AddClient("Cat") };
        foreach (var p in players)
        {
            GoOnline(h, p);
            QuickGame(h, p);
        }
        h.Require(() => players.All(p => p.Do(() => p.Service.PlayerList.Count == 3)), "all three together");
        // Colours travel as player properties and can arrive after the player does; half a second
        // lets them spread.
        h.Run(30);
        // The fallback of -1 keeps a colour that was never set apart from the valid colour 0.
        int ColorOf(OnlineClient viewer, string nick) => viewer.Do(() => viewer.Service.PlayerList.First(p => p.NickName == nick).GetInt(OnlineWire.Color, -1));
        Assert.Equal([0, 1, 2], players.Select(p => ColorOf(players[0], p.Nick)));
        players[0].Do(() => players[0].Manager.LeaveRoom());
        h.Require(() => players[1].Do(() => players[1].Service.PlayerList.Count == 2), "Ann is gone");
        h.Run(30);
        // Ben is now first in the list, so a colour worked out again from his place would be 0.
        // Cat's view is read to check what the others see.
        Assert.Equal(1, ColorOf(players[2], "Ben"));
        Assert.Equal(2, ColorOf(players[2], "Cat"));
    }

    [Fact]
    public void CancellingAJoinOnItsWayDisconnectsAndTheNextRoomJoinedIsLeftAtOnce()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        GoOnline(h, alice);
        // Both calls run in one Do, so no frame passes between them and the join is still under
        // way when LeaveRoom is called.
        alice.Do(() =>
        {
            alice.Ui.CreateOrJoinRandom();
            alice.Manager.LeaveRoom();
        });
        h.Run(60);
        Assert.False(alice.Do(() => alice.Service.InRoom));
        Assert.Equal(ClientState.Disconnected, alice.Do(() => alice.Service.State));
        // canLeave outlasts the disconnect. It is what makes the next room be left on entry, and
        // the second half of the test checks that it is then cleared.
        Assert.True(alice.Do(() => alice.Manager.canLeave));
        Assert.Equal(0, h.Server.RoomCount);

        GoOnline(h, alice);
        alice.Do(() => alice.Ui.CreateOrJoinRandom());
        h.Require(() => alice.Do(() => alice.Service.State == ClientState.Disconnected), "the room joined is left and the client disconnects");
        Assert.False(alice.Do(() => alice.Manager.canLeave));
        // The disconnected state alone does not show that a room was entered; the log line does.
        Assert.Contains(alice.Log, l => l.Contains("Joined room", StringComparison.Ordinal));
    }
}
