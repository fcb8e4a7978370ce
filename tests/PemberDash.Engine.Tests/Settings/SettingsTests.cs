/*
 * Checks the stored settings: typed values with defaults, sharing one file, changes made while
 * another process holds the file, and rows of the wrong shape. The file's path and the choice of
 * stores come from the base class. For the locking tests a helper process takes the write lock and
 * reports "held"; the store then keeps its changes back, answers reads from them, and writes them
 * once the file is free. Some tests go around the store with a plain SQLite connection, to plant
 * raw rows or to see what is really in the file.
 */
using Microsoft.Data.Sqlite;
using PemberDash.Engine.Settings;

namespace PemberDash.Engine.Tests.Settings;

public sealed class SettingsTests : StoreFileTest
{
    private IStoredSettings Make(string kind) => MakeStore<IStoredSettings>(kind);

    /// <summary>
    /// Runs once for each kind of store the base class lists, so they all have to follow the same
    /// rules.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void TypesDefaultsCaseAndDeleteAll(string kind)
    {
        var store = Make(kind);
        store.SetInt("HowManyPlayers", 2);
        store.SetFloat("GlobalVolume", 0.5f);
        store.SetString("Which_GameMode", "Arcade");
        store.SetString("_Lead", "");
        Assert.Equal(2, store.GetInt("HowManyPlayers"));
        Assert.Equal(0.5f, store.GetFloat("GlobalVolume", 1f));
        Assert.Equal("Arcade", store.GetString("Which_GameMode"));
        // Keys are told apart by case, so this spelling is another key and yields the default.
        Assert.Equal(7, store.GetInt("howmanyplayers", 7));
        Assert.False(store.HasKey("HOWMANYPLAYERS"));
        // Nothing is converted between kinds: text read as a number, or an integer read as a
        // float, yields the caller's default.
        Assert.Equal(-1, store.GetInt("Which_GameMode", -1));
        Assert.Equal(0.25f, store.GetFloat("HowManyPlayers", 0.25f));
        Assert.Equal("x", store.GetString("GlobalVolume", "x"));
        Assert.True(store.HasKey("_Lead"));
        // An empty string is a stored value and not a missing one, so the default must not appear.
        Assert.Equal("", store.GetString("_Lead", "missing"));
        store.DeleteAll();
        Assert.False(store.HasKey("HowManyPlayers"));
        Assert.Equal(0, store.GetInt("HowManyPlayers"));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void ValuesPersistAcrossTwoStoresOnTheSameFile()
    {
        using (var first = new SqliteStoredSettings(FilePath))
        {
            first.SetInt("Money", 137);
            first.SetString("NickName", "Ana");
            // Zero is read back below with a default of 1, so that a lost value cannot pass for a
            // stored one.
            first.SetFloat("MusicVolume", 0f);
            using var second = new SqliteStoredSettings(FilePath);
            Assert.Equal(137, second.GetInt("Money"));
            second.SetInt("Money", 500);
            // The first store had written 137 itself, so it must see the other store's change
            // instead of a remembered value.
            Assert.Equal(500, first.GetInt("Money"));
        }
        using var third = new SqliteStoredSettings(FilePath);
        Assert.Equal(500, third.GetInt("Money"));
        Assert.Equal("Ana", third.GetString("NickName"));
        Assert.Equal(0f, third.GetFloat("MusicVolume", 1f));
    }

    /// <summary>
    /// Another program takes the file's write lock in the middle of a session (a settings editor
    /// left with unsaved changes): the changes made meanwhile read back as made, nothing is thrown
    /// at the game, the log says so once, and they are in the file once it is free again.
    /// </summary>
    [Fact]
    public void ChangesRefusedByAHeldFileAreKeptAndWrittenOnceItIsFree()
    {
        using var world = new World();
        // Entering the world makes it the current one, so the store's log lines end up where the
        // asserts look.
        using var scope = world.Enter();
        using (var store = new SqliteStoredSettings(FilePath))
        {
            store.SetString("Quality", "Medium");
            store.SetInt("Money", 100);
            using (var holder = SettingsWorker.WorkerProcess.Start("hold", FilePath, "write"))
            {
                // The lock must be in place before the next change; otherwise the change would go
                // straight into the file and nothing would be kept back.
                Assert.True(holder.WaitFor(l => l.Contains("held"), TimeSpan.FromSeconds(60)), string.Join("\n", holder.Lines));
                store.SetString("Quality", "High");
                store.SetInt("Money", 40);
                store.SetFloat("MusicVolume", 0.25f);
                // Money goes from 40 to deleted to 60. Kept changes have to respect that order, or
                // the file would end up with no value or an old one.
                store.DeleteKey("Money");
                store.SetInt("Money", 60);
                Assert.Equal("High", store.GetString("Quality"));
                Assert.Equal(60, store.GetInt("Money"));
                Assert.Equal(0.25f, store.GetFloat("MusicVolume", 1f));
                // Five changes were refused, but the log speaks of it once.
                Assert.Single(world.Log.Lines, l => l.Contains("refused a change", StringComparison.Ordinal));
                // The lock is free from here on, but the store is not called again before it is
                // disposed, so its closing is what writes the kept changes.
                Assert.True(holder.Finish(TimeSpan.FromSeconds(30)), "the holder did not let go");
            }
            using (var other = new SqliteStoredSettings(FilePath))
            {
                // Kept back so far: the other program's view is still the old one.
                Assert.Equal("Medium", other.GetString("Quality"));
            }
        }
        // Pooled connections keep the file open after their stores are gone; clearing them makes
        // the next store open it afresh.
        SqliteConnection.ClearAllPools();
        using var reopened = new SqliteStoredSettings(FilePath);
        Assert.Equal("High", reopened.GetString("Quality"));
        Assert.Equal(60, reopened.GetInt("Money"));
        Assert.Equal(0.25f, reopened.GetFloat("MusicVolume", 1f));
        Assert.Contains(world.Log.Lines, l => l.Contains("the ones kept back are written", StringComparison.Ordinal));
    }

    /// <summary>
    /// While the file stays held, trying the kept changes again does not stall the frame: the
    /// database library would retry each refused write for a whole second.
    /// </summary>
    [Fact]
    public void TryingAgainWhileTheFileIsHeldDoesNotWaitForIt()
    {
        using var world = new World();
        using var scope = world.Enter();
        // With no pause between retries, each further change tries the kept ones again, which is
        // the case to be timed.
        using var store = new SqliteStoredSettings(FilePath) { RetryEvery = TimeSpan.Zero };
        store.SetInt("Money", 100);
        using var holder = SettingsWorker.WorkerProcess.Start("hold", FilePath, "write");
        Assert.True(holder.WaitFor(l => l.Contains("held"), TimeSpan.FromSeconds(60)), string.Join("\n", holder.Lines));
        // The first refusal comes before the clock starts, so the time below covers the retries
        // alone.
        store.SetInt("Money", 1);
        var retries = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 2; i <= 10; i++)
        {
            store.SetInt("Money", i);
        }
        // Nine retries at a second each took nine seconds or more.
        Assert.True(retries.Elapsed < TimeSpan.FromSeconds(4), $"nine retries took {retries.Elapsed.TotalSeconds:0.0} s");
        // The file is still held, so this value comes from the kept changes.
        Assert.Equal(10, store.GetInt("Money"));
        Assert.True(holder.Finish(TimeSpan.FromSeconds(30)), "the holder did not let go");
        // With the file free again, this change goes in together with what was kept. The second
        // store below reads the file, and so proves it.
        store.SetInt("Money", 11);
        SqliteConnection.ClearAllPools();
        using var other = new SqliteStoredSettings(FilePath);
        Assert.Equal(11, other.GetInt("Money"));
    }

