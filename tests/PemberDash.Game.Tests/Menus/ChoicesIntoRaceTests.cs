using PemberDash.Content.Menus;
using PemberDash.Content.Tracks;
using PemberDash.Engine;
using PemberDash.Engine.Paths;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Tests.Race;
using PemberDash.Game.Vehicle;
using Xunit.Abstractions;

namespace PemberDash.Game.Tests.Menus;

/// <summary>
/// From the menu to the result pages with choices other than the defaults: the player clicks
/// through the real menu, the cars the car page shows are the cars the race creates, and every car
/// finishes on its own crossing with its own time, whoever else drives the same car.
/// </summary>
public sealed class ChoicesIntoRaceTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// One trip through the menu. Presses are clicks on the car page's "next" buttons; a P1 of -1
    /// means "onto the car the page dealt to the first computer slot". Speeds are each slot's pace
    /// round the track (m/s), which sets the order in which the cars come home.
    /// </summary>
    public sealed record Trip(int Players, string Mode, int DifficultyPresses, int P1, int P2, int Track, float[] Speeds, int P3 = 0, int P4 = 0);

    private static readonly Dictionary<string, Trip> Trips = new()
    {
        // One player on a car no computer slot can be dealt; two computer cars come home before the player.
        ["solo, Frost, Easy by default"] = new(1, SettingKeys.ModeArcade, 0, 5, 0, 0, [54f, 60f, 48f, 57f]),
        // The player takes the make of the first computer car, which then wins: the player is still racing.
        ["solo, on the first computer car's make, Expert"] = new(1, SettingKeys.ModeArcade, 2, -1, 0, 1, [55f, 62f, 50f, 47f]),
        // Player 2 picks Lime and drives Lime; player 1 home first does not end a two-player race.
        ["two players, Scarlet and Lime, Medium"] = new(2, SettingKeys.ModeArcade, 1, 0, 2, 0, [62f, 50f, 56f, 47f]),
        // Both players on Violet: player 2 home first finishes player 2 only.
        ["two players both on Violet"] = new(2, SettingKeys.ModeArcade, 3, 4, 4, 1, [50f, 62f, 57f, 47f]),
        // Three players: one computer car, dealt a car none of the players took.
        ["three players, Medium"] = new(3, SettingKeys.ModeArcade, 1, 1, 3, 1, [55f, 61f, 50f, 58f], P3: 2),
        // Four players and no computer car: the last of them home ends the race.
        ["four players"] = new(4, SettingKeys.ModeArcade, 0, 2, 1, 0, [57f, 52f, 61f, 49f], P3: 1, P4: 3),
        ["time trial, Azure"] = new(1, SettingKeys.ModeTimeTrial, 0, 1, 0, 1, [58f]),
        // A time trial is one car, player 1's, whatever the player count: the others choose no car.
        ["time trial with two players"] = new(2, SettingKeys.ModeTimeTrial, 0, 3, 0, 0, [58f]),
        ["time trial with four players"] = new(4, SettingKeys.ModeTimeTrial, 0, 2, 0, 1, [58f]),
    };

    public static TheoryData<string> TripNames => new(Trips.Keys);

    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>What a slot of the car page shows: the car's name and how it drives.</summary>
    private sealed record Shown(string Name, float MaxSpeed, float Steering);

    private void Click(string button)
    {
        var obj = f.Find(button);
        Assert.True(obj.ActiveInHierarchy, button + " is not on screen");
        f.Input.Click(obj.GetComponent<UiRect>()!.ScreenRect.Center);
        f.Step(3);
    }

    [Theory]
    [MemberData(nameof(TripNames))]
    public void WhatTheCarPageShowsIsWhatRacesAndEveryCarFinishesOnItsOwn(string name)
    {
        var trip = Trips[name];
        var arcade = trip.Mode == SettingKeys.ModeArcade;
        f.Load("MainMenu");
        Click("Btn_Play");
        Click(trip.Players switch
        {
            1 => "Btn_Solo",
            2 => "Btn_Multi",
            _ => "Btn_Multi" + trip.Players,
        });
        Click(arcade ? "Btn_Arcade" : "Btn_TimeTrial");
        var difficulty = 0;
        if (arcade)
        {
            for (var i = 0; i < trip.DifficultyPresses; i++)
            {
                Click("Btn_Difficulty");
            }
            difficulty = UIButtons.DifficultyNames.ToList().IndexOf(f.Text("Btn_Difficulty"));
            Assert.Equal(trip.DifficultyPresses % 3, difficulty);
            Click("Btn_Next_Difficulty");
        }

        var selection = f.Get<CarSelection>("Page_Cars");
        var cars = selection.inventoryItemCar!.inventoryItem[0].Cars.Count;
        var p1Presses = trip.P1 >= 0 ? trip.P1 : (selection.ListOfCars[1].currentCarSelection - selection.ListOfCars[0].currentCarSelection + cars) % cars;
        for (var i = 0; i < p1Presses; i++)
        {
            Click("Btn_P1_Next");
        }
        int[] presses = [trip.P2, trip.P3, trip.P4];
        for (var p = 2; p <= 4; p++)
        {
            // Every player's buttons are on the page for a race, none but player 1's for a time trial.
            Assert.Equal(arcade && p <= trip.Players, f.Find("Btn_P" + p + "_Next").ActiveInHierarchy);
            for (var i = 0; i < presses[p - 2]; i++)
            {
                Click("Btn_P" + p + "_Next");
            }
        }
        var shown = selection.ListOfCars.Select((slot, s) =>
        {
            var car = slot.pivotToSpawnCar!.GetComponentsInChildren<CarController>(includeInactive: true).Single(c => !c.SceneObject.IsDestroyRequested);
            Assert.Equal(car.SceneObject.Name, StoredSettings.GetString(SettingKeys.CarName(s)));
            return new Shown(car.SceneObject.Name, car.MaxSpeed, car.CarRotationSpeed);
        }).ToList();
        output.WriteLine(name + ": the car page shows " + string.Join(", ", shown.Select(s => s.Name)) + ", difficulty " + difficulty);
        if (trip.P1 < 0)
        {
            Assert.Equal(shown[1].Name, shown[0].Name);
        }
        // The computer slots are dealt distinct cars.
        var computerCars = shown.Skip(trip.Players).Select(s => s.Name).ToList();
        Assert.Equal(computerCars.Count, computerCars.Distinct().Count());

        Click("Btn_Next_Cars");
        if (trip.Track == 1)
        {
            Click("Btn_NextScene");
        }
        Click("Btn_PlayTrack");
        var scene = MainMenuScene.TrackScenes[trip.Track];
        for (var i = 0; i < 60 && f.World.Scenes.ActiveName != scene; i++)
        {
            f.Step();
        }
        Assert.Equal(scene, f.World.Scenes.ActiveName);
        f.Step(3);

        var manager = Game_Manager.instance!;
        var created = manager.list_Cars.Select((c, k) => (c, k)).Where(p => p.c is not null).ToList();
        Assert.Equal(arcade ? 4 : 1, created.Count);
        foreach (var (car, k) in created)
        {
            Assert.Equal(Game_Manager.CarName(shown[k].Name, k), car!.SceneObject.Name);
            Assert.Equal(shown[k].MaxSpeed, car.MaxSpeed);
            Assert.Equal(shown[k].Steering, car.CarRotationSpeed);
            var computer = car.GetComponent<CarAI>()!.Enabled;
            Assert.Equal(k >= trip.Players, computer);
            if (computer)
            {
                // The computer drivers race at the difficulty the page named.
                var preset = manager.GetComponent<DifficultyManager>()!.difficulties[difficulty];
                Assert.Equal(preset.addGlobalSpeedOffset[k - 1], car.offsetSpeedDifficultyManager);
            }
        }
        RaceHome(created.Select(p => p.k).ToArray(), trip.Speeds, humans: arcade ? trip.Players : 1, arcade);
    }

    /// <summary>Stored choices the car page would never make (every slot on one car) still race as four cars.</summary>
    [Fact]
    public void FourCarsOfOneMakeAreFourCarsToTheLapCounterAndTheBoard()
    {
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
        StoredSettings.SetInt(SettingKeys.HowManyPlayers, 1);
        for (var k = 0; k < 4; k++)
        {
            StoredSettings.SetInt(SettingKeys.CarLastSelection(k), 2);
        }
        f.World.Scenes.Load("Track_01");
        f.Step(3);
        var names = Game_Manager.instance!.list_Cars.Select(c => c!.SceneObject.Name).ToList();
        Assert.Equal(["Car_Lime #1", "Car_Lime #2", "Car_Lime #3", "Car_Lime #4"], names);
        RaceHome([0, 1, 2, 3], [52f, 61f, 57f, 48f], humans: 1, arcade: true);
    }

    /// <summary>
    /// Carries the cars round at their speeds and watches every frame: each car finishes once, on
    /// its own crossing of the line after three laps, with the clock's time of that frame; the race
    /// ends on the finish of the last human; the clock on screen stops there; the score and the
    /// result page follow.
    /// </summary>
    private void RaceHome(int[] slots, float[] speeds, int humans, bool arcade)
    {
        var manager = Game_Manager.instance!;
        var counter = manager.lapcounter!;
        var track = SceneObject.Find("Track_Path")!.GetComponent<WaypointCircuit>()!;
        var pages = manager.canvas_MainMenu!;
        var conveyors = slots.ToDictionary(k => k, k => CarConveyor.Attach(manager.list_Cars[k]!, track, speeds[slots.ToList().IndexOf(k)], () => counter.startTimer));
        var finishes = new List<(int Slot, float Clock)>();
        float? over = null;
        var frames = 0;
        while (finishes.Count < slots.Length && frames++ < 60 * 150)
        {
            var before = counter.raceFinished.ToArray();
            f.Step();
            var now = slots.Where(k => counter.raceFinished[k] && !before[k]).ToList();
            Assert.True(now.Count <= 1, "two cars finished in one frame: " + string.Join(", ", now));
            foreach (var k in now)
            {
                finishes.Add((k, counter.Timer));
                var conveyor = conveyors[k];
                output.WriteLine($"{manager.list_Cars[k]!.SceneObject.Name} home at {LapCounter.FormatClock(counter.carTime[k])} after {conveyor.travelled:F0} m (lap {track.Length:F0} m)");
                // Its own finish: the car itself is at the line, three laps on.
                Assert.InRange(counter.carTime[k], counter.Timer - 0.05f, counter.Timer);
                Assert.True(conveyor.travelled > 3f * track.Length, "finished after " + conveyor.travelled + " m");
                Assert.True(conveyor.travelled < 4f * track.Length - 10f, "finished after " + conveyor.travelled + " m");
                var fromLine = Math.Abs(((conveyor.LoopDistance - TrackBuilder.StartLineDistance) % track.Length + track.Length * 1.5f) % track.Length - track.Length / 2f);
                Assert.True(fromLine < 6f, "finished " + fromLine + " m from the line");
                Assert.True(manager.list_Cars[k]!.raceIsFinished);
            }
            var ended = pages.CurrentPage == Game_Manager.PageCongratulation;
            if (ended && over is null)
            {
                over = counter.Timer;
                var humanFinishes = finishes.Where(x => x.Slot < humans).ToList();
                // The race ends on the last human's own finish, in that very frame.
                Assert.Equal(humans, humanFinishes.Count);
                Assert.Contains(now, k => k < humans);
                var ending = counter.carTime[now.Single()];
                if (humans == 1)
                {
                    Assert.Equal(LapCounter.Milliseconds(counter.carTime[0]), StoredSettings.GetInt(SettingKeys.CurrentScore, -1));
                }
                Assert.Equal(LapCounter.FormatClock(ending), counter.Txt_Timer!.Text);
            }
            if (over is null)
            {
                Assert.False(StoredSettings.HasKey(SettingKeys.CurrentScore), "a score was stored before the player finished");
            }
        }
        Assert.Equal(slots.Length, finishes.Count);
        Assert.NotNull(over);
        // The cars come home fastest first, each with its own time.
        Assert.Equal(slots.OrderByDescending(k => speeds[slots.ToList().IndexOf(k)]), finishes.Select(x => x.Slot));
        if (humans >= 2)
        {
            Assert.False(StoredSettings.HasKey(SettingKeys.CurrentScore));
        }

        f.Host.RunFor(manager.TimeBetweenCongratulationAndResultBoard + 0.3f);
        var endingTime = counter.carTime[finishes.Last(x => x.Slot < humans).Slot];
        Assert.True(counter.Timer > endingTime + 1f);
        Assert.Equal(LapCounter.FormatClock(endingTime), counter.Txt_Timer!.Text);
        if (arcade)
        {
            Assert.Equal(Game_Manager.PageArcadeResults, pages.CurrentPage);
            var board = pages.List_GroupCanvas[Game_Manager.PageArcadeResults].GetComponent<TimeResult>()!;
            var byTime = slots.OrderBy(k => counter.carTime[k]).ToList();
            for (var r = 0; r < byTime.Count; r++)
            {
                var k = byTime[r];
                Assert.Equal(k < humans ? "P" + (k + 1) : "CPU ", board.Player_Name[r]!.Text);
                Assert.Equal(LapCounter.FormatClock(counter.carTime[k]), board.Player_Time[r]!.Text);
            }
        }
        else
        {
            Assert.Equal(Game_Manager.PageTimeTrialEntry, pages.CurrentPage);
            var score = StoredSettings.GetInt(SettingKeys.CurrentScore);
            Assert.Equal(LapCounter.Milliseconds(counter.carTime[0]), score);
            Assert.Equal(LeaderboardSystem.F_Timer(score * 0.001f), manager.leaderboard!.txt_Leaderboard_Score!.Text);
        }
    }
}
