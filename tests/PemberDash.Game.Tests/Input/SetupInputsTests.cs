/*
 * Drives the remapping page with selections, key taps and pad events, and checks the row labels,
 * the stored bindings and the messages. The constructor loads the main menu and opens the page, so
 * each test begins there. A capture has two halves: StartCapture selects a row and confirms it,
 * then the next key, button or axis is either stored under that row's PP_ key or refused with a
 * message in the player's Info label. Pad tests must connect the pads and switch the player's
 * device first, and the steps between events let the page see presses and releases.
 */
using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;
using PemberDash.Game.Tests.Menus;

namespace PemberDash.Game.Tests.Input;

/// <summary>The remapping page of the main menu, driven as a player would.</summary>
public sealed class SetupInputsTests : IDisposable
{
    private readonly MenuFixture f = new();

    public SetupInputsTests()
    {
        f.Load("MainMenu");
        f.Click("Btn_Inputs");
        f.Step(2);
    }

    public void Dispose() => f.Dispose();

    private SetupInputs Setup => f.Get<SetupInputs>("InputSettings");

    /// <summary>
    /// The txt child shows the binding of a row, the device name on a device button, and "press
    /// key" while a capture waits.
    /// </summary>
    private string Row(string name) => f.Find(name).FindChild("txt")!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// A panel holds many labels; the one named Info carries the player's message and is empty once
    /// the message has cleared.
    /// </summary>
    private string Info(int player) => f.Find("Panel_J" + player).GetComponentsInChildren<TextLabel>().First(l => l.SceneObject.Name == "Info").Text;

    /// <summary>
    /// The key passed in has to confirm a selected button, such as Return or button 16 of a pad.
    /// The steps after the tap let the press end before the test sends the input to be captured.
    /// </summary>
    private void StartCapture(string row, KeyCode with)
    {
        f.Select(row);
        f.Input.Tap(with);
        f.Step(3);
    }

    /// <summary>
    /// Keys changed here are the keys the other pages name: the player-count page's note and the
    /// race's keys line say the new respawn and driving keys, not the built-in ones.
    /// </summary>
    [Fact]
    public void TheHintsOfThePlayerPageAndTheRaceNameTheRemappedKeys()
    {
        // K, T, V and W are bound to no action when they are pressed; a key in use would be
        // refused and the old binding kept.
        StartCapture("Btn_Respawn_J1", KeyCode.Return);
        f.Tap(KeyCode.K, 2);
        StartCapture("Btn_Acceleration_J2", KeyCode.Return);
        f.Tap(KeyCode.T, 2);
        StartCapture("Btn_Respawn_J2", KeyCode.Return);
        f.Tap(KeyCode.V, 2);
        StartCapture("Btn_Acceleration_J1", KeyCode.Return);
        f.Tap(KeyCode.W, 2);
        Assert.Equal("K", StoredSettings.GetString("PP_1_Desktop_Respawn"));
        Assert.Equal("T", StoredSettings.GetString("PP_2_Desktop_Acceleration"));
        Assert.Equal("V", StoredSettings.GetString("PP_2_Desktop_Respawn"));
        f.Tap(KeyCode.Escape, 2);
        f.Click("Btn_Play");
        f.Step(40);
        var note = f.Find("PadsConnected").GetComponentInChildren<TextLabel>()!.Text;
        // Only player 1's acceleration changed, so W stands before the three arrows left, down and
        // right. For player 2, T has taken the place of E before S D F.
        Assert.Contains("(W \u2190 \u2193 \u2192; T S D F)", note, StringComparison.Ordinal);
        Assert.DoesNotContain("E S D F", note, StringComparison.Ordinal);

        f.Click("Btn_Multi");
        f.Step(2);
        f.Click("Btn_Arcade");
        f.Step(2);
        f.Click("Btn_Next_Difficulty");
        f.Step(2);
        f.Click("Btn_Next_Cars");
        f.Step(2);
        f.Click("Btn_PlayTrack");
        // The change of scene takes several frames, so the test steps until the track is active,
        // but 60 times at most so that it can't hang.
        for (var i = 0; i < 60 && f.World.Scenes.ActiveName != "Track_01"; i++)
        {
            f.Step();
        }
        f.Step(3);
        var hint = Game.Race.Game_Manager.instance!.Txt_Hint!.Text;
        Assert.Contains("K  respawn (player 2: V)", hint, StringComparison.Ordinal);
    }