    /// <summary>
    /// The file stays held to the end of the session (the player quits while a settings editor
    /// keeps it): the settings and records changed meanwhile read back as made, the player is told
    /// once, and what the file would not take waits beside it and is in it the next time the game
    /// opens it, with nothing left beside it.
    /// </summary>
    [Fact]
    public void ChangesAndRecordsStillKeptBackWhenTheStoreClosesAreInTheFileWhenItNextOpens()
    {
        using var world = new World();
        using var scope = world.Enter();
        var told = new List<string>();
        using (var store = new SqliteStoredSettings(FilePath))
        {
            store.SetInt("Money", 100);
            store.SetString("NickName", "Ana");
            store.WriteRecord("ghost_laps", "old", [9]);
            // Collects what the player would be told, to show further down that four refused
            // changes lead to one message.
            store.ChangesKeptBack += told.Add;
            using var holder = SettingsWorker.WorkerProcess.Start("hold", FilePath, "write");
            Assert.True(holder.WaitFor(l => l.Contains("held"), TimeSpan.FromSeconds(60)), string.Join("\n", holder.Lines));
            store.SetFloat("GlobalVolume", 0f);
            store.DeleteKey("NickName");
            // Reports success although the file refused the record, because the kept copy is what
            // later reads return.
            Assert.True(store.WriteRecord("ghost_laps", "best", [1, 2, 3]));
            store.DeleteRecord("ghost_laps", "old");
            Assert.Equal([1, 2, 3], store.ReadRecord("ghost_laps", "best"));
            Assert.Null(store.ReadRecord("ghost_laps", "old"));
            // The list of keys has to combine the file with the kept changes: "best" is not yet in
            // the file, and "old" still is.
            Assert.Equal(["best"], store.RecordKeys("ghost_laps"));
            Assert.Equal(0f, store.GetFloat("GlobalVolume", 1f));
            Assert.Contains("another program holds the settings file", Assert.Single(told), StringComparison.Ordinal);
            // Closing while the lock is still held forces the kept changes into the file beside
            // it. The using block disposes the store a second time, which must do no harm.
            store.Dispose();
            Assert.True(File.Exists(store.KeptFilePath), "nothing was kept beside the file");
            Assert.True(holder.Finish(TimeSpan.FromSeconds(30)), "the holder did not let go");
        }
        SqliteConnection.ClearAllPools();
        using (var reopened = new SqliteStoredSettings(FilePath))
        {
            Assert.Equal(0f, reopened.GetFloat("GlobalVolume", 1f));
            Assert.False(reopened.HasKey("NickName"));
            // Written before the lock was taken and not changed since, so taking in the kept
            // changes must leave it alone.
            Assert.Equal(100, reopened.GetInt("Money"));
            Assert.Equal([1, 2, 3], reopened.ReadRecord("ghost_laps", "best"));
            Assert.Equal(["best"], reopened.RecordKeys("ghost_laps"));
            // The kept file must go once its changes are in; left behind, it could be applied
            // again later, over newer values.
            Assert.False(File.Exists(reopened.KeptFilePath), "the kept changes stayed beside the file");
        }
        SqliteConnection.ClearAllPools();
        // Written into the file itself, not just read back from beside it.
        using var plain = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        plain.Open();
        using var command = plain.CreateCommand();
        // Each collection of records has its own table, named after it with "records_" in front.
        command.CommandText = "SELECT count(*) FROM records_ghost_laps WHERE key = 'best';";
        // SQLite hands a count back as a 64-bit integer, so the expected value is a long; an int
        // would not be equal to it.
        Assert.Equal(1L, command.ExecuteScalar());
        Assert.Contains(world.Log.Lines, l => l.Contains("when the game last closed are written now", StringComparison.Ordinal));
    }

