/*
 * Runs whole online races in which computer karts fill the free places, and checks lobby, race,
 * final board and rewards on each client. A test brings clients online, starts a race by quick
 * game or by a friends lobby, sets the players' lanes and hands over to RaceToTheBoard, which
 * waits for the boards to fill. The host drives the computer karts and the other clients see
 * copies. Harness limits are counted in ticks, sixty to the second, and the seeds keep a run
 * repeatable.
 */
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;
using PemberDash.Game.Online;
using PemberDash.Game.State;
using Xunit.Abstractions;
using static PemberDash.Game.Tests.Online.MatchmakingTests;

namespace PemberDash.Game.Tests.Online;

/// <summary>Computer karts in the places nobody took, from the menu to the final board.</summary>
public class ComputerKartRaceTests(ITestOutputHelper output)
{
    [Fact]
    public void APlayerAloneOnAQuickGameRacesThreeComputerKartsToTheFinalBoard()
    {
        using var h = new OnlineHarness(seed: 5);
        var alice = h.AddClient("Alice");
        GoOnline(h, alice);
        // Taken once Alice is online but before the race, so that the comparison at the end shows
        // just what the race itself stored.
        var keysBefore = alice.Do(() => Keys(alice));
        QuickGame(h, alice);
        // The lone wait (40 s), the long-search notice, then the race.
        h.Require(() => alice.InRace, "the race with computer karts loads", 60 * 50);
        alice.Lane = -3.3f;
        h.Run(10);
        // The values are copied into a list inside Do, so the checks that follow need no further
        // access to the client's world.
        var karts = alice.Do(() => alice.Race!.ComputerKarts().Select(c => (c.RacerName, Tag: NameTag(c), c.IsLocal)).ToList());
        Assert.Equal(["CPU 1", "CPU 2", "CPU 3"], karts.Select(k => k.RacerName));
        Assert.All(karts, k => Assert.Equal(k.RacerName, k.Tag));
        Assert.All(karts, k => Assert.True(k.IsLocal, "the host drives the computer karts"));

        var boards = RaceToTheBoard(h, output, [alice], 4);
        Assert.Equal(["Alice", "CPU 1", "CPU 2", "CPU 3"], boards[0].Order(StringComparer.Ordinal));
        // Places count from 1 and the board's rows from 0, hence place - 1 below.
        var place = alice.Do(() => alice.Service.LocalPlayer.GetInt(OnlineWire.FinalRank));
        Assert.Equal("Alice", boards[0][place - 1]);
        var places = alice.Do(() => alice.Race!.ComputerKarts().Select(c => c.finalRank).Append(place).Order().ToList());
        // The computer karts' ranks and Alice's own must together give 1 to 4, so no place is
        // handed out twice or left out.
        Assert.Equal([1, 2, 3, 4], places);
        // They took crates on the way and used what they got.
        Assert.Contains(alice.Log, l => l.Contains("CPU ", StringComparison.Ordinal) && l.Contains(" uses the ", StringComparison.Ordinal));
        // The player is paid for the place; the computer karts earn nothing and store nothing.
        Assert.Equal(GameManager.PlaceReward(place).Money, alice.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        // Money must be the single new key. Anything stored for a computer kart, or any other
        // leftover of the race, would make the lists differ.
        Assert.Equal(keysBefore.Append(SettingKeys.Money).Order(StringComparer.Ordinal), alice.Do(() => Keys(alice)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheHostAddsComputerKartsInTheLobbyAndTheyDriveOnWithTheNewHostWhenTheHostLeavesMidRace()
    {
        using var h = new OnlineHarness(seed: 7);
        var (alice, bob, room) = AliceOpensAFriendsLobby(h);
        alice.Do(() =>
        {
            alice.Manager.AddComputerKart();
            alice.Manager.AddComputerKart();
        });
        Assert.Equal(["Alice", "CPU 1", "CPU 2", "Empty"], Slots(alice));
        bob.Do(() => bob.Manager.JoinGameFromInvite(room));
        // Players come before computer karts in the list, so Bob takes the second row and both CPU
        // rows move down by one.
        h.Require(() => Slots(bob).SequenceEqual(["Alice", "Bob", "CPU 1", "CPU 2"]), "Bob's lobby shows the host's computer karts");
        // Computer karts count as ready from the start, while the two players have yet to press
        // the button.
        Assert.Equal([false, false, true, true], ReadyMarks(bob));
        // Only the host has the buttons; the room holds no third computer kart beside two players.
        h.Run(2);
        Assert.True(alice.Do(() => HostControls(alice).ActiveSelf));
        Assert.False(bob.Do(() => HostControls(bob).ActiveSelf));
        // Two players and two computer karts already make four, so even the host's request is
        // refused.
        alice.Do(() => alice.Manager.AddComputerKart());
        Assert.Equal("The room is full", alice.Do(() => alice.Ui.notificationText!.Text));
        bob.Do(() => bob.Manager.AddComputerKart());
        h.Run(30);
        // Bob is no host, so his request must leave the list as it was, also after the ticks in
        // which a message could have arrived.
        Assert.Equal(["Alice", "Bob", "CPU 1", "CPU 2"], Slots(alice));

        alice.Do(() => alice.Ui.UpdateMyReadyState());
        bob.Do(() => bob.Ui.UpdateMyReadyState());
        h.Require(() => alice.InRace && bob.InRace, "the race loads for both", 600);
        alice.Lane = -3.3f;
        bob.Lane = 3.3f;
        h.Require(() => bob.Do(() => bob.Race!.gameStarted), "GO", 600);
        // Waiting for checkpoint 10 gives the karts progress that could be lost in the handover.
        // It is read in Bob's world, which shows that his copies follow the count too.
        h.Require(() => bob.Do(() => bob.Race!.ComputerKarts().All(c => c.currentCheckPoint >= 10)), "the computer karts are well into the race", 60 * 60);
        // While Alice is the host, the karts on Bob's side are remote copies. After she leaves,
        // the same karts must turn local.
        Assert.All(bob.Do(() => bob.Race!.ComputerKarts().Select(c => c.IsLocal).ToList()), Assert.False);

        alice.Do(() => alice.Race!.LeaveRoom());
        // The handover takes some ticks, so nothing about the new host may be checked before Bob's
        // service reports it.
        h.Require(() => bob.Do(() => bob.Service.IsMasterClient), "Bob hosts the race");
        Assert.All(bob.Do(() => bob.Race!.ComputerKarts().Select(c => (c.IsLocal, c.currentCheckPoint)).ToList()), c =>
        {
            Assert.True(c.IsLocal, "the new host drives the computer karts");
            Assert.True(c.currentCheckPoint >= 10, "they carry on from where they were");
        });
        Assert.Equal(OnlineHarness.MainMenuScene, alice.ActiveScene);

        // Alice left before the line: her row stays open, everybody else's fills in.
        var board = RaceToTheBoard(h, output, [bob], 4, unfinished: 1)[0];
        // The finishing order of these three is not fixed, so the names are sorted before
        // comparing. Alice's row still counts among the four and must be the last one, with dots
        // for a name.
        Assert.Equal(["Bob", "CPU 1", "CPU 2"], board.Take(3).Order(StringComparer.Ordinal));
        Assert.Equal("...", board[3]);
        Assert.Contains(bob.Log, l => l.Contains("This client is the race's host now.", StringComparison.Ordinal));
    }

    [Fact]
    public void AGuestCannotAddComputerKartsNorAnnounceTheStart()
    {
        using var h = new OnlineHarness(seed: 3);
        var (alice, bob, room) = AliceOpensAFriendsLobby(h);
        bob.Do(() => bob.Manager.JoinGameFromInvite(room));
        h.Require(() => Slots(alice).SequenceEqual(["Alice", "Bob", "Empty", "Empty"]), "Bob is in Alice's lobby");

        // Bob writes the host's number of computer karts on himself and announces the start.
        var text = alice.Do(() => alice.Ui.waitingIndicator2!.Text);
        bob.Do(() =>
        {
            // Bob sets the number on his own player, although only the host's number counts. Both
            // this and the event must be turned down by each client, which the log lines below
            // confirm.
            bob.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.Computers] = 2 });
            bob.Service.RaiseEvent(OnlineWire.RaceStartingEvent);
        });
        h.Run(30);
        foreach (var c in new[] { alice, bob })
        {
            Assert.Equal(["Alice", "Bob", "Empty", "Empty"], Slots(c));
            Assert.Equal(text, c.Do(() => c.Ui.waitingIndicator2!.Text));
            Assert.Contains(c.Log, l => l.Contains("who is not the room's host, is ignored", StringComparison.Ordinal));
        }

        alice.Do(() => alice.Manager.AddComputerKart());
        // One computer kart appears after the host adds one, so Bob's claim of two has left no
        // trace in the count.
        h.Require(() => Slots(bob).SequenceEqual(["Alice", "Bob", "CPU 1", "Empty"]), "Bob sees the host's computer kart");
        alice.Do(() => alice.Ui.UpdateMyReadyState());
        bob.Do(() => bob.Ui.UpdateMyReadyState());
        h.Require(() => alice.InRace && bob.InRace, "the race loads for both", 600);
        h.Require(() => bob.Do(() => bob.Race!.ComputerKarts().Count == 1), "Bob has the host's computer kart");
        // A computer kart Bob makes as his own object races nowhere.
        var car = KartTemplates.ComputerDesigns[0].CarName;
        // Instantiate makes an object owned by Bob, whereas the race accepts computer karts that
        // belong to the room. The kart therefore has to stay out of the race list on both sides,
        // and CPU 1 remains alone there.
        bob.Do(() => bob.Service.Instantiate(OnlineWire.ComputerKart(2, car), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
        h.Run(30);
        foreach (var c in new[] { alice, bob })
        {
            Assert.Equal(["CPU 1"], c.Do(() => c.Race!.ComputerKarts().Select(k => k.RacerName).ToList()));
            Assert.Contains(c.Log, l => l.Contains("rather than the room is left out of the race", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TwoPlayersAndTwoComputerKartsFinishAlikeOnBothClientsWithATenthOfThePacketsLostAndATenthOfASecondOfDelay()
    {
        // The delay is in seconds and the loss is a fraction, so one packet in ten never arrives.
        // The fixed seed gives the same losses on each run.
        using var h = new OnlineHarness(seed: 13, delay: 0.1, loss: 0.1);
        var ann = h.AddClient("Ann");
        var ben = h.AddClient("Ben");
        GoOnline(h, ann);
        GoOnline(h, ben);
        QuickGame(h, ann);
        QuickGame(h, ben);
        // Two of four: the countdown runs out and computer karts take the other two places.
        h.Require(() => ann.InRace && ben.InRace, "the race loads with computer karts", 60 * 45);
        ann.Lane = -3.3f;
        ben.Lane = 3.3f;
        var boards = RaceToTheBoard(h, output, [ann, ben], 4);
        // Compared unsorted, so the two clients must agree on the order of all four racers and not
        // just on the names.
        Assert.Equal(boards[0], boards[1]);
        Assert.Equal(["Ann", "Ben", "CPU 1", "CPU 2"], boards[0].Order(StringComparer.Ordinal));
        foreach (var p in new[] { ann, ben })
        {
            var place = p.Do(() => p.Service.LocalPlayer.GetInt(OnlineWire.FinalRank));
            Assert.Equal(p.Nick, boards[0][place - 1]);
            Assert.Equal(GameManager.PlaceReward(place).Money, p.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
            // Both see the computer karts under their names, and the same places for them.
            Assert.Equal(["CPU 1", "CPU 2"], p.Do(() => p.Race!.ComputerKarts().Select(c => NameTag(c)).ToList()));
        }
        var places = ann.Do(() => ann.Race!.ComputerKarts().Select(c => c.finalRank).ToList());
        // Both lists come from ComputerKarts in its own order, so equal lists mean that each
        // computer kart has the same place on both sides.
        Assert.Equal(places, ben.Do(() => ben.Race!.ComputerKarts().Select(c => c.finalRank).ToList()));
    }

    /// <summary>Runs the race until every board lists this many racers, all but so many finished; hands back each client's board by place.</summary>
    internal static List<List<string>> RaceToTheBoard(OnlineHarness h, ITestOutputHelper output, OnlineClient[] players, int racers, int maxSeconds = 300, int unfinished = 0)
    {
        h.Require(() => players.All(p => p.Do(() => p.Race!.gameStarted)), "GO", 600);
        // A board is complete when it has a row for each racer and exactly the expected number of
        // rows still shows dots. With 4 racers and 1 unfinished, three names and one row of dots
        // end the wait. The default limit of 300 seconds is 18000 ticks.
        var done = h.RunUntil(() => players.All(p => Board(p) is { } b && b.Count == racers && b.Count(n => n == "...") == unfinished), 60 * maxSeconds);
        foreach (var p in players)
        {
            // The state is written out whether or not the race finished. The full logs follow only
            // on failure, and they must be written before the assertion ends the test.
            output.WriteLine(p.Do(() => $"{p.Nick}: lap {p.Race!.playerLap} over {p.Race.isGameOver} time {p.Race.timeSinceStarted:0.0} at {p.Race.LocalKart?.Transform.Position} board {string.Join(", ", Board(p))}"));
            foreach (var cpu in p.Do(() => p.Race!.ComputerKarts()))
            {
                output.WriteLine(p.Do(() => $"  {cpu.RacerName}: lap {cpu.playerLap} passed {cpu.currentCheckPoint} place {cpu.finalRank} at {cpu.Transform.Position}"));
            }
        }
        if (!done)
        {
            // What kept a board open is in the worlds' logs (a kart stuck, a finish not counted).
            foreach (var p in players)
            {
                output.WriteLine($"{p.Nick}'s log:\n  " + string.Join("\n  ", p.Log));
            }
        }
        Assert.True(done, "every board fills in");
        // The boards come back in the order of the players passed in, which callers rely on when
        // they index the result.
        return players.Select(Board).ToList();
    }

    /// <summary>The text over a kart that keeps facing the camera.</summary>
    internal static string NameTag(Component kart) => kart.GetComponentInChildren<PlayerNameFace>()!.GetComponent<TextMesh>()!.Text;

    /// <summary>
    /// Reads the names from top to bottom, taking the first child of each visible row. Without a
    /// race or a board it returns an empty list instead of failing, since RaceToTheBoard calls it
    /// again and again while waiting.
    /// </summary>
    internal static List<string> Board(OnlineClient c) => c.Do(() =>
    {
        var list = new List<string>();
        if (c.Race?.endRanksObj is not { } rows)
        {
            return list;
        }
        for (var i = 0; i < rows.Transform.ChildCount; i++)
        {
            var row = rows.Transform.GetChild(i);
            if (row.SceneObject.ActiveSelf)
            {
                list.Add(row.GetChild(0).SceneObject.GetComponent<TextLabel>()!.Text);
            }
        }
        return list;
    });

    /// <summary>Alice and Bob go online and Alice opens a friends lobby; Bob is not in it yet.</summary>
    private static (OnlineClient Alice, OnlineClient Bob, string Room) AliceOpensAFriendsLobby(OnlineHarness h)
    {
        var alice = h.AddClient("Alice");
        var bob = h.AddClient("Bob");
        GoOnline(h, alice);
        GoOnline(h, bob);
        alice.Do(() => alice.Ui.CreateRoomWithInvites());
        // Both conditions are needed: the panel shows that the lobby is open, and being in a room
        // is what makes CurrentRoom usable on the next line.
        h.Require(() => alice.Do(() => alice.Ui.lobbyPanel!.ActiveSelf && alice.Service.InRoom), "Alice's lobby opens");
        return (alice, bob, alice.Do(() => alice.Service.CurrentRoom!.Name));
    }

    private static List<string> Slots(OnlineClient c) => c.Do(() => c.Manager.playersList.Select(s => s!.Text).ToList());

    /// <summary>
    /// The ready mark is the first child of a slot's label, and whether it is active says whether
    /// that racer is ready.
    /// </summary>
    private static List<bool> ReadyMarks(OnlineClient c) => c.Do(() => c.Manager.playersList.Select(s => s!.Transform.GetChild(0).SceneObject.ActiveSelf).ToList());

    /// <summary>
    /// Does not enter the client's world itself, so callers wrap it in Do.
    /// </summary>
    private static SceneObject HostControls(OnlineClient c) => c.World.FindComponent<OnlineMenuControls>()!.HostOnly[0];

    /// <summary>
    /// ToList makes a copy, so a list taken before a race does not grow when the race stores
    /// something.
    /// </summary>
    private static List<string> Keys(OnlineClient c) => ((MemoryStoredSettings)c.World.Settings).Keys.ToList();
}
