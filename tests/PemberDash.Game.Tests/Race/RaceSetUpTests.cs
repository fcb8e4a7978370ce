/*
 * Checks what the race controller makes of the stored settings and the car inventory before any
 * racing happens. Each test writes its choices through RaceFixture's two callbacks, steps two
 * frames beyond the one the fixture takes itself, and inspects the cars, cameras, displays and
 * settings that result. The cases cover the game modes and player counts, a scene without grid
 * places, first-time and existing key bindings, phone offsets and a race with no countdown.
 */
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Game.Input;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

public sealed class RaceSetUpTests
{
    /// <summary>
    /// The columns follow the parameters of the test below in order. The last row stands for a
    /// scene started with no mode stored, which must give no cars at all.
    /// </summary>
    public static TheoryData<string, int, bool, int, int[], bool> Modes => new()
    {
        // mode, players, start positions, cars, human player numbers, split screen
        { "Arcade", 1, true, 4, [1], false },
        { "Arcade", 2, true, 4, [1, 2], true },
        { "TimeTrial", 1, true, 1, [1], false },
        { "", 1, true, 0, [], false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheStoredChoicesMakeTheRace(string mode, int players, bool starts, int cars, int[] humans, bool split)
    {
        using var f = new RaceFixture(s =>
        {
            // An empty mode leaves the key unwritten, which is the case wanted; storing an empty
            // string would be a different one.
            if (mode.Length > 0)
            {
                s.SetString(SettingKeys.WhichGameMode, mode);
            }
            s.SetInt(SettingKeys.HowManyPlayers, players);
        }, starts);
        f.Steps(2);
        Assert.Equal(cars, f.Cars.Count);
        // Counts cars in the scene itself, so one made but not entered in the controller's list,
        // or the reverse, shows up as a difference.
        Assert.Equal(cars, f.In(() => SceneObject.FindAllWithTag("Car").Count(o => o.GetComponent<CarController>() is not null)));
        // A human's car is one whose CarAI is present but switched off. The numbers are sorted
        // because the order of the list is not under test.
        var human = f.Cars.Where(c => c.GetComponent<CarAI>() is { Enabled: false }).Select(c => c.playerNumber).OrderBy(n => n);
        Assert.Equal(humans, human);
        // Humans hold the numbers from 1 up, so a number above their count means a computer
        // driver: with one human in Arcade, cars 2 to 4. In the time trial nothing is left to
        // check and the assertion passes.
        Assert.All(f.Cars.Where(c => c.playerNumber > humans.Length), c => Assert.True(c.b_AutoAcceleration, c.SceneObject.Name));
        Assert.Equal(cars, f.Cars.Select(c => c.SceneObject.Name).Distinct().Count());
        Assert.Equal(split, f.Cam2.SceneObject.ActiveSelf);
        Assert.Equal(split, f.Separator.ActiveSelf);
        // In a split screen the first camera shrinks to the left half, matching the right half
        // that the fixture gives the second; otherwise it keeps the full view.
        Assert.Equal(split ? new Rect(0f, 0f, 0.5f, 1f) : new Rect(0f, 0f, 1f, 1f), f.Cam1.GetComponent<Camera>()!.Rect);
        // Without a game mode the player-2 displays are left as the scene has them.
        Assert.Equal(split || mode.Length == 0, f.P2Displays.ActiveSelf);
        Assert.Equal(cars > 0, f.Cam1.target is not null);
        if (mode == "TimeTrial")
        {
            // The fourth place is the front one in the fixture's grid. Half a unit of slack allows
            // for the car settling in the first frames.
            var start = f.In(() => SceneObject.Find("Start_Position_04")!.Transform.Position);
            Assert.True(System.Numerics.Vector3.Distance(start, f.Cars[0].Transform.Position) < 0.5f, "the time-trial car is not on the pole");
        }
        Assert.True(f.Counter.initDone);
        // The lap counter treats player 2 as computer-driven whenever there is no second human,
        // even when there are no cars.
        Assert.Equal(!split, f.Counter.player2IsManageByCPU);
    }

    [Fact]
    public void WithoutStartPositionsTheCarsStayWhereTheyWereMadeWithTheirTemplateState()
    {
        using var f = new RaceFixture(s => s.SetString(SettingKeys.WhichGameMode, "Arcade"), withStartPositions: false);
        f.Steps(2);
        // Searches by tag and then by component, so other objects sharing the tag are left out.
        var cars = f.In(() => SceneObject.FindAllWithTag("Car").Select(o => o.GetComponent<CarController>()).Where(c => c is not null).ToList());
        Assert.Equal(4, cars.Count);
        // With no grid place to go to, the cars are not numbered, so all four keep the same player
        // number, 1.
        Assert.All(cars, c => Assert.Equal(1, c!.playerNumber));
        Assert.True(f.Host.World.Log.Contains("Start_Position_01"));
    }

    [Fact]
    public void AFreshInstallWritesTheBindingsBeforeAnyCarReadsThem()
    {
        using var f = new RaceFixture(s => s.SetString(SettingKeys.WhichGameMode, "Arcade"));
        f.Steps(2);
        // Only the mode was stored beforehand, so this key can only have been written during
        // set-up. On failure the message shows the world's log.
        Assert.True(f.Host.World.Settings.HasKey("PP_1_Desktop_Left"), string.Join("\n", f.Host.World.Log.Lines));
        f.In(() => Assert.All(InputActions.AllKeys(), k => Assert.True(StoredSettings.HasKey(k), k)));
        var p1 = f.Cars.Single(c => c.playerNumber == 1);
        var p2 = f.Cars.Single(c => c.playerNumber == 2);
        // The order of writing and reading shows in the cars: their key fields must already hold
        // the default bindings. Single also fails the test if a player number is missing or given
        // twice.
        Assert.Equal(Engine.Input.KeyCode.UpArrow, p1.key_Up);
        Assert.Equal(Engine.Input.KeyCode.H, p1.key_Respawn);
        Assert.Equal(Engine.Input.KeyCode.C, p2.key_Respawn);
        Assert.Equal("Joystick1Axis6", p1.Input_Accelerator);
        Assert.Equal(1, f.Host.World.Settings.GetInt(SettingKeys.WeAreOnTrack));
    }

    [Fact]
    public void StoredBindingsAreKeptAndPhoneOffsetsReachEveryCar()
    {
        using var f = new RaceFixture(
            s =>
            {
                s.SetString(SettingKeys.WhichGameMode, "Arcade");
                // The marker alone is stored, with no other binding. Set-up must then leave the
                // bindings alone, which shows below in the marker keeping its value and a player-2
                // key staying absent.
                s.SetString(SettingKeys.BindingsMarker, "Q");
            },
            setup: g =>
            {
                g.inventoryItemCar!.b_mobile = true;
                // The two offsets differ, so a mix-up between speed and steering would be noticed.
                g.inventoryItemCar.mobileMaxSpeedOffset = 2.5f;
                g.inventoryItemCar.mobileWheelStearingOffsetReactivity = 0.75f;
            });
        f.Steps(2);
        Assert.Equal("Q", f.Host.World.Settings.GetString(SettingKeys.BindingsMarker));
        Assert.False(f.Host.World.Settings.HasKey("PP_2_Desktop_Left"));
        Assert.Equal(4, f.Cars.Count);
        Assert.All(f.Cars, c =>
        {
            Assert.Equal(2.5f, c.offsetSpeedForMobile);
            Assert.Equal(0.75f, c.offsetRotationForMobile);
        });
    }

    [Fact]
    public void WithTheCountdownOffTheCarsMayDriveAtOnce()
    {
        using var f = new RaceFixture(s => s.SetString(SettingKeys.WhichGameMode, "Arcade"), setup: g => g.inventoryItemCar!.b_Countdown = false);
        // Only three frames, 0.06 s, have passed by now, far too few for a countdown to have run
        // out, so the cleared flags mean it never held the cars.
        f.Steps(2);
        Assert.All(f.Cars, c => Assert.False(c.b_CountdownActivate));
        Assert.False(f.Countdown.b_ActivateCountdown);
    }
}
