/*
 * Tests the static input facade from end to end. Each test scripts keys, pads, mouse or touches on
 * the fixture's backend, steps the host so that the input system samples them, then reads the
 * facade, which answers for the current world. Scripted changes show only after a step, and "down"
 * and "up" last one frame, so the order of script, step and assertion matters throughout. The pad
 * tests also pin the numbering of axes and buttons that the virtual input names rely on.
 */
using System.Numerics;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using InputFacade = PemberDash.Engine.Input.Input;

namespace PemberDash.Engine.Tests.Input;

public class InputSystemTests
{
    [Fact]
    public void AKeyGoesDownIsHeldAndComesUpInSuccessiveFrames()
    {
        using var f = new InputFixture();
        f.Script.Press(KeyCode.H);
        f.Step();
        Assert.True(InputFacade.GetKeyDown(KeyCode.H));
        Assert.True(InputFacade.GetKey(KeyCode.H));
        Assert.True(InputFacade.AnyKeyDown);
        // With nothing new scripted the key stays held, but its "down" is over after one frame.
        f.Step();
        Assert.False(InputFacade.GetKeyDown(KeyCode.H));
        Assert.True(InputFacade.GetKey(KeyCode.H));
        Assert.False(InputFacade.AnyKeyDown);
        f.Script.Release(KeyCode.H);
        f.Step();
        Assert.True(InputFacade.GetKeyUp(KeyCode.H));
        Assert.False(InputFacade.GetKey(KeyCode.H));
        f.Step();
        Assert.False(InputFacade.GetKeyUp(KeyCode.H));
    }

    [Fact]
    public void TheWalkFindsTheLowestCodeThatWentDownThisFrame()
    {
        using var f = new InputFixture();
        f.Script.Press(KeyCode.UpArrow);
        f.Step();
        f.Script.Press(KeyCode.Z);
        f.Script.Press(KeyCode.H);
        f.Step();
        // Up arrow (273) is held but went down last frame; of the two new keys H (104) is lower.
        Assert.Equal(KeyCode.H, InputFacade.FirstKeyDown());
        // The held search ignores when a key went down and returns the lowest code of the three
        // held keys.
        Assert.Equal(KeyCode.H, InputFacade.FirstKeyHeld());
        f.Step();
        Assert.Equal(KeyCode.None, InputFacade.FirstKeyDown());
    }

    [Fact]
    public void APadButtonReadsAsItsNumberedCodeAndAsTheAnyPadCode()
    {
        using var f = new InputFixture();
        // Pad numbers count from 1 and button numbers from 0, so this is the seventeenth button of
        // the second pad.
        f.Script.SetPadButton(2, 16, true);
        f.Step();
        Assert.True(InputFacade.GetKeyDown(KeyCode.Joystick2Button16));
        Assert.True(InputFacade.GetKeyDown(KeyCode.JoystickButton16));
        Assert.False(InputFacade.GetKey(KeyCode.Joystick1Button16));
        // The any-pad code is the lower number, so the walk meets it first.
        Assert.Equal(KeyCode.JoystickButton16, InputFacade.FirstKeyDown());
    }

    [Fact]
    public void ResetHidesEveryPressForTheRestOfTheFrameOnly()
    {
        using var f = new InputFixture();
        f.Script.Press(KeyCode.Return);
        f.Script.Press(KeyCode.RightArrow);
        // Together with the two keys, this lets the reset be checked on a plain key, a virtual
        // button, a key-driven axis and a pad axis.
        f.Script.SetPadAxis(1, 6, 1f);
        f.Step();
        Assert.True(InputFacade.GetKeyDown(KeyCode.Return));
        Assert.True(InputFacade.GetButtonDown("Submit"));

        // The reset works at once, without a step, on held keys, "down" edges, searches and axes
        // alike.
        InputFacade.ResetInputAxes();
        Assert.False(InputFacade.GetKeyDown(KeyCode.Return));
        Assert.False(InputFacade.GetKey(KeyCode.Return));
        Assert.False(InputFacade.AnyKey);
        Assert.False(InputFacade.AnyKeyDown);
        Assert.Equal(KeyCode.None, InputFacade.FirstKeyDown());
        Assert.Equal(KeyCode.None, InputFacade.FirstKeyHeld());
        Assert.False(InputFacade.GetButton("Submit"));
        Assert.Equal(0f, InputFacade.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, InputFacade.GetAxis("Joystick1Axis6"));

        f.Step();
        // Still held next frame, but the press was this earlier frame's: no new "down".
        Assert.True(InputFacade.GetKey(KeyCode.Return));
        Assert.False(InputFacade.GetKeyDown(KeyCode.Return));
        Assert.False(InputFacade.GetButtonDown("Submit"));
        // The devices were never released, so the axes return with the next frame without being
        // scripted again.
        Assert.Equal(1f, InputFacade.GetAxisRaw("Horizontal"));
        Assert.Equal(1f, InputFacade.GetAxisRaw("Joystick1Axis6"));
    }

