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
        var keysBefore = alice.Do(() => Keys(alice));
        QuickGame(h, alice);
        // The lone wait (40 s), the long-search notice, then the race.
        h.Require(() => alice.InRace, "the race with computer karts loads", 60 * 50);
        alice.Lane = -3.3f;
        h.Run(10);
        var karts = alice.Do(() => alice.Race!.ComputerKarts().Select(c => (c.RacerName, Tag: NameTag(c), c.IsLocal)).ToList());
        Assert.Equal(["CPU 1", "CPU 2", "CPU 3"], karts.Select(k => k.RacerName));
        Assert.All(karts, k => Assert.Equal(k.RacerName, k.Tag));
        Assert.All(karts, k => Assert.True(k.IsLocal, "the host drives the computer karts"));

        var boards = RaceToTheBoard(h, output, [alice], 4);
        Assert.Equal(["Alice", "CPU 1", "CPU 2", "CPU 3"], boards[0].Order(StringComparer.Ordinal));
        var place = alice.Do(() => alice.Service.LocalPlayer.GetInt(OnlineWire.FinalRank));
        Assert.Equal("Alice", boards[0][place - 1]);
        // The player is paid for the place; the computer karts earn nothing and store nothing.
        Assert.Equal(GameManager.PlaceReward(place).Money, alice.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        Assert.Equal(keysBefore.Append(SettingKeys.Money).Order(StringComparer.Ordinal), alice.Do(() => Keys(alice)).Order(StringComparer.Ordinal));
    }

    /// <summary>Runs the race until every board lists this many racers, all finished; hands back each client's board by place.</summary>
    internal static List<List<string>> RaceToTheBoard(OnlineHarness h, ITestOutputHelper output, OnlineClient[] players, int racers, int maxSeconds = 300)
    {
        h.Require(() => players.All(p => p.Do(() => p.Race!.gameStarted)), "GO", 600);
        var done = h.RunUntil(() => players.All(p => Board(p) is { } b && b.Count == racers && !b.Contains("...")), 60 * maxSeconds);
        foreach (var p in players)
        {
            output.WriteLine(p.Do(() => $"{p.Nick}: lap {p.Race!.playerLap} over {p.Race.isGameOver} time {p.Race.timeSinceStarted:0.0} board {string.Join(", ", Board(p))}"));
            foreach (var cpu in p.Do(() => p.Race!.ComputerKarts()))
            {
                output.WriteLine(p.Do(() => $"  {cpu.RacerName}: lap {cpu.playerLap} passed {cpu.currentCheckPoint} place {cpu.finalRank} at {cpu.Transform.Position}"));
            }
        }
        Assert.True(done, "every board fills in");
        return players.Select(Board).ToList();
    }

    /// <summary>The text over a kart that keeps facing the camera.</summary>
    internal static string NameTag(Component kart) => kart.GetComponentInChildren<PlayerNameFace>()!.GetComponent<TextMesh>()!.Text;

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

    private static List<string> Keys(OnlineClient c) => ((MemoryStoredSettings)c.World.Settings).Keys.ToList();
}
