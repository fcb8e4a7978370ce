using System.Text;
using Microsoft.Data.Sqlite;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Settings;

/// <summary>
/// The stored records, on the settings' own connection: one table per shelf ("records_" + the
/// shelf's name) of key and data. A shelf's table is made by its first write, so reading an
/// unknown shelf changes nothing in the file.
/// </summary>
public sealed partial class SqliteStoredSettings : IStoredRecords
{
    private readonly HashSet<string> knownTables = new(StringComparer.Ordinal);

    public bool TryReadRecord(string shelf, string key, out byte[]? data)
    {
        var table = RecordShelf.Table(shelf);
        data = null;
        lock (gate)
        {
            if (unsavedRecords.TryGetValue((table, key), out var kept))
            {
                data = kept is null ? null : (byte[])kept.Clone();
                return true;
            }
            try
            {
                if (!TableExists(table))
                {
                    return true;
                }
                using var command = connection.CreateCommand();
                command.CommandText = $"SELECT data FROM \"{table}\" WHERE key = $key;";
                command.Parameters.AddWithValue("$key", key);
                using var reader = command.ExecuteReader();
                if (!reader.Read())
                {
                    return true;
                }
                // Whatever else was put there (text by hand, a number) is handed over as bytes for
                // the reader to judge: a record is never silently read as missing.
                data = reader.IsDBNull(0) ? [] : reader.GetValue(0) switch
                {
                    byte[] bytes => bytes,
                    string text => Encoding.UTF8.GetBytes(text),
                    var other => Encoding.UTF8.GetBytes(Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture) ?? ""),
                };
                return true;
            }
            catch (SqliteException e)
            {
                Log.Warning($"Stored records: '{key}' on the shelf '{shelf}' could not be read ({e.Message}).");
                return false;
            }
        }
    }

    /// <summary>
    /// Keeps a record; a write the file refuses (another program holds it) is kept back with the
    /// settings' changes, read back as written, and written with them once the file takes writes.
    /// </summary>
    public bool WriteRecord(string shelf, string key, byte[] data)
    {
        var table = RecordShelf.Table(shelf);
        lock (gate)
        {
            unsavedRecords[(table, key)] = (byte[])data.Clone();
            TryWrite();
            return true;
        }
    }

    public void DeleteRecord(string shelf, string key)
    {
        var table = RecordShelf.Table(shelf);
        lock (gate)
        {
            unsavedRecords[(table, key)] = null;
            TryWrite();
        }
    }

    public IReadOnlyList<string> RecordKeys(string shelf)
    {
        var table = RecordShelf.Table(shelf);
        lock (gate)
        {
            var keys = new List<string>();
            try
            {
                if (!TableExists(table))
                {
                    return keys;
                }
                using var command = connection.CreateCommand();
                command.CommandText = $"SELECT key FROM \"{table}\";";
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    keys.Add(reader.GetString(0));
                }
            }
            catch (SqliteException e)
            {
                Log.Warning($"Stored records: the shelf '{shelf}' could not be listed ({e.Message}).");
            }
            foreach (var ((t, k), data) in unsavedRecords)
            {
                if (t != table)
                {
                    continue;
                }
                keys.Remove(k);
                if (data is not null)
                {
                    keys.Add(k);
                }
            }
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    private bool TableExists(string table)
    {
        if (knownTables.Contains(table))
        {
            return true;
        }
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name;";
        command.Parameters.AddWithValue("$name", table);
        if (command.ExecuteScalar() is null)
        {
            return false;
        }
        knownTables.Add(table);
        return true;
    }

    /// <summary>Writes (or, with null data, deletes) one record in a flush's transaction; a shelf's table is made by its first write.</summary>
    private void PutRecord(string table, string key, byte[]? data, SqliteTransaction transaction, bool quick)
    {
        using var command = FlushCommand(transaction, quick);
        if (data is null)
        {
            command.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name;";
            command.Parameters.AddWithValue("$name", table);
            if (command.ExecuteScalar() is null)
            {
                return;
            }
            command.Parameters.Clear();
            command.CommandText = $"DELETE FROM \"{table}\" WHERE key = $key;";
            command.Parameters.AddWithValue("$key", key);
            command.ExecuteNonQuery();
            return;
        }
        if (!knownTables.Contains(table))
        {
            command.CommandText = $"CREATE TABLE IF NOT EXISTS \"{table}\" (key TEXT PRIMARY KEY NOT NULL, data BLOB NOT NULL) WITHOUT ROWID;";
            command.ExecuteNonQuery();
        }
        command.CommandText = $"INSERT INTO \"{table}\" (key, data) VALUES ($key, $data) ON CONFLICT(key) DO UPDATE SET data = excluded.data;";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.Add("$data", SqliteType.Blob).Value = data;
        command.ExecuteNonQuery();
    }

    /// <summary>Empties every shelf, as deleting every setting makes a fresh start.</summary>
    private void ClearShelves()
    {
        foreach (var shelf in Shelves())
        {
            Execute($"DELETE FROM \"{RecordShelf.Table(shelf)}\";");
        }
    }

    /// <summary>Every record of every shelf, for a session that runs on a copy in memory.</summary>
    private void CopyShelvesInto(IStoredRecords target)
    {
        foreach (var shelf in Shelves())
        {
            foreach (var key in RecordKeys(shelf))
            {
                if (TryReadRecord(shelf, key, out var data) && data is not null)
                {
                    target.WriteRecord(shelf, key, data);
                }
            }
        }
    }

    /// <summary>The shelves in the file; a stranger's table with a name no shelf could have is left out.</summary>
    private List<string> Shelves()
    {
        var shelves = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND substr(name, 1, $n) = $prefix;";
        command.Parameters.AddWithValue("$n", RecordShelf.TablePrefix.Length);
        command.Parameters.AddWithValue("$prefix", RecordShelf.TablePrefix);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var shelf = reader.GetString(0)[RecordShelf.TablePrefix.Length..];
            if (RecordShelf.IsValidName(shelf))
            {
                shelves.Add(shelf);
            }
        }
        return shelves;
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
