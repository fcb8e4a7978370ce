/*
 * Plays races on the real tracks by keyboard, mouse, pad and touch, and checks the page shown, the
 * highlighted button and the stored settings. A test reaches a track through the menu or loads it
 * directly, then calls WaitForTheStart, which returns the first car once the countdown is over.
 * Only then does it pause, since the helper expects the race page. Tests that quit the race end in
 * AssertBackOnPageTwo. The last test needs no race and checks the hub's quit button.
 */
using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Menus;

/// <summary>From the main menu into a real track, through its pause page, and back to the menu.</summary>
public sealed class RaceFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with its own
    /// world and disposes it afterwards.
    /// </summary>
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    private PauseManager Pause => f.Get<PauseManager>("PauseManager");

    /// <summary>
    /// The race's own pages, read through the static instance at each use, so a track must be
    /// loaded. The main menu's pages belong to another Menu_Manager, found by name in
    /// AssertBackOnPageTwo.
    /// </summary>
    private static Menu_Manager RacePages => Game_Manager.instance!.canvas_MainMenu!;

    private void Press(KeyCode key, int frames = 3)
    {
        f.Input.Tap(key);
        f.Step(frames);
    }

    private void South(int frames = 3)
    {
        f.Input.TapPadButton(1, 16);
        f.Step(frames);
    }

    /// <summary>Waits (a bounded number of frames) for the track to load and its countdown to end.</summary>
    private CarController WaitForTheStart(string track)
    {
        // Ends early when the track is active; after 30 frames without it the assertion below
        // names the scene the run is stuck in.
        for (var i = 0; i < 30 && f.World.Scenes.ActiveName != track; i++)
        {
            f.Step();
        }
        Assert.Equal(track, f.World.Scenes.ActiveName);
        // The pattern fails for a missing manager, a missing list and an empty list alike, so the
        // loop waits through all three and list_Cars[0] can be read after it.
        for (var i = 0; i < 10 && Game_Manager.instance is not { list_Cars.Count: > 0 }; i++)
        {
            f.Step();
        }
        var car = Game_Manager.instance!.list_Cars[0]!;
        // At most 480 frames; a countdown that never ends fails the assertion below instead of
        // hanging the test.
        for (var i = 0; i < 60 * 8 && car.b_CountdownActivate; i++)
        {
            f.Step();
        }
        Assert.False(car.b_CountdownActivate);
        Assert.Equal(Game_Manager.PageRace, RacePages.CurrentPage);
        return car;
    }

    private void AssertBackOnPageTwo()
    {
        // Gives the menu scene time to replace the track before its objects are looked up.
        f.Step(3);
        Assert.Equal("MainMenu", f.World.Scenes.ActiveName);
        Assert.Equal(MainMenuInit.BackFromRacePage, f.Get<Menu_Manager>("Canvas_MainMenu").CurrentPage);
        Assert.Equal("Btn_RaceAgain", f.Events.SelectedObject?.Name);
    }

    [Fact]
    public void TheKeyboardRacesPausesResumesAndQuitsBackToTheMenu()
    {
        f.Load("MainMenu");
        // Four presses accept the highlighted button on the title, players, mode and difficulty
        // pages, which leaves the car page open.
        for (var i = 0; i < 4; i++)
        {
            Press(KeyCode.Return);
        }
        f.Click("Btn_Next_Cars");
        f.Step(2);
        // Tapped without stepping, because WaitForTheStart runs the frames itself.
        f.Input.Tap(KeyCode.Return);
        var car = WaitForTheStart("Track_01");
        // Held, not tapped: the key drives the car for 1.5 seconds and is let go only after the
        // first resume.
        f.Input.Press(KeyCode.UpArrow);
        f.Host.RunFor(1.5f);
        Assert.True(car._localVelovity() > 2f);

        // The pause page runs btn_Resume, btn_Sound, btn_Controls, btn_QuitRace from top to bottom
        // and opens on btn_Sound. One step up therefore reaches resume, one step down the controls
        // and two steps down the quit button.
        Press(KeyCode.P);
        Assert.True(Pause.IsPaused);
        Assert.Equal(Game_Manager.PagePause, RacePages.CurrentPage);
        Assert.Equal("btn_Sound", f.Events.SelectedObject?.Name);
        // "P" again with the page's sound button selected does not resume (or pause twice).
        Press(KeyCode.P);
        Assert.True(Pause.IsPaused);
        Press(KeyCode.UpArrow);
        Assert.Equal("btn_Resume", f.Events.SelectedObject?.Name);
        Press(KeyCode.Return);
        Assert.False(Pause.IsPaused);
        Assert.Equal(Game_Manager.PageRace, RacePages.CurrentPage);
        f.Input.Release(KeyCode.UpArrow);

        Press(KeyCode.P);
        Assert.True(Pause.IsPaused);
        Press(KeyCode.DownArrow);
        Assert.Equal("btn_Controls", f.Events.SelectedObject?.Name);
        Press(KeyCode.Return);
        Assert.Equal(1, RacePages.CurrentPage);
        Assert.Equal("Btn_Back_Inputs", f.Find("Btn_Back_Inputs").Name);
        // Leaving the controls page returns to the pause page, and the race stays paused.
        f.Click("Btn_Back_Inputs");
        f.Step(2);
        Assert.Equal(Game_Manager.PagePause, RacePages.CurrentPage);
        Assert.True(Pause.IsPaused);
        Press(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        Assert.Equal("btn_QuitRace", f.Events.SelectedObject?.Name);
        Press(KeyCode.Return);
        AssertBackOnPageTwo();
    }

    /// <summary>The mouse alone: the HUD's pause button, the pause page's buttons; the HUD stays out of the menu pages.</summary>
    [Fact]
    public void TheMouseRacesPausesWithTheHudButtonAndClicksItsWayBack()
    {
        f.Load("MainMenu");
        // The buttons in the order the pages offer them. The loop stops once the menu scene is
        // gone and skips a button that SceneObject.Find does not return; the fixture's Find would
        // return hidden ones as well.
        foreach (var button in new[] { "Btn_Play", "Btn_Solo", "Btn_Arcade", "Btn_Next_Difficulty", "Btn_Next_Cars", "Btn_PlayTrack" })
        {
            if (f.World.Scenes.ActiveName != "MainMenu")
            {
                break;
            }
            var obj = SceneObject.Find(button);
            if (obj is null)
            {
                continue;
            }
            // A click at the button's place on the screen, unlike the fixture's Click, so the
            // layout is tested too.
            f.Input.Click(obj.GetComponent<UiRect>()!.ScreenRect.Center);
            f.Step(4);
        }
        WaitForTheStart("Track_01");
        // The same object is checked through the whole test: off on the pause and controls pages,
        // on again after the resume.
        var hud = f.Find("HUD");
        void ClickOn(string name)
        {
            f.Input.Click(f.Find(name).GetComponent<UiRect>()!.ScreenRect.Center);
            f.Step(3);
        }
        ClickOn("btn_Pause");
        Assert.True(Pause.IsPaused);
        Assert.Equal(Game_Manager.PagePause, RacePages.CurrentPage);
        Assert.False(hud.ActiveSelf);
        ClickOn("btn_Controls");
        Assert.Equal(RacePausePageInputs, RacePages.CurrentPage);
        Assert.False(hud.ActiveSelf);
        Assert.Equal("Keyboard", f.Find(SetupInputs.DeviceButtonJ1).FindChild("txt")!.GetComponent<TextLabel>()!.Text);
        ClickOn("Btn_Back_Inputs");
        ClickOn("btn_Resume");
        Assert.False(Pause.IsPaused);
        Assert.True(hud.ActiveSelf);
        ClickOn("btn_Pause");
        Assert.True(Pause.IsPaused);
        ClickOn("btn_QuitRace");
        AssertBackOnPageTwo();
    }

    /// <summary>Escape, as on any desktop game: opens the pause, backs out of its controls page, resumes.</summary>
    [Fact]
    public void EscapeOpensThePauseBacksOutOfItsControlsAndResumes()
    {
        // The track is loaded without the menu, so the mode and the number of players that its
        // pages would have stored are set here, before the load.
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
        StoredSettings.SetInt(SettingKeys.HowManyPlayers, 1);
        f.World.Scenes.Load("Track_02");
        WaitForTheStart("Track_02");
        Press(KeyCode.Escape);
        Assert.True(Pause.IsPaused);
        Press(KeyCode.DownArrow);
        Assert.Equal("btn_Controls", f.Events.SelectedObject?.Name);
        Press(KeyCode.Return);
        Assert.Equal(RacePausePageInputs, RacePages.CurrentPage);
        // Escape while a key is being captured only cancels the capture.
        f.Select("Btn_Left_J1");
        // Return starts the capture, so the three Escapes that follow each undo one level: the
        // capture, the controls page, then the pause. The left key staying LeftArrow shows that
        // the first one was not taken as the new key.
        Press(KeyCode.Return);
        Press(KeyCode.Escape);
        Assert.Equal(RacePausePageInputs, RacePages.CurrentPage);
        Assert.Equal("LeftArrow", StoredSettings.GetString("PP_1_Desktop_Left"));
        Press(KeyCode.Escape);
        Assert.Equal(Game_Manager.PagePause, RacePages.CurrentPage);
        Assert.True(Pause.IsPaused);
        Press(KeyCode.Escape);
        Assert.False(Pause.IsPaused);
        Assert.Equal(Game_Manager.PageRace, RacePages.CurrentPage);
    }

    /// <summary>A respawn key changed on the pause's controls page is the one the race's keys line names once the race resumes.</summary>
    [Fact]
    public void AKeyRemappedInThePauseIsTheOneTheKeysLineNames()
    {
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
        StoredSettings.SetInt(SettingKeys.HowManyPlayers, 1);
        f.World.Scenes.Load("Track_01");
        var car = WaitForTheStart("Track_01");
        // Checked before the change, so that finding K in the line later proves the text was
        // rewritten.
        Assert.Contains("H  respawn", Game_Manager.instance!.Txt_Hint!.Text, StringComparison.Ordinal);
        Press(KeyCode.Escape);
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        Assert.Equal(RacePausePageInputs, RacePages.CurrentPage);
        f.Select("Btn_Respawn_J1");
        Press(KeyCode.Return);
        // Taken as the new respawn key, because the Return before it started a capture. That ends
        // the capture, so the next two Escapes leave the controls page and then the pause.
        Press(KeyCode.K);
        Assert.Equal("K", StoredSettings.GetString("PP_1_Desktop_Respawn"));
        Press(KeyCode.Escape);
        Press(KeyCode.Escape);
        Assert.False(Pause.IsPaused);
        // The car is the one found before the pause: the new key reaches a car already racing,
        // with no reload of the track.
        Assert.Equal(KeyCode.K, car.key_Respawn);
        Assert.Contains("K  respawn", Game_Manager.instance!.Txt_Hint!.Text, StringComparison.Ordinal);
        // One driver: no word of a player 2 who is not racing.
        Assert.DoesNotContain("player 2", Game_Manager.instance!.Txt_Hint!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The controls page's number among the race's pages; in the main menu, page 1 is the choice of
    /// players.
    /// </summary>
    private const int RacePausePageInputs = 1;

    [Fact]
    public void APadPausesWithItsPauseButtonAndQuitsWithSouth()
    {
        f.Load("MainMenu");
        for (var i = 0; i < 4; i++)
        {
            South();
        }
        f.Select("Btn_Next_Cars");
        South();
        South(6);
        WaitForTheStart("Track_01");
        // Button 9 of pad 1 is the one that pauses here.
        f.Input.TapPadButton(1, 9);
        f.Step(3);
        Assert.True(Pause.IsPaused);
        Assert.Equal("btn_Sound", f.Events.SelectedObject?.Name);
        // Each push is brought back to the centre, so two pushes make two steps: btn_Sound to
        // btn_Controls, then to btn_QuitRace.
        for (var i = 0; i < 2; i++)
        {
            f.Input.SetPadAxis(1, StandardPad.AxisNumber(PadControl.LeftStickY), -1f);
            f.Step(3);
            f.Input.SetPadAxis(1, StandardPad.AxisNumber(PadControl.LeftStickY), 0f);
            f.Step(3);
        }
        Assert.Equal("btn_QuitRace", f.Events.SelectedObject?.Name);
        South();
        AssertBackOnPageTwo();
    }

    [Fact]
    public void OnATouchScreenTheButtonsDrivePlayerOneAndHideWhilePaused()
    {
        // Set before the track loads, so the scene is built and started with touch already on.
        InputSystem.Of(f.World).IsTouchDevice = true;
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
        StoredSettings.SetInt(SettingKeys.HowManyPlayers, 1);
        f.World.Scenes.Load("Track_03");
        var car = WaitForTheStart("Track_03");
        var canvas = f.Find("Canvas_MobileButtons");
        Assert.True(canvas.ActiveInHierarchy);
        Assert.Same(car, canvas.GetComponent<InitMobileInputs>()!.carController);
        var accelerate = f.Get<MobileButtons>("Btn_Accelerate");
        // Calls the button's handler directly, with no pointer event. The car keeps accelerating
        // until the matching up call, which must clear b_btn_Acce.
        accelerate.OnPointerDownDelegate(null);
        f.Host.RunFor(1.5f);
        Assert.True(car._localVelovity() > 2f);
        accelerate.OnPointerUpDelegate(null);
        Assert.False(car.b_btn_Acce);

        f.Get<UiButton>("btn_PauseTouch").Press();
        f.Step(2);
        Assert.True(Pause.IsPaused);
        // ActiveSelf shows that the canvas itself was switched off, not merely hidden by a parent.
        Assert.False(canvas.ActiveSelf);
        f.Get<UiButton>("btn_Resume").Press();
        f.Step(2);
        Assert.False(Pause.IsPaused);
        Assert.True(canvas.ActiveSelf);
    }

    [Fact]
    public void TheQuitButtonAsksTheLoopToClose()
    {
        f.Load("Hub");
        Assert.False(f.World.QuitRequested);
        f.Click("Btn_Quit");
        // No frame is stepped after the click, so the request must be raised by the press itself.
        Assert.True(f.World.QuitRequested);
    }
}
