/*
 * Checks the menu and lobby around the matchmaking: names, the start announcement, the
 * notification pop-up, a failed join and the switch from a quick game to a friends lobby. Clients
 * come from an OnlineHarness and MatchmakingTests brings them online or into a quick game. The
 * tests then call the UIManager or the manager as a button would, and read the labels, panels and
 * service state after the harness has moved on.
 */
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Game.Online;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Online;

public class LobbyTests
{
    [Fact]
    public void WithoutAStoredNicknameEachStartShowsAFreshStandInName()
    {
        using var h = new OnlineHarness();
        var first = h.AddClient("");
        var second = h.AddClient("");
        var a = first.Do(() => first.Ui.playerNameText!.Text);
        var b = second.Do(() => second.Ui.playerNameText!.Text);
        foreach (var name in new[] { a, b })
        {
            Assert.Matches("^Player[0-9]{5}$", name);
        }
        Assert.NotEqual(a, b);
        Assert.False(first.Do(() => StoredSettings.HasKey(SettingKeys.NickName)));
    }

    [Fact]
    public void TheNicknameFieldTakesElevenCharactersAndANewNameIsStoredAndSentAtOnce()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        MatchmakingTests.GoOnline(h, alice);
        alice.Do(() =>
        {
            var field = alice.Ui.InputPlayerName!;
            // Twelve characters go in and the field keeps the first eleven, dropping the final r.
            field.Text = "TwelveLetter";
            Assert.Equal("TwelveLette", field.Text);
            field.Text = "Zed";
            // One call has three effects, checked below: the name is stored, passed to the service
            // and shown in the menu.
            alice.Ui.ChangeNickName();
        });
        Assert.Equal("Zed", alice.Do(() => StoredSettings.GetString(SettingKeys.NickName)));
        Assert.Equal("Zed", alice.Do(() => alice.Service.NickName));
        Assert.Equal("Zed", alice.Do(() => alice.Ui.playerNameText!.Text));
        // Room names keep the name the menu started with.
        Assert.Equal("Alice", alice.Do(() => alice.Ui._myName));
    }

    [Fact]
    public void TheStartEventAnnouncesHowManyPlayersAndComputerKartsRace()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        var bob = h.AddClient("Bob");
        MatchmakingTests.GoOnline(h, alice);
        MatchmakingTests.GoOnline(h, bob);
        MatchmakingTests.QuickGame(h, alice);
        MatchmakingTests.QuickGame(h, bob);
        h.Require(() => alice.Do(() => alice.Service.PlayerList.Count == 2), "both in the room");
        // The host's event alone: the race is not loaded, so the text stays in view.
        alice.Do(() =>
        {
            // The computer count is set before the event is raised, because the announcement on
            // both screens is built from it.
            alice.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.Computers] = 2 });
            alice.Service.RaiseEvent(OnlineWire.RaceStartingEvent);
        });
        h.Run(10);
        Assert.Equal("The race starts with 2 players and 2 computer karts", alice.Do(() => alice.Ui.waitingIndicator2!.Text));
        Assert.Equal("The race starts with 2 players and 2 computer karts", bob.Do(() => bob.Ui.waitingIndicator2!.Text));
        // StartText picks the singular for each count on its own, and with no computer karts it
        // leaves that half of the sentence out.
        Assert.Equal("The race starts with 1 player and 1 computer kart", UIManager.StartText(1, 1));
        Assert.Equal("The race starts with 4 players", UIManager.StartText(4, 0));
    }

    [Fact]
    public void ASecondNotificationReplacesTheTextAndThePopUpGoesWhenTheFirstOneEnds()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        var panel = alice.Do(() => alice.Ui.notificationPanel!);
        alice.Do(() => alice.Ui.OnErrorOccured("first"));
        h.RunFor(1f);
        alice.Do(() => alice.Ui.OnErrorOccured("second"));
        Assert.Equal("second", alice.Do(() => alice.Ui.notificationText!.Text));
        Assert.True(alice.Do(() => panel.ActiveSelf));
        // The second message came at 1 second, so this is 1.9 seconds after the first and the
        // panel must still be up.
        h.RunFor(0.9f);
        Assert.True(alice.Do(() => panel.ActiveSelf));
        // At 2.1 seconds the panel is gone: the two seconds run from the first message, and the
        // second does not extend them.
        h.RunFor(0.2f);
        Assert.False(alice.Do(() => panel.ActiveSelf));
    }

    [Fact]
    public void AFailedJoinShowsTheServicesMessageAndTheClientStaysConnected()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        MatchmakingTests.GoOnline(h, alice);
        // No client has made this room, so the service refuses the join and its own message is
        // shown.
        alice.Do(() => alice.Manager.JoinGameFromInvite("NoSuchRoom"));
        h.Require(() => alice.Do(() => alice.Ui.notificationPanel!.ActiveSelf), "the failure is shown");
        Assert.Equal("The room does not exist.", alice.Do(() => alice.Ui.notificationText!.Text));
        Assert.Equal(ClientState.ConnectedToMaster, alice.Do(() => alice.Service.State));
    }

    [Fact]
    public void LeavingTheQuickGameForFriendsReconnectsAndOpensAFriendsLobby()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        MatchmakingTests.GoOnline(h, alice);
        MatchmakingTests.QuickGame(h, alice);
        alice.Do(() => alice.Ui.SwitchToPlayWithFriends());
        // Alice has to leave one room, connect again and create another, hence the larger limit.
        // Panel and room are awaited together, as either may be ready first.
        h.Require(() => alice.Do(() => alice.Ui.lobbyPanel!.ActiveSelf && alice.Service.InRoom), "the friends lobby opens", 1200);
        Assert.False(alice.Do(() => alice.Service.CurrentRoom!.IsVisible));
        Assert.False(alice.Do(() => alice.Ui.randomlobbyPanel!.ActiveSelf));
        // The request to switch must be used up by now, so that it does not outlive the lobby it
        // asked for.
        Assert.False(alice.Do(() => alice.Manager.switchToFriendsLobby));
    }
}
