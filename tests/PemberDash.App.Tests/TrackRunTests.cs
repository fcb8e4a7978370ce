/*
 * Runs the game headless through its command line for 60 frames on a fresh temporary folder, then
 * judges the run by the log and settings database it left there.
 */
using PemberDash.Engine.Settings;

namespace PemberDash.App.Tests;

/// <summary>A track opened straight from the command line, as a developer or a touch kiosk would.</summary>
public sealed class TrackRunTests : IDisposable
{
    private readonly string folder = GameProcess.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ATrackOpenedDirectlyOnATouchScreenRacesWithTheTouchOffsetsAndStoresNoChoice()
    {
        var (code, text) = GameProcess.Run(["--headless", "--touch", "--scene", "Track_01", "--frames", "60", "--data-dir", folder]);
        Assert.True(code == 0, text);
        var log = File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName));
        Assert.Contains("Race set-up: Which_GameMode = Arcade, HowManyPlayers = 1, cars = 0 1 2 3 (the track's defaults for", log);
        Assert.Contains("touch offsets on every car: speed -1.5, steering 0.6", log);
        // The store closes when the test returns, before Dispose deletes the folder that holds its
        // file.
        using var settings = new SqliteStoredSettings(Path.Combine(folder, DataFolder.SettingsFileName));
        // The log shows the race ran with a mode and a player count, so these values were in use
        // and still must not be stored.
        foreach (var key in new[] { "Which_GameMode", "HowManyPlayers", "DifficultyChoise", "Player_0_CarLastSelection", "Player_3_CarLastSelection" })
        {
            Assert.False(settings.HasKey(key), key);
        }
        // This key is stored, so the absences above do not come from an empty database.
        Assert.Equal(1, settings.GetInt("WeAreOnTrack"));
    }
}
