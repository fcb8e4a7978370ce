using System.Numerics;
using PemberDash.Engine;
using PemberDash.Game.Online;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Online;

public class PlayersWhoLeaveTests
{
    private static GameManager.playerData Entry(string name) => new(name, 0f, OnlineWire.NotFinished, 0f);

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
            race.playerLap = race.raceNumOfLaps;
            race.checkPointCounter = 0;
            race.timeSinceStarted = 83.5f;
        });
        Finished(ann, 80f);
        room.H.Run(10);
        // Solo's progress updates go on while Ann goes back to her menu.
        solo.Do(() => race.CheckRank());
        ann.Do(() => ann.Service.LeaveRoom());
        room.H.Require(() => solo.Do(() => solo.Service.PlayerList.Count == 2), "Solo sees Ann leave");
        solo.Do(() =>
        {
            kart.Transform.Position = race.checkPoints!.Transform.GetChild(0).Position + new Vector3(0f, 0f, 1f);
            race.UpdateRank();
        });
        room.H.Run(5);
        Assert.Equal(2, solo.Do(() => race.LocalPlace));
        Assert.Equal(25000, solo.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        Assert.Equal(["Ann", "Solo", "Ben"], solo.Do(() => race.playerDatas.Select(d => d.pName).ToArray()));
        Assert.Equal((1, 80f), solo.Do(() => (race.playerDatas[0].pFinalRank, race.playerDatas[0].pTime)));
    }
}
