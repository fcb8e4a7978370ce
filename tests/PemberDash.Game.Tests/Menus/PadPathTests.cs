using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;

namespace PemberDash.Game.Tests.Menus;

/// <summary>A pad alone through the menu's controls page: A chooses, B goes back, the stick moves and is captured.</summary>
public sealed class PadPathTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    private Menu_Manager Menu => f.Get<Menu_Manager>("Canvas_MainMenu");

    private string? Selected => f.Events.SelectedObject?.Name;

    private string Label(string button) => f.Find(button).FindChild("txt")!.GetComponent<TextLabel>()!.Text;

    private void Button(PadButton button, int frames = 3)
    {
        f.Input.TapPadButton(1, button);
        f.Step(frames);
    }

    private void Stick(float x, float y, int frames = 3)
    {
        f.Input.SetPadAxis(1, StandardPad.AxisNumber(PadControl.LeftStickX), x);
        f.Input.SetPadAxis(1, StandardPad.AxisNumber(PadControl.LeftStickY), y);
        f.Step(frames);
    }

    private void Push(float x, float y)
    {
        Stick(x, y);
        Stick(0f, 0f);
    }

    [Fact]
    public void APadAloneSwitchesToTheGamepadCapturesTheStickAndGoesBackWithB()
    {
        f.Input.ConnectPad(1);
        f.Load("MainMenu");
        Push(0f, -1f);
        Push(0f, -1f);
        Assert.Equal("Btn_Inputs", Selected);
        Button(PadButton.South);
        Assert.Equal(8, Menu.CurrentPage);
        Assert.Equal(SetupInputs.DeviceButtonJ1, Selected);

        // A on the device button: the pad's own rows appear, Validate, Back and Pause among them.
        Button(PadButton.South);
        Assert.Equal("Gamepad", Label(SetupInputs.DeviceButtonJ1));
        Assert.True(f.Find(SetupInputs.RowName(InputActions.Pause, 1)).ActiveInHierarchy);

        // Down to Steer right, A, then the stick held down (the way the menus move down): both
        // halves of the steering take its axis, and the highlight stays on the row however long
        // the stick is held.
        Push(0f, -1f);
        Push(0f, -1f);
        Assert.Equal("Btn_Right_J1", Selected);
        Button(PadButton.South);
        Assert.True(f.Get<SetupInputs>("InputSettings").b_WaitForInputs);
        Stick(0f, -1f, 50);
        Stick(0f, 0f);
        var axis = "Joystick1Axis" + StandardPad.AxisNumber(PadControl.LeftStickY);
        Assert.Equal(axis, StoredSettings.GetString("PP_1_Pad_Right"));
        Assert.Equal(axis, StoredSettings.GetString("PP_1_Pad_Left"));
        Assert.Equal("Btn_Right_J1", Selected);

        // B leaves the page for the title, where B asks about quitting and B again stays.
        Button(PadButton.East);
        Assert.Equal(0, Menu.CurrentPage);
        Button(PadButton.East);
        Assert.Equal(9, Menu.CurrentPage);
        Button(PadButton.East);
        Assert.Equal(0, Menu.CurrentPage);
        Assert.False(f.World.QuitRequested);
    }
}
