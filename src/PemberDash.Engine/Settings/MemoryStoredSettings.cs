/*
 * Holds settings and binary records in two dictionaries and writes nothing to disk. Each setting
 * carries a type tag that the getters compare before they unbox, so a mismatch yields the caller's
 * default. Record methods pass the shelf name through Checked first, and record bytes are cloned
 * on the way in and out. SettingsFile also runs a session on this store when the file cannot be
 * used.
 */
namespace PemberDash.Engine.Settings;

/// <summary>Stored settings that live only as long as the process (narrow tests, throwaway worlds).</summary>
public sealed class MemoryStoredSettings : IStoredSettings, IStoredRecords
{
    private readonly Dictionary<string, (StoredType Type, object Value)> values = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Shelf, string Key), byte[]> records = new();

    /// <summary>
    /// No conversion between kinds: after SetFloat("x", 1f), GetInt("x", 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Type == StoredType.Int ? (int)v.Value : defaultValue;

    public void SetInt(string key, int value) => values[key] = (StoredType.Int, value);

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Type == StoredType.Float ? (float)v.Value : defaultValue;

    public void SetFloat(string key, float value) => values[key] = (StoredType.Float, value);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Type == StoredType.String ? (string)v.Value : defaultValue;

    public void SetString(string key, string value) => values[key] = (StoredType.String, value ?? "");

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Every key held now, in ordinal order (tests check what a run wrote).</summary>
    public IReadOnlyList<string> Keys => values.Keys.Order(StringComparer.Ordinal).ToList();

    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>
    /// Records go too; SettingsFile relies on this to drop a half-filled copy when reading fails.
    /// </summary>
    public void DeleteAll()
    {
        values.Clear();
        records.Clear();
    }

    public bool TryReadRecord(string shelf, string key, out byte[]? data)
    {
        // A missing record gives null with a true result, since false is kept for a failed read.
        data = records.TryGetValue((Checked(shelf), key), out var kept) ? (byte[])kept.Clone() : null;
        return true;
    }

    public bool WriteRecord(string shelf, string key, byte[] data)
    {
        records[(Checked(shelf), key)] = (byte[])data.Clone();
        return true;
    }

    public void DeleteRecord(string shelf, string key) => records.Remove((Checked(shelf), key));

    public IReadOnlyList<string> RecordKeys(string shelf)
    {
        // Called only for its exception; without it a bad name would just give an empty list.
        Checked(shelf);
        var keys = records.Keys.Where(k => k.Shelf == shelf).Select(k => k.Key).ToList();
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>The same names as the file accepts, so a mistake shows up in narrow tests too.</summary>
    private static string Checked(string shelf)
    {
        _ = RecordShelf.Table(shelf);
        return shelf;
    }
}