    [Fact]
    public void KeysWithQuotesAndOddTextAreJustKeys()
    {
        using var store = new SqliteStoredSettings(FilePath);
        // Placed into the SQL text, this key would end its string and drop the table. Reading the
        // value back shows that it travels as data.
        const string key = "Track'); DROP TABLE settings; --_Lead";
        store.SetString(key, "a;b'c");
        Assert.Equal("a;b'c", store.GetString(key));
        // The empty string is a key like the others.
        store.SetInt("", 3);
        Assert.Equal(3, store.GetInt(""));
    }

    /// <summary>Rows a hand edit, another tool or a damaged page can leave: (type column, value as SQL, kind read).</summary>
    public static TheoryData<string, string, StoredType> BadRows => new()
    {
        { "1", "'abc'", StoredType.Int },
        { "1", "99999999999", StoredType.Int },
        { "1", "-99999999999", StoredType.Int },
        { "1", "1e300", StoredType.Int },
        { "1", "2.5", StoredType.Int },
        { "1", "x'00ff'", StoredType.Int },
        { "1", "NULL", StoredType.Int },
        { "2", "'loud'", StoredType.Float },
        { "2", "1e300", StoredType.Float },
        { "2", "x'3f80'", StoredType.Float },
        { "2", "NULL", StoredType.Float },
        { "3", "x'41'", StoredType.String },
        { "3", "5", StoredType.String },
        { "3", "NULL", StoredType.String },
        { "7", "5", StoredType.Int },
        { "'int'", "5", StoredType.Int },
    };

