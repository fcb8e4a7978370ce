using System.Numerics;
using PemberDash.Content;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Rendering;
using PemberDash.Game.Input;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;
using Xunit.Abstractions;

namespace PemberDash.Game.Tests.Race;

/// <summary>Three and four players on one screen, on the real tracks: who drives what, who sees what, and a whole race to the board.</summary>
public sealed class FourPlayerRaceTests(ITestOutputHelper output)
{
    private const int FramesPerSecond = FullRaceTests.FramesPerSecond;

    private static (HeadlessHost Host, ScriptedInputBackend Input) Track(string scene, string mode, int players, Action? before = null)
    {
        var host = new HeadlessHost(frameSeconds: 1f / FramesPerSecond, seed: 11);
        var input = ScriptedInputBackend.For(host.World);
        ContentCatalog.Register(host.World);
        using (host.World.Enter())
        {
            StoredSettings.SetString(SettingKeys.WhichGameMode, mode);
            StoredSettings.SetInt(SettingKeys.HowManyPlayers, players);
            before?.Invoke();
        }
        host.World.Scenes.Load(scene);
        host.Step(2);
        return (host, input);
    }

    private static T In<T>(HeadlessHost host, Func<T> read) => FullRaceTests.In(host, read);

    private static Camera Cam(int player) => SceneObject.Find("Camera_P" + player)!.GetComponent<Camera>()!;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryPlayerHasAViewOfTheirOwnAndComputerCarsFillTheGrid(int players)
    {
        var (host, _) = Track("Track_02", SettingKeys.ModeArcade, players);
        using (host)
        using (host.World.Enter())
        {
            var manager = Game_Manager.instance!;
            Assert.Equal(Enumerable.Range(0, players), manager.HumanSlots());
            Assert.All(manager.list_Cars, car => Assert.Equal(car!.playerNumber > players, car.GetComponent<CarAI>()!.Enabled));
            var views = Enumerable.Range(1, 4).Where(n => SceneObject.Find("Camera_P" + n) is { ActiveInHierarchy: true }).ToList();
            Assert.Equal(Enumerable.Range(1, players), views);
            for (var n = 1; n <= players; n++)
            {
                Assert.Equal(SplitScreen.Viewport(n - 1, players), Cam(n).Rect);
                Assert.Same(manager.list_Cars[n - 1]!.camTarget!.Transform, SceneObject.Find("Camera_P" + n)!.GetComponent<Cam_Follow>()!.target);
                Assert.True(manager.list_Cars[n - 1]!.camTarget!.Transform.SceneObject.ActiveInHierarchy);
            }
            // The views never overlap and, with four, cover the screen; three leave the map its quarter.
            var area = Enumerable.Range(1, players).Sum(n => Cam(n).Rect.Width * Cam(n).Rect.Height);
            Assert.Equal(players == 3 ? 0.75f : 1f, area, 4);
            Assert.Equal(players >= 2, manager.obj_LineSplitScreen_Part_01!.ActiveSelf);
            Assert.Equal(players >= 3, manager.obj_LineSplitScreenFourWay_Part_01!.ActiveSelf);
            Assert.Equal(players == 3, manager.obj_FreeQuarter!.ActiveSelf);
            Assert.Equal(players == 3, SceneObject.Find("FreeQuarter") is { ActiveInHierarchy: true });
            if (players == 3)
            {
                var map = SceneObject.Find("Camera_Map")!.GetComponent<Camera>()!;
                Assert.Equal(SplitScreen.FreeQuarter, map.Rect);
                // The map's road is for the map alone.
                Assert.False(Cam(1).DrawsLayer(Content.Tracks.RaceMap.Layer));
                Assert.True(map.DrawsLayer(Content.Tracks.RaceMap.Layer));
                Assert.False(map.DrawsLayer(0));
            }
            // Each player's position and lap are up; the others' are not.
            SceneObject?[] displays = [manager.Player2Position, manager.Player3Position, manager.Player4Position, manager.Player2LapCounter, manager.Player3LapCounter, manager.Player4LapCounter];
            for (var i = 0; i < displays.Length; i++)
            {
                Assert.Equal(i % 3 + 2 <= players, displays[i]!.ActiveSelf);
            }
            // On the grid the players stand where the grid put them: player 1 last, player 4 on pole.
            var counter = manager.lapcounter!;
            host.Step(2);
            for (var n = 1; n <= players; n++)
            {
                Assert.Equal(5 - n + "/4", counter.PositionLabel(n - 1)!.Text);
            }
        }
        host.Dispose();
    }