    [Fact]
    public void ReturnOnARowThenAKeyStoresIt()
    {
        StartCapture("Btn_Left_J1", KeyCode.Return);
        Assert.Equal("press key", Row("Btn_Left_J1"));
        f.Tap(KeyCode.Q, 2);
        Assert.Equal("Q", StoredSettings.GetString("PP_1_Desktop_Left"));
        Assert.Equal("Q", Row("Btn_Left_J1"));
        Assert.False(Setup.b_WaitForInputs);
        // Navigation has to be on again after a capture, or the menu keys would stay dead.
        Assert.True(f.Events.SendNavigationEvents);
    }

    /// <summary>
    /// The row's own key counts as used as well: LeftArrow is already bound to this row, while S
    /// belongs to player 2.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftArrow)]
    [InlineData(KeyCode.S)]
    public void AKeyBoundAnywhereIsRefused(KeyCode key)
    {
        StartCapture("Btn_Left_J1", KeyCode.Return);
        f.Tap(key, 2);
        Assert.Equal("Key is already used", Info(1));
        Assert.Equal("LeftArrow", StoredSettings.GetString("PP_1_Desktop_Left"));
        // After a refusal the row shows its old binding again instead of "press key".
        Assert.Equal("LeftArrow", Row("Btn_Left_J1"));
    }

    /// <summary>The race's pause key and the window's own keys (frame time, full screen, screenshot) never drive a car.</summary>
    [Theory]
    [InlineData(KeyCode.P)]
    [InlineData(KeyCode.F3)]
    [InlineData(KeyCode.F11)]
    [InlineData(KeyCode.F12)]
    public void AKeyTheGameKeepsIsRefused(KeyCode key)
    {
        StartCapture("Btn_Acceleration_J1", KeyCode.Return);
        f.Tap(key, 2);
        Assert.Equal(ReservedKeys.Refused, Info(1));
        Assert.Equal("UpArrow", StoredSettings.GetString("PP_1_Desktop_Acceleration"));
        Assert.Equal("UpArrow", Row("Btn_Acceleration_J1"));
        // A refusal ends the capture; the player has to select the row again to try another key.
        Assert.False(Setup.b_WaitForInputs);
    }

    /// <summary>W and S also move up and down through the menus, D moves right (onto player 2's rows).</summary>
    [Theory]
    [InlineData(KeyCode.W, "W")]
    [InlineData(KeyCode.S, "UpArrow")]
    [InlineData(KeyCode.D, "UpArrow")]
    public void ACapturedKeyAcceptedOrRefusedNeverMovesTheHighlight(KeyCode key, string stored)
    {
        // W is free and gets stored. S and D are player 2's keys, so the refusal leaves UpArrow in
        // place.
        StartCapture("Btn_Acceleration_J1", KeyCode.Return);
        f.Input.Press(key);
        // Held well past the menus' repeat delay.
        f.Step(45);
        f.Input.Release(key);
        // The highlight is checked only after the release, so neither the long hold nor letting go
        // may have moved it.
        f.Step(2);
        Assert.Equal(stored, StoredSettings.GetString("PP_1_Desktop_Acceleration"));
        Assert.Equal("Btn_Acceleration_J1", f.Events.SelectedObject?.Name);
        // A fresh press of a menu key moves as always.
        f.Tap(KeyCode.DownArrow, 2);
        Assert.Equal("Btn_Break_J1", f.Events.SelectedObject?.Name);
    }

    [Fact]
    public void TheDeviceButtonsNameTheirDeviceAndSayWhenThePadIsMissing()
    {
        Assert.Equal("Keyboard", Row(SetupInputs.DeviceButtonJ1));
        Assert.Equal("Keyboard", Row(SetupInputs.DeviceButtonJ2));
        // No pad is connected, so the click gives a message and the device stays the keyboard.
        f.Click(SetupInputs.DeviceButtonJ1);
        Assert.Equal("No gamepad connected", Info(1));
        Assert.Equal("Keyboard", Row(SetupInputs.DeviceButtonJ1));
        f.Input.ConnectPad(1);
        f.Step();
        // One pad serves player 1 only, so player 2 is refused while player 1's own switch goes
        // through.
        f.Click(SetupInputs.DeviceButtonJ2);
        Assert.Equal("Player 2 needs a second gamepad", Info(2));
        f.Click(SetupInputs.DeviceButtonJ1);
        Assert.Equal("Gamepad", Row(SetupInputs.DeviceButtonJ1));
        Assert.Equal("Keyboard", Row(SetupInputs.DeviceButtonJ2));
    }

