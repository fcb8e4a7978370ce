/*
 * Drives the main menu in a simulated world and checks what a player can choose there: cars per
 * slot, the track carousel, the time-trial board, resolution and quality. State passes through
 * StoredSettings, so a test writes the player count, game mode or earlier choices first, then
 * loads the scene and calls the page's own methods or feeds it input. Car tests go through
 * OpenCars, while the others load the scene themselves. Input and deferred object changes take
 * effect only when the fixture steps frames, which is why steps stand between an action and its
 * check.
 */
using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.State;

namespace PemberDash.Game.Tests.Menus;

public sealed class SelectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so this
    /// field gives each case its own fixture and Dispose ends it after that case.
    /// </summary>
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The order matters: the player count is stored before the scene loads, components can be
    /// looked up only in a loaded scene, and page 5 is opened before the selection is initialised.
    /// Earlier choices a test wants honoured, such as CarLastSelection, must be stored before this
    /// call. The two frames at the end let the page settle before a test reads it.
    /// </summary>
    private CarSelection OpenCars(int players)
    {
        StoredSettings.SetInt(SettingKeys.HowManyPlayers, players);
        f.Load("MainMenu");
        var cars = f.Get<CarSelection>("Page_Cars");
        f.Get<Menu_Manager>("Canvas_MainMenu").GoToOtherPageWithHisNumber(5);
        cars.initCarSelection(players);
        f.Step(2);
        return cars;
    }

    [Fact]
    public void BrowsingWrapsBothWaysAndAnOutOfRangeChoiceResetsToZero()
    {
        // 7 stands for a choice the car list does not hold. Opening the page has to write 0 back
        // to the settings, not merely show the first car, so the stored value is read again below.
        StoredSettings.SetInt(SettingKeys.CarLastSelection(0), 7);
        var cars = OpenCars(1);
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.CarLastSelection(0)));
        // Taken from slot 0's own list, so the wrap is checked against the real length: back from
        // 0 gives count - 1, and forward from there gives 0 again.
        var count = cars.inventoryItemCar!.inventoryItem[0].Cars.Count;
        cars.lastCar(0);
        Assert.Equal(count - 1, cars.ListOfCars[0].currentCarSelection);
        cars.NextCar(0);
        Assert.Equal(0, cars.ListOfCars[0].currentCarSelection);
        f.Step();
        // After the frame, replaced cars may still hang under the pivot while marked for
        // destruction, so those are filtered out. Single then also proves that exactly one live
        // car is left after the two changes.
        var shown = cars.ListOfCars[0].pivotToSpawnCar!.Transform.Children.Single(c => !c.SceneObject.IsDestroyRequested).SceneObject;
        Assert.DoesNotContain("(Clone)", shown.GetComponentInChildren<PemberDash.Game.Vehicle.CarController>(true)!.SceneObject.Name);
        // The car on show is a real vehicle with its controller switched off, so that it stands on
        // the page without driving. The search takes a flag to include inactive objects.
        Assert.False(shown.GetComponentInChildren<PemberDash.Game.Vehicle.CarController>(true)!.Enabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ComputerSlotsGetDistinctCarsUnlikeThePlayers(int players)
    {
        // The stored choices differ from one another, so the players' cars alone cause no clash.
        // With two players, slots 0 and 1 must keep 2 and 1, and the two dealt slots must differ
        // from these and from each other, which makes four distinct numbers.
        StoredSettings.SetInt(SettingKeys.CarLastSelection(0), 2);
        StoredSettings.SetInt(SettingKeys.CarLastSelection(1), 1);
        StoredSettings.SetInt(SettingKeys.CarLastSelection(2), 3);
        var cars = OpenCars(players);
        var picks = cars.ListOfCars.Select(c => c.currentCarSelection).ToList();
        Assert.Equal(4, picks.Distinct().Count());
        int[] firstPicks = [2, 1, 3];
        // Only the first slots belong to players. The choices stored for the remaining slots may
        // be replaced by the deal, so they are left out of this comparison.
        Assert.Equal(firstPicks.Take(players), picks.Take(players));
    }

    /// <summary>Four players on one make: nobody's choice is overridden, and no computer slot is left to deal.</summary>
    [Fact]
    public void FourPlayersKeepTheirOwnChoicesEvenOnOneMake()
    {
        for (var slot = 0; slot < 4; slot++)
        {
            // The same index goes into all four slots. It must exist in each slot's list, since a
            // choice out of range would come back as 0 and hide what is tested here.
            StoredSettings.SetInt(SettingKeys.CarLastSelection(slot), 4);
        }
        var cars = OpenCars(4);
        Assert.All(cars.ListOfCars, c => Assert.Equal(4, c.currentCarSelection));
    }

    [Fact]
    public void APadBrowsesOnlyItsOwnPlayersCar()
    {
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
        // Pads are numbered from 1 but slots from 0, so pad 3 belongs to ListOfCars[2] and pad 4
        // to ListOfCars[3].
        for (var pad = 1; pad <= 4; pad++)
        {
            f.Input.ConnectPad(pad);
        }
        var cars = OpenCars(3);
        // Read after the page has opened, because the computer slot gets its car only then. ToList
        // keeps the numbers as they are now, while the slots change later.
        var before = cars.ListOfCars.Select(c => c.currentCarSelection).ToList();
        f.Input.SetPadAxis(3, 1, 1f);
        // The computer car of slot 4 is dealt, never chosen: pad 4 does nothing with three players.
        f.Input.SetPadAxis(4, 1, 1f);
        f.Step(5);
        var count = cars.inventoryItemCar!.inventoryItem[2].Cars.Count;
        // The stick stays pushed for five frames yet moves the car one place. The remainder covers
        // a start on the last car: with 5 cars, 4 becomes (4 + 1) % 5 = 0.
        Assert.Equal((before[2] + 1) % count, cars.ListOfCars[2].currentCarSelection);
        Assert.Equal(before[3], cars.ListOfCars[3].currentCarSelection);
        Assert.Equal(before[1], cars.ListOfCars[1].currentCarSelection);
        // A time trial is player 1's: player 3's stick no longer moves a car that is not on the page.
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeTimeTrial);
        // The stick has to return to the centre first, since a held stick counts as one push.
        // Without this the second push would move nothing in any mode, and the check below would
        // pass without testing the time trial.
        f.Input.SetPadAxis(3, 1, 0f);
        f.Step(3);
        f.Input.SetPadAxis(3, 1, 1f);
        f.Step(5);
        // The expected value is still one place past the start, not two: the second push was made
        // in time-trial mode and had no effect.
        Assert.Equal((before[2] + 1) % count, cars.ListOfCars[2].currentCarSelection);
    }

    [Fact]
    public void PlayerTwosKeysIdleWithOnePlayerAndOneStickPushMovesOneCar()
    {
        f.Input.ConnectPad(1);
        var cars = OpenCars(1);
        var before = cars.ListOfCars[1].currentCarSelection;
        // With one player stored, slot 1 is the computer's, so this key must leave its dealt car
        // alone.
        f.Tap(KeyCode.F, 2);
        Assert.Equal(before, cars.ListOfCars[1].currentCarSelection);
        f.Input.SetPadAxis(1, 1, 1f);
        // Twenty frames with the stick held must give a single step from 0 to 1. Only after it has
        // been centred for a few frames does a new push count, taking the car to 2.
        f.Step(20);
        Assert.Equal(1, cars.ListOfCars[0].currentCarSelection);
        f.Input.SetPadAxis(1, 1, 0f);
        f.Step(3);
        f.Input.SetPadAxis(1, 1, 1f);
        f.Step(5);
        Assert.Equal(2, cars.ListOfCars[0].currentCarSelection);
    }

    [Fact]
    public void TheCarouselSeedsItsRecordsOnceWrapsWithItsPicturesAndUnlocks()
    {
        f.Load("MainMenu");
        var menu = f.Get<MainMenu>("ScrollMenu_Manager");
        var buttons = f.Get<UIButtons>("TrackSelection");
        // Loading the menu alone has to fill the track's records. An entry takes four comma-ended
        // fields: the name, a number, an empty field and the number again.
        Assert.StartsWith("Rowan,62000,,62000,Ines,64500,,64500,", StoredSettings.GetString("Track_01_Lead"));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.LastTableLoaded, -1));
        buttons.LastScene();
        Assert.Equal(2, menu.CurrentScene);
        // Each picture is turned into its index in the sprite list, in the order previous,
        // current, next. With track 2 of three in the middle, the previous is 1 and the next wraps
        // to 0.
        Assert.Equal([1, 2, 0], new[] { menu.S_LastScene, menu.S_CurrentScene, menu.S_NextScene }.Select(o => menu.TableSpriteList.IndexOf(o!.GetComponent<Engine.UI.UiImage>()!.Sprite)));
        Assert.True(menu.ButtonLock!.ActiveSelf);
        // Track 2 is still locked at this point, so pressing play only writes the message to the
        // log. The reward below must come after this press.
        buttons.LoadASceneWhenPlayIsPressed_MainMenu();
        Assert.Contains("Script your code to unlock this Scene", f.World.Log.Lines);
        buttons.F_Reward();
        Assert.False(menu.ButtonLock.ActiveSelf);
        // The stored key counts tracks from 01 while CurrentScene counts from 0, so scene 2 is
        // unlocked under Track_03.
        Assert.Equal("Unlocked", StoredSettings.GetString("Track_03_Lock"));
        buttons.NextScene();
        Assert.Equal(0, menu.CurrentScene);
        Assert.Equal([2, 0, 1], new[] { menu.S_LastScene, menu.S_CurrentScene, menu.S_NextScene }.Select(o => menu.TableSpriteList.IndexOf(o!.GetComponent<Engine.UI.UiImage>()!.Sprite)));
    }

    /// <summary>The name the track page gives a track is the name that track shows on its loading page and over its start line.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheTrackPageNamesEachTrackAsTheTrackNamesItself(int track)
    {
        f.Load("MainMenu");
        var buttons = f.Get<UIButtons>("TrackSelection");
        // The carousel starts at track 0 on fresh settings, so pressing next as many times as the
        // index brings that track to the middle.
        for (var i = 0; i < track; i++)
        {
            buttons.NextScene();
        }
        var menu = f.Get<MainMenu>("ScrollMenu_Manager");
        // The name is read before the track's scene is loaded, as the menu's label belongs to the
        // scene being left.
        var named = f.Find("TextTableName").GetComponent<TextLabel>()!.Text;
        f.Load(menu.SelectedSceneName);
        // The loading page may be hidden by the time Load returns, so its labels are collected
        // with inactive ones included.
        var loading = f.Find("Page_07").GetComponentsInChildren<TextLabel>(includeInactive: true).Select(l => l.Text).ToList();
        Assert.Contains(named, loading);
        Assert.Equal(named.ToUpperInvariant(), f.Get<TextMesh>("Gantry_Text").Text);
    }

    /// <summary>
    /// The carousel's picture of a track is that track seen from above: its road spans the picture
    /// in the proportions of the circuit itself (a long oval tall, a wide circuit wide).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheTrackPictureHasTheShapeOfItsTrack(int track)
    {
        f.Load("MainMenu");
        var picture = f.Get<MainMenu>("ScrollMenu_Manager").TableSpriteList[track]!;
        // The road's grey, wherever it is drawn.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // Pixels lie row by row with four values each. In a picture 100 wide, the pixel at
                // x 3, y 2 starts at (2 * 100 + 3) * 4 = 812.
                var i = (y * picture.Width + x) * 4;
                if (Math.Abs(picture.Pixels[i] - 82) < 6 && Math.Abs(picture.Pixels[i + 1] - 84) < 6 && Math.Abs(picture.Pixels[i + 2] - 92) < 6)
                {
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        }
        // The bounds start inverted, with the minimum at its largest and the maximum at -1, so a
        // picture without a matching pixel fails here instead of feeding nonsense into the
        // division.
        Assert.True(maxX > minX && maxY > minY, "no road in the picture");
        var line = Content.Tracks.RaceTracks.All[track].CentreLine;
        var across = line.Max(p => p.X) - line.Min(p => p.X);
        var along = line.Max(p => p.Z) - line.Min(p => p.Z);
        // The ribbon is as wide on every picture (7 pixels each side of the centre line).
        var drawn = (maxX - minX - 14f) / (maxY - minY - 14f);
        Assert.InRange(drawn / (across / along), 0.9f, 1.1f);
    }

    /// <summary>The time trial's best times beside the track picture, five of them, cover none of the page's buttons.</summary>
    [Fact]
    public void TheBestTimesOfTheTrackPageCoverNoButton()
    {
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeTimeTrial);
        f.Load("MainMenu");
        // Six entries are written, one more than the board shows, so that it is full when
        // measured. They follow the loading of the menu but precede the opening of the track page.
        StoredSettings.SetString(SettingKeys.TrackLeaderboard("Track_01"), string.Concat(Enumerable.Range(1, 6).Select(i => $"Racer{i},{60000 + i},,{60000 + i},")));
        f.Get<Menu_Manager>("Canvas_MainMenu").GoToOtherPageWithHisNumber(Content.Menus.MainMenuScene.TrackPage);
        f.Step(3);
        var board = f.Find("Leaderboard");
        Assert.True(board.ActiveInHierarchy, "no best times on the track page of a time trial");
        var area = board.GetComponent<UiRect>()!.ScreenRect;
        var buttons = f.World.Scenes.ActiveObjects().Select(o => o.GetComponent<UiButton>()).Where(b => b is not null && b.IsActiveAndEnabled).ToList();
        // Assert.All passes on an empty list, so this guards against a page on which no active
        // button was found.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.False(b!.ScreenRect.Overlaps(area), b.SceneObject.Name + " lies under the best times"));
    }

    [Fact]
    public void BackFromTheTrackPageNamesEachSlotsDriverAndShowsThePlayersButtons()
    {
        var cars = OpenCars(1);
        var track = f.Get<TrackSelection>("Page_Cars");
        // The stored player count and mode are looked up on each call, so the test changes a
        // setting and calls again without reloading the scene.
        track.BackFromTrackSelection();
        Assert.Equal("CPU", track.TextPlayer2!.Text);
        Assert.False(track.Buttons_Choose_Car!.ActiveSelf);
        StoredSettings.SetInt(SettingKeys.HowManyPlayers, 2);
        track.BackFromTrackSelection();
        Assert.Equal("P2", track.TextPlayer2.Text);
        Assert.True(track.Buttons_Choose_Car.ActiveSelf);
        Assert.Equal("CPU", track.TextPlayer3!.Text);
        Assert.False(track.Buttons_Choose_Car_P3!.ActiveSelf);
        StoredSettings.SetInt(SettingKeys.HowManyPlayers, 4);
        track.BackFromTrackSelection();
        Assert.Equal(["P2", "P3", "P4"], new[] { track.TextPlayer2, track.TextPlayer3, track.TextPlayer4! }.Select(t => t.Text));
        Assert.True(track.Buttons_Choose_Car_P4!.ActiveSelf);
        // In a time trial only player 1 has a car to choose.
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeTimeTrial);
        track.BackFromTrackSelection();
        // Four players are still stored, so it is the mode alone that hides the buttons shown a
        // moment ago.
        Assert.False(track.Buttons_Choose_Car.ActiveSelf);
        Assert.False(track.Buttons_Choose_Car_P4.ActiveSelf);
        Assert.False(track.J4!.ActiveSelf);
        _ = cars;
    }

    [Fact]
    public void ResolutionsSkipSharedSidesAndStopAfterOneTurnAndQualityTicksItsMark()
    {
        Screen.Of(f.World);
        ((HeadlessScreen)Screen.Of(f.World)).Resolutions = [new(1280, 720), new(1280, 800), new(1920, 1080)];
        f.Load("MainMenu");
        var q = f.Component<QualitySelector>();
        q.currentResolution = 0;
        q.ChooseResolution(1);
        // One step from 1280x720 reaches 1280x800, which shares its width and is passed over, so
        // the choice lands on index 2. The next step wraps to 0, and a step back from there wraps
        // to 2.
        Assert.Equal(2, q.currentResolution);
        q.ChooseResolution(1);
        Assert.Equal(0, q.currentResolution);
        q.ChooseResolution(-1);
        Assert.Equal(2, q.currentResolution);
        ((HeadlessScreen)Screen.Of(f.World)).Resolutions = [new(1280, 720)];
        q.currentResolution = 0;
        q.ChooseResolution(1);
        // With one resolution in the list the search comes back to where it began. It must end
        // after that single turn, or the call would never return.
        Assert.Equal(0, q.currentResolution);
        q.ChooseQualitySettings(2);
        Assert.Equal([false, false, true], q.l_QualityCheckmarks.Select(c => c!.ActiveSelf));
    }
}
