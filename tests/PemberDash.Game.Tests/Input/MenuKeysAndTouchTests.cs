/*
 * Tests the menu keys that CheckForInputs reads from keyboard and pads, and the touch buttons that
 * steer a car. The first class loads a small scene in which each outcome appends to one list: 1
 * for a pause, -1 for a click on the plain button, -2 for a click on a remap row, so a single
 * comparison checks kind, count and order. The second class calls the pointer handlers of
 * MobileButtons directly and reads the flags they leave on the CarController.
 */
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;
using PemberDash.Game.Tests.Menus;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Input;

public sealed class MenuKeysTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A small race-like scene: a pause-menu canvas, a pause counter, results panels and the menu keys.</summary>
    private (CheckForInputs Keys, List<int> Pauses, UiButton Button, SceneObject Result, SceneObject Save) Scene(bool withPanels = true)
    {
        var pauses = new List<int>();
        // Both objects are made inside the scene builder, which runs on f.Load below; they are
        // null until then.
        SceneObject? result = null;
        SceneObject? save = null;
        f.World.Scenes.Register("KeysFixture", _ =>
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new SceneObject("Canvas_MainMenu");
            canvas.AddComponent<UiRect>();
            canvas.AddComponent<Canvas>();
            var page = canvas.AddChild("Page0");
            page.AddComponent<UiRect>();
            var menu = canvas.AddComponent<Menu_Manager>();
            menu.List_GroupCanvas.Add(page.AddComponent<CanvasGroup>());
            var button = canvas.AddChild("Btn_Any");
            button.AddComponent<UiRect>();
            button.AddComponent<UiButton>().OnClick.AddListener(() => pauses.Add(-1));
            var row = canvas.AddChild("Btn_Left_J1");
            // This tag is the difference that matters between the two buttons: the remapping page
            // handles its own rows, so the menu keys must not click them as well.
            row.Tag = SetupInputs.RemapTag;
            row.AddComponent<UiRect>();
            row.AddComponent<UiButton>().OnClick.AddListener(() => pauses.Add(-2));
            new SceneObject("PauseManager").AddComponent<PauseProbe>().Calls = pauses;
            result = new SceneObject("Result");
            save = new SceneObject("SaveYourScore");
            // Both panels start hidden, because a visible result panel holds the pause back.
            result.SetActive(false);
            save.SetActive(false);
            new SceneObject("Check_GamepadInputs").AddComponent<CheckForInputs>(c =>
            {
                // Without panels both fields stay null, and a test can then set just the one it
                // needs.
                if (withPanels)
                {
                    c.obj_Result = result;
                    c.obj_SaveYourScore = save;
                }
            });
        });
        // The bindings are stored before the scene loads, so they are there when CheckForInputs
        // starts.
        InputDefaults.InputsNoData(null);
        f.Load("KeysFixture");
        return (f.Get<CheckForInputs>("Check_GamepadInputs"), pauses, f.Get<UiButton>("Btn_Any"), result!, save!);
    }

    [Fact]
    public void AnyPlayersSouthButtonClicksAnUntaggedButtonOnceButNotARemapRow()
    {
        var (_, calls, _, _, _) = Scene();
        f.Select("Btn_Any");
        // Button 16 is the default validate button on pads 1 to 4. Two steps follow each tap, and
        // one entry for each pad shows that a press is not counted again on the second frame.
        for (var pad = 1; pad <= 4; pad++)
        {
            f.Input.TapPadButton(pad, 16);
            f.Step(2);
        }
        Assert.Equal([-1, -1, -1, -1], calls);
        f.Select("Btn_Left_J1");
        f.Input.TapPadButton(1, 16);
        f.Step(2);
        // A click on the remap row would have added -2.
        Assert.Equal([-1, -1, -1, -1], calls);
    }

    [Fact]
    public void PAndThePadsStartButtonsPauseButNothingOpensOverResults()
    {
        var (_, calls, _, result, _) = Scene();
        // With nothing selected, no button can be clicked and only pauses reach the list.
        f.Events.SetSelected(null);
        f.Tap(KeyCode.P, 2);
        // Button 9 is the default pause button of each player's pad.
        f.Input.TapPadButton(2, 9);
        f.Step(2);
        f.Input.TapPadButton(4, 9);
        f.Step(2);
        // A pad beyond the four players has no pause of its own.
        f.Input.TapPadButton(5, 9);
        f.Step(2);
        // One entry each comes from P, pad 2 and pad 4; pad 5 adds none.
        Assert.Equal([1, 1, 1], calls);
        result.SetActive(true);
        f.Tap(KeyCode.P, 2);
        Assert.Equal([1, 1, 1], calls);
    }

    [Fact]
    public void WithOnlyTheResultPanelSetThePauseNeverOpens()
    {
        var (keys, calls, _, result, _) = Scene(withPanels: false);
        // The result panel is hidden and would not block the pause by itself; the unset
        // obj_SaveYourScore does.
        keys.obj_Result = result;
        f.Tap(KeyCode.P, 2);
        Assert.Empty(calls);
    }

    [Fact]
    public void ARemappedValidateWorksAtOnceAndAnEmptyBindingNeverMatches()
    {
        var (keys, calls, _, _, _) = Scene();
        StoredSettings.SetString("PP_1_Pad_Validate", "Joystick1Button0");
        StoredSettings.SetString("PP_2_Pad_Validate", "");
        // Called after both writes, so the new bindings count without loading the scene again.
        keys.updateInputs();
        f.Select("Btn_Any");
        f.Input.TapPadButton(1, 0);
        f.Step(2);
        f.Input.TapPadButton(1, 16);
        f.Step(2);
        // The one click comes from button 0. Button 16 no longer validates for player 1, and
        // player 2's empty binding matches neither tap.
        Assert.Equal([-1], calls);
    }

    public sealed class PauseProbe : Behaviour
    {
        public List<int>? Calls { get; set; }

        /// <summary>
        /// The scene wires no listener to this method; CheckForInputs has to reach it by itself.
        /// Each call adds a 1, and without a list it does nothing.
        /// </summary>
        public void PauseGame() => Calls?.Add(1);
    }
}

