/*
 * Loads track scenes straight from the catalog, with no menu to make the choices first, and checks
 * which settings a race then uses and which it writes. RecordingSettings wraps an in-memory store
 * and remembers the keys written, so a test can show that defaults stay in memory. The other tests
 * put values in the host's settings or input system before the scene loads, run a few steps and
 * read Game_Manager and its cars.
 */
using PemberDash.Content;
using PemberDash.Content.Cars;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Settings;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

/// <summary>A track opened without the menus, and a track on a touch screen.</summary>
public sealed class DirectTrackTests
{
    /// <summary>Keeps every key written, so a test can tell what a scene stored.</summary>
    private sealed class RecordingSettings : IStoredSettings
    {
        private readonly MemoryStoredSettings inner = new();

        /// <summary>
        /// Keys are only ever added. Deleting a key leaves it here, so a scene that wrote a choice
        /// and then removed it would still be caught.
        /// </summary>
        public HashSet<string> Written { get; } = new();

        /// <summary>
        /// Reads go straight through unrecorded; asking for a value with a default does not count
        /// as storing it.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value)
        {
            Written.Add(key);
            inner.SetInt(key, value);
        }

        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

        public void SetFloat(string key, float value)
        {
            Written.Add(key);
            inner.SetFloat(key, value);
        }

        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetString(string key, string value)
        {
            Written.Add(key);
            inner.SetString(key, value);
        }

        public bool HasKey(string key) => inner.HasKey(key);

        public void DeleteKey(string key) => inner.DeleteKey(key);

        public void DeleteAll() => inner.DeleteAll();
    }

    /// <summary>
    /// The eleven keys that hold a player's choices: mode, player count and difficulty, then the
    /// car selection and car name for each of the four slots, 0 to 3.
    /// </summary>
    private static string[] Choices() =>
        [SettingKeys.WhichGameMode, SettingKeys.HowManyPlayers, SettingKeys.DifficultyChoise, .. Enumerable.Range(0, 4).Select(SettingKeys.CarLastSelection), .. Enumerable.Range(0, 4).Select(SettingKeys.CarName)];

    [Theory]
    [InlineData("Track_01")]
    [InlineData("Track_02_Demo")]
    [InlineData("Track_03_DemoSplit")]
    public void ATrackOpenedDirectlyRacesOnDefaultsInMemoryAndStoresNoChoice(string scene)
    {
        // The test keeps its own reference to the store, because the set of written keys is not
        // part of IStoredSettings.
        var settings = new RecordingSettings();
        using var host = new HeadlessHost(settings, frameSeconds: 0.02f);
        ContentCatalog.Register(host.World);
        host.World.Scenes.Load(scene);
        // Sixty steps are 1.2 s, which also catches a choice written some time after the scene has
        // loaded.
        host.Step(60);
        using var scope = host.World.Enter();
        var manager = Game_Manager.instance!;
        var cars = manager.list_Cars.Select(c => c!).ToList();
        Assert.Equal(4, cars.Count);
        // A different car in every slot, in slot order, each named after its slot.
        Assert.Equal(RaceCars.Sheets.Take(4).Select((s, k) => Game_Manager.CarName(s.Name, k)), cars.Select(c => c.SceneObject.Name));
        // The scene's name decides the expected player count: the one ending in "Split" is for
        // two, the others for one.
        var split = scene.EndsWith("Split", StringComparison.Ordinal);
        Assert.Equal(split ? 2 : 1, manager.choices!.HowManyPlayers);
        Assert.Equal(SettingKeys.ModeArcade, manager.choices.Which_GameMode);
        Assert.Empty(settings.Written.Intersect(Choices()));
        // What a race stores of its own: the mark of having been on a track, and on a first run the bindings and the full volume.
        Assert.All(settings.Written, k => Assert.True(k is SettingKeys.WeAreOnTrack or SettingKeys.GlobalVolume || k.StartsWith("PP_", StringComparison.Ordinal), k));
    }

    /// <summary>
    /// Only the player count and the car of slot 1 are stored. The other slots fall back to the car
    /// with their own number, which gives 0, 5, 2, 3, and the mode falls back to Arcade.
    /// </summary>
    [Fact]
    public void StoredChoicesWinOverTheTracksDefaultsOneByOne()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        ContentCatalog.Register(host.World);
        host.World.Settings.SetInt(SettingKeys.HowManyPlayers, 2);
        host.World.Settings.SetInt(SettingKeys.CarLastSelection(1), 5);
        host.World.Scenes.Load("Track_01");
        host.Step(2);
        using var scope = host.World.Enter();
        var manager = Game_Manager.instance!;
        Assert.Equal([0, 5, 2, 3], manager.choices!.CarLastSelection);
        Assert.Equal(SettingKeys.ModeArcade, manager.choices.Which_GameMode);
        // With two players stored, slot 1 belongs to a person, so its computer driver must be off.
        Assert.False(manager.list_Cars[1]!.GetComponent<CarAI>()!.Enabled);
        // The log names just the values taken from the track's defaults; the two stored keys must
        // be missing from that list. The text is matched exactly, so rewording the message breaks
        // this test.
        Assert.Contains(host.World.Log.Lines, l => l.Contains("Race set-up: Which_GameMode = Arcade, HowManyPlayers = 2, cars = 0 5 2 3 (the track's defaults for Which_GameMode, Player_0_CarLastSelection, Player_2_CarLastSelection, Player_3_CarLastSelection)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATouchSessionGivesEveryCarTheTouchOffsets(bool touch)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        ContentCatalog.Register(host.World);
        // The flag is set before the scene loads, so it is already in place when the cars are set
        // up.
        InputSystem.Of(host.World).IsTouchDevice = touch;
        host.World.Scenes.Load("Track_02");
        host.Step(2);
        using var scope = host.World.Enter();
        var cars = Game_Manager.instance!.list_Cars.Select(c => c!).ToList();
        Assert.Equal(4, cars.Count);
        // All four cars are checked, computer cars included, so that touch play slows or steers
        // nobody differently. The false case shows that the offsets stay at zero without a touch
        // screen.
        Assert.All(cars, c =>
        {
            Assert.Equal(touch ? RaceInventory.TouchSpeedOffset : 0f, c.offsetSpeedForMobile);
            Assert.Equal(touch ? RaceInventory.TouchSteeringOffset : 0f, c.offsetRotationForMobile);
        });
    }
}
