/*
 * Checks that stores keep byte-array records, found by shelf name and key, beside the stored
 * settings. The first test runs against the SQLite and the memory store alike; the others start
 * from a SQLite store on the test's own FilePath. Where survival on disk matters, one store is
 * disposed before the next opens the same file, so nothing can come from the first one's memory.
 * Two tests also open that file with a plain SqliteConnection, to list the tables or to change
 * rows behind the store's back.
 */
using Microsoft.Data.Sqlite;
using PemberDash.Engine.Settings;

namespace PemberDash.Engine.Tests.Settings;

/// <summary>Binary records on shelves beside the stored settings, in the same file.</summary>
public sealed class StoredRecordsTests : StoreFileTest
{
    private IStoredRecords Make(string kind) => MakeStore<IStoredRecords>(kind);

    [Theory]
    [MemberData(nameof(Stores))]
    public void RecordsComeBackAsWrittenApartFromTheSettingsAndGoWithDeleteAll(string kind)
    {
        var records = Make(kind);
        // Both variables point at one object, so a DeleteAll made through settings must show
        // through records. The cast needs a store that implements both interfaces.
        var settings = (IStoredSettings)records;
        byte[] lap = [1, 2, 3, 0, 255];
        // Before the first write, a read gives null and the key list is empty; neither throws.
        Assert.Null(records.ReadRecord("ghost_laps", "Track_01@ab"));
        Assert.Empty(records.RecordKeys("ghost_laps"));
        Assert.True(records.WriteRecord("ghost_laps", "Track_01@ab", lap));
        // An empty record is still a record: it must come back as an empty array, whereas null
        // means there is none.
        Assert.True(records.WriteRecord("ghost_laps", "Track_02@cd", []));
        // The same key on another shelf is a separate record, so [9] must leave the lap on
        // ghost_laps alone.
        Assert.True(records.WriteRecord("other_shelf", "Track_01@ab", [9]));
        Assert.Equal(lap, records.ReadRecord("ghost_laps", "Track_01@ab"));
        Assert.Equal(Array.Empty<byte>(), records.ReadRecord("ghost_laps", "Track_02@cd"));
        Assert.Equal(new byte[] { 9 }, records.ReadRecord("other_shelf", "Track_01@ab"));
        // A record is no setting, and keys are case-sensitive.
        Assert.False(settings.HasKey("Track_01@ab"));
        Assert.Null(records.ReadRecord("ghost_laps", "track_01@ab"));

        // The store must not share the caller's array. After this change lap starts with 7 while
        // the stored record still starts with 1, until the next write replaces it.
        lap[0] = 7;
        Assert.NotEqual(lap, records.ReadRecord("ghost_laps", "Track_01@ab"));
        Assert.True(records.WriteRecord("ghost_laps", "Track_01@ab", lap));
        Assert.Equal(lap, records.ReadRecord("ghost_laps", "Track_01@ab"));
        // Track_01@ab was written twice but is listed once, since a second write replaces the
        // record.
        Assert.Equal(["Track_01@ab", "Track_02@cd"], records.RecordKeys("ghost_laps"));
        records.DeleteRecord("ghost_laps", "Track_02@cd");
        // Deleting from a shelf that was never written must pass quietly.
        records.DeleteRecord("never_made", "x");
        Assert.Equal(["Track_01@ab"], records.RecordKeys("ghost_laps"));

        // A setting is stored first so that DeleteAll has both kinds to clear: Money, and the
        // records on two shelves.
        settings.SetInt("Money", 5);
        settings.DeleteAll();
        Assert.Null(records.ReadRecord("ghost_laps", "Track_01@ab"));
        Assert.Null(records.ReadRecord("other_shelf", "Track_01@ab"));
        Assert.False(settings.HasKey("Money"));
        (records as IDisposable)?.Dispose();
    }

