/*
 * Tests the online race from the grid to the results board: checkpoints and laps, place money and
 * bonus, the shared countdown, set-up, leaving and a lost server. The scoring tests use KartRoom,
 * write race state directly and move a spawned kart past checkpoints. The others build an
 * OnlineHarness, join clients to a room and load the race scene through the service. State is read
 * and changed inside a client's Do, and frames must be run between one client's change and another
 * client's check, because properties and calls travel through the room server.
 */
using System.Numerics;
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.UI;
using PemberDash.Game.Online;
using PemberDash.Game.State;
using PemberDash.Net.Server;

namespace PemberDash.Game.Tests.Online;

public class RaceControllerTests
{
    /// <summary>
    /// Builds a standings row with zero scores and the NotFinished time, so a test can fill
    /// playerDatas by hand without running a race.
    /// </summary>
    private static GameManager.playerData Entry(string name) => new(name, 0f, OnlineWire.NotFinished, 0f);

    /// <summary>Puts the kart just past a checkpoint of the test ground (they all face +z) and runs one progress update.</summary>
    private static void PassCheckpoint(OnlineClient c, Online_PlayerController kart, int index) => c.Do(() =>
    {
        // One unit along +z is beyond the checkpoint's plane. The move and UpdateRank share one
        // action, so the progress update sees exactly this position.
        kart.Transform.Position = c.Race!.checkPoints!.Transform.GetChild(index).Position + new Vector3(0f, 0f, 1f);
        c.Race.UpdateRank();
    });

