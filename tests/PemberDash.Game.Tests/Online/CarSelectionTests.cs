/*
 * Checks the car chooser of the online menu, from opening the multiplayer panel to the car it
 * shows and stores. The chooser walks the owned cars in design order and keeps two settings in
 * step: the place among the owned cars and the car's name. Menu prepares a client with given
 * settings, Open and Close switch the panel, and Shown and Stored read the results. Access to a
 * client's world goes through Do.
 */
using PemberDash.Content.Online;
using PemberDash.Engine;
using PemberDash.Engine.Settings;
using PemberDash.Game.Online;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Online;

public class CarSelectionTests
{
    /// <summary>
    /// The design order is also the order in which owned cars are listed, so the tests name cars by
    /// their index here. Index 0 counts as owned without any setting.
    /// </summary>
    private static readonly string[] Cars = KartTemplates.Designs.Select(s => s.CarName).ToArray();

    /// <summary>
    /// The settings are handed over while the client is being added, so they are in place before
    /// its menu opens. The caller owns the returned harness and must dispose it.
    /// </summary>
    private static (OnlineHarness H, OnlineClient C) Menu(Action<IStoredSettings> settings)
    {
        var h = new OnlineHarness();
        return (h, h.AddClient("Alice", settings: settings));
    }

    private static MultiplayerCarSelection Open(OnlineClient c) => c.Do(() =>
    {
        c.Ui.OpenMultiplayerPanel();
        return c.World.FindComponent<MultiplayerCarSelection>()!;
    });

    private static void Close(OnlineClient c) => c.Do(() => c.Ui.multiplayerPanel!.SetActive(false));

    private static string Shown(OnlineClient c, MultiplayerCarSelection s) => c.Do(() => s.carObject!.Name);

    private static string Stored(OnlineClient c) => c.Do(() => StoredSettings.GetString(SettingKeys.MultiplayerCarName));

    [Fact]
    public void WithOnlyTheFirstCarOwnedBothArrowsShowItAgain()
    {
        var (h, alice) = Menu(_ => { });
        using var _ = h;
        var chooser = Open(alice);
        Assert.Equal(0, alice.Do(() => StoredSettings.GetInt(SettingKeys.MultiplayerCar, -1)));
        Assert.Equal(Cars[0], Stored(alice));
        // In a list of one car, forward and backward both wrap onto the same car. The tick lets
        // the replacement take effect before its name is read.
        foreach (var arrow in new[] { 1, -1 })
        {
            alice.Do(() => chooser.ChangeCar(arrow));
            h.Tick();
            Assert.Equal(KartTemplates.ShowcaseName(Cars[0]) + Template.CloneSuffix, Shown(alice, chooser));
            Assert.Equal(Cars[0], Stored(alice));
        }
        Assert.True(alice.Do(() => chooser.selectionCamera!.ActiveSelf));
        Close(alice);
        h.Tick();
        // Closing the panel must switch the camera off, remove the shown car and clear the owned
        // list, so that the next opening builds it afresh.
        Assert.False(alice.Do(() => chooser.selectionCamera!.ActiveSelf || chooser.carObject.IsAlive()));
        Assert.Empty(alice.Do(() => chooser.boughtItems));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WhileOnlyOneKartIsOwnedTheChooserSaysWhereMoreComeFrom(bool secondOwned, bool hintShown)
    {
        var (h, alice) = Menu(s =>
        {
            if (secondOwned)
            {
                s.SetInt(SettingKeys.Owned(Cars[1]), 1);
            }
        });
        using var _ = h;
        Open(alice);
        h.Tick();
        var hint = alice.Do(() => alice.World.FindComponent<OnlineMenuControls>()!.OneKartHint!);
        Assert.Equal(hintShown, alice.Do(() => hint.ActiveSelf));
    }

    [Fact]
    public void TheStoredPlaceMovesToACarBoughtLaterThatComesEarlierInTheShop()
    {
        var (h, alice) = Menu(s =>
        {
            s.SetInt(SettingKeys.Owned(Cars[2]), 1);
            // The place counts owned cars only. With cars 0 and 2 owned, place 1 is car 2; once
            // car 1 is bought the list is 0, 1, 2 and the same place 1 means car 1.
            s.SetInt(SettingKeys.MultiplayerCar, 1);
        });
        using var _ = h;
        Open(alice);
        Assert.Equal(Cars[2], Stored(alice));
        Close(alice);
        alice.Do(() => StoredSettings.SetInt(SettingKeys.Owned(Cars[1]), 1));
        var chooser = Open(alice);
        Assert.Equal(Cars[1], Stored(alice));
        Assert.Equal(KartTemplates.ShowcaseName(Cars[1]) + Template.CloneSuffix, Shown(alice, chooser));
    }

    [Fact]
    public void NextAfterTheLastOwnedCarShowsTheFirstAndPreviousWrapsBack()
    {
        var (h, alice) = Menu(s =>
        {
            s.SetInt(SettingKeys.Owned(Cars[3]), 1);
            s.SetInt(SettingKeys.Owned(Cars[5]), 1);
            // Cars 0, 3 and 5 are owned, so place 2 is car 5. One step on wraps to place 0, and
            // one step back returns to car 5.
            s.SetInt(SettingKeys.MultiplayerCar, 2);
        });
        using var _ = h;
        var chooser = Open(alice);
        Assert.Equal(Cars[5], Stored(alice));
        alice.Do(() => chooser.ChangeCar(1));
        Assert.Equal(Cars[0], Stored(alice));
        Assert.Equal(0, alice.Do(() => StoredSettings.GetInt(SettingKeys.MultiplayerCar)));
        alice.Do(() => chooser.ChangeCar(-1));
        Assert.Equal(Cars[5], Stored(alice));
    }

    [Fact]
    public void AStoredPlaceBeyondTheOwnedCarsShowsTheFirst()
    {
        var (h, alice) = Menu(s => s.SetInt(SettingKeys.MultiplayerCar, 4));
        using var _ = h;
        var chooser = Open(alice);
        // Only one car is owned, so place 4 does not exist and the chooser falls back to 0.
        Assert.Equal(0, alice.Do(() => chooser.currentCar));
        Assert.Equal(Cars[0], Stored(alice));
    }

    [Fact]
    public void TheShownCarTurnsAHundredDegreesASecond()
    {
        var (h, alice) = Menu(_ => { });
        using var _ = h;
        var chooser = Open(alice);
        h.Tick();
        var before = alice.Do(() => chooser.carObject!.Transform.EulerAngles.Y);
        h.RunFor(0.5f);
        var after = alice.Do(() => chooser.carObject!.Transform.EulerAngles.Y);
        // Half a second at 100 degrees a second gives 50. DeltaAngle keeps that right across the
        // full turn, for example from 340 to 30, and the precision of 0 compares whole degrees.
        Assert.Equal(50f, Engine.Maths.MathOps.DeltaAngle(before, after), 0);
    }
}