    [Fact]
    public void MessagesClearAfterTwoSecondsAndANewOneRestartsTheWait()
    {
        StartCapture("Btn_Left_J1", KeyCode.Return);
        // Escape during a capture cancels it and is not stored as a key.
        f.Tap(KeyCode.Escape, 2);
        Assert.Equal("Input canceled", Info(1));
        f.Host.RunFor(1.5f);
        StartCapture("Btn_Left_J1", KeyCode.Return);
        f.Tap(KeyCode.UpArrow, 2);
        Assert.Equal("Key is already used", Info(1));
        // About three seconds have passed since the first message, so its own two-second wait
        // would have cleared the label by now. The text still stands because the second message
        // began a new wait.
        f.Host.RunFor(1.5f);
        Assert.Equal("Key is already used", Info(1));
        // 1.5 s and 0.6 s make 2.1 s since the second message, just past its two seconds.
        f.Host.RunFor(0.6f);
        Assert.Equal("", Info(1));
    }

    [Fact]
    public void TheLastThreeRowsShowOnlyForTheGamepadAndPlayerTwoNeedsTwoPads()
    {
        // On the keyboard the pause row is hidden, as desktop bindings for pause, validate and
        // back are stored empty.
        Assert.False(f.Find("Panel_J1").FindChild("Face")!.FindChild(SetupInputs.RowName(InputActions.Pause, 1))!.ActiveSelf);
        f.Input.ConnectPad(1);
        f.Step();
        // ControllerType takes an index from 0, so 1 means player 2, who stays on the keyboard
        // with just one pad connected.
        Setup.ControllerType(1);
        Assert.Equal("Keyboard", Setup.s_ControllerTypeP2);
        Setup.ControllerType(0);
        Assert.Equal("Gamepad", Setup.s_ControllerType);
        var pause = SceneObject.Find(SetupInputs.RowName(InputActions.Pause, 1))!;
        Assert.True(pause.ActiveSelf);
        // The switch also changes what the rows show, from the key to the pad binding.
        Assert.Equal("Joystick1Button9", pause.FindChild("txt")!.GetComponent<TextLabel>()!.Text);
        // The same call toggles: a second one returns player 1 to the keyboard and hides the row
        // again.
        Setup.ControllerType(0);
        Assert.False(pause.ActiveSelf);
    }

    /// <summary>
    /// Connects pads 1 and 2 but switches only player 1, and player 2 stays on the keyboard. The
    /// step comes before the switch so that the pads are noticed, since without a pad the switch is
    /// refused.
    /// </summary>
    private void GamepadMode()
    {
        f.Input.ConnectPad(1);
        f.Input.ConnectPad(2);
        f.Step();
        Setup.ControllerType(0);
    }

    [Fact]
    public void AnAxisOnRightStoresBothSteeringHalves()
    {
        GamepadMode();
        StartCapture("Btn_Right_J1", KeyCode.Joystick1Button16);
        // The button that opened the capture was not taken as its input; the page still waits.
        Assert.True(Setup.b_WaitForInputs);
        // An axis steers both ways, so capturing it for Right also rewrites Left, in the store and
        // on the other row's label.
        f.Input.SetPadAxis(1, 3, 1f);
        f.Step(2);
        Assert.Equal("Joystick1Axis3", StoredSettings.GetString("PP_1_Pad_Right"));
        Assert.Equal("Joystick1Axis3", StoredSettings.GetString("PP_1_Pad_Left"));
        Assert.Equal("Joystick1Axis3", Row("Btn_Left_J1"));
    }

