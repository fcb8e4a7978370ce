using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Settings;

/// <summary>
/// Opens the settings file the way a player's data deserves. A healthy file opens read-write. A
/// file that another program holds locked is waited for, then refused (it is never touched). Only
/// real damage (not a database, corrupt pages, a table of another shape) sets the file aside,
/// together with its write-ahead log and index under the same stamp, and a fresh file starts;
/// nothing is ever deleted. A file the game may not write (or cannot use at all) leaves the
/// session running on a copy in memory, and says so.
/// </summary>
public static class SettingsFile
{
    /// <summary>How long the game waits for another program's lock at start before it gives up.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(5);

    /// <summary>The files SQLite keeps beside a database, which belong with it wherever it goes.</summary>
    private static readonly string[] SideSuffixes = ["-wal", "-shm", "-journal"];

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Opens the settings file; throws <see cref="SettingsFileLockedException"/> when another program keeps it locked, and an <see cref="IOException"/> when its folder cannot be made.</summary>
    public static SettingsFileResult Open(string path, TimeSpan? lockWait = null)
    {
        var full = FolderMade(path);
        var name = Path.GetFileName(full);
        var wait = lockWait ?? DefaultLockWait;
        if (Directory.Exists(full))
        {
            Log.Warning($"Stored settings: '{full}' is a folder, not a settings file. It was left as it is; changes made in this session will not be kept.");
            return new(new MemoryStoredSettings(), SettingsFileState.SessionOnly, $"'{name}' in the data folder is a folder, not a settings file: changes made now will not be kept.");
        }
        var clock = Stopwatch.StartNew();
        var toldWaiting = false;
        while (true)
        {
            try
            {
                var store = new SqliteStoredSettings(Connect(full, Remaining(wait, clock)), full);
                store.TakeBackKeptChanges();
                return new(store, SettingsFileState.Opened, null);
            }
            catch (SqliteException e) when (IsBusy(e))
            {
                if (clock.Elapsed >= wait)
                {
                    var locked = new SettingsFileLockedException(full, wait, e);
                    Log.Error(locked.Message);
                    throw locked;
                }
                if (!toldWaiting)
                {
                    toldWaiting = true;
                    Log.Warning($"Stored settings: another program holds '{full}'; waiting up to {wait.TotalSeconds:0.#} s for it.");
                }
                Thread.Sleep(TimeSpan.FromMilliseconds(100));
            }
            catch (Exception e) when (DamageOf(e) is { } damage)
            {
                return SetAsideAndStartAfresh(full, damage);
            }
            catch (SqliteException e)
            {
                return SessionOnly(full, $"'{full}' cannot be written ({Reason(e)})", $"'{name}' cannot be written");
            }
        }
    }

