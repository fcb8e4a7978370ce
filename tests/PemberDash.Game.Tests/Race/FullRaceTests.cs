/*
 * Races four cars headlessly on each of three track scenes and checks the results board against
 * the lap counter. Track builds a host and loads the scene; In reaches objects inside that host's
 * world. The test turns on the first car's computer driver, steps until every car has finished or
 * time runs out, then waits for the board and compares its rows with the counter.
 */
using PemberDash.Content;
using PemberDash.Content.Race;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;
using Xunit.Abstractions;

namespace PemberDash.Game.Tests.Race;

/// <summary>Whole races on the real tracks, from the grid to the result pages.</summary>
public sealed class FullRaceTests(ITestOutputHelper output)
{
    internal const int FramesPerSecond = 50;

    internal static HeadlessHost Track(string scene, string mode, int difficulty = 1, int seed = 7)
    {
        var host = new HeadlessHost(frameSeconds: 1f / FramesPerSecond, seed: seed);
        ContentCatalog.Register(host.World);
        // These settings go in before the load, so the scene starts with them already in place.
        host.World.Settings.SetString(SettingKeys.WhichGameMode, mode);
        host.World.Settings.SetInt(SettingKeys.HowManyPlayers, 1);
        host.World.Settings.SetInt(SettingKeys.DifficultyChoise, difficulty);
        host.World.Scenes.Load(scene);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The world is entered only while read runs, so return finished values: a lazy query would be
    /// evaluated after the scope closed.
    /// </summary>
    internal static T In<T>(HeadlessHost host, Func<T> read)
    {
        using var scope = host.World.Enter();
        return read();
    }

    /// <summary>Player 1's car is handed to a computer driver too, so the race drives itself.</summary>
    [Theory]
    [InlineData("Track_01", 240)]
    [InlineData("Track_02", 240)]
    [InlineData("Track_03", 240)]
    public void FourComputerDriversFinishThreeLapsAndTheBoardListsThemAll(string scene, int boundSeconds)
    {
        using var host = Track(scene, SettingKeys.ModeArcade);
        var (manager, counter) = In(host, () => (Game_Manager.instance!, SceneObject.Find("StartLine_lapCounter")!.GetComponent<LapCounter>()!));
        In(host, () =>
        {
            manager.list_Cars[0]!.GetComponent<CarAI>()!.Enabled = true;
            return 0;
        });
        var frames = 0;
        // The bound is simulated time: 240 s * 50 = 12000 frames, or 480 passes of 25. Running out
        // only ends the loop; the raceFinished assertion reports it.
        while (frames < boundSeconds * FramesPerSecond && !counter.raceFinished.All(f => f))
        {
            host.Step(25);
            frames += 25;
        }
        // Written before the assertions, so a failed race still leaves its times in the output.
        for (var i = 0; i < 4; i++)
        {
            output.WriteLine($"{scene} car {i + 1}: finished {counter.raceFinished[i]} in {counter.carTime[i]:F1} s, position {counter.carPosition[i]}, respawns seen in log");
        }
        foreach (var line in host.World.Log.Lines.Where(l => l.Contains("Warning", StringComparison.Ordinal) || l.Contains("respawn", StringComparison.OrdinalIgnoreCase)).Take(20))
        {
            output.WriteLine(line);
        }
        Assert.All(counter.raceFinished, Assert.True);
        Assert.All(counter.carTime, t => Assert.InRange(t, 20f, boundSeconds));
        // The finish page gives way to the board, which lists the four cars by rank with their times.
        host.RunFor(manager.TimeBetweenCongratulationAndResultBoard + 0.2f);
        var board = In(host, () => manager.canvas_MainMenu!.List_GroupCanvas[Game_Manager.PageArcadeResults].GetComponent<TimeResult>()!);
        Assert.True(board.SceneObject.ActiveInHierarchy);
        var names = board.Player_Name.Select(l => l!.Text).ToList();
        var times = board.Player_Time.Select(l => l!.Text).ToList();
        output.WriteLine(string.Join(" | ", names.Zip(times)));
        // Sorting sets finishing order aside, as any car may win; ordinal order puts "CPU " before
        // "P1".
        Assert.Equal(["CPU ", "CPU ", "CPU ", "P1"], names.Order(StringComparer.Ordinal).ToList());
        Assert.All(times, t => Assert.Matches(@"^(\d:)?\d\d:\d\d\d$", t));
        // Sorted as numbers before formatting, so the board must list the fastest first.
        var sorted = counter.carTime.Order().Select(LapCounter.FormatClock).ToList();
        Assert.Equal(sorted, times);
    }
}
