using System.Globalization;
using Microsoft.Data.Sqlite;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Settings;

/// <summary>
/// Stored settings in one SQLite table of key, type and value, in write-ahead-log mode. Reads go to
/// the file every time, so two game instances on one machine see each other's writes. A file that
/// cannot be opened is moved aside (never deleted) and a fresh one takes its place.
/// </summary>
public sealed partial class SqliteStoredSettings : IStoredSettings, IDisposable
{
    private readonly object gate = new();
    private readonly SqliteConnection connection;

    public SqliteStoredSettings(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        try
        {
            connection = Open(Path);
        }
        catch (SqliteException e)
        {
            var aside = Path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            Log.Error($"Stored settings at '{Path}' could not be read ({e.Message}); kept as '{aside}', starting afresh.");
            SqliteConnection.ClearAllPools();
            File.Move(Path, aside);
            connection = Open(Path);
        }
    }

    public string Path { get; }

    private static SqliteConnection Open(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        var c = new SqliteConnection(builder.ToString());
        c.Open();
        try
        {
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=NORMAL;");
            Execute(c, "PRAGMA busy_timeout=2000;");
            Execute(c, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
            Execute(c, "SELECT count(*) FROM settings;");
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, StoredType.Int) is { } v ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : defaultValue;

    public void SetInt(string key, int value) => Write(key, StoredType.Int, value);

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, StoredType.Float) is { } v ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : defaultValue;

    public void SetFloat(string key, float value) => Write(key, StoredType.Float, (double)value);

    public string GetString(string key, string defaultValue = "") =>
        Read(key, StoredType.String) is { } v ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? defaultValue : defaultValue;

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
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            Execute(connection, "DELETE FROM settings;");
            ClearShelves();
        }
    }

    private object? Read(string key, StoredType type)
    {
        lock (gate)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT type, value FROM settings WHERE key = $key;";
            command.Parameters.AddWithValue("$key", key);
            using var reader = command.ExecuteReader();
            if (!reader.Read() || reader.GetInt32(0) != (int)type || reader.IsDBNull(1))
            {
                return null;
            }
            return reader.GetValue(1);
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
