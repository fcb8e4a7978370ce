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

    /// <summary>
    /// Changes the file would not take (another program holds its lock, the disk is full): kept
    /// here, read back as they were set, and written before the next change once the file takes
    /// writes again. A null value is a deletion.
    /// </summary>
    private readonly Dictionary<string, (StoredType Type, object? Value)> unsaved = new(StringComparer.Ordinal);

    /// <summary>Record writes kept back the same way, by table and key; null data is a deletion.</summary>
    private readonly Dictionary<(string Table, string Key), byte[]?> unsavedRecords = new();

    /// <summary>Opens (or creates) a settings file read-write; throws <see cref="SqliteException"/> when it cannot.</summary>
    public SqliteStoredSettings(string path)
        : this(SettingsFile.Connect(SettingsFile.FolderMade(path), BusyWait), System.IO.Path.GetFullPath(path))
    {
        TakeBackKeptChanges();
    }

    internal SqliteStoredSettings(SqliteConnection connection, string path)
    {
        this.connection = connection;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Said (with a sentence for the player) when the file starts refusing changes in the middle
    /// of a session; once per spell of refusals. Raised on the thread that made the change.
    /// </summary>
    public event Action<string>? ChangesKeptBack;

    /// <summary>Whether changes are kept back in memory, waiting for the file to take them.</summary>
    public bool HasChangesKeptBack
    {
        get
        {
            lock (gate)
            {
                return unsaved.Count + unsavedRecords.Count > 0;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, StoredType.Int, defaultValue) is int v ? v : defaultValue;

    public void SetInt(string key, int value) => Write(key, StoredType.Int, value);

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, StoredType.Float, defaultValue) is float v ? v : defaultValue;

    public void SetFloat(string key, float value) => Write(key, StoredType.Float, value);

    public string GetString(string key, string defaultValue = "") =>
        Read(key, StoredType.String, defaultValue) as string ?? defaultValue;

    public void SetString(string key, string value) => Write(key, StoredType.String, value ?? "");

    public bool HasKey(string key)
    {
        lock (gate)
        {
            if (unsaved.TryGetValue(key, out var change))
            {
                return change.Value is not null;
            }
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
            reportedBadKeys.Remove(key);
            Change(key, StoredType.String, null);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM settings;";
            command.ExecuteNonQuery();
            unsaved.Clear();
            unsavedRecords.Clear();
            reportedBadKeys.Clear();
            ClearShelves();
            // A fresh start: changes kept from an earlier close belong to what was just deleted.
            keptFileTaken = true;
            ForgetKeptFile();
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
            if (unsaved.TryGetValue(key, out var change))
            {
                return change.Type == type ? change.Value : null;
            }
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
            reportedBadKeys.Remove(key);
            Change(key, type, value);
        }
    }

    /// <summary>
    /// Writes one change (a null value deletes the key), the changes kept back first. When the file
    /// will not take it, the change is kept in memory and said once in the log; the game plays on.
    /// </summary>
    private void Change(string key, StoredType type, object? value)
    {
        unsaved[key] = (type, value);
        TryWrite();
    }

    /// <summary>Writes what is kept back, unless the file refused it a moment ago.</summary>
    private void TryWrite()
    {
        var now = DateTime.UtcNow;
        if (unsavedSince is not null && now - lastTry < RetryEvery)
        {
            // The file refused a change a moment ago: this one waits with it, without stalling the frame.
            return;
        }
        lastTry = now;
        Flush(quick: unsavedSince is not null);
    }

    /// <summary>Writes every change kept back in one transaction; on a refusal they stay kept, said once in the log.</summary>
    private void Flush(bool quick)
    {
        try
        {
            if (quick)
            {
                // A retry while another program may still hold the file: no waiting for it.
                SetBusyTimeout(0);
                if (StillHeld())
                {
                    // The library would retry a refused write for a whole second, a stall every few
                    // seconds while the file is held; asking for the write lock answers at once.
                    return;
                }
            }
            using (var transaction = connection.BeginTransaction())
            {
                foreach (var (k, (t, v)) in unsaved)
                {
                    Put(k, t, v, transaction, quick);
                }
                foreach (var ((table, key), data) in unsavedRecords)
                {
                    PutRecord(table, key, data, transaction, quick);
                }
                transaction.Commit();
            }
            foreach (var ((table, _), data) in unsavedRecords)
            {
                if (data is not null)
                {
                    knownTables.Add(table);
                }
            }
            unsaved.Clear();
            unsavedRecords.Clear();
            if (unsavedSince is not null)
            {
                Log.Info($"Stored settings: '{Path}' takes changes again; the ones kept back are written.");
                unsavedSince = null;
            }
            ForgetKeptFile();
        }
        catch (SqliteException e)
        {
            if (unsavedSince is null)
            {
                unsavedSince = DateTime.UtcNow;
                Log.Warning($"Stored settings: '{Path}' refused a change ({e.Message}); "
                    + "changes are kept for this session and written once the file takes them again.");
                ChangesKeptBack?.Invoke($"Your changes cannot be saved just now ({Why(e)}): the game keeps them and saves them as soon as it can.");
            }
        }
        finally
        {
            if (quick)
            {
                SetBusyTimeout((int)BusyWait.TotalMilliseconds / 2);
            }
        }
    }

    /// <summary>Whether another program holds the file's write lock now (asked without waiting; the lock is let go at once).</summary>
    private bool StillHeld()
    {
        return SQLitePCL.raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE; ROLLBACK;") != SQLitePCL.raw.SQLITE_OK;
    }

    private void SetBusyTimeout(int milliseconds)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA busy_timeout={milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture)};";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The wait stays as it was; the write that follows says what is wrong.
        }
    }

    /// <summary>How often a file that refused a change is tried again while changes are kept back.</summary>
    internal TimeSpan RetryEvery { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>When the file first refused a change still kept back; null when nothing is.</summary>
    private DateTime? unsavedSince;

    private DateTime lastTry;

    /// <summary>A command in a flush's transaction.</summary>
    private SqliteCommand FlushCommand(SqliteTransaction transaction, bool quick)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        // A retry while another program may still hold the file: a second at most; otherwise the store's own wait, not the library's half minute.
        command.CommandTimeout = quick ? 1 : (int)BusyWait.TotalSeconds;
        return command;
    }

    private void Put(string key, StoredType type, object? value, SqliteTransaction transaction, bool quick)
    {
        using var command = FlushCommand(transaction, quick);
        if (value is null)
        {
            command.CommandText = "DELETE FROM settings WHERE key = $key;";
            command.Parameters.AddWithValue("$key", key);
        }
        else
        {
            command.CommandText = "INSERT INTO settings (key, type, value) VALUES ($key, $type, $value) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$type", (int)type);
            command.Parameters.AddWithValue("$value", value is float f ? (double)f : value);
        }
        command.ExecuteNonQuery();
    }

    private bool disposed;

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            if (unsaved.Count + unsavedRecords.Count > 0)
            {
                // A last try, with the full wait, before the session ends.
                Flush(quick: false);
                if (unsaved.Count + unsavedRecords.Count > 0)
                {
                    KeepInFile();
                }
            }
            connection.Dispose();
        }
    }
}
