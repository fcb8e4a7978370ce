/*
 * Holds the SQLite and in-memory settings stores to one contract for types, defaults, key case and
 * deletion, then tests what concerns the file alone: persistence, recovery from damage and awkward
 * keys. xUnit makes a new instance for each test case, so each has its own temporary folder, which
 * Dispose removes.
 */
using PemberDash.Engine.Settings;

namespace PemberDash.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pember-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(folder, DataFolder.SettingsFileName);

    public void Dispose()
    {
        // Pooled connections can keep the database file open after a store is disposed, and on
        // Windows an open file would make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

    /// <summary>
    /// Any kind other than "sqlite" gives the memory store.
    /// </summary>
    private IStoredSettings Make(string kind) => kind == "sqlite" ? new SqliteStoredSettings(FilePath) : new MemoryStoredSettings();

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
        // Keys are case-sensitive, so another casing counts as missing and returns the caller's
        // default.
        Assert.Equal(7, store.GetInt("howmanyplayers", 7));
        Assert.False(store.HasKey("HOWMANYPLAYERS"));
        // A value stored under another type isn't converted: reading text as an int, an int as a
        // float or a float as text gives the default.
        Assert.Equal(-1, store.GetInt("Which_GameMode", -1));
        Assert.Equal(0.25f, store.GetFloat("HowManyPlayers", 0.25f));
        Assert.Equal("x", store.GetString("GlobalVolume", "x"));
        Assert.True(store.HasKey("_Lead"));
        // An empty text is a stored value, so the default must not replace it.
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
            first.SetFloat("MusicVolume", 0f);
            // Both stores are open together and each must see the other's write (137, then 500),
            // which a private cache filled once would break.
            using var second = new SqliteStoredSettings(FilePath);
            Assert.Equal(137, second.GetInt("Money"));
            second.SetInt("Money", 500);
            Assert.Equal(500, first.GetInt("Money"));
        }
        using var third = new SqliteStoredSettings(FilePath);
        Assert.Equal(500, third.GetInt("Money"));
        Assert.Equal("Ana", third.GetString("NickName"));
        // A stored 0 has to win over the default of 1.
        Assert.Equal(0f, third.GetFloat("MusicVolume", 1f));
    }

    [Fact]
    public void ADamagedFileIsKeptAsideAndAFreshStoreStarts()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "this is not a database, but it is the player's file");
        // The world exists before the store opens the file, so the report of the damage lands in
        // its log.
        using var world = new World().ExpectErrors("could not be read");
        using var store = new SqliteStoredSettings(FilePath);
        store.SetInt("Money", 1);
        Assert.Equal(1, store.GetInt("Money"));
        var aside = Directory.GetFiles(folder, DataFolder.SettingsFileName + ".damaged-*");
        Assert.Single(aside);
        // The old content has to survive unchanged under the new name.
        Assert.Contains("player's file", File.ReadAllText(aside[0]));
        Assert.True(world.Log.Contains("could not be read"));
    }

    [Fact]
    public void KeysWithQuotesAndOddTextAreJustKeys()
    {
        using var store = new SqliteStoredSettings(FilePath);
        // The quote and SQL text would break a statement assembled by joining strings; as a bound
        // value they are plain characters.
        const string key = "Track'); DROP TABLE settings; --_Lead";
        store.SetString(key, "a;b'c");
        Assert.Equal("a;b'c", store.GetString(key));
        store.SetInt("", 3);
        Assert.Equal(3, store.GetInt(""));
    }
}
