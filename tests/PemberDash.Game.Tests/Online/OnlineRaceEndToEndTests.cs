/*
 * Plays a whole quick game with four clients: menu, matchmaking, countdown, race, pickups, final
 * board and rewards. Race holds the scenario and takes the network's delay and loss as parameters,
 * so the same steps and assertions serve good and poor networks. It drives the shared clock
 * through the harness and sets a lane for each client, which OnlineClient then steers along on
 * every step. Board and Rows read the result table from a client's scene once the race is over.
 */
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Services.Multiplayer;
using PemberDash.Engine.UI;
using PemberDash.Game.Online;
using PemberDash.Game.State;
using Xunit.Abstractions;

namespace PemberDash.Game.Tests.Online;

/// <summary>Four games and a room server in one process play a quick game from the menu to the final board.</summary>
public class OnlineRaceEndToEndTests(ITestOutputHelper output)
{
    private static readonly string[] Names = ["Ann", "Ben", "Cat", "Dan"];
    /// <summary>
    /// Offsets from the centre line, matched to Names by index. Sorted, they lie 2.2 apart, which
    /// gives each kart a lane of its own.
    /// </summary>
    private static readonly float[] Lanes = [-3.3f, 3.3f, -1.1f, 1.1f];

    [Fact]
    public void FourPlayersRaceAQuickGameFromTheMenuToTheFinalBoard() => Race(output, delay: 0.01, loss: 0);

    /// <summary>The whole quick game, on a network with this delay and loss.</summary>
    internal static void Race(ITestOutputHelper output, double delay, double loss)
    {
        using var h = new OnlineHarness(seed: 11, delay: delay, loss: loss);
        // The settings are written before the client's world is built, so the menu finds them on
        // loading. ToArray matters: Select is lazy, and going through it again would add four more
        // clients.
        var players = Names.Select((n, i) => h.AddClient(n, settings: s =>
        {
            // Everybody owns every car and picks a different one.
            foreach (var design in KartTemplates.Designs)
            {
                s.SetInt(SettingKeys.Owned(design.CarName), 1);
            }
            s.SetInt(SettingKeys.MultiplayerCar, i);
        })).ToArray();
        foreach (var p in players)
        {
            MatchmakingTests.GoOnline(h, p);
            // AddClient was given no car name, so the stored name must have come from the index
            // saved above, on the way through the menu.
            Assert.Equal(KartTemplates.Designs[Array.IndexOf(players, p)].CarName, p.Do(() => StoredSettings.GetString(SettingKeys.MultiplayerCarName)));
        }
        foreach (var p in players)
        {
            p.Do(() => p.Ui.CreateOrJoinRandom());
            // The fourth entry fills the room and can start the race during this wait, so being in
            // the race scene counts as having joined.
            h.Require(() => p.Do(() => p.Service.InRoom) || p.ActiveScene == OnlineWire.RaceScene, p.Nick + " joins the quick game");
        }
        h.Require(() => players.All(p => p.InRace), "the full room races", 600);
        for (var i = 0; i < players.Length; i++)
        {
            players[i].Lane = Lanes[i];
        }
        h.Require(() => players.All(p => p.Do(() => p.Race!.gameStarted)), "GO", 600);

        // One use of each pickup, a few seconds apart.
        for (var kind = 0; kind < 4; kind++)
        {
            h.RunFor(3f);
            var user = players[kind];
            // The loop index picks both the player and the pickup: Ann uses kind 0, Ben 1, Cat 2
            // and Dan 3.
            user.Do(() => user.Race!.UsePickup(kind));
        }

        // The limit is 14400 frames, 240 simulated seconds. RunUntil is used instead of Require so
        // that each player's progress is written out before a time-out fails the test.
        var finished = h.RunUntil(() => players.All(p => p.Do(() => p.Race!.isGameOver)), 60 * 240);
        foreach (var p in players)
        {
            output.WriteLine(p.Do(() => $"{p.Nick}: lap {p.Race!.playerLap} checkpoint {p.Race.checkPointCounter} at {p.Race.myPlayerCar?.Transform.Position} over {p.Race.isGameOver} time {p.Race.timeSinceStarted:0.0}"));
        }
        Assert.True(finished, "every player finishes");
        // Contains compares whole names, so a board is complete once no row's name is exactly
        // "...".
        h.Require(() => players.All(p => !Board(p).Contains("...")), "every board is complete", 300);

        var boards = players.Select(Board).ToList();
        output.WriteLine(string.Join(" | ", boards[0]));
        // Four different names rule out an empty board or a repeated racer; comparing the other
        // boards with this one then covers them too.
        Assert.Equal(4, boards[0].Distinct().Count());
        Assert.All(boards, b => Assert.Equal(boards[0], b));
        var places = players.Select(p => p.Do(() => p.Service.LocalPlayer.GetInt(OnlineWire.FinalRank))).ToList();
        Assert.Equal([1, 2, 3, 4], places.Order());
        foreach (var p in players)
        {
            var place = p.Do(() => p.Service.LocalPlayer.GetInt(OnlineWire.FinalRank));
            Assert.Equal(p.Nick, boards[0][place - 1]);
            // The test stores no money of its own, so the balance must equal the reward for the
            // place, paid once.
            Assert.Equal(GameManager.PlaceReward(place).Money, p.Do(() => StoredSettings.GetInt(SettingKeys.Money)));
        }
        // The board lists the finishers by their times, with a time on every row.
        var times = players[0].Do(() => Rows(players[0]).Select(r => r.Time).ToList());
        // Text order equals time order because the fields have fixed widths with leading zeros:
        // "01:09:500" sorts before "01:10:020". The pattern below checks those widths.
        Assert.Equal(times.Order(StringComparer.Ordinal), times);
        Assert.All(times, t => Assert.Matches("^[0-9]{2}:[0-9]{2}:[0-9]{3}$", t));
    }

    private static List<string> Board(OnlineClient c) => c.Do(() => Rows(c).Select(r => r.Name).ToList());

    /// <summary>
    /// Reads scene objects directly, so callers wrap it in Do. Inactive rows are skipped, and the
    /// rest keep their child order, which the caller treats as finishing order. The time label is
    /// the first child of the name label.
    /// </summary>
    private static List<(string Name, string Time)> Rows(OnlineClient c)
    {
        var rows = c.Race!.endRanksObj!.Transform;
        var list = new List<(string, string)>();
        for (var i = 0; i < rows.ChildCount; i++)
        {
            var row = rows.GetChild(i);
            if (!row.SceneObject.ActiveSelf)
            {
                continue;
            }
            var name = row.GetChild(0).SceneObject.GetComponent<TextLabel>()!;
            var time = name.Transform.GetChild(0).SceneObject.GetComponent<TextLabel>()!;
            list.Add((name.Text, time.Text));
        }
        return list;
    }
}
