using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Menus;

/// <summary>From the title to a four-player race with the keyboard alone, and with pads alone.</summary>
public sealed class FourPlayerMenuTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    private string? Selected => f.Events.SelectedObject?.Name;

    private Menu_Manager Menu => f.Get<Menu_Manager>("Canvas_MainMenu");

    private int Car(int slot) => f.Get<CarSelection>("Page_Cars").ListOfCars[slot].currentCarSelection;

    private void Key(KeyCode key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            f.Tap(key, 3);
        }
    }

    private void PadButton(int pad, PadButton button)
    {
        f.Input.TapPadButton(pad, button);
        f.Step(3);
    }

    private void Stick(int pad, float x)
    {
        f.Input.SetPadAxis(pad, StandardPad.AxisNumber(PadControl.LeftStickX), x);
        f.Step(3);
        f.Input.SetPadAxis(pad, StandardPad.AxisNumber(PadControl.LeftStickX), 0f);
        f.Step(3);
    }

    /// <summary>
    /// The race the menu started: its players, each with the car the page showed, a computer car in
    /// every other slot, a view each and, for three, the map and the standings in the free quarter.
    /// </summary>
    private void RaceOf(int players, int[] shown)
    {
        Assert.True(f.Host.RunUntil(() => f.World.Scenes.ActiveName == "Track_01" && Game_Manager.instance is { list_Cars.Count: 4 }, 120), "no race");
        f.Step(2);
        var manager = Game_Manager.instance!;
        var cars = manager.list_Cars;
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(k >= players, cars[k]!.GetComponent<CarAI>()!.Enabled);
            Assert.Equal(k + 1, cars[k]!.playerNumber);
            if (k < players)
            {
                Assert.Equal(shown[k], StoredSettings.GetInt(SettingKeys.CarLastSelection(k)));
                // The car page and the race deal from one inventory: the index the page stored is the car that races.
                var template = Content.Cars.RaceInventory.Create().inventoryItem[k].Cars[shown[k]];
                Assert.Equal(Game_Manager.CarName(template.Name, k), cars[k]!.SceneObject.Name);
            }
        }
        Assert.Equal(Enumerable.Range(1, players), Enumerable.Range(1, 4).Where(n => SceneObject.Find("Camera_P" + n) is { ActiveInHierarchy: true }));
        Assert.Equal(players == 3, SceneObject.Find("Camera_Map") is { ActiveInHierarchy: true });
        Assert.Equal(players == 3, SceneObject.Find("FreeQuarter") is { ActiveInHierarchy: true });
        if (players == 3)
        {
            f.Step(20);
            var names = SceneObject.Find("Txt_Names")!.GetComponent<Engine.UI.TextLabel>()!.Text;
            Assert.Equal(4, names.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.All([">P1<", ">P2<", ">P3<", ">CPU<"], n => Assert.Contains(n, names, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// On the controls page the arrows cross between the two players' panels row by row: right
    /// from a row of the left panel is the same row of the right panel, not the device button of
    /// its own panel just above it (which sits a little further right).
    /// </summary>
    [Fact]
    public void RightAndLeftOnTheControlsPageCrossToTheOtherPlayersSameRow()
    {
        f.Load("MainMenu");
        Key(KeyCode.DownArrow, 2);
        Key(KeyCode.Return);
        Key(KeyCode.DownArrow);
        Assert.Equal("Btn_Left_J1", Selected);
        Key(KeyCode.RightArrow);
        Assert.Equal("Btn_Left_J2", Selected);
        Key(KeyCode.DownArrow, 3);
        Key(KeyCode.LeftArrow);
        Assert.Equal("Btn_Break_J1", Selected);
        Key(KeyCode.RightArrow);
        Assert.Equal("Btn_Break_J2", Selected);

        f.Click("Btn_OtherPlayers");
        f.Step(2);
        f.Select("Btn_Respawn_J3");
        Key(KeyCode.RightArrow);
        Assert.Equal("Btn_Respawn_J4", Selected);
        Key(KeyCode.LeftArrow);
        Assert.Equal("Btn_Respawn_J3", Selected);
    }

    [Fact]
    public void TheKeyboardAloneGivesPlayerThreeKeysAndStartsAFourPlayerRace()
    {
        f.Load("MainMenu");
        Assert.Equal("Btn_Play", Selected);
        Key(KeyCode.DownArrow, 2);
        Assert.Equal("Btn_Inputs", Selected);
        Key(KeyCode.Return);
        Assert.Equal(Content.Menus.MainMenuScene.InputsPage, Menu.CurrentPage);
        // Up from player 1's device button to the button that brings players 3 and 4.
        Key(KeyCode.UpArrow);
        Assert.Equal("Btn_OtherPlayers", Selected);
        Key(KeyCode.Return);
        Assert.True(f.Find("Panel_J3").ActiveInHierarchy);
        Assert.Equal(SetupInputs.DeviceButtonJ3, Selected);
        Key(KeyCode.DownArrow);
        Assert.Equal("Btn_Left_J3", Selected);
        Key(KeyCode.Return);
        Key(KeyCode.J);
        Key(KeyCode.DownArrow);
        Assert.Equal("Btn_Right_J3", Selected);
        Key(KeyCode.Return);
        Key(KeyCode.L);
        Assert.Equal("J", StoredSettings.GetString("PP_3_Desktop_Left"));
        Assert.Equal("L", StoredSettings.GetString("PP_3_Desktop_Right"));
        Key(KeyCode.Escape);
        Assert.Equal(0, Menu.CurrentPage);

        Assert.Equal("Btn_Play", Selected);
        Key(KeyCode.Return);
        // The player-count page names the keys player 3 just bound, and still sends player 4 to the Controls page.
        f.Step(40);
        var note = f.Component<Content.Menus.PadsConnectedLabel>().Label!.Text;
        Assert.Contains("player 3 has keys too (- J - L); player 4 can give themselves keys on the Controls page.", note, StringComparison.Ordinal);
        Key(KeyCode.RightArrow, 3);
        Assert.Equal("Btn_Multi4", Selected);
        Key(KeyCode.Return);
        Assert.Equal(4, StoredSettings.GetInt(SettingKeys.HowManyPlayers));
        Key(KeyCode.Return);
        Assert.Equal("Btn_Next_Difficulty", Selected);
        Key(KeyCode.Return);
        Assert.Equal("Btn_Next_Cars", Selected);
        // Each player's own keys move only that player's car: arrows for 1, F for 2, J and L for 3.
        var before = Enumerable.Range(0, 4).Select(Car).ToArray();
        Key(KeyCode.RightArrow);
        Key(KeyCode.F);
        Key(KeyCode.L, 2);
        Key(KeyCode.J);
        var count = f.Get<CarSelection>("Page_Cars").inventoryItemCar!.inventoryItem[0].Cars.Count;
        Assert.Equal((before[0] + 1) % count, Car(0));
        Assert.Equal((before[1] + 1) % count, Car(1));
        Assert.Equal((before[2] + 1) % count, Car(2));
        Assert.Equal(before[3], Car(3));
        Assert.Equal("Btn_Next_Cars", Selected);
        var shown = Enumerable.Range(0, 4).Select(Car).ToArray();
        Key(KeyCode.Return);
        Key(KeyCode.Return);
        RaceOf(4, shown);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void PadsAloneStartARaceOfThreeOrFourAndEachPadBrowsesItsOwnCar(int players)
    {
        for (var pad = 1; pad <= players; pad++)
        {
            f.Input.ConnectPad(pad);
        }
        f.Load("MainMenu");
        PadButton(1, Engine.Input.PadButton.South);
        Assert.Equal("Btn_Solo", Selected);
        for (var i = 1; i < players; i++)
        {
            Stick(1, 1f);
        }
        Assert.Equal("Btn_Multi" + players, Selected);
        // The last player chooses for the table: any player's A presses the highlighted button.
        PadButton(players, Engine.Input.PadButton.South);
        Assert.Equal(players, StoredSettings.GetInt(SettingKeys.HowManyPlayers));
        PadButton(1, Engine.Input.PadButton.South);
        PadButton(1, Engine.Input.PadButton.South);
        Assert.Equal("Btn_Next_Cars", Selected);
        var before = Enumerable.Range(0, 4).Select(Car).ToArray();
        var count = f.Get<CarSelection>("Page_Cars").inventoryItemCar!.inventoryItem[0].Cars.Count;
        Stick(3, 1f);
        if (players == 4)
        {
            Stick(4, -1f);
            Stick(4, -1f);
        }
        Assert.Equal(before[0], Car(0));
        Assert.Equal(before[1], Car(1));
        Assert.Equal((before[2] + 1) % count, Car(2));
        Assert.Equal(players == 4 ? (before[3] - 2 + count) % count : before[3], Car(3));
        Assert.Equal("Btn_Next_Cars", Selected);
        var shown = Enumerable.Range(0, 4).Select(Car).ToArray();
        PadButton(3, Engine.Input.PadButton.South);
        PadButton(2, Engine.Input.PadButton.South);
        RaceOf(players, shown);
        // In the race, player 3's Start pauses it for everybody.
        f.Input.TapPadButton(3, Engine.Input.PadButton.Start);
        f.Step(3);
        Assert.True(SceneObject.Find("PauseManager")!.GetComponent<PauseManager>()!.IsPaused);
    }

    /// <summary>
    /// An install from before players 3 and 4, with its own keys for players 1 and 2: the menu and
    /// the race add what players 3 and 4 need and leave every key of players 1 and 2 as it was.
    /// </summary>
    [Fact]
    public void AnOldInstallKeepsEveryKeyOfPlayersOneAndTwo()
    {
        var old = Input.InputDefaultsTests.OldInstall();
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
        StoredSettings.SetInt(SettingKeys.HowManyPlayers, 3);
        f.Load("MainMenu");
        Assert.All(old, kv => Assert.Equal(kv.Value, StoredSettings.GetString(kv.Key, "missing")));
        Assert.Equal("Joystick3Axis1", StoredSettings.GetString("PP_3_Pad_Left"));
        f.Click("Btn_Inputs");
        f.Step(2);
        Assert.Equal("Q", f.Find("Btn_Left_J1").FindChild("txt")!.GetComponent<Engine.UI.TextLabel>()!.Text);
        Assert.True(f.World.Log.Contains("default bindings written for player 3 and 4"));

        // A race on a store that lost player 4's keys (written by a version that had three players) adds them again.
        foreach (var key in InputActions.KeysOf(4))
        {
            f.World.Settings.DeleteKey(key);
        }
        f.Load("Track_01", 3);
        Assert.All(old, kv => Assert.Equal(kv.Value, StoredSettings.GetString(kv.Key, "missing")));
        Assert.All(InputActions.AllKeys(), k => Assert.True(StoredSettings.HasKey(k), k));
        var cars = Game_Manager.instance!.list_Cars;
        Assert.Equal(KeyCode.Q, cars[0]!.key_Left);
        Assert.Equal(KeyCode.X, cars[1]!.key_Respawn);
        Assert.Equal("Joystick3Axis6", cars[2]!.Input_Accelerator);
        Assert.True(cars[3]!.GetComponent<CarAI>()!.Enabled);
    }
}