public sealed class TouchButtonTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly IDisposable scope;

    public TouchButtonTests()
    {
        // The tests create scene objects directly in their bodies, outside a scene builder, so the
        // world has to stay entered for the whole test.
        scope = host.World.Enter();
        host.World.Scenes.Register("Empty", _ => { });
        host.World.Scenes.Load("Empty");
    }

    public void Dispose()
    {
        // Undone in reverse order: the scope on the world ends before the host that owns the world
        // goes.
        scope.Dispose();
        host.Dispose();
    }

    private (CarController Car, Func<string, MobileButtons> Button) Rig()
    {
        // The controller is added disabled, as only the flags the buttons set on it are of
        // interest.
        var car = new SceneObject("Car").AddComponent<CarController>(c => c.Enabled = false);
        var canvas = new SceneObject("Canvas_MobileButtons").AddComponent<InitMobileInputs>();
        // The canvas gets the car here, and each button reaches it through grpInputs.
        canvas.F_InitMobileButtons(car.SceneObject);
        // Exactly one role flag matches the given name; a misspelt name would give a button with
        // no role.
        MobileButtons Make(string what) => new SceneObject("Touch_" + what).AddComponent<MobileButtons>(b =>
        {
            b.grpInputs = canvas;
            b.btn_Left = what == "Left";
            b.btn_Right = what == "Right";
            b.btn_Accelerate = what == "Accelerate";
            b.btn_Break = what == "Break";
            b.btn_Respawn = what == "Respawn";
        });
        return (car, Make);
    }

    [Fact]
    public void SteeringFollowsTheLastPressAndABrakeReleaseStopsAccelerating()
    {
        var (car, button) = Rig();
        var left = button("Left");
        var right = button("Right");
        var accelerate = button("Accelerate");
        var brake = button("Break");
        host.Step();
        left.OnPointerDownDelegate(null);
        right.OnPointerDownDelegate(null);
        // Left is lifted while right is still down, and this late release must not cancel the
        // newer press.
        left.OnPointerUpDelegate(null);
        Assert.True(car.b_btn_Right);
        Assert.False(car.b_btn_Left);
        accelerate.OnPointerDownDelegate(null);
        brake.OnPointerDownDelegate(null);
        // Only the brake is lifted, yet acceleration ends too, although its button was never
        // released.
        brake.OnPointerUpDelegate(null);
        Assert.False(car.b_btn_Acce);
        Assert.False(car.b_btn_Break);
    }

    /// <summary>
    /// Each row sets a single flag, which shows that any one of the three is enough to block the
    /// respawn.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void RespawnIsIgnoredDuringTheCountdownAfterTheFinishOrWhileRespawning(bool countdown, bool finished, bool respawning)
    {
        var (car, button) = Rig();
        var respawn = button("Respawn");
        host.Step();
        car.b_CountdownActivate = countdown;
        car.raceIsFinished = finished;
        car.b_CarIsRespawning = respawning;
        respawn.OnPointerDownDelegate(null);
        Assert.False(car.b_RespawnMobile);
    }

    [Fact]
    public void AHiddenTouchCanvasStaysHiddenAfterThePause()
    {
        var canvas = new SceneObject("Canvas_MobileButtons");
        // The canvas is hidden before the component starts, and that is the state the pause must
        // respect. The second canvas is visible at that point and hidden only later, so activating
        // it brings it back.
        canvas.SetActive(false);
        var after = new SceneObject("MobileInitAfterPause").AddComponent<MobileInitAfterPause>(m => m.MobileInputCanvas = canvas);
        host.Step();
        after.ActivateMobileInput();
        Assert.False(canvas.ActiveSelf);
        var shown = new SceneObject("Shown");
        var other = new SceneObject("Other").AddComponent<MobileInitAfterPause>(m => m.MobileInputCanvas = shown);
        host.Step();
        shown.SetActive(false);
        other.ActivateMobileInput();
        Assert.True(shown.ActiveSelf);
    }
}