    /// <summary>
    /// Each row is planted as raw SQL and then read as the given kind. For example 99999999999 in
    /// an integer row is beyond the largest int, 2147483647, so the read gives 42 instead of a
    /// cut-off number or an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRows))]
    public void AValueOfTheWrongShapeReadsAsTheDefaultSaidOnceUntilWrittenAgain(string type, string sqlValue, StoredType kind)
    {
        using var world = new World();
        using var store = new SqliteStoredSettings(FilePath);
        Poke(FilePath, "Money", type, sqlValue);

        object Read() => kind switch
        {
            StoredType.Int => store.GetInt("Money", 42),
            StoredType.Float => store.GetFloat("Money", 0.75f),
            _ => store.GetString("Money", "fallback"),
        };
        // Typed as object, so that each value keeps its own type when boxed; Equal then compares
        // an int with an int and a float with a float.
        object expected = kind switch
        {
            StoredType.Int => 42,
            StoredType.Float => 0.75f,
            _ => "fallback",
        };
        Assert.Equal(expected, Read());
        // The second read must give the same default without another warning; the single log line
        // is checked below.
        Assert.Equal(expected, Read());
        Assert.True(store.HasKey("Money"), "a bad value is still the player's row: only a write replaces it");
        Assert.Single(world.Log.Lines, l => l.StartsWith("Warning: Stored setting 'Money' holds", StringComparison.Ordinal));

        // The next write replaces it; a later bad value is said again.
        switch (kind)
        {
            // Each kind writes and reads through its own methods, because a value of another kind
            // would just read as the default.
            case StoredType.Int:
                store.SetInt("Money", 7);
                Assert.Equal(7, store.GetInt("Money"));
                break;
            case StoredType.Float:
                store.SetFloat("Money", 0.5f);
                Assert.Equal(0.5f, store.GetFloat("Money"));
                break;
            default:
                store.SetString("Money", "ok");
                Assert.Equal("ok", store.GetString("Money"));
                break;
        }
        // The good write in between ended the silence about this key, so the same bad value is
        // reported again and the warnings come to two.
        Poke(FilePath, "Money", type, sqlValue);
        // The result is not needed; the read is made for the warning it logs.
        Read();
        Assert.Equal(2, world.Log.Lines.Count(l => l.StartsWith("Warning: Stored setting 'Money'", StringComparison.Ordinal)));
    }

    [Fact]
    public void AKeyOfAnotherKindIsMissingForThisReaderAndNothingToReport()
    {
        using var world = new World();
        using var store = new SqliteStoredSettings(FilePath);
        // Both keys hold sound values of the other kind. Unlike a damaged row, that gives the
        // default without a warning.
        store.SetFloat("Money", 12.5f);
        store.SetInt("GlobalVolume", 1);
        Assert.Equal(3, store.GetInt("Money", 3));
        Assert.Equal(0.25f, store.GetFloat("GlobalVolume", 0.25f));
        // An integer in a float row is still a number; the longest finite floats survive the round trip.
        Poke(FilePath, "Whole", "2", "4");
        Assert.Equal(4f, store.GetFloat("Whole"));
        store.SetFloat("Huge", float.MaxValue);
        // SQLite keeps floating-point numbers as doubles, which hold every float exactly, so even
        // the largest comes back unchanged.
        Assert.Equal(float.MaxValue, store.GetFloat("Huge"));
        Assert.DoesNotContain(world.Log.Lines, l => l.StartsWith("Warning:", StringComparison.Ordinal));
    }

    /// <summary>Writes a raw row as another tool would, around the game's store.</summary>
    internal static void Poke(string path, string key, string typeSql, string valueSql)
    {
        // Without pooling the connection really closes at the end of the method and leaves no hold
        // on the file for the store under test.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        // Type and value are placed in the text as SQL, so that a test can plant NULL, a blob such
        // as x'00ff' or a quoted word. The key goes in as a parameter, and a row already stored
        // under it is replaced.
        command.CommandText = $"INSERT OR REPLACE INTO settings (key, type, value) VALUES ($key, {typeSql}, {valueSql});";
        command.Parameters.AddWithValue("$key", key);
        command.ExecuteNonQuery();
    }
}