    [Fact]
    public void SixCheckpointsCycleZeroToFourAndTheFourthCrossingOfTheLineEndsAThreeLapRace()
    {
        using var room = new KartRoom("Solo");
        var solo = room[0];
        var kart = room.Spawn(solo, new Vector3(0f, 0f, -5f));
        var race = solo.Race!;
        Assert.Equal("1/3", solo.Do(() => race.lapText!.Text));
        // The kart stands at z = -5, behind the line, so a progress update here must not count a
        // crossing: both counter and lap stay at 0.
        solo.Do(() => race.UpdateRank());
        Assert.Equal((0, 0), solo.Do(() => (race.checkPointCounter, race.playerLap)));

        var targets = new List<int>();
        var laps = new List<string>();
        var bannerAt = -1;
        // A full race takes 16 passes, so the limit of 40 only ends the loop when the race fails
        // to finish; the comparison of targets then fails instead of the test hanging.
        while (!solo.Do(() => race.isGameOver) && targets.Count < 40)
        {
            // The target is read before the pass, since passing a checkpoint moves the counter on
            // to the next one.
            var target = solo.Do(() => race.checkPointCounter);
            targets.Add(target);
            PassCheckpoint(solo, kart, target);
            if (target == 0)
            {
                laps.Add(solo.Do(() => race.lapText!.Text));
                // Only the first crossing that shows the banner is kept. The banner may still be
                // up at the next crossing, which must not overwrite the number.
                if (bannerAt < 0 && solo.Do(() => race.finalLapCanvas!.ActiveSelf))
                {
                    bannerAt = laps.Count;
                }
            }
        }
        int[] lap = [0, 1, 2, 3, 4];
        // Three laps of five targets and one last crossing of the line give 3 × 5 + 1 = 16
        // entries. Target 0 occurs four times, which is why there are four lap texts, the last two
        // both "3/3".
        Assert.Equal(lap.Concat(lap).Concat(lap).Append(0), targets);
        Assert.Equal(["1/3", "2/3", "3/3", "3/3"], laps);
        Assert.Equal(3, bannerAt);
        // Fifteen is three laps of five checkpoints, one less than the sixteen passes recorded in
        // targets.
        Assert.Equal(15, solo.Do(() => race.currentCheckPoint));
        Assert.True(solo.Do(() => race.endRaceCanvas!.ActiveSelf));
        // The final lap banner has to go away by itself within 2.1 seconds, even though the race
        // has ended by then.
        room.H.RunFor(2.1f);
        Assert.False(solo.Do(() => race.finalLapCanvas!.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 30000, 3000f)]
    [InlineData(2, 25000, 2000f)]
    [InlineData(3, 15000, 1000f)]
    [InlineData(4, 10000, 0f)]
    public void TheFinishPaysByPlaceAndPublishesThePlaceTheBonusAndTheTime(int place, int money, float bonus)
    {
        using var room = new KartRoom("Solo", "Ann", "Ben", "Cat");
        var solo = room[0];
        var kart = room.Spawn(solo, Vector3.Zero);
        var race = solo.Race!;
        // The racers who crossed the line first (Ann is still racing when the place is 1, and so on).
        for (var i = 1; i < place; i++)
        {
            var other = room[i];
            // A for loop has a single i that its lambdas share, so the copy gives each lambda its
            // own place. For place 3, Ann gets rank 1 at 81 s and Ben rank 2 at 82 s, both ahead
            // of Solo's 83.5 s.
            var p = i;
            other.Do(() => other.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.FinalRank] = p, [OnlineWire.Time] = 80f + p }));
        }
        solo.Do(() =>
        {
            StoredSettings.SetInt(SettingKeys.Money, 500);
            // Progress standings that put Solo first: the place still goes by who finished.
            race.playerDatas = [Entry("Solo"), Entry("Ann"), Entry("Ben"), Entry("Cat")];
            // With the lap count at its limit and the line as the next target, a single pass of
            // checkpoint 0 ends the race; no laps need to be driven.
            race.playerLap = race.raceNumOfLaps;
            race.checkPointCounter = 0;
            race.timeSinceStarted = 83.5f;
            // The published progress score is the base the bonus is added to. For place 2 the
            // result is 3210 + 2000 = 5210, and the money goes from 500 to 25500.
            solo.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.Rank] = 3210f });
        });
        // These frames carry the other players' finishes to Solo's client before he crosses, so
        // his place is worked out with them known.
        room.H.Run(10);
        PassCheckpoint(solo, kart, 0);
        room.H.Run(5);
        Assert.True(solo.Do(() => race.isGameOver));
        Assert.Equal(500 + money, solo.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        var me = solo.Do(() => solo.Service.LocalPlayer);
        Assert.Equal(place, solo.Do(() => me.GetInt(OnlineWire.FinalRank)));
        Assert.Equal(3210f + bonus, solo.Do(() => me.GetFloat(OnlineWire.Rank)));
        // The published time equals the value written above although ten frames ran in between, so
        // this check also needs the race clock to stand still during them.
        Assert.Equal(83.5f, solo.Do(() => me.GetFloat(OnlineWire.Time)));
    }

    [Fact]
    public void TheRespawnCheckpointIsTheLastPassedOrTheLineWhileTheLineIsNext()
    {
        using var room = new KartRoom("Solo");
        var solo = room[0];
        var kart = room.Spawn(solo, new Vector3(0f, 0f, -5f));
        var race = solo.Race!;
        var line = Vector3.Zero;
        // No checkpoint has been passed yet, so the respawn point is the line itself and not the
        // kart's own position at z = -5.
        Assert.Equal(line, solo.Do(() => race.GetNearestSpawnPoint()));
        for (var i = 0; i < 4; i++)
        {
            PassCheckpoint(solo, kart, i);
        }
        // After passes 0 to 3 the next target is 4, so the last one passed is child 3, which
        // stands at z = 30.
        Assert.Equal(new Vector3(0f, 0f, 30f), solo.Do(() => race.GetNearestSpawnPoint()));
        // Past the second-to-last child the line is next again: the kart goes back to it, ahead of where it was.
        PassCheckpoint(solo, kart, 4);
        Assert.Equal(0, solo.Do(() => race.checkPointCounter));
        Assert.Equal(line, solo.Do(() => race.GetNearestSpawnPoint()));
        Assert.Equal(Quaternion.Identity, solo.Do(() => race.GetSpawnPointRotation()));
    }

    [Fact]
    public void RaceTimesReadAsMinutesSecondsAndMillisecondsOnTheBoardAndMinutesSecondsOnTheClock()
    {
        // 83.5 s splits into 1 minute, 23 seconds and 500 milliseconds. In the next case 7.0104 s
        // gives 010, so fractions of a millisecond do not show and each field is padded with
        // zeros.
        Assert.Equal("01:23:500", GameManager.BoardTime(83.5f));
        Assert.Equal("00:07:010", GameManager.BoardTime(7.0104f));
        using var room = new KartRoom("Solo");
        var solo = room[0];
        var race = solo.Race!;
        solo.Do(() =>
        {
            race.timeStarted = true;
            // The clock is set one frame short of 83.5 s, so the single Tick below brings it there
            // and also refreshes the text that is read.
            race.timeSinceStarted = 83.5f - OnlineHarness.Frame;
        });
        room.H.Tick();
        Assert.Equal("01:23", solo.Do(() => race.currentTimeText!.Text));
    }

    [Fact]
    public void ACountdownFromAServiceTimeOnePointTwoSecondsAgoShowsTwoOneZeroThenGo()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice", KartTemplates.Designs[0].CarName, scene: null);
        var bob = h.AddClient("Bob", scene: null);
        h.JoinRoom("Countdown", alice, bob);
        // Bob never loads the race, so it does not start by itself.
        bob.Do(() => bob.Service.AutomaticallySyncScene = false);
        alice.Do(() => alice.Service.LoadLevel(OnlineWire.RaceScene));
        h.Require(() => alice.InRace, "Alice's kart is on the grid");
        var race = alice.Race!;
        // The start time is 1.2 seconds in the past on the service's clock, as if the signal had
        // arrived late. The countdown must join at "2" to end together with clients that heard it
        // sooner.
        alice.Do(() => alice.Kart!.StartRoutine(race.StartGameCount((float)(alice.Service.ServerTime - 1.2))));
        // Read straight after the routine starts and before another frame runs, so the routine's
        // first step must already have set the text.
        var shown = new List<string> { alice.Do(() => race.countingText!.Text) };
        // The text is polled and stored only when it differs from the last entry, which turns many
        // frames of the same number into one item. The loop ends at "GO" or after 200 frames.
        h.RunUntil(() =>
        {
            var text = alice.Do(() => race.countingText!.Text);
            if (text != shown[^1])
            {
                shown.Add(text);
            }
            return text == "GO";
        }, 200);
        Assert.Equal(["2", "1", "0", "GO"], shown);
        Assert.True(alice.Do(() => race.gameStarted && race.timeStarted));
        // Bob has not loaded the race, yet he has a row: the standings cover the players in the
        // room and not just the karts on the track.
        Assert.Equal(["Alice", "Bob"], alice.Do(() => race.playerDatas.Select(d => d.pName).ToList()));
        Assert.False(bob.InRace);
    }

    /// <summary>
    /// Runs once with the server's own list of host-only calls and once with that list emptied. The
    /// forged start has to fail in both cases, so the refusal in the karts is tested apart from the
    /// server's.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyTheHostStartsTheRaceAndARepeatedStartRunsNoSecondCountdown(bool serverFilters)
    {
        var options = new RoomServerOptions();
        if (!serverFilters)
        {
            // A server that relays the forged start: the karts themselves must refuse it.
            options.MasterClientCalls.Clear();
        }
        using var h = new OnlineHarness(options: options);
        var alice = h.AddClient("Alice", KartTemplates.Designs[0].CarName, scene: null);
        var bob = h.AddClient("Bob", KartTemplates.Designs[1].CarName, scene: null);
        var cat = h.AddClient("Cat", scene: null);
        h.JoinRoom("Forged", alice, bob, cat);
        // Cat never loads, so the race waits for a start signal that only a forger could give.
        cat.Do(() => cat.Service.AutomaticallySyncScene = false);
        alice.Do(() => alice.Service.LoadLevel(OnlineWire.RaceScene));
        h.Require(() => alice.InRace && bob.InRace, "both karts are on the grid");
        // Without this wait Bob's world might hold only his own kart, and the loop below would
        // leave out the forged call on the host's copy.
        h.Require(() => bob.Do(() => bob.World.FindComponents<Online_PlayerController>().Count == 2), "Bob has Alice's kart");

        bob.Do(() =>
        {
            var time = (float)bob.Service.ServerTime;
            foreach (var kart in bob.World.FindComponents<Online_PlayerController>())
            {
                // On his own kart and on the host's copy, through the server and straight to all.
                var view = kart.GetComponent<NetworkView>()!;
                view.Rpc(OnlineWire.StartRaceTime, RpcTarget.AllViaServer, time);
                view.Rpc(OnlineWire.StartRaceTime, RpcTarget.All, time);
            }
        });
        // Five seconds give a wrongly accepted start time to show itself. The overlay must still
        // read as waiting on both clients afterwards.
        h.RunFor(5f);
        foreach (var p in new[] { alice, bob })
        {
            Assert.False(p.Do(() => p.Race!.gameStarted));
            Assert.Equal("Setting up the race...", p.Do(() => p.Race!.countingText!.Text));
        }

        // The counter follows Alice's actor number but is registered with Bob's service, so it
        // counts the scores that actually reach another client.
        var ranks = new RankCounter(alice.Do(() => alice.Service.LocalPlayer.ActorNumber));
        bob.Do(() => bob.Service.AddCallbackTarget(ranks));
        void HostStarts() => alice.Do(() => alice.Kart!.GetComponent<NetworkView>()!.Rpc(OnlineWire.StartRaceTime, RpcTarget.AllViaServer, (float)alice.Service.ServerTime));
        HostStarts();
        h.Require(() => alice.Do(() => alice.Race!.gameStarted) && bob.Do(() => bob.Race!.gameStarted), "the host's start counts", 400);
        h.RunFor(1f);
        // The race is already running here, so this second valid signal from the host must be
        // logged and ignored by both clients. A restarted countdown would raise the overlay again,
        // and a second progress loop would double the updates.
        HostStarts();
        h.RunFor(1f);
        // Zeroed only now so that updates from before and around the second signal are left out.
        // Four seconds at one update per half second give 8, and the range allows one either way;
        // two loops would give about 16.
        ranks.Count = 0;
        h.RunFor(4f);
        foreach (var p in new[] { alice, bob })
        {
            Assert.False(p.Do(() => p.Race!.countingCanvas!.ActiveSelf), p.Nick + "'s countdown overlay stays down");
            Assert.Equal("GO", p.Do(() => p.Race!.countingText!.Text));
            Assert.Contains(p.Log, l => l.Contains("A second start signal for this race: ignored.", StringComparison.Ordinal));
        }
        // One progress update every half second, not two.
        Assert.InRange(ranks.Count, 7, 9);
    }

    /// <summary>Counts the progress scores one player publishes.</summary>
    private sealed class RankCounter(int actor) : IMultiplayerCallbacks
    {
        public int Count { get; set; }

        public void OnPlayerPropertiesUpdate(IRoomPlayer targetPlayer, IReadOnlyDictionary<string, object> changedProps)
        {
            // Players publish other properties too, and every player's changes arrive here, so
            // both the sender and the Rank key have to match.
            if (targetPlayer.ActorNumber == actor && changedProps.ContainsKey(OnlineWire.Rank))
            {
                Count++;
            }
        }
    }

    [Fact]
    public void EachPlayerStartsOnTheGridPlaceOfItsListIndexAndAllCountDownTogether()
    {
        using var h = new OnlineHarness();
        var names = new[] { "Ann", "Ben", "Cat", "Dan" };
        // Each player takes the car design of its own index, so the kart's name below shows who
        // owns it and its position shows which grid place that index received.
        var players = names.Select((n, i) => h.AddClient(n, KartTemplates.Designs[i].CarName, scene: null)).ToArray();
        h.JoinRoom("Grid", players);
        players[0].Do(() => players[0].Service.LoadLevel(OnlineWire.RaceScene));
        h.Require(() => players.All(p => p.InRace), "every kart is on the grid");
        for (var i = 0; i < players.Length; i++)
        {
            var p = players[i];
            var spawn = p.Do(() => p.Race!.playersSpawnPoint[i].Position);
            Assert.Equal(spawn, p.Do(() => p.Kart!.Transform.Position));
            Assert.Equal(KartTemplates.KartName(KartTemplates.Designs[i].CarName) + Template.CloneSuffix, p.Do(() => p.Kart!.Name));
        }
        Assert.Equal("Setting up the race...", players[2].Do(() => players[2].Race!.countingText!.Text));
        h.Require(() => players.Any(p => p.Do(() => p.Race!.gameStarted)), "the first client reaches GO", 400);
        // The clients need not reach GO in the same frame: the first one is awaited, and the
        // others get three more frames to follow.
        h.Run(3);
        Assert.All(players, p => Assert.True(p.Do(() => p.Race!.gameStarted)));
        // Every client holds a copy of every kart and of each crate.
        Assert.All(players, p => Assert.Equal(4, p.Do(() => p.World.FindComponents<Online_PlayerController>().Count)));
        // The grid of rows and lanes gives the number of crates for the whole room. A client that
        // made its own set besides the shared one would hold more than this.
        var crates = RaceMapScene.CrateRows.Length * RaceMapScene.CrateLanes.Length;
        Assert.All(players, p => Assert.Equal(crates, p.Do(() => p.World.FindComponents<NetworkView>().Count(v => v.TemplateName == OnlineWire.Crate))));
    }

    [Fact]
    public void AnEarlierFinishHeardOfLateMovesThePlaceTheMoneyAndTheBonusDownAndALaterOneDoesNot()
    {
        using var room = new KartRoom("Solo", "Ann", "Ben");
        var (solo, ann, ben) = (room[0], room[1], room[2]);
        var kart = room.Spawn(solo, Vector3.Zero);
        var race = solo.Race!;
        // Puts Solo one crossing away from the finish, with a known purse of 500 and a progress
        // score of 3210.
        solo.Do(() =>
        {
            StoredSettings.SetInt(SettingKeys.Money, 500);
            race.playerDatas = [Entry("Solo"), Entry("Ann"), Entry("Ben")];
            race.playerLap = race.raceNumOfLaps;
            race.checkPointCounter = 0;
            race.timeSinceStarted = 83.5f;
            solo.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.Rank] = 3210f });
        });
        room.H.Run(10);
        PassCheckpoint(solo, kart, 0);
        room.H.Run(5);
        // Nobody else is known to have finished: first, for now.
        Assert.Equal(500 + 30000, solo.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        Assert.Equal(1, solo.Do(() => race.LocalPlace));

        // Ann crossed the line at 83.4 s, but her finish arrives after Solo's (she also counted herself first).
        void Finished(OnlineClient who, float time) => who.Do(() => who.Service.LocalPlayer.SetCustomProperties(
            new Dictionary<string, object> { [OnlineWire.FinalRank] = 1, [OnlineWire.Time] = time }));
        Finished(ann, 83.4f);
        room.H.Run(10);
        var me = solo.Do(() => solo.Service.LocalPlayer);
        // The first place payment is replaced and not added to: the purse falls from 30500 to
        // 25500. The bonus follows in the same way, taking the score from 6210 to 5210.
        Assert.Equal(500 + 25000, solo.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        Assert.Equal(2, solo.Do(() => me.GetInt(OnlineWire.FinalRank)));
        Assert.Equal(3210f + 2000f, solo.Do(() => me.GetFloat(OnlineWire.Rank)));
        Assert.Equal(["Ann", "Solo", "Ben"], solo.Do(() => race.playerDatas.Select(d => d.pName).ToArray()));

        // Ben finishes after Solo: nothing moves.
        Finished(ben, 90f);
        room.H.Run(10);
        Assert.Equal(500 + 25000, solo.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        Assert.Equal(2, solo.Do(() => race.LocalPlace));
        Assert.Equal(["Ann", "Solo", "Ben"], solo.Do(() => race.playerDatas.Select(d => d.pName).ToArray()));
    }

    [Fact]
    public void AFinisherSeesDotsForThoseStillRacingAndTheirRowsFillInAsTheyFinish()
    {
        using var h = new OnlineHarness();
        var ann = h.AddClient("Ann", KartTemplates.Designs[5].CarName, scene: null);
        var ben = h.AddClient("Ben", KartTemplates.Designs[0].CarName, scene: null);
        h.JoinRoom("OneLap", ann, ben);
        ann.Do(() => ann.Service.LoadLevel(OnlineWire.RaceScene));
        h.Require(() => ann.InRace && ben.InRace, "both karts are on the grid");
        foreach (var p in new[] { ann, ben })
        {
            // The lap count is set on each client's own race object, so both have to be changed or
            // they would disagree on when the race ends.
            p.Do(() => p.Race!.raceNumOfLaps = 1);
        }
        ann.Lane = -2.4f;
        ben.Lane = 2.4f;
        h.Require(() => ann.Do(() => ann.Race!.isGameOver), "Ann finishes", 60 * 60);
        // The rows checked next depend on Ben still racing; had he finished as well, there would
        // be no dots to see.
        Assert.False(ben.Do(() => ben.Race!.isGameOver));
        h.Run(30);
        var rows = Rows(ann);
        Assert.Equal("Ann", rows[0].Name);
        Assert.Matches("^00:[0-9]{2}:[0-9]{3}$", rows[0].Time);
        Assert.Equal("...", rows[1].Name);
        Assert.Equal("", rows[1].Time);
        Assert.Equal(30000, ann.Do(() => StoredSettings.GetInt(SettingKeys.Money)));

        h.Require(() => ben.Do(() => ben.Race!.isGameOver), "Ben finishes", 60 * 30);
        h.Run(30);
        Assert.Equal(["Ann", "Ben"], Rows(ann).Select(r => r.Name));
        // The two clients build their boards separately, so equal rows show that names, order and
        // times agree in both worlds.
        Assert.Equal(Rows(ann), Rows(ben));
        Assert.Equal(25000, ben.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        // The times have a fixed width with leading zeros, so comparing them as plain text gives
        // the same order as comparing the times.
        Assert.True(string.CompareOrdinal(Rows(ann)[0].Time, Rows(ann)[1].Time) < 0);
    }

    [Fact]
    public void APlayerWhoLeavesDuringSetUpIsNotWaitedForAndAMissingCarRacesTheFirstShopCar()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice", car: null, scene: null);
        var bob = h.AddClient("Bob", scene: null);
        h.JoinRoom("SetUp", alice, bob);
        bob.Do(() => bob.Service.AutomaticallySyncScene = false);
        alice.Do(() => alice.Service.LoadLevel(OnlineWire.RaceScene));
        h.Require(() => alice.InRace, "Alice's kart is on the grid");
        // Alice joined with no car stored, so her kart must be built from the first design in the
        // list.
        Assert.Equal(KartTemplates.KartName(KartTemplates.Designs[0].CarName) + Template.CloneSuffix, alice.Do(() => alice.Kart!.Name));
        h.RunFor(2f);
        // Bob is still in the room without having loaded the race, so the start must be held back.
        // When he leaves, the players still to wait for are worked out again and the race begins.
        Assert.False(alice.Do(() => alice.Race!.startGameCalled));
        bob.Do(() => bob.Service.LeaveRoom());
        h.Require(() => alice.Do(() => alice.Race!.gameStarted), "the race starts without Bob", 400);
    }

    [Fact]
    public void LeavingTheRaceRoomGoesBackToTheMainMenuStillConnected()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice", scene: null);
        h.JoinRoom("Leave", alice);
        alice.Do(() => alice.Service.LoadLevel(OnlineWire.RaceScene));
        h.Require(() => alice.InRace, "Alice's kart is on the grid");
        alice.Do(() => alice.Race!.LeaveRoom());
        h.Require(() => alice.ActiveScene == OnlineHarness.MainMenuScene, "the main menu", 120);
        // Leaving the room must not drop the connection: the client returns to the master state,
        // from which it can go online again without a new connection.
        Assert.Equal(ClientState.ConnectedToMaster, alice.Do(() => alice.Service.State));
        // Back in the online menu, going online again finds the connection there.
        alice.Do(() => alice.World.Scenes.Load(OnlineContent.MenuScene));
        h.Run(2);
        MatchmakingTests.GoOnline(h, alice);
    }

    [Fact]
    public void AServerThatGoesAwayMidRaceSendsThePlayerToTheMenuWithANoticeAndLeavingByChoiceShowsNone()
    {
        using var h = new OnlineHarness();
        var alice = h.AddClient("Alice", scene: null);
        var bob = h.AddClient("Bob", scene: null);
        h.JoinRoom("Gone", alice, bob);
        alice.Do(() => alice.Service.LoadLevel(OnlineWire.RaceScene));
        h.Require(() => alice.InRace && bob.InRace, "both karts on the grid");
        bob.Do(() => bob.Race!.LeaveRoom());
        h.Require(() => bob.ActiveScene == OnlineHarness.MainMenuScene, "Bob's main menu", 120);
        // Bob left by his own choice while the server was still running, so his menu must not
        // carry the notice that Alice's gets below.
        Assert.Null(bob.Do(() => SceneObject.Find(ScreenNotice.ObjectName)));

        h.Server.Dispose();
        h.Require(() => alice.ActiveScene == OnlineHarness.MainMenuScene, "Alice's main menu", 300);
        // Each step of the lookup passes null on, so a missing notice fails the comparison instead
        // of throwing.
        var notice = alice.Do(() => SceneObject.Find(ScreenNotice.ObjectName)?.GetComponent<ScreenNotice>()?.Text);
        Assert.Equal(GameManager.ConnectionLostNotice, notice);
    }

    /// <summary>
    /// Reads the visible rows of the results board from the top and stops at the first inactive
    /// one, so the list's length is the number of rows shown. The first child of a row holds the
    /// name label, and the time label is the first child of that.
    /// </summary>
    private static List<(string Name, string Time)> Rows(OnlineClient c) => c.Do(() =>
    {
        var rows = c.Race!.endRanksObj!.Transform;
        var list = new List<(string, string)>();
        for (var i = 0; i < rows.ChildCount && rows.GetChild(i).SceneObject.ActiveSelf; i++)
        {
            var name = rows.GetChild(i).GetChild(0).SceneObject.GetComponent<Engine.UI.TextLabel>()!;
            list.Add((name.Text, name.Transform.GetChild(0).SceneObject.GetComponent<Engine.UI.TextLabel>()!.Text));
        }
        return list;
    });
}