    /// <summary>Each shelf is a table of its own in the settings file; reading one that was never written makes none.</summary>
    [Fact]
    public void RecordsOutliveTheStoreInTablesOfTheirOwn()
    {
        using (var store = new SqliteStoredSettings(FilePath))
        {
            store.SetString("Which_GameMode", "TimeTrial");
            // This read must leave no trace: a table made for not_yet would turn up in the list
            // checked at the end.
            Assert.Null(store.ReadRecord("not_yet", "x"));
            Assert.True(store.WriteRecord("ghost_laps", "Track_01@ab", [4, 5, 6]));
        }
        using (var store = new SqliteStoredSettings(FilePath))
        {
            Assert.Equal(new byte[] { 4, 5, 6 }, store.ReadRecord("ghost_laps", "Track_01@ab"));
            Assert.Equal("TimeTrial", store.GetString("Which_GameMode"));
        }
        // With pooling off, disposing this connection closes the file instead of keeping it open
        // in a pool.
        using var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        raw.Open();
        using var command = raw.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name;";
        using var reader = command.ExecuteReader();
        var tables = new List<string>();
        while (reader.Read())
        {
            tables.Add(reader.GetString(0));
        }
        // The table name is "records_" followed by the shelf name, and ORDER BY puts it ahead of
        // settings.
        Assert.Equal(["records_ghost_laps", "settings"], tables);
    }

    /// <summary>A session that cannot write runs on a copy in memory: the records come along with the settings.</summary>
    [Fact]
    public void ACopyForASessionThatCannotWriteHoldsTheRecordsToo()
    {
        using var store = new SqliteStoredSettings(FilePath);
        store.SetInt("Money", 3);
        Assert.True(store.WriteRecord("ghost_laps", "Track_01@ab", [1, 2]));
        Assert.True(store.WriteRecord("ghost_laps", "Track_02@cd", [3]));
        var copy = new MemoryStoredSettings();
        store.CopyInto(copy);
        Assert.Equal(3, copy.GetInt("Money"));
        Assert.Equal(["Track_01@ab", "Track_02@cd"], copy.RecordKeys("ghost_laps"));
        Assert.Equal(new byte[] { 1, 2 }, copy.ReadRecord("ghost_laps", "Track_01@ab"));
    }

    /// <summary>Shelf names become table names, so only plain ones pass; the settings stay whatever was tried.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("Ghost_laps")]
    [InlineData("1laps")]
    [InlineData("ghost laps")]
    [InlineData("x\"; DROP TABLE settings; --")]
    [InlineData("laps-2")]
    [InlineData("a_very_long_shelf_name_that_goes_on_and_on_x")]
    public void AShelfNameThatIsNotPlainIsRefused(string shelf)
    {
        // The last name, 44 characters long, has just lower-case letters and underscores like
        // ghost_laps, so its length is what sets it apart.
        using var store = new SqliteStoredSettings(FilePath);
        store.SetInt("Money", 12);
        Assert.Throws<ArgumentException>(() => store.WriteRecord(shelf, "k", [1]));
        Assert.Throws<ArgumentException>(() => store.ReadRecord(shelf, "k"));
        // The memory store must refuse the same names, so a bad one fails whichever store is in
        // use.
        Assert.Throws<ArgumentException>(() => new MemoryStoredSettings().WriteRecord(shelf, "k", [1]));
        // Reading Money back shows that the settings table outlived the name with DROP TABLE in
        // it.
        Assert.Equal(12, store.GetInt("Money"));
    }

    /// <summary>Whatever was put in a shelf's table by other hands comes back as bytes for the reader to judge, never as a missing record.</summary>
    [Fact]
    public void AValuePutInByHandComesBackAsItsBytes()
    {
        using (var store = new SqliteStoredSettings(FilePath))
        {
            // This write creates the shelf's table, without which the raw UPDATE and INSERT would
            // fail.
            Assert.True(store.WriteRecord("ghost_laps", "text", [1]));
        }
        using (var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString()))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            // SQLite can keep a value of another type than the column's usual one: the UPDATE
            // leaves text in an existing row, the INSERT adds an integer.
            command.CommandText = "UPDATE records_ghost_laps SET data = 'not a lap' WHERE key = 'text'; INSERT INTO records_ghost_laps (key, data) VALUES ('number', 42);";
            command.ExecuteNonQuery();
        }
        using var again = new SqliteStoredSettings(FilePath);
        Assert.Equal("not a lap"u8.ToArray(), again.ReadRecord("ghost_laps", "text"));
        // The integer 42 is read as its text, so two bytes come back, the digits 4 and 2.
        Assert.Equal("42"u8.ToArray(), again.ReadRecord("ghost_laps", "number"));
    }
}