    /// <summary>
    /// On a 1280 x 720 screen and on a small 800 x 450 one, every line of the race view (each
    /// player's position and lap, the clock, the pause button, the keys line, the standings) lies
    /// wholly inside one view or the free quarter, never across a separator; each player's own
    /// position and lap are in that player's view.
    /// </summary>
    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 1280, 720)]
    [InlineData(3, 1280, 720)]
    [InlineData(4, 1280, 720)]
    [InlineData(3, 800, 450)]
    [InlineData(4, 800, 450)]
    public void NoLineOfTheRaceViewCrossesASeparator(int players, int width, int height)
    {
        var (host, _) = Track("Track_01", SettingKeys.ModeArcade, players);
        using (host)
        using (host.World.Enter())
        {
            var manager = Game_Manager.instance!;
            Assert.True(host.RunUntil(() => manager.canvas_MainMenu!.CurrentPage == Game_Manager.PageRace, 200), "the race view never came up");
            var views = Enumerable.Range(0, players).Select(p => ToScreen(SplitScreen.Viewport(p, players))).ToList();
            if (players == 3)
            {
                views.Add(ToScreen(SplitScreen.FreeQuarter));
            }
            var canvas = manager.canvas_MainMenu!.SceneObject;
            Engine.UI.UiLayout.LayoutCanvas(canvas.GetComponent<Engine.UI.Canvas>()!, new Rect(0f, 0f, width, height));
            var checkedLines = 0;
            foreach (var t in canvas.Transform.Descendants().Where(t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name != "Txt_Countdown"))
            {
                var obj = t.SceneObject;
                if (obj.GetComponent<Engine.UI.TextLabel>() is not { Text.Length: > 0 } && obj.GetComponent<Engine.UI.Selectable>() is null)
                {
                    continue;
                }
                var rect = obj.GetComponent<Engine.UI.UiRect>()!.ScreenRect;
                checkedLines++;
                Assert.True(views.Any(v => Inside(rect, v)), $"{obj.Name} at {rect} lies across a separator with {players} players on {width}x{height}");
            }
            Assert.True(checkedLines >= 2 * players + 3, "only " + checkedLines + " lines on the race view");
            for (var k = 0; k < players; k++)
            {
                Assert.True(Inside(manager.lapcounter!.PositionLabel(k)!.SceneObject.GetComponent<Engine.UI.UiRect>()!.ScreenRect, views[k]), "player " + (k + 1) + "'s position is not in their view");
                Assert.True(Inside(manager.lapcounter!.LapLabel(k)!.SceneObject.GetComponent<Engine.UI.UiRect>()!.ScreenRect, views[k]), "player " + (k + 1) + "'s lap is not in their view");
            }
        }

        Rect ToScreen(Rect view) => new(view.X * width, (1f - view.Y - view.Height) * height, view.Width * width, view.Height * height);

        static bool Inside(Rect a, Rect b) => a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;
    }

    /// <summary>
    /// The map shows the whole circuit and every car in the colours it was given: the road and the
    /// markers lie inside the map camera's view and nearer to it than the track's fog begins (a
    /// full-size copy of a long circuit faded into the fog, markers and all).
    /// </summary>
    [Theory]
    [InlineData("Track_01")]
    [InlineData("Track_02")]
    [InlineData("Track_03")]
    public void TheMapOfThreePlayersShowsTheWholeCircuitClearOfTheFog(string scene)
    {
        var (host, _) = Track(scene, SettingKeys.ModeArcade, 3);
        using (host)
        using (host.World.Enter())
        {
            host.Step(3);
            var map = SceneObject.Find("Camera_Map")!.GetComponent<Camera>()!;
            var eye = map.Transform.Position;
            var fogStart = RenderSettings.Active.FogStart;
            var aspect = 16f / 9f;
            var drawn = SceneObject.Find("TrackMap")!.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.ActiveInHierarchy).ToList();
            Assert.Equal(1 + 1 + 4, drawn.Count);
            foreach (var r in drawn)
            {
                var b = r.WorldBounds;
                for (var corner = 0; corner < 8; corner++)
                {
                    var p = b.Center + new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1) * b.Extents;
                    Assert.True(Vector3.Distance(p, eye) < fogStart, r.SceneObject.Name + " reaches " + Vector3.Distance(p, eye) + " m from the map's eye; the fog starts at " + fogStart);
                    Assert.InRange(p.X - eye.X, -map.OrthographicSize * aspect, map.OrthographicSize * aspect);
                    Assert.InRange(p.Z - eye.Z, -map.OrthographicSize, map.OrthographicSize);
                    Assert.InRange(eye.Y - p.Y, map.NearClip, map.FarClip);
                }
            }
        }
    }

    [Fact]
    public void ATimeTrialIsPlayerOnesRunOnTheWholeScreenWithTheGhostWhateverThePlayerCount()
    {
        var (host, _) = Track("Track_01", SettingKeys.ModeTimeTrial, 4);
        using (host)
        using (host.World.Enter())
        {
            var manager = Game_Manager.instance!;
            Assert.Equal([0], manager.HumanSlots());
            Assert.Single(manager.list_Cars, c => c is not null);
            Assert.Equal(Rect.Unit, Cam(1).Rect);
            Assert.False(SceneObject.Find("Camera_P3") is { ActiveInHierarchy: true });
            Assert.False(manager.obj_FreeQuarter!.ActiveSelf);
            Assert.False(manager.obj_LineSplitScreenFourWay_Part_01!.ActiveSelf);
            Assert.False(manager.Player4LapCounter!.ActiveSelf);
            // The ghost is handed player 1's car, as in a time trial for one.
            Assert.True(host.World.Log.Contains("Ghost: no best lap kept for Track_01"));
            Assert.True(host.World.Log.Contains("player 1 drives it on the whole screen"));
        }
    }

    /// <summary>
    /// Four people race three laps: player 1 on the arrows, players 2 and 3 on pads 2 and 3, and
    /// player 4 on keys of their own (I J K L, bound on the controls page). Nobody drives for them:
    /// every car goes where its player's device sends it. The race ends when the last of them is
    /// home, and the board lists P1 to P4 by their times.
    /// </summary>
    /// <summary>The keys line of a shared screen names the respawn key of every player on it who has one, and only theirs.</summary>
    [Theory]
    [InlineData(2, "H  respawn (player 2: C)")]
    [InlineData(3, "H  respawn (players 2: C, 3: U)")]
    [InlineData(4, "H  respawn (players 2: C, 3: U)")]
    public void TheKeysLineNamesTheRespawnKeyOfEveryPlayerWhoHasOne(int players, string said)
    {
        var (host, _) = Track("Track_01", SettingKeys.ModeArcade, players, () =>
        {
            InputDefaults.InputsNoData(null);
            StoredSettings.SetString(InputDefaults.Key(3, InputActions.Desktop, InputActions.Respawn), "U");
        });
        using var _ = host;
        var hint = In(host, () => Game_Manager.instance!.Txt_Hint!.Text);
        Assert.EndsWith(said, hint, StringComparison.Ordinal);
    }

    [Fact]
    public void FourPeopleOnTheirOwnDevicesRaceToTheBoard()
    {
        var (host, input) = Track("Track_01", SettingKeys.ModeArcade, 4, () =>
        {
            InputDefaults.InputsNoData(null);
            string[] keys = ["J", "L", "I", "K"];
            for (var a = 0; a < keys.Length; a++)
            {
                StoredSettings.SetString(InputDefaults.Key(4, InputActions.Desktop, a), keys[a]);
            }
        });
        using var _ = host;
        var (manager, counter, track) = In(host, () => (Game_Manager.instance!, Game_Manager.instance!.lapcounter!, SceneObject.Find("Track_Path")!.GetComponent<WaypointCircuit>()!));
        var cars = manager.list_Cars.Select(c => c!).ToList();
        Assert.Equal(KeyCode.LeftArrow, cars[0].key_Left);
        Assert.Equal("Joystick2Axis1", cars[1].Input_Left);
        Assert.Equal("Joystick3Axis6", cars[2].Input_Accelerator);
        Assert.Equal(KeyCode.J, cars[3].key_Left);
        Assert.Equal("Joystick4Axis1", cars[3].Input_Left);
        Assert.All(cars, c => Assert.False(c.GetComponent<CarAI>()!.Enabled));

        var hands = new[]
        {
            PlayerHands.OnKeys(input, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, lane: 2.6f),
            PlayerHands.OnPad(input, 2, lane: -2.6f),
            PlayerHands.OnPad(input, 3, lane: 2.6f),
            PlayerHands.OnKeys(input, KeyCode.J, KeyCode.L, KeyCode.I, KeyCode.K, lane: -2.6f),
        };
        Assert.True(host.RunUntil(() => counter.startTimer, 10 * FramesPerSecond), "the countdown never ended");

        // For the first second player 3 keeps their hands off: car 3 alone stays on the grid.
        var grid = cars.Select(c => c.Transform.Position).ToList();
        for (var frame = 0; frame < FramesPerSecond; frame++)
        {
            In(host, () =>
            {
                for (var k = 0; k < 4; k++)
                {
                    if (k == 2)
                    {
                        hands[k].Idle();
                    }
                    else
                    {
                        hands[k].Drive(cars[k], track);
                    }
                }
                return 0;
            });
            host.Step();
        }
        var moved = cars.Select((c, k) => Vector3.Distance(c.Transform.Position, grid[k])).ToList();
        output.WriteLine("after a second: " + string.Join(", ", moved.Select(m => m.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.All([0, 1, 3], k => Assert.True(moved[k] > 3f, "car " + (k + 1) + " moved " + moved[k]));
        Assert.True(moved[2] < 0.5f, "car 3 moved " + moved[2] + " with nobody at its controls");

        var ended = -1f;
        var frames = 0;
        while (frames++ < 240 * FramesPerSecond && !(ended >= 0f && counter.raceFinished.All(f => f)))
        {
            In(host, () =>
            {
                for (var k = 0; k < 4; k++)
                {
                    hands[k].Drive(cars[k], track);
                }
                return 0;
            });
            host.Step();
            if (ended < 0f && manager.canvas_MainMenu!.CurrentPage == Game_Manager.PageCongratulation)
            {
                ended = counter.carTime.Max();
                // The race ends on the finish of the last of the four, in that frame, and the clock on screen stops there.
                Assert.All(counter.raceFinished, Assert.True);
                Assert.InRange(ended, counter.Timer - 1.5f / FramesPerSecond, counter.Timer);
                Assert.Equal(LapCounter.FormatClock(ended), counter.Txt_Timer!.Text);
            }
        }
        for (var k = 0; k < 4; k++)
        {
            output.WriteLine($"P{k + 1}: finished {counter.raceFinished[k]} in {LapCounter.FormatClock(counter.carTime[k])}, place {counter.carPosition[k]}");
        }
        Assert.True(ended >= 0f, "the race never ended; laps " + string.Join(", ", counter.carLap));
        Assert.All(counter.carTime, t => Assert.InRange(t, 60f, 240f));
        Assert.False(host.World.Settings.HasKey(SettingKeys.CurrentScore));

        host.RunFor(manager.TimeBetweenCongratulationAndResultBoard + 0.3f);
        Assert.Equal(Game_Manager.PageArcadeResults, manager.canvas_MainMenu!.CurrentPage);
        var board = manager.canvas_MainMenu.List_GroupCanvas[Game_Manager.PageArcadeResults].GetComponent<TimeResult>()!;
        var byTime = Enumerable.Range(0, 4).OrderBy(k => counter.carTime[k]).ToList();
        Assert.Equal(byTime.Select(k => "P" + (k + 1)), board.Player_Name.Select(l => l!.Text));
        Assert.Equal(byTime.Select(k => LapCounter.FormatClock(counter.carTime[k])), board.Player_Time.Select(l => l!.Text));
        Assert.Equal(Enumerable.Range(1, 4), byTime.Select(k => counter.carPosition[k]));
    }
    /// <summary>
    /// Four views cost frames: at the slowest frame the engine runs (eight physics steps), a car's
    /// progress lags it by more than the few metres from the start of the loop to the line. Every
    /// lap still counts on its crossing, each player's lap text follows within a frame, and each
    /// car finishes on the crossing that ends its third lap, not a lap later.
    /// </summary>
    [Fact]
    public void AtTheSlowestFrameRateEveryLapCountsOnItsCrossing()
    {
        const float frame = 0.16f;
        using var host = new HeadlessHost(frameSeconds: frame, seed: 7);
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load("Track_01_DemoFour");
        host.Step(2);
        var counter = In(host, () => SceneObject.Find("StartLine_lapCounter")!.GetComponent<LapCounter>()!);
        var behind = new int[4];
        var fourth = new float?[4];
        for (var frames = 0; frames < 240f / frame && !counter.raceFinished.All(f => f); frames++)
        {
            host.Step();
            for (var k = 0; k < 4; k++)
            {
                if (counter.carLap[k] > counter.lapNumber)
                {
                    fourth[k] ??= counter.Timer;
                    continue;
                }
                var shown = counter.LapLabel(k)!.Text == "Lap " + Math.Max(1, counter.carLap[k]) + "/" + counter.lapNumber;
                behind[k] = shown ? 0 : behind[k] + 1;
                Assert.True(behind[k] <= 1, "player " + (k + 1) + " reads " + counter.LapLabel(k)!.Text + " on lap " + counter.carLap[k] + " at " + counter.Timer);
            }
        }
        output.WriteLine("finishes " + string.Join(", ", counter.carTime.Select(t => LapCounter.FormatClock(t))));
        Assert.All(counter.raceFinished, Assert.True);
        for (var k = 0; k < 4; k++)
        {
            Assert.InRange(counter.carTime[k], fourth[k]!.Value - 2f * frame, fourth[k]!.Value);
        }
    }
}