    public static TheoryData<int> Pads => new() { 1, 2 };

    [Theory]
    [MemberData(nameof(Pads))]
    public void EveryAxisOfBothPadsReadsRawSmoothedAndAsAButton(int pad)
    {
        using var f = new InputFixture();
        // Swaps the two pads: 3 - 1 = 2 and 3 - 2 = 1.
        var other = 3 - pad;
        for (var axis = 1; axis <= 10; axis++)
        {
            var name = $"Joystick{pad}Axis{axis}";
            // An axis read as a button goes by its size, not its sign: -0.75 counts as pressed and
            // 0.4 does not.
            f.Script.SetPadAxis(pad, axis, -0.75f);
            f.Step();
            Assert.Equal(-0.75f, InputFacade.GetAxisRaw(name));
            // Smoothed equals raw after a single frame, because pad axes are passed through
            // without smoothing.
            Assert.Equal(-0.75f, InputFacade.GetAxis(name));
            Assert.True(InputFacade.GetButton(name));
            Assert.True(InputFacade.GetButtonDown(name));
            Assert.Equal(0f, InputFacade.GetAxisRaw($"Joystick{other}Axis{axis}"));

            f.Script.SetPadAxis(pad, axis, 0.4f);
            f.Step();
            Assert.False(InputFacade.GetButton(name));
            // Falling from -0.75 to 0.4 crosses the press threshold, so it gives an "up" although
            // the axis isn't at rest.
            Assert.True(InputFacade.GetButtonUp(name));
            f.Script.SetPadAxis(pad, axis, 0f);
        }
    }

    [Theory]
    [MemberData(nameof(Pads))]
    public void EveryButtonOfBothPadsReadsAsAButtonAndAsAxisOne(int pad)
    {
        using var f = new InputFixture();
        var other = 3 - pad;
        // Buttons run from 0 to 19, while the axes above run from 1 to 10.
        for (var button = 0; button < 20; button++)
        {
            var name = $"Joystick{pad}Button{button}";
            f.Script.SetPadButton(pad, button, true);
            f.Step();
            Assert.True(InputFacade.GetButtonDown(name));
            Assert.True(InputFacade.GetButton(name));
            // A button read as an axis gives the full 1 at once, in the smoothed reading too.
            Assert.Equal(1f, InputFacade.GetAxisRaw(name));
            Assert.Equal(1f, InputFacade.GetAxis(name));
            Assert.False(InputFacade.GetButton($"Joystick{other}Button{button}"));
            // Ties the computed key code to the same pad and button as the virtual name.
            Assert.True(InputFacade.GetKey(KeyCodes.JoystickButton(pad, button)));

            f.Script.SetPadButton(pad, button, false);
            f.Step();
            Assert.True(InputFacade.GetButtonUp(name));
            Assert.Equal(0f, InputFacade.GetAxisRaw(name));
        }
    }

    /// <summary>
    /// The mapping is (raw + 1) / 2, so 0 gives 0.5 and 0.5 gives 0.75. Values close to either end
    /// snap to it: 0.995 would give 0.9975 but must read 1, and -0.999 would give 0.0005 but must
    /// read 0. Input above 1 is clamped, and NaN reads as a released trigger.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(-0.999f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.995f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void TriggersMapFromTheDeviceRangeOntoZeroToOne(float raw, float expected)
    {
        Assert.Equal(expected, StandardPad.TriggerFromDevice(raw), 4);
    }

