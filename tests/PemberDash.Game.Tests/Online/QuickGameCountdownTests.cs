/*
 * Follows the host's search countdown in a quick game through its three endings: it runs out with
 * several players, a fourth player cuts it short, or it runs out with the host alone. GoOnline and
 * QuickGame come from MatchmakingTests through the static using. The tests place entries and
 * departures at chosen moments, then use a stretch where nothing may happen and a short limit for
 * the race to load, which together pin down when the countdown ends.
 */
using PemberDash.Content.Online;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Game.Online;
using static PemberDash.Game.Tests.Online.MatchmakingTests;

namespace PemberDash.Game.Tests.Online;

/// <summary>The host's countdown of a quick game, split from <see cref="MatchmakingTests"/> so the long waits run side by side.</summary>
public class QuickGameCountdownTests
{
    [Fact]
    public void EachEntryRestartsTheHostsCountdownAndTheRaceStarts30SecondsAfterTheLastOne()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        var bob = h.AddClient("Bob");
        var cleo = h.AddClient("Cleo");
        GoOnline(h, alice);
        GoOnline(h, bob);
        GoOnline(h, cleo);
        QuickGame(h, alice);
        QuickGame(h, bob);
        h.Require(() => alice.Do(() => alice.Service.PlayerList.Count == 2), "Alice sees Bob");
        // Require returns on the frame its condition first holds, without another tick, so the
        // exact value 30 shows that the countdown restarts on the frame Alice sees the entry.
        Assert.Equal(30f, alice.Do(() => alice.Manager.timeOutForSearch));
        h.RunFor(10f);
        // The countdown must have dropped here, or the second check for 30 would prove nothing
        // about a restart.
        Assert.True(alice.Do(() => alice.Manager.timeOutForSearch < 30f));
        QuickGame(h, cleo);
        h.Require(() => alice.Do(() => alice.Service.PlayerList.Count == 3), "Alice sees Cleo");
        Assert.Equal(30f, alice.Do(() => alice.Manager.timeOutForSearch));
        Assert.Equal("Searching for players... (3/4)", bob.Do(() => bob.Ui.waitingIndicator2!.Text));
        // Bob's entry alone would have started the race now; Cleo's entry moved it to 30 s after her.
        h.RunFor(29f);
        Assert.Equal(OnlineContent.MenuScene, alice.ActiveScene);
        // The 180 frames add 3 seconds to the 29 already run, so the race must load between 29 and
        // 32 seconds after Cleo was seen.
        h.Require(() => h.Clients.All(c => c.ActiveScene == OnlineWire.RaceScene), "the race loads for all three", 180);
        Assert.False(alice.Do(() => alice.Service.CurrentRoom!.IsOpen));
    }

    [Fact]
    public void TheFourthPlayerStartsTheRaceAtOnceWithoutClosingTheRoom()
    {
        using var h = new OnlineHarness();
        var players = new[] { h.AddClient("Ann"), h.AddClient("Ben"), h.AddClient("Cat"), h.AddClient("Dan") };
        foreach (var p in players)
        {
            GoOnline(h, p);
        }
        foreach (var p in players[..3])
        {
            QuickGame(h, p);
        }
        // Five seconds leave about 25 on the countdown, so a race that loads within the next
        // second can only come from the fourth entry.
        h.RunFor(5f);
        // Calls the menu directly instead of QuickGame, whose own wait of up to 15 seconds would
        // blur the one-second limit below.
        players[3].Do(() => players[3].Ui.CreateOrJoinRandom());
        h.Require(() => players.All(c => c.ActiveScene == OnlineWire.RaceScene), "the full room starts", 60);
        // A start by the fourth player leaves the room open, unlike a start by countdown, which
        // closes it.
        Assert.True(players[0].Do(() => players[0].Service.CurrentRoom!.IsOpen));
    }

    [Fact]
    public void ACountdownThatEndsWithTheHostAloneRacesComputerKarts()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice");
        var bob = h.AddClient("Bob");
        GoOnline(h, alice);
        GoOnline(h, bob);
        QuickGame(h, alice);
        QuickGame(h, bob);
        h.RunFor(10f);
        bob.Do(() => bob.Manager.LeaveRoom());
        h.Require(() => alice.Do(() => alice.Service.PlayerList.Count == 1), "Bob is gone");
        Assert.Equal("Searching for players... (1/4)", alice.Do(() => alice.Ui.waitingIndicator2!.Text));
        Assert.Equal(ClientState.Disconnected, bob.Do(() => bob.Service.State));
        // The search ends 30 s after Bob came: Alice is alone, and computer karts take the other three places.
        h.RunFor(17f);
        // About 27 seconds after Bob came, the countdown is still running. His leaving must not
        // restart it: a restart at 10 seconds would end near 40, while the wait below gives up at
        // about 33.
        Assert.Equal(OnlineContent.MenuScene, alice.ActiveScene);
        h.Require(() => alice.InRace, "the race loads with computer karts", 60 * 6);
        Assert.False(alice.Do(() => alice.Service.CurrentRoom!.IsOpen));
        // A few more frames let the computer karts appear, as InRace only waits for Alice's own
        // kart.
        h.Run(10);
        Assert.Equal(["CPU 1", "CPU 2", "CPU 3"], alice.Do(() => alice.Race!.ComputerKarts().Select(c => c.RacerName).ToList()));
    }
}
