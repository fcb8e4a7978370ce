using Microsoft.Data.Sqlite;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Settings;

/// <summary>
/// Stored settings in one SQLite table of key, type and value, in write-ahead-log mode. Reads go to
/// the file every time, so two game instances on one machine see each other's writes. A row whose
/// value is not of its kind reads as the caller's default, said once in the log, until the key is
/// written again. Opening a file that may be damaged, locked or read-only is
/// <see cref="SettingsFile"/>'s work; this class opens a healthy file or throws.
/// </summary>
public sealed partial class SqliteStoredSettings : IStoredSettings, IDisposable
{
    /// <summary>How long a read or write waits for another program's lock before it fails.</summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly HashSet<string> reportedBadKeys = new(StringComparer.Ordinal);

    /// <summary>Opens (or creates) a settings file read-write; throws <see cref="SqliteException"/> when it cannot.</summary>
    public SqliteStoredSettings(string path)
        : this(SettingsFile.Connect(SettingsFile.FolderMade(path), BusyWait), System.IO.Path.GetFullPath(path))
    {
    }

    internal SqliteStoredSettings(SqliteConnection connection, string path)
    {
        this.connection = connection;
        Path = path;
    }

    public string Path { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, StoredType.Int, defaultValue) is int v ? v : defaultValue;

    public void SetInt(string key, int value) => Write(key, StoredType.Int, value);

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, StoredType.Float, defaultValue) is float v ? v : defaultValue;

    public void SetFloat(string key, float value) => Write(key, StoredType.Float, (double)value);

    public string GetString(string key, string defaultValue = "") =>
        Read(key, StoredType.String, defaultValue) as string ?? defaultValue;

    public void SetString(string key, string value) => Write(key, StoredType.String, value ?? "");

    public bool HasKey(string key)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1 FROM settings WHERE key = $key;";
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() is not null;
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM settings WHERE key = $key;";
            command.Parameters.AddWithValue("$key", key);
            command.ExecuteNonQuery();
            reportedBadKeys.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM settings;";
            command.ExecuteNonQuery();
            reportedBadKeys.Clear();
            ClearShelves();
        }
    }

    /// <summary>Every row as the game would read it, bad rows left out (a copy for a session that cannot write).</summary>
    internal void CopyInto(IStoredSettings target)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT key, type, value FROM settings;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetValue(0) is not string key)
                {
                    continue;
                }
                var type = reader.GetValue(1);
                var raw = reader.GetValue(2);
                foreach (var kind in new[] { StoredType.Int, StoredType.Float, StoredType.String })
                {
                    if (StoredValue.Read(kind, type, raw, out var value) == StoredValue.Outcome.Value)
                    {
                        switch (value)
                        {
                            case int i:
                                target.SetInt(key, i);
                                break;
                            case float f:
                                target.SetFloat(key, f);
                                break;
                            case string s:
                                target.SetString(key, s);
                                break;
                        }
                    }
                }
            }
            if (target is IStoredRecords records)
            {
                CopyShelvesInto(records);
            }
        }
    }

    private object? Read(string key, StoredType type, object defaultValue)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT type, value FROM settings WHERE key = $key;";
            command.Parameters.AddWithValue("$key", key);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
            {
                return null;
            }
            var raw = reader.GetValue(1);
            switch (StoredValue.Read(type, reader.GetValue(0), raw, out var value))
            {
                case StoredValue.Outcome.Value:
                    return value;
                case StoredValue.Outcome.Bad when reportedBadKeys.Add(key):
                    Log.Warning($"Stored setting '{key}' holds {StoredValue.Describe(raw)}, which is not {StoredValue.KindName(type)}: "
                        + $"it reads as {StoredValue.Describe(defaultValue)} until it is written again.");
                    return null;
                default:
                    return null;
            }
        }
    }

    private void Write(string key, StoredType type, object value)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO settings (key, type, value) VALUES ($key, $type, $value) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$type", (int)type);
            command.Parameters.AddWithValue("$value", value);
            command.ExecuteNonQuery();
            reportedBadKeys.Remove(key);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            connection.Dispose();
        }
    }
}