    [Fact]
    public void AStandardPadLandsOnTheNumbersTheDefaultBindingsUse()
    {
        using var f = new InputFixture();
        f.Script.SetPadControlFromDevice(1, PadControl.RightTrigger, 1f);
        // A trigger at rest reports -1 in the device's range, which has to arrive as 0 and not as
        // a negative axis.
        f.Script.SetPadControlFromDevice(1, PadControl.LeftTrigger, -1f);
        f.Script.SetPadControlFromDevice(1, PadControl.LeftStickX, -1f);
        // Slightly short of full deflection on purpose: axis 2 must still read exactly 1, so the
        // value is both flipped and snapped to the end.
        f.Script.SetPadControlFromDevice(1, PadControl.LeftStickY, -0.9999f);
        f.Script.SetPadButton(1, PadButton.Start, true);
        f.Script.SetPadButton(1, PadButton.North, true);
        // Pad 2's South and East buttons must arrive as numbers 16 and 17, as Start and North on
        // pad 1 arrive as 9 and 19.
        f.Script.SetPadButton(2, PadButton.South, true);
        f.Script.SetPadButton(2, PadButton.East, true);
        f.Step();

        // Full right trigger: exactly 1 (a remapping capture looks for a full deflection).
        Assert.Equal(1f, InputFacade.GetAxisRaw("Joystick1Axis6"));
        Assert.Equal(0f, InputFacade.GetAxisRaw("Joystick1Axis5"));
        Assert.Equal(-1f, InputFacade.GetAxisRaw("Joystick1Axis1"));
        // The device's y grows downwards; axis 2 reads up as positive.
        Assert.Equal(1f, InputFacade.GetAxisRaw("Joystick1Axis2"));
        Assert.True(InputFacade.GetKey(KeyCode.Joystick1Button9));
        Assert.True(InputFacade.GetKey(KeyCode.Joystick1Button19));
        Assert.True(InputFacade.GetKey(KeyCode.Joystick2Button16));
        Assert.True(InputFacade.GetKey(KeyCode.Joystick2Button17));
        // No keyboard key is pressed in this test, so Submit and Cancel have to answer to pad
        // buttons.
        Assert.True(InputFacade.GetButton("Submit"));
        Assert.True(InputFacade.GetButton("Cancel"));

        // Device value 0 is a trigger pulled halfway, (0 + 1) / 2 = 0.5.
        f.Script.SetPadControlFromDevice(1, PadControl.LeftTrigger, 0f);
        f.Script.SetPadButton(1, PadButton.DPadRight, true);
        f.Step();
        Assert.Equal(0.5f, InputFacade.GetAxisRaw("Joystick1Axis5"), 4);
        // The D-pad is set as a button but also reads as an axis, with right as positive.
        Assert.Equal(1f, InputFacade.GetAxisRaw("Joystick1Axis7"));
        // Half a pull is not enough for the axis to count as a button press.
        Assert.False(InputFacade.GetButton("Joystick1Axis5"));
    }

    /// <summary>Every one of the four local players has a pad of their own, read by name like the first two.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void PadsThreeAndFourHaveTheirOwnNumberedInputs(int pad)
    {
        using var f = new InputFixture();
        // Expects the same numbers as on pad 1: right trigger on axis 6, left stick's x on axis 1
        // and North on button 19.
        f.Script.SetPadControlFromDevice(pad, PadControl.RightTrigger, 1f);
        f.Script.SetPadControlFromDevice(pad, PadControl.LeftStickX, 1f);
        f.Script.SetPadButton(pad, PadButton.North, true);
        f.Step();
        Assert.Equal(1f, InputFacade.GetAxisRaw("Joystick" + pad + "Axis6"));
        Assert.Equal(1f, InputFacade.GetAxisRaw("Joystick" + pad + "Axis1"));
        Assert.True(InputFacade.GetButton("Joystick" + pad + "Button19"));
        Assert.True(InputFacade.GetButton("Joystick" + pad + "Axis1"));
        // Only this pad: pad 1 reads at rest.
        Assert.Equal(0f, InputFacade.GetAxisRaw("Joystick1Axis6"));
        Assert.False(InputFacade.GetButton("Joystick1Button19"));
        // An undefined name would also read as neutral, so a missing log entry is what shows that
        // these names exist.
        Assert.DoesNotContain(f.Host.World.Log.Lines, l => l.Contains("no virtual input", StringComparison.Ordinal));
    }