    [Fact]
    public void AnAxisOnPauseIsRefusedAndTheOtherPadsButtonNamesThePlayer()
    {
        GamepadMode();
        StartCapture("Btn_Pause_J1", KeyCode.Joystick1Button16);
        // Pause takes buttons only, so a full push on an axis ends the capture with a message and
        // leaves button 9 bound.
        f.Input.SetPadAxis(1, 3, -1f);
        f.Step(2);
        Assert.Equal("You need to use a Joystick button", Info(1));
        Assert.Equal("Joystick1Button9", StoredSettings.GetString("PP_1_Pad_Pause"));
        Assert.Equal("Joystick1Button9", Row("Btn_Pause_J1"));
        // The axis returns to rest first, otherwise the next capture would open with it still
        // pushed over.
        f.Input.SetPadAxis(1, 3, 0f);
        f.Step(2);

        StartCapture("Btn_Respawn_J1", KeyCode.Joystick1Button16);
        // The button comes from pad 2 while the row is player 1's, so the message names the
        // joystick that is expected.
        f.Input.TapPadButton(2, 3);
        f.Step(2);
        Assert.Equal("You need to use Joystick 1", Info(1));
        Assert.Equal("Joystick1Button19", StoredSettings.GetString("PP_1_Pad_Respawn"));
    }

    [Fact]
    public void ThePressThatStartsAPadCaptureIsNotCapturedWhileItIsHeld()
    {
        GamepadMode();
        f.Select("Btn_Validate_J1");
        // Set and held, not tapped, so the opening press lasts well into the capture.
        f.Input.SetPadButton(1, 16, true);
        f.Step(5);
        // Five frames into the hold the capture is still open. It takes button 0 after the
        // release, so the stored value is not the 16 that started it.
        Assert.True(Setup.b_WaitForInputs);
        f.Input.SetPadButton(1, 16, false);
        f.Step(2);
        f.Input.TapPadButton(1, 0);
        f.Step(2);
        Assert.Equal("Joystick1Button0", StoredSettings.GetString("PP_1_Pad_Validate"));
    }

    [Fact]
    public void StoppingTheRoutinesMidCaptureLetsTheNextCaptureStart()
    {
        GamepadMode();
        StartCapture("Btn_Acceleration_J1", KeyCode.Joystick1Button16);
        Assert.True(Setup.b_WaitForInputs);
        // Stopping from outside must undo all that a capture changes: the waiting flag, the
        // navigation events and the row's text. A flag left set would keep the next capture from
        // starting.
        Setup.StopAllRoutines();
        Assert.False(Setup.b_WaitForInputs);
        Assert.True(f.Events.SendNavigationEvents);
        Assert.Equal("Joystick1Axis6", Row("Btn_Acceleration_J1"));
        StartCapture("Btn_Acceleration_J1", KeyCode.Joystick1Button16);
        Assert.True(Setup.b_WaitForInputs);
        f.Input.TapPadButton(1, 5);
        f.Step(2);
        Assert.Equal("Joystick1Button5", StoredSettings.GetString("PP_1_Pad_Acceleration"));
    }
    /// <summary>Players 3 and 4 share the page with 1 and 2: their rows come with the button under the title.</summary>
    private void ShowPlayersThreeAndFour()
    {
        // The second pair starts hidden, and the button swaps the panels rather than adding to
        // them.
        Assert.False(f.Find("Panel_J3").ActiveInHierarchy);
        f.Click("Btn_OtherPlayers");
        f.Step();
        Assert.True(f.Find("Panel_J3").ActiveInHierarchy);
        Assert.True(f.Find("Panel_J4").ActiveInHierarchy);
        Assert.False(f.Find("Panel_J1").ActiveInHierarchy);
        // The button now leads back, so its text names the pair that is hidden.
        Assert.Equal("Players 1 and 2", f.Text("Btn_OtherPlayers"));
    }

