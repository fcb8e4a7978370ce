/*
 * Runs four readers of stored settings against a SQLite file in a temporary folder after the row
 * for one key has been overwritten with a value of the wrong shape. The theory opens a host on
 * that file, stores the settings the scenes need, pokes the bad row in through a second
 * connection, and only then loads the scene that reads it. The poke needs the settings table to
 * exist already, and a scene loaded before it would read a good value. Each branch checks the
 * default the scene fell back to, and three of the four also make the game write the key and read
 * it back. The branches share the log check at the end.
 */
using Microsoft.Data.Sqlite;
using PemberDash.Content;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;
using PemberDash.Game.Audio;
using PemberDash.Game.Chase;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.State;

/// <summary>
/// The game's own scenes reading a stored value of the wrong shape (a hand edit, another tool):
/// each reader goes on with its default, the log says so once for the key, and the next write by
/// the game replaces the value.
/// </summary>
public sealed class BadStoredValueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so the GUID gives every row its own
    /// database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pember-badvalues-" + Guid.NewGuid().ToString("N"));

    private string Db => Path.Combine(folder, DataFolder.SettingsFileName);

    public void Dispose()
    {
        // Closed connections stay in the pool with the file open, and on Windows the folder could
        // not be deleted while they do.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static readonly string[] Readers = ["race set-up", "difficulty button", "chase and shop", "audio manager"];

    /// <summary>Bad values as SQL; the float reader gets its own (an int key cannot hold 'loud' more wrongly than 'abc').</summary>
    private static readonly string[] IntValues = ["'abc'", "99999999999", "1e300", "x'0badf00d'", "NULL"];

    /// <summary>
    /// 1e300 is past the largest float (about 3.4e38), while 99999999999 is left to the integer
    /// list, where it exceeds 2147483647; a float would take it without overflow.
    /// </summary>
    private static readonly string[] FloatValues = ["'loud'", "1e300", "x'3f800000'", "NULL"];

    /// <summary>
    /// Three integer readers with five values and one float reader with four give 19 rows.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in Readers)
        {
            foreach (var value in reader == "audio manager" ? FloatValues : IntValues)
            {
                data.Add(reader, value);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AReaderOfABadValueGoesOnWithItsDefault(string reader, string badValue)
    {
        // The type code stays the one that goes with the key, 1 for the two integer keys and 2 for
        // the volume, so the value alone is wrong.
        var (key, type) = reader switch
        {
            "race set-up" or "difficulty button" => (SettingKeys.DifficultyChoise, "1"),
            "chase and shop" => (SettingKeys.Money, "1"),
            _ => (SettingKeys.GlobalVolume, "2"),
        };
        using var host = new HeadlessHost(new SqliteStoredSettings(Db), frameSeconds: 0.02f);
        using var scope = host.World.Enter();
        ScriptedInputBackend.For(host.World);
        ContentCatalog.Register(host.World);
        StoredSettings.SetInt(SettingKeys.HowManyPlayers, 1);
        StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
        Poke(key, type, badValue);

        switch (reader)
        {
            case "race set-up":
            {
                host.World.Scenes.Load("Track_01");
                host.Step(3);
                var cars = host.World.FindComponents<CarController>();
                Assert.Equal(4, cars.Count);
                // The computer cars drive at the easiest level, the default choice.
                var presets = SceneObject.Find("Game_Manager")!.GetComponent<DifficultyManager>()!;
                foreach (var car in cars.Where(c => c.playerNumber > 1))
                {
                    // Preset arrays count computer cars from 0, so player 2 uses entry 0 and
                    // player 4 uses entry 2.
                    Assert.True(presets.TryGetPreset(0, car.playerNumber - 2, out var easy));
                    Assert.Equal(easy.addGlobalSpeedOffset[car.playerNumber - 2], car.offsetSpeedDifficultyManager);
                }
                break;
            }
            case "difficulty button":
            {
                host.World.Scenes.Load("MainMenu");
                host.Step(3);
                // The difficulty page is hidden until the player reaches it: its button is found shown or not.
                var buttons = host.World.Scenes.Active!.Roots.SelectMany(All).Select(o => o.GetComponent<Game.Menus.UIButtons>()).First(b => b?.TextDifficulty is not null)!;
                // One press from the default 0 stores 1. The fallback of -1 would show up if the
                // row were still missing or unreadable.
                buttons.chooseDifficulty();
                Assert.Equal(1, StoredSettings.GetInt(key, -1));
                break;
            }
            case "chase and shop":
            {
                host.World.Scenes.Load("KestChase");
                host.Step(3);
                SceneObject.Find("GarageButton")!.GetComponent<UiButton>()!.OnClick.Invoke();
                host.Step(2);
                Assert.Equal(0, KestShop.instance!.moneyLeft);
                var controller = host.World.FindComponent<KestGameController>()!;
                controller.score = 37;
                controller.GameOver(0f);
                // The results are not stored at once by GameOver, so the host is stepped until the
                // flag is set. The total is the default 0 plus the score 37.
                Assert.True(host.RunUntil(() => controller.resultsStored, 100));
                Assert.Equal(37, StoredSettings.GetInt(key, -1));
                break;
            }
            default:
            {
                host.World.Scenes.Load("MainMenu");
                host.Step(3);
                var manager = host.World.FindComponents<AudioManager>().Single();
                Assert.Equal(1f, manager.volume);
                Assert.Equal(1f, AudioListener.Volume);
                manager.tmpSliderVolume!.Value = 0.3f;
                Assert.Equal(0.3f, StoredSettings.GetFloat(key, -1f));
                break;
            }
        }
        var lines = host.World.Log.Lines;
        // Single fails on no warning as well as on two, so a key read several times in one run
        // must still be reported once.
        Assert.Single(lines, l => l.StartsWith($"Warning: Stored setting '{key}' holds", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Error:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks depth first and yields a parent before its children.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject root) => new[] { root }.Concat(root.Transform.Children.SelectMany(c => All(c.SceneObject)));

    /// <summary>Writes a raw row as another tool would, beside the game's open store.</summary>
    private void Poke(string key, string typeSql, string valueSql)
    {
        // Without pooling, disposing this connection really closes the file instead of leaving a
        // second handle on it.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        // Type and value are pasted in as SQL literals so that SQLite stores exactly the text,
        // number, blob or NULL named by the case; they must come from constants in this class.
        command.CommandText = $"INSERT OR REPLACE INTO settings (key, type, value) VALUES ($key, {typeSql}, {valueSql});";
        command.Parameters.AddWithValue("$key", key);
        command.ExecuteNonQuery();
    }
}