    [Fact]
    public void HorizontalAndVerticalFollowArrowsWasdAndPadOne()
    {
        using var f = new InputFixture();
        f.Script.Press(KeyCode.LeftArrow);
        f.Step();
        Assert.Equal(-1f, InputFacade.GetAxisRaw("Horizontal"));
        // Smoothed, the keys' part climbs at 3 units a second.
        Assert.Equal(-3f / 60f, InputFacade.GetAxis("Horizontal"), 3);
        // At 3 units a second full deflection takes 20 frames of 1/60 s, so 30 frames reach the
        // limit and must stop at exactly -1.
        f.Step(30);
        Assert.Equal(-1f, InputFacade.GetAxis("Horizontal"));
        f.Script.Release(KeyCode.LeftArrow);
        f.Script.Press(KeyCode.W);
        f.Step();
        Assert.Equal(1f, InputFacade.GetAxisRaw("Vertical"));
        Assert.Equal(0f, InputFacade.GetAxisRaw("Horizontal"));
        // Raw drops to 0 in the frame of the release, while the smoothed value is still on its way
        // back from -1.
        Assert.True(InputFacade.GetAxis("Horizontal") < 0f);
        f.Script.Release(KeyCode.W);
        // Thirty frames are again more than the 20 needed, and the value must settle on exactly 0
        // without overshooting.
        f.Step(30);
        Assert.Equal(0f, InputFacade.GetAxis("Horizontal"));
        f.Script.SetPadAxis(1, 1, 0.6f);
        // Pad 2 pushes fully the other way, so any share it had in Horizontal would change the
        // 0.6.
        f.Script.SetPadAxis(2, 1, -1f);
        f.Step();
        // Only pad 1 steers the menus; sticks are not smoothed.
        Assert.Equal(0.6f, InputFacade.GetAxisRaw("Horizontal"));
        Assert.Equal(0.6f, InputFacade.GetAxis("Horizontal"));
    }

