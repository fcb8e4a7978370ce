/*
 * Follows the player from the splash through the hub and the main menu to a track, and checks what
 * the menu stores on the way. Track scenes are replaced by bare ones, so reaching a race means
 * only that the track's scene became active. These scenes store WeAreOnTrack as 1, and the main
 * menu reads that mark to open on its welcome back page and then clears it. Input comes by
 * keyboard, mouse or pad through the fixture, with frames stepped after it.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Menus;

public sealed class SceneFlowTests : IDisposable
{
    private readonly MenuFixture f = new();

    public SceneFlowTests()
    {
        // Stand-ins for the track scenes, each with a race controller's mark of a race.
        foreach (var track in new[] { "Track_01", "Track_02", "Track_03" })
        {
            // The field initializer has already built the fixture when this body runs, so its
            // world is ready to take these scenes. The callback builds no objects and only leaves
            // the mark of a race.
            f.World.Scenes.Register(track, _ => StoredSettings.SetInt(SettingKeys.WeAreOnTrack, 1));
        }
    }

    public void Dispose() => f.Dispose();

    private Menu_Manager Menu => f.Get<Menu_Manager>("Canvas_MainMenu");

    [Fact]
    public void TheSplashWaitsTwoSecondsThenTheHubLeadsToTheMenuOnItsTitlePage()
    {
        // Steps one frame instead of two, to stay close to the start of the wait. The runs of 1.9
        // and 0.2 seconds then fall on either side of the two second mark.
        f.Load("StartUp", 1);
        f.Host.RunFor(1.9f);
        Assert.Equal("StartUp", f.World.Scenes.ActiveName);
        f.Host.RunFor(0.2f);
        Assert.Equal("Hub", f.World.Scenes.ActiveName);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.WeAreOnTrack, -1));
        f.Click("Btn_Solo");
        f.Step(2);
        Assert.Equal("MainMenu", f.World.Scenes.ActiveName);
        Assert.Equal(0, Menu.CurrentPage);
        Assert.Equal("Btn_Play", f.Events.SelectedObject?.Name);
    }

    /// <summary>A fresh install has no difficulty: the page names Easy, the one the computer drivers then use, and every press steps on.</summary>
    [Fact]
    public void AFreshDifficultyPageNamesEasyAndEachPressStepsOn()
    {
        f.Load("MainMenu");
        var button = f.Get<UIButtons>("Btn_Difficulty");
        var names = new List<string> { button.TextDifficulty!.Text };
        // Showing Easy must not store it: the key is still missing until the first press.
        Assert.False(StoredSettings.HasKey(SettingKeys.DifficultyChoise));
        for (var i = 0; i < 4; i++)
        {
            button.chooseDifficulty();
            names.Add(button.TextDifficulty!.Text);
        }
        // The first name is read before any press, so four presses give five names. The stored
        // number goes 1, 2, 0, 1, which is why it ends at 1, Medium.
        Assert.Equal(["Easy", "Medium", "Expert", "Easy", "Medium"], names);
        Assert.Equal(1, StoredSettings.GetInt(SettingKeys.DifficultyChoise));
        // A stored choice is named when the page opens again.
        f.Load("MainMenu");
        Menu.GoToOtherPageWithHisNumber(4);
        f.Step();
        Assert.Equal("Medium", f.Get<UIButtons>("Btn_Difficulty").TextDifficulty!.Text);
    }

    [Fact]
    public void AnUnknownPlayerWordStoresNothingAndTimeTrialSwapsDifficultyForTheLeaderboard()
    {
        f.Load("MainMenu");
        var chooses = f.Get<MainMenuManageChooses>("Canvas_MainMenu");
        // The word is kept in b_ModeSoloMulti as given, but no number of players is stored for it.
        chooses.Choose_Solo_Or_Multi("Trio");
        Assert.False(StoredSettings.HasKey(SettingKeys.HowManyPlayers));
        Assert.Equal("Trio", chooses.b_ModeSoloMulti);
        // Stored before ShowModeControls is called, so the controls are chosen for time trial.
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeTimeTrial);
        var init = f.Get<MainMenuInit>("Canvas_MainMenu");
        init.ShowModeControls();
        Assert.True(init.leaderboard!.ActiveSelf);
        Assert.False(init.difficulty_04!.ActiveSelf);
    }

    /// <summary>Title, players, mode, difficulty, cars, tracks, race: with the keyboard only.</summary>
    [Fact]
    public void TheKeyboardReachesARaceAndTheMenuWelcomesTheRacerBackOnPageTwo()
    {
        f.Load("MainMenu");
        void Press(KeyCode key, int frames = 3)
        {
            f.Input.Tap(key);
            f.Step(frames);
        }
        Press(KeyCode.Return);
        Assert.Equal(1, Menu.CurrentPage);
        Press(KeyCode.Return);
        Assert.Equal(1, StoredSettings.GetInt(SettingKeys.HowManyPlayers));
        Press(KeyCode.Return);
        Assert.Equal("Arcade", StoredSettings.GetString(SettingKeys.WhichGameMode));
        Assert.Equal(4, Menu.CurrentPage);
        Press(KeyCode.Return);
        Assert.Equal(5, Menu.CurrentPage);
        // One step from car 0 to car 1, stored for the first player, whose index is 0.
        Press(KeyCode.RightArrow);
        Assert.Equal(1, StoredSettings.GetInt(SettingKeys.CarLastSelection(0)));
        f.Click("Btn_Next_Cars");
        f.Step(2);
        Assert.Equal(6, Menu.CurrentPage);
        Assert.Equal("Btn_PlayTrack", f.Events.SelectedObject?.Name);
        // Fetched while the menu is still active, because the fixture's Find searches the active
        // scene and the label goes away with the menu.
        var loading = f.Find("LoadingText").GetComponent<TextLabel>()!;
        var texts = new List<string>();
        // What the window would draw: the frame's picture comes before the new scene takes over.
        f.World.Render += _ =>
        {
            // Skips a label destroyed with its scene and records a text only when it differs from
            // the last. The count is tested first because texts[^1] throws on an empty list.
            if (loading.IsAlive() && (texts.Count == 0 || texts[^1] != loading.Text))
            {
                texts.Add(loading.Text);
            }
        };
        // Tapped alone so that the loop can step one frame at a time and stop as soon as the track
        // takes over.
        f.Input.Tap(KeyCode.Return);
        for (var i = 0; i < 10 && f.World.Scenes.ActiveName == "MainMenu"; i++)
        {
            f.Step();
        }
        Assert.Equal("Track_01", f.World.Scenes.ActiveName);
        Assert.Equal("Loading 100%", texts[^1]);
        // Scene 0 is the main menu. The track has stored its mark, so the menu opens on the
        // welcome back page instead of the title.
        f.World.Scenes.Load(0);
        f.Step(2);
        Assert.Equal(MainMenuInit.BackFromRacePage, Menu.CurrentPage);
        Assert.Equal("Btn_RaceAgain", f.Events.SelectedObject?.Name);
        // The mark is used up by that one visit.
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.WeAreOnTrack));
    }

    /// <summary>The same trip with clicks at the buttons' places on the screen.</summary>
    [Fact]
    public void TheMouseAloneReachesARace()
    {
        f.Load("MainMenu");
        // Btn_Multi and Btn_TimeTrial store the two choices checked below, and Btn_NextScene moves
        // from track 0 to track 1, so the race is on Track_02.
        foreach (var button in new[] { "Btn_Play", "Btn_Multi", "Btn_TimeTrial", "Btn_P2_Next", "Btn_Next_Cars", "Btn_NextScene", "Btn_PlayTrack" })
        {
            var rect = f.Find(button).GetComponent<UiRect>()!.ScreenRect;
            f.Input.Click(rect.Center);
            f.Step(4);
            // A click has worked if the menu scene is gone or the button is no longer shown.
            // Btn_P2_Next and Btn_NextScene are exempt, since they change a car or a track and
            // stay on their page.
            Assert.True(f.World.Scenes.ActiveName != "MainMenu" || !f.Find(button).ActiveInHierarchy || button == "Btn_P2_Next" || button == "Btn_NextScene", button + " page " + Menu.CurrentPage);
        }
        Assert.Equal(2, StoredSettings.GetInt(SettingKeys.HowManyPlayers));
        Assert.Equal("TimeTrial", StoredSettings.GetString(SettingKeys.WhichGameMode));
        f.Step(6);
        Assert.Equal("Track_02", f.World.Scenes.ActiveName);
        Assert.Equal(1, StoredSettings.GetInt(SettingKeys.LastTableLoaded));
    }

    /// <summary>And with a pad: the stick moves, the south button validates.</summary>
    [Fact]
    public void APadAloneReachesARace()
    {
        f.Load("MainMenu");
        void South()
        {
            f.Input.TapPadButton(1, 16);
            f.Step(3);
        }
        // One press each for the title, players, mode and difficulty pages, ending on page 5, the
        // cars.
        South();
        South();
        South();
        South();
        Assert.Equal(5, Menu.CurrentPage);
        // Pushed and released, so the car changes once, from 0 to 1.
        f.Input.SetPadAxis(1, 1, 1f);
        f.Step(3);
        f.Input.SetPadAxis(1, 1, 0f);
        f.Step(3);
        Assert.Equal(1, StoredSettings.GetInt(SettingKeys.CarLastSelection(0)));
        f.Select("Btn_Next_Cars");
        South();
        Assert.Equal(6, Menu.CurrentPage);
        // Presses the track page's highlighted button, which starts the race; the extra frames let
        // the track load.
        South();
        f.Step(6);
        Assert.Equal("Track_01", f.World.Scenes.ActiveName);
    }
}