    /// <summary>The full path of a settings file whose folder now exists.</summary>
    internal static string FolderMade(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    /// <summary>
    /// A read-write connection to a healthy settings file, created if missing. Throws
    /// <see cref="SqliteException"/> (busy, read-only, cannot open, not a database, corrupt) or
    /// <see cref="SettingsDamageException"/> for a file of another shape.
    /// </summary>
    internal static SqliteConnection Connect(string path, TimeSpan busyWait)
    {
        Inspect(path, busyWait);
        var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, busyWait));
        try
        {
            c.Open();
            Execute(c, $"PRAGMA busy_timeout={BusyMilliseconds(busyWait)};");
            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
            {
                throw new SqliteException("the file is read-only", SqliteReadOnly);
            }
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=NORMAL;");
            Execute(c, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
            // Taking the write lock once proves that this session can save: a program that holds
            // the file shows up now, while waiting is still harmless, not at the first purchase.
            Execute(c, "BEGIN IMMEDIATE; ROLLBACK;");
            c.DefaultTimeout = (int)SqliteStoredSettings.BusyWait.TotalSeconds;
            Execute(c, $"PRAGMA busy_timeout={(int)SqliteStoredSettings.BusyWait.TotalMilliseconds / 2};");
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    /// <summary>
    /// Looks for damage without the right to write: a connection that may write would, on
    /// closing, fold the write-ahead log into a damaged file and remove it, and the log must go
    /// aside as it is. Only busy files and real damage are reported from here; anything else is
    /// left for the read-write open to meet.
    /// </summary>
    private static void Inspect(string path, TimeSpan busyWait)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0)
        {
            return;
        }
        if (ReadHeader(path) is { } header && !header.AsSpan().SequenceEqual("SQLite format 3\0"u8))
        {
            throw new SettingsDamageException("file is not a database");
        }
        using var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly, busyWait));
        try
        {
            c.Open();
            Execute(c, $"PRAGMA busy_timeout={BusyMilliseconds(busyWait)};");
            CheckShape(c);
            var check = Scalar(c, "PRAGMA quick_check;");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new SettingsDamageException("its pages are damaged: " + check);
            }
        }
        catch (SqliteException e) when (!IsBusy(e) && DamageOf(e) is null)
        {
            // Not readable without writing (a hot journal to roll back, no index file yet): the
            // read-write open below deals with it.
        }
    }

    /// <summary>The first 16 bytes of the file, or null when it cannot be read here (the open then says why).</summary>
    private static byte[]? ReadHeader(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var header = new byte[16];
            return stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length ? header : header[..0];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string ConnectionString(string path, SqliteOpenMode mode, TimeSpan busyWait) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = (int)Math.Clamp(Math.Ceiling(busyWait.TotalSeconds), 1, 3600),
    }.ToString();

    private static int BusyMilliseconds(TimeSpan busyWait) => (int)Math.Clamp(busyWait.TotalMilliseconds, 0, 2000);

    /// <summary>An empty file is a new store; any other file must hold the game's one table with its three columns.</summary>
    private static void CheckShape(SqliteConnection c)
    {
        var tables = new List<string>();
        using (var command = c.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table';";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                tables.Add(reader.GetString(0));
            }
        }
        if (tables.Count == 0)
        {
            return;
        }
        if (!tables.Contains("settings"))
        {
            throw new SettingsDamageException($"it holds other tables ({string.Join(", ", tables.Take(5))}) and no settings table");
        }
        var columns = new List<string>();
        using (var command = c.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info('settings') ORDER BY cid;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }
        if (!columns.SequenceEqual(["key", "type", "value"], StringComparer.OrdinalIgnoreCase))
        {
            throw new SettingsDamageException($"its settings table has the columns ({string.Join(", ", columns)}), not (key, type, value)");
        }
    }

    private static SettingsFileResult SetAsideAndStartAfresh(string full, string damage)
    {
        var name = Path.GetFileName(full);
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = full + ".damaged-" + stamp;
        for (var n = 2; Exists(aside); n++)
        {
            aside = full + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        if (!TryMoveWithSideFiles(full, aside, out var moved, out var why))
        {
            return SessionOnly(full, $"'{full}' is damaged ({damage}) and could not be set aside ({why}), so it was left as it is",
                $"'{name}' is damaged and could not be set aside", damaged: true);
        }
        Log.Warning($"Stored settings: '{full}' is damaged ({damage}). It was kept as '{aside}' ({string.Join(", ", moved.Select(Path.GetFileName))}); starting with fresh settings.");
        var notice = $"The settings file was damaged: it was kept as '{Path.GetFileName(aside)}' and the game starts with fresh settings.";
        try
        {
            var store = new SqliteStoredSettings(Connect(full, SqliteStoredSettings.BusyWait), full);
            store.TakeBackKeptChanges();
            return new(store, SettingsFileState.StartedAfresh, notice);
        }
        catch (Exception e) when (e is SqliteException or SettingsDamageException)
        {
            return SessionOnly(full, $"a fresh '{full}' cannot be made ({Reason(e)})", $"a fresh '{name}' cannot be made");
        }
    }

    /// <summary>
    /// Moves the database and every side file to the same new stamp, or none of them: a write-ahead
    /// log left behind would be read into the fresh file, and one carried off alone would be lost.
    /// </summary>
    private static bool TryMoveWithSideFiles(string full, string aside, out List<string> moved, out string why)
    {
        SqliteConnection.ClearAllPools();
        moved = [];
        why = "";
        var pairs = new[] { (full, aside) }.Concat(SideSuffixes.Select(s => (full + s, aside + s))).Where(p => File.Exists(p.Item1)).ToList();
        var done = new List<(string From, string To)>();
        try
        {
            foreach (var (from, to) in pairs)
            {
                File.Move(from, to);
                done.Add((from, to));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            for (var i = done.Count - 1; i >= 0; i--)
            {
                try
                {
                    File.Move(done[i].To, done[i].From);
                }
                catch (Exception back) when (back is IOException or UnauthorizedAccessException)
                {
                    why += $"; '{done[i].To}' could not be put back ({back.Message})";
                }
            }
            return false;
        }
        moved = done.Select(d => d.To).ToList();
        return true;
    }

    /// <summary>A session that cannot save: it starts from what the file holds (when it can be read) and keeps changes in memory.</summary>
    private static SettingsFileResult SessionOnly(string full, string what, string shortWhat, bool damaged = false)
    {
        var memory = new MemoryStoredSettings();
        string kept;
        try
        {
            using var copy = ReadOnlyCopy(full, memory);
            kept = copy is null ? "starting with empty settings" : "its values are read";
        }
        catch (Exception e) when (e is SqliteException or SettingsDamageException)
        {
            memory.DeleteAll();
            kept = damaged ? "starting with empty settings" : $"it cannot be read either ({Reason(e)}), starting with empty settings";
        }
        Log.Warning($"Stored settings: {what}; {kept}, and changes made in this session will not be kept.");
        return new(memory, SettingsFileState.SessionOnly, char.ToUpperInvariant(shortWhat[0]) + shortWhat[1..] + ": changes made now will not be kept.");
    }

    private static SqliteStoredSettings? ReadOnlyCopy(string full, IStoredSettings into)
    {
        if (!File.Exists(full))
        {
            return null;
        }
        var c = new SqliteConnection(ConnectionString(full, SqliteOpenMode.ReadOnly, TimeSpan.FromSeconds(2)));
        try
        {
            try
            {
                c.Open();
                Scalar(c, "SELECT count(*) FROM sqlite_master;");
            }
            catch (SqliteException) when (new FileInfo(full + "-wal") is { Exists: false } or { Length: 0 })
            {
                // A folder the game may not write cannot get the index file a write-ahead-log
                // database reads through; with no log beside it, the file alone is the whole truth.
                c.Dispose();
                c = new SqliteConnection(ConnectionString(new Uri(full).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly, TimeSpan.FromSeconds(2)));
                c.Open();
            }
            CheckShape(c);
            var store = new SqliteStoredSettings(c, full);
            if (Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings';") != "0")
            {
                store.CopyInto(into);
            }
            return store;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;

    private static string? DamageOf(Exception e) => e switch
    {
        SettingsDamageException d => d.Message,
        SqliteException { SqliteErrorCode: SqliteNotADatabase or SqliteCorrupt } s => Reason(s),
        _ => null,
    };

    private static string Reason(Exception e) => e is SqliteException s ? s.Message.Replace("SQLite Error " + s.SqliteErrorCode + ": ", "", StringComparison.Ordinal).Trim('\'', '.', ' ') : e.Message;

    private static bool Exists(string aside) => File.Exists(aside) || SideSuffixes.Any(s => File.Exists(aside + s));

    private static TimeSpan Remaining(TimeSpan wait, Stopwatch clock) => TimeSpan.FromSeconds(Math.Clamp((wait - clock.Elapsed).TotalSeconds, 0.1, 1));

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }
}