    [Fact]
    public void AnUnknownVirtualInputReadsNeutralAndIsLoggedOnce()
    {
        using var f = new InputFixture();
        f.Script.Press(KeyCode.Space);
        f.Step();
        Assert.Equal(0f, InputFacade.GetAxis("Joystick5Axis1"));
        Assert.Equal(0f, InputFacade.GetAxisRaw("Joystick5Axis1"));
        Assert.False(InputFacade.GetButton("Joystick5Axis1"));
        // An empty or null name reads as neutral too and must not throw.
        Assert.False(InputFacade.GetButtonDown(""));
        Assert.False(InputFacade.GetButtonUp(null!));
        // Three reads used this name, yet it may be logged once.
        Assert.Single(f.Host.World.Log.Lines, l => l.Contains("Joystick5Axis1", StringComparison.Ordinal));
        // Counted over the whole log, so the empty and null names must not add a line of this kind
        // either.
        Assert.Single(f.Host.World.Log.Lines, l => l.Contains("no virtual input", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMouseMovesClicksAndDrivesTheMouseAxes()
    {
        using var f = new InputFixture();
        // The first move and step set a known starting point, so the next frame's delta is exactly
        // (30, -20).
        f.Script.MoveMouse(new Vector2(100f, 100f));
        f.Step();
        f.Script.MoveMouse(new Vector2(130f, 80f));
        f.Step();
        Assert.Equal(new Vector2(130f, 80f), InputFacade.MousePosition);
        Assert.Equal(new Vector2(30f, -20f), InputFacade.MouseDelta);
        // The mouse axes are a tenth of the delta: 30 across gives 3, and -20 down the screen
        // gives 2 after the change of sign.
        Assert.Equal(3f, InputFacade.GetAxis("Mouse X"), 4);
        // Screen y grows downwards; "Mouse Y" reads up as positive.
        Assert.Equal(2f, InputFacade.GetAxis("Mouse Y"), 4);
        // With no new move the axis falls to 0 in one frame; it neither keeps the last delta nor
        // fades out.
        f.Step();
        Assert.Equal(0f, InputFacade.GetAxis("Mouse X"));

        // A click presses and then releases by itself: "down" shows in the first frame and "up" in
        // the next, without a scripted release.
        f.Script.Click(new Vector2(10f, 20f), button: 1);
        f.Step();
        Assert.True(InputFacade.GetMouseButtonDown(1));
        // Mouse buttons can also be read as key codes, so code that scans keys sees them.
        Assert.True(InputFacade.GetKeyDown(KeyCode.Mouse1));
        f.Step();
        Assert.True(InputFacade.GetMouseButtonUp(1));
        Assert.False(InputFacade.GetMouseButton(1));
    }

    [Fact]
    public void TouchesHavePhasesAndStandInForTheMouse()
    {
        using var f = new InputFixture();
        // 4 is the touch's id, whereas GetTouch takes a position in the current list, so this
        // touch is read at index 0.
        f.Script.Touch(4, new Vector2(50f, 60f));
        f.Step();
        Assert.Equal(1, InputFacade.TouchCount);
        Assert.Equal(TouchPhase.Began, InputFacade.GetTouch(0).Phase);
        // The touch also acts as mouse button 0 and places the mouse at its own position.
        Assert.True(InputFacade.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(50f, 60f), InputFacade.MousePosition);
        // Using the same id again moves the existing touch, and its delta is the distance since
        // the last frame: 55 - 50 = 5.
        f.Script.Touch(4, new Vector2(55f, 60f));
        f.Step();
        Assert.Equal(TouchPhase.Moved, InputFacade.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5f, 0f), InputFacade.GetTouch(0).Delta);
        // A touch that isn't scripted again stays down and turns Stationary.
        f.Step();
        Assert.Equal(TouchPhase.Stationary, InputFacade.GetTouch(0).Phase);
        f.Script.EndTouch(4);
        // An ended touch stays in the list for this one frame, so that its Ended phase can be
        // read, and is gone in the next.
        f.Step();
        Assert.Equal(TouchPhase.Ended, InputFacade.GetTouch(0).Phase);
        Assert.True(InputFacade.GetMouseButtonUp(0));
        f.Step();
        Assert.Equal(0, InputFacade.TouchCount);
    }

    [Fact]
    public void PadsTypedTextScreenSizeAndTheTouchFlagAreReported()
    {
        using var f = new InputFixture();
        Assert.Empty(InputFacade.GetJoystickNames());
        // Pad 1 isn't connected, so its place in the names is filled with an empty text; index 1
        // still means pad 2.
        f.Script.ConnectPad(2, "Wheel");
        f.Script.SetScreenSize(1920f, 1080f);
        // The backspace is delivered as a character within the text, so the reader of InputString
        // has to apply it. The text lasts one frame.
        f.Script.Type("ab\b");
        f.Step();
        Assert.Equal(["", "Wheel"], InputFacade.GetJoystickNames());
        Assert.Equal("ab\b", InputFacade.InputString);
        Assert.Equal(1920, InputFacade.ScreenWidth);
        Assert.Equal(1080, InputFacade.ScreenHeight);
        f.Step();
        Assert.Equal("", InputFacade.InputString);
        Assert.False(InputFacade.IsTouchDevice);
        // The facade's setter has to reach the input system of the current world, which the
        // fixture reads directly.
        InputFacade.IsTouchDevice = true;
        Assert.True(f.System.IsTouchDevice);
    }

    [Fact]
    public void APlainHeadlessWorldReadsIdleInput()
    {
        // No script is requested here, yet the world has a scripted backend by default and reads
        // as idle.
        using var host = new HeadlessHost();
        host.Step();
        Assert.False(InputFacade.AnyKey);
        Assert.Equal(0f, InputFacade.GetAxis("Horizontal"));
        Assert.IsType<ScriptedInputBackend>(InputSystem.Of(host.World).Backend);
    }

    [Fact]
    public void PlannedStepsRunAtTheirFrame()
    {
        using var f = new InputFixture();
        var start = f.Host.World.Clock.FrameCount;
        // The plan uses an absolute frame number, so it is offset from the current count: frames 1
        // and 2 show nothing and the third shows the press. Tap releases the key by itself, which
        // gives the "up" one frame later.
        f.Script.At(start + 3, s => s.Tap(KeyCode.P));
        f.Step(2);
        Assert.False(InputFacade.GetKey(KeyCode.P));
        f.Step();
        Assert.True(InputFacade.GetKeyDown(KeyCode.P));
        f.Step();
        Assert.True(InputFacade.GetKeyUp(KeyCode.P));
    }
}