    [Fact]
    public void PlayerThreeBindsKeysOfTheirOwnButNoneThatAnotherPlayerHas()
    {
        ShowPlayersThreeAndFour();
        // Player 3 has no keys of their own until they bind some.
        Assert.Equal("", Row("Btn_Left_J3"));
        StartCapture("Btn_Left_J3", KeyCode.Return);
        Assert.Equal("press key", Row("Btn_Left_J3"));
        // J is free at first, but from here on it counts as taken for the other players.
        f.Tap(KeyCode.J, 2);
        Assert.Equal("J", StoredSettings.GetString("PP_3_Desktop_Left"));
        Assert.Equal("J", Row("Btn_Left_J3"));

        // Player 2's brake and player 3's own new key are both taken, for player 4 too.
        foreach (var taken in new[] { KeyCode.D, KeyCode.J })
        {
            // Player 4's row never gets a key, so both rounds start from the same empty binding,
            // and the message appears in player 4's own panel.
            StartCapture("Btn_Right_J4", KeyCode.Return);
            f.Tap(taken, 2);
            Assert.Equal("Key is already used", Info(4));
            Assert.Equal("", StoredSettings.GetString("PP_4_Desktop_Right"));
        }

        // Opened again, the page starts on players 1 and 2.
        Assert.Equal("LeftArrow", StoredSettings.GetString("PP_1_Desktop_Left"));
        // Leaving the page and opening it again puts the first pair back on show.
        f.Click("Btn_Back_Inputs");
        f.Click("Btn_Inputs");
        f.Step();
        Assert.True(f.Find("Panel_J1").ActiveInHierarchy);
        Assert.False(f.Find("Panel_J3").ActiveInHierarchy);
    }

    [Fact]
    public void PlayerThreesPadIsPadThree()
    {
        ShowPlayersThreeAndFour();
        // Two pads are not enough: a player's pad has the player's own number, even while players
        // 1 and 2 are on the keyboard.
        f.Input.ConnectPad(1);
        f.Input.ConnectPad(2);
        f.Step();
        f.Click(SetupInputs.DeviceButtonJ3);
        Assert.Equal("Player 3 needs a third gamepad", Info(3));
        Assert.Equal("Keyboard", Row(SetupInputs.DeviceButtonJ3));
        f.Input.ConnectPad(3);
        f.Step();
        // Player 3 flips to the pad with its own pad's button, as a player holding pad 3 would.
        f.Select(SetupInputs.DeviceButtonJ3);
        // Button 16 of pad 3 confirms the selected device button, so the switch is made from
        // player 3's own pad and not by a mouse click.
        f.Input.TapPadButton(3, 16);
        f.Step(2);
        Assert.Equal("Gamepad", Row(SetupInputs.DeviceButtonJ3));
        Assert.Equal("Gamepad", Setup.s_ControllerTypeP3);
        Assert.True(f.Find(SetupInputs.RowName(InputActions.Pause, 3)).ActiveInHierarchy);
        Assert.Equal("Joystick3Button9", Row("Btn_Pause_J3"));

        // Pad 1's button on player 3's row is refused; pad 3's trigger axis is taken, both halves for the steering.
        StartCapture("Btn_Respawn_J3", KeyCode.Joystick3Button16);
        // Pad 1 is connected and button 3 works, but the row belongs to player 3, and the old
        // button 19 stays.
        f.Input.TapPadButton(1, 3);
        f.Step(2);
        Assert.Equal("You need to use Joystick 3", Info(3));
        Assert.Equal("Joystick3Button19", StoredSettings.GetString("PP_3_Pad_Respawn"));
        StartCapture("Btn_Left_J3", KeyCode.Joystick3Button16);
        // The direction is not stored: -1 on axis 4 gives plain Joystick3Axis4, for left and right
        // alike.
        f.Input.SetPadAxis(3, 4, -1f);
        f.Step(2);
        Assert.Equal("Joystick3Axis4", StoredSettings.GetString("PP_3_Pad_Left"));
        Assert.Equal("Joystick3Axis4", StoredSettings.GetString("PP_3_Pad_Right"));
        // The axis goes back to rest before the next capture, which is meant to take a button.
        f.Input.SetPadAxis(3, 4, 0f);
        StartCapture("Btn_Respawn_J3", KeyCode.Joystick3Button16);
        f.Input.TapPadButton(3, 2);
        f.Step(2);
        Assert.Equal("Joystick3Button2", StoredSettings.GetString("PP_3_Pad_Respawn"));
        // Nobody else's bindings moved.
        Assert.Equal("Joystick1Button19", StoredSettings.GetString("PP_1_Pad_Respawn"));
        // Player 4 was never captured for and keeps the built-in axis, which shows that the paired
        // steering write stays with player 3.
        Assert.Equal("Joystick4Axis1", StoredSettings.GetString("PP_4_Pad_Left"));
    }
}
