using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Menus;

/// <summary>The main menu's pages as a newcomer meets them: keys that do one thing each, and cars on every stand.</summary>
public sealed class PageKeysTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    private Menu_Manager Menu => f.Get<Menu_Manager>("Canvas_MainMenu");

    private string? Selected => f.Events.SelectedObject?.Name;

    private void Press(KeyCode key, int frames = 3)
    {
        f.Input.Tap(key);
        f.Step(frames);
    }

    [Fact]
    public void OnTheCarPageSteeringChangesTheCarAndTheHighlightWaitsOnTracks()
    {
        f.Input.ConnectPad(1);
        f.Load("MainMenu");
        for (var i = 0; i < 4; i++)
        {
            Press(KeyCode.Return);
        }
        Assert.Equal(5, Menu.CurrentPage);
        Assert.Equal("Btn_Next_Cars", Selected);
        var cars = f.Get<CarSelection>("Page_Cars");
        var first = cars.ListOfCars[0].currentCarSelection;
        // The arrows, the keys that also walk the menus sideways, and the stick: the car changes, the highlight stays.
        foreach (var key in new[] { KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.D, KeyCode.A })
        {
            Press(key);
            Assert.Equal("Btn_Next_Cars", Selected);
        }
        Assert.Equal((first + 1) % cars.inventoryItemCar!.inventoryItem[0].Cars.Count, cars.ListOfCars[0].currentCarSelection);
        f.Input.SetPadAxis(1, 1, 1f);
        f.Step(40);
        f.Input.SetPadAxis(1, 1, 0f);
        f.Step(3);
        Assert.Equal("Btn_Next_Cars", Selected);
        Assert.Equal((first + 2) % cars.inventoryItemCar.inventoryItem[0].Cars.Count, cars.ListOfCars[0].currentCarSelection);
        // Back goes to the page the player came from; Return goes on to the tracks.
        Press(KeyCode.Escape);
        Assert.Equal(4, Menu.CurrentPage);
        Press(KeyCode.Return);
        Press(KeyCode.Return);
        Assert.Equal(6, Menu.CurrentPage);
    }

    [Fact]
    public void ALockedTrackSaysSoAndAfterUnlockingRaceIsHighlighted()
    {
        f.Load("MainMenu");
        Menu.GoToOtherPageWithHisNumber(6);
        f.Step();
        var buttons = f.Get<UIButtons>("TrackSelection");
        buttons.LastScene();
        Assert.True(buttons.b_lock);
        f.Select("Btn_PlayTrack");
        Press(KeyCode.Return);
        Assert.Equal("MainMenu", f.World.Scenes.ActiveName);
        Assert.Equal(UIButtons.LockedMessage, f.Text("TextLocked"));
        Assert.Equal("Btn_Unlock", Selected);
        Press(KeyCode.Return);
        Assert.False(buttons.b_lock);
        Assert.Equal("Btn_PlayTrack", Selected);
        Assert.Equal("", f.Text("TextLocked"));
        Assert.Equal(SettingKeys.UnlockedValue, StoredSettings.GetString(SettingKeys.TrackLock("Track_03")));
    }

    /// <summary>Escape presses the page's way back; on the title it asks about quitting.</summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 3)]
    [InlineData(6, 5)]
    [InlineData(7, 0)]
    [InlineData(8, 0)]
    [InlineData(9, 0)]
    public void EscapeGoesBackOnePage(int page, int back)
    {
        f.Load("MainMenu");
        Menu.GoToOtherPageWithHisNumber(page);
        f.Step(2);
        Press(KeyCode.Escape);
        Assert.Equal(back, Menu.CurrentPage);
        Assert.False(f.World.QuitRequested);
    }

    [Fact]
    public void TheGarageShowsCarsFromTheFirstPageAndTheChosenOneOnReturn()
    {
        f.Load("MainMenu");
        var cars = f.Get<CarSelection>("Page_Cars");
        Assert.All(cars.ListOfCars, slot => Assert.Single(slot.pivotToSpawnCar!.Transform.Children));
        Assert.Equal(4, cars.ListOfCars.Select(c => c.currentCarSelection).Distinct().Count());

        StoredSettings.SetInt(SettingKeys.CarLastSelection(0), 3);
        StoredSettings.SetInt(SettingKeys.WeAreOnTrack, 1);
        f.Load("MainMenu");
        cars = f.Get<CarSelection>("Page_Cars");
        Assert.Equal(2, Menu.CurrentPage);
        Assert.Equal(3, cars.ListOfCars[0].currentCarSelection);
        Assert.Single(cars.ListOfCars[0].pivotToSpawnCar!.Transform.Children);
    }

    /// <summary>
    /// Back from a race the player picks another track: Escape goes back the way they came, the
    /// track page to the car page (its Back button says "Cars") and the car page to the welcome
    /// back page they came from, not past it to the title.
    /// </summary>
    [Theory]
    [InlineData("Btn_OtherTrack")]
    [InlineData("Btn_OtherCar")]
    public void BackFromARaceEscapeRetracesTheWayToTheWelcomeBackPage(string button)
    {
        StoredSettings.SetInt(SettingKeys.WeAreOnTrack, 1);
        f.Load("MainMenu");
        Assert.Equal(Content.Menus.MainMenuScene.BackFromRacePage, Menu.CurrentPage);
        f.Click(button);
        f.Step(2);
        if (Menu.CurrentPage == Content.Menus.MainMenuScene.TrackPage)
        {
            Press(KeyCode.Escape);
        }
        Assert.Equal(Content.Menus.MainMenuScene.CarPage, Menu.CurrentPage);
        Press(KeyCode.Escape);
        Assert.Equal(Content.Menus.MainMenuScene.BackFromRacePage, Menu.CurrentPage);
    }
}
