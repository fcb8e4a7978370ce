/*
 * Checks that a race survives players who leave: a finisher's result is kept after she has gone,
 * and a new host takes over the countdown and the computer karts. The first test sets up the race
 * state by hand in a KartRoom and calls the ranking methods itself. The second loads the race
 * scene through the room and lets the harness run it. In both, the moment of leaving matters, so
 * they wait for a known state before and after it.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Game.Online;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Online;

public class PlayersWhoLeaveTests
{
    /// <summary>
    /// Starts a racer as unfinished with zeros, so a place or time asserted later cannot come from
    /// the setup.
    /// </summary>
    private static GameManager.playerData Entry(string name) => new(name, 0f, OnlineWire.NotFinished, 0f);

    /// <summary>
    /// Announces a finish only through the player's room properties, which is how the other worlds
    /// learn of it.
    /// </summary>
    private static void Finished(OnlineClient who, float time) => who.Do(() => who.Service.LocalPlayer.SetCustomProperties(
        new Dictionary<string, object> { [OnlineWire.FinalRank] = 1, [OnlineWire.Time] = time }));

    [Fact]
    public void ARacerWhoFinishedAndLeftStillCrossedTheLineFirst()
    {
        using var room = new KartRoom("Solo", "Ann", "Ben");
        var (solo, ann) = (room[0], room[1]);
        var kart = room.Spawn(solo, Vector3.Zero);
        var race = solo.Race!;
        solo.Do(() =>
        {
            race.timeStarted = true;
            race.playerDatas = [Entry("Solo"), Entry("Ann"), Entry("Ben")];
            // Puts Solo on his last lap with checkpoint 0 next, at 83.5 seconds, behind Ann's 80.
            race.playerLap = race.raceNumOfLaps;
            race.checkPointCounter = 0;
            race.timeSinceStarted = 83.5f;
        });
        Finished(ann, 80f);
        // Ten frames let Ann's properties reach Solo. CheckRank must then run while she is still
        // in his player list, because her properties go with her.
        room.H.Run(10);
        // Solo's progress updates go on while Ann goes back to her menu.
        solo.Do(() => race.CheckRank());
        ann.Do(() => ann.Service.LeaveRoom());
        room.H.Require(() => solo.Do(() => solo.Service.PlayerList.Count == 2), "Solo sees Ann leave");
        solo.Do(() =>
        {
            // One unit past checkpoint 0 counts as over the line, so UpdateRank finishes Solo's
            // race.
            kart.Transform.Position = race.checkPoints!.Transform.GetChild(0).Position + new Vector3(0f, 0f, 1f);
            race.UpdateRank();
        });
        room.H.Run(5);
        // Ann's kept result makes Solo second. Counting only the players still in the room would
        // put him first, with a different reward.
        Assert.Equal(2, solo.Do(() => race.LocalPlace));
        Assert.Equal(25000, solo.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        Assert.Equal(["Ann", "Solo", "Ben"], solo.Do(() => race.playerDatas.Select(d => d.pName).ToArray()));
        Assert.Equal((1, 80f), solo.Do(() => (race.playerDatas[0].pFinalRank, race.playerDatas[0].pTime)));
    }

    [Fact]
    public void TheHostLeavingDuringTheCountdownLeavesTheOthersRacingWithTheNewHostDrivingTheComputerKarts()
    {
        using var h = new OnlineHarness();
        // No scene is loaded, so the clients skip the menu. JoinRoom adds them in this order,
        // which makes Ann the host and Ben the next in line.
        var ann = h.AddClient("Ann", scene: null);
        var ben = h.AddClient("Ben", scene: null);
        var cat = h.AddClient("Cat", scene: null);
        h.JoinRoom("Countdown", ann, ben, cat);
        ann.Do(() => ann.Service.LocalPlayer.SetCustomProperties(new Dictionary<string, object> { [OnlineWire.Computers] = 1 }));
        ann.Do(() => ann.Service.LoadLevel(OnlineWire.RaceScene));
        // Ann leaves only once Ben's countdown is running, so the handover falls in the middle of
        // it. Race is null until the scene has loaded.
        h.Require(() => ben.Do(() => ben.Race?.countingText?.Text == "2"), "Ben's countdown shows 2", 600);
        ann.Do(() => ann.Service.LeaveRoom());
        h.Require(() => ben.Do(() => ben.Service.IsMasterClient), "Ben is the host");
        h.Require(() => ben.Do(() => ben.Race!.gameStarted) && cat.Do(() => cat.Race!.gameStarted), "Ben and Cat reach GO", 300);
        Assert.Equal("GO", cat.Do(() => cat.Race!.countingText!.Text));
        // Ordinal order puts "CPU 1" before "Cat", since capital P sorts before small a. Ann must
        // be gone from the list.
        Assert.Equal(["Ben", "CPU 1", "Cat"], ben.Do(() => ben.Race!.playerDatas.Select(d => d.pName).Order(StringComparer.Ordinal).ToArray()));
        // The computer kart sets off with them, driven by the new host.
        var cpu = ben.Do(() => ben.Race!.ComputerKarts().Single());
        var at = ben.Do(() => cpu.Transform.Position);
        h.RunFor(2f);
        // The position is read in Ben's world, and more than 5 units in two seconds means the kart
        // is really being driven.
        Assert.True(Vector3.Distance(at, ben.Do(() => cpu.Transform.Position)) > 5f);
        h.RunFor(1f);
        Assert.False(ben.Do(() => ben.Race!.countingCanvas!.ActiveSelf));
    }
}
