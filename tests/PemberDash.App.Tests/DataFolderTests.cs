using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using PemberDash.Engine.Settings;
using PemberDash.SettingsWorker;

namespace PemberDash.App.Tests;

/// <summary>
/// The game started on a data folder in every odd state we know of, with real files, a second
/// process holding the lock and a killed writer's log: does it start, what does it say, is any of
/// the player's data lost, and what was set aside.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string folder = GameProcess.TempFolder();
    private readonly List<Action> undo = [];

    private string Db => Path.Combine(folder, DataFolder.SettingsFileName);

    public void Dispose()
    {
        foreach (var u in undo)
        {
            u();
        }
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    //          case                            exit  what it says                        files set aside (with their side files)
    [InlineData("healthy", 0, null, 0)]
    [InlineData("empty file", 0, null, 0)]
    [InlineData("held exclusively by another program", 4, "Another program holds the settings file", 0)]
    [InlineData("write transaction left open by another program", 4, "Another program holds the settings file", 0)]
    [InlineData("not a database", 0, "is damaged (file is not a database)", 1)]
    [InlineData("damaged, with a committed write-ahead log", 0, "is damaged (file is not a database)", 1)]
    [InlineData("damaged pages", 0, "is damaged", 1)]
    [InlineData("settings table of another shape", 0, "its settings table has the columns (name, data)", 1)]
    [InlineData("another program's database", 0, "no settings table", 1)]
    [InlineData("read-only file", 0, "cannot be written (the file is read-only); its values are read", 0)]
    [InlineData("read-only folder", 0, "cannot be written (the file is read-only); its values are read", 0)]
    [InlineData("damaged in a read-only folder", 0, "could not be set aside", 0)]
    [InlineData("a folder named settings.db", 0, "is a folder, not a settings file", 0)]
    [InlineData("the data folder is a file", 5, "cannot be used", 0)]
    public void TheGameOnADataFolderInAnOddState(string state, int exitCode, string? message, int setAside)
    {
        var arranged = Arrange(state);
        if (arranged is null)
        {
            return;
        }
        var (wrapper, keep, holder) = arranged.Value;
        var dataDir = state == "the data folder is a file" ? Db : folder;
        int code;
        string text;
        using (holder)
        {
            (code, text) = GameProcess.Run(["--headless", "--frames", "2", "--data-dir", dataDir], wrapper: wrapper);
            holder?.Finish(TimeSpan.FromSeconds(30));
        }
        Assert.True(code == exitCode, $"exit {code}:\n{text}");
        Assert.Equal(exitCode == 0, text.Contains("Ran 2 frames without a window.", StringComparison.Ordinal));
        if (message is null)
        {
            Assert.DoesNotContain("Warning:", text, StringComparison.Ordinal);
            Assert.DoesNotContain("Error:", text, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains(message, text, StringComparison.Ordinal);
            var log = Path.Combine(folder, DataFolder.LogFileName);
            if (wrapper is null && File.Exists(log))
            {
                // What was found in the folder reaches the log as well as the console.
                Assert.Contains(message, File.ReadAllText(log), StringComparison.Ordinal);
            }
        }
        var aside = Directory.GetFiles(folder, DataFolder.SettingsFileName + ".damaged-*");
        Assert.Equal(setAside, aside.Count(a => !IsSideFile(a)));
        Assert.Single(aside.Select(a => Path.GetFileName(a)[..(DataFolder.SettingsFileName.Length + ".damaged-".Length + 14)]).Distinct().DefaultIfEmpty(""));
        keep(aside);
    }

    /// <summary>Makes the folder's state; null when this machine cannot make it (read-only files for a user that can write anything).</summary>
    private (IReadOnlyList<string>? Wrapper, Action<string[]> Keep, WorkerProcess? Holder)? Arrange(string state)
    {
        switch (state)
        {
            case "healthy":
                return (null, KeepsRows(Written()), null);
            case "empty file":
                File.WriteAllBytes(Db, []);
                return (null, _ => Assert.True(new FileInfo(Db).Length > 0), null);
            case "held exclusively by another program":
            case "write transaction left open by another program":
            {
                var rows = Written();
                var holder = WorkerProcess.Start("hold", Db, state.StartsWith("held", StringComparison.Ordinal) ? "exclusive" : "write");
                Assert.True(holder.WaitFor(l => l.Contains("held"), TimeSpan.FromSeconds(60)), string.Join("\n", holder.Lines));
                return (null, KeepsRows(rows), holder);
            }
            case "not a database":
                File.WriteAllText(Db, "this is not a database, but it is the player's file");
                return (null, KeepsBytes(Db), null);
            case "damaged, with a committed write-ahead log":
                return (null, DamagedWithLog(), null);
            case "damaged pages":
            {
                using (var store = new SqliteStoredSettings(Db))
                {
                    for (var i = 0; i < 400; i++)
                    {
                        store.SetString("Track_" + i + "_Lead", new string('x', 200));
                    }
                }
                SqliteConnection.ClearAllPools();
                using (var f = new FileStream(Db, FileMode.Open, FileAccess.Write))
                {
                    f.Position = 4096 * 3 + 100;
                    f.Write(RandomNumberGenerator.GetBytes(3000));
                }
                return (null, KeepsBytes(Db), null);
            }
            case "settings table of another shape":
                Sql(Db, "CREATE TABLE settings (name TEXT, data TEXT); INSERT INTO settings VALUES ('Money', '500');");
                return (null, KeepsBytes(Db), null);
            case "another program's database":
                Sql(Db, "CREATE TABLE photos (id INTEGER PRIMARY KEY, path TEXT); INSERT INTO photos (path) VALUES ('beach.jpg');");
                return (null, KeepsBytes(Db), null);
            case "read-only file":
            case "read-only folder":
            {
                var rows = Written();
                var before = Hash(Db);
                var wrapper = ReadOnly(state == "read-only file" ? Db : folder);
                return wrapper is null ? null : (wrapper.Count == 0 ? null : wrapper, aside =>
                {
                    Assert.Equal(before, Hash(Db));
                    KeepsRows(rows)(aside);
                }, null);
            }
            case "damaged in a read-only folder":
            {
                File.WriteAllText(Db, "this is not a database, but it is the player's file");
                var wrapper = ReadOnly(folder);
                return wrapper is null ? null : (wrapper.Count == 0 ? null : wrapper, KeepsBytes(Db), null);
            }
            case "a folder named settings.db":
                Directory.CreateDirectory(Path.Combine(Db, "photos"));
                File.WriteAllText(Path.Combine(Db, "photos", "beach.txt"), "sand");
                return (null, _ => Assert.Equal("sand", File.ReadAllText(Path.Combine(Db, "photos", "beach.txt"))), null);
            case "the data folder is a file":
                File.WriteAllText(Db, "a file where the data folder should be");
                return (null, KeepsBytes(Db), null);
            default:
                throw new ArgumentException(state);
        }
    }

    /// <summary>
    /// Launched from the desktop there is no console to read: when the game cannot start (its
    /// settings file held by another program, a data folder it cannot use), its window says why
    /// before it exits with the same code, and the file is left as it was.
    /// </summary>
    [SkippableTheory]
    [InlineData("held exclusively by another program", 4, "Another program holds the settings file")]
    [InlineData("the data folder is a file", 5, "cannot be used")]
    public void TheWindowSaysWhyTheGameCannotStart(string state, int exitCode, string message)
    {
        var why = Desktop.VirtualDisplay.Missing();
        Skip.If(why is not null, "Not tested here: " + why + ".");
        var (_, keep, holder) = Arrange(state)!.Value;
        var shot = Path.Combine(folder, "notice.png");
        using var display = Desktop.VirtualDisplay.Start();
        int code;
        string text;
        using (holder)
        {
            (code, text) = GameProcess.Run(
                ["--data-dir", state == "the data folder is a file" ? Db : folder, "--frames", "20", "--screenshot", shot],
                new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null });
            holder?.Finish(TimeSpan.FromSeconds(30));
        }
        Assert.True(code == exitCode, $"exit {code}:\n{text}");
        Assert.Contains(message, text, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "the window showed nothing:\n" + text);
        // The picture holds the reason's text: light letters on the dark page, not an empty window.
        var picture = Engine.Rendering.PngImage.Load(shot);
        var lit = 0;
        for (var i = 0; i < picture.Rgba.Length; i += 4)
        {
            if (picture.Rgba[i] + picture.Rgba[i + 1] + picture.Rgba[i + 2] > 450)
            {
                lit++;
            }
        }
        Assert.True(lit > 2000, $"only {lit} light pixels in the notice:\n{text}");
        keep(Directory.GetFiles(folder, DataFolder.SettingsFileName + ".damaged-*"));
    }

    /// <summary>A settings file written through the game's store by a separate process that closed it cleanly.</summary>
    private Dictionary<string, string> Written()
    {
        using (var writer = WorkerProcess.Start("write", Db, "40"))
        {
            Assert.True(writer.WaitFor(l => l.Contains("done"), TimeSpan.FromSeconds(60)), string.Join("\n", writer.Lines));
            Assert.True(writer.Finish(TimeSpan.FromSeconds(30)));
        }
        return Rows(Db);
    }

    /// <summary>
    /// A file closed cleanly once, then written by a process killed before it folded its log back
    /// into the file (so the -wal holds committed values), then damaged at its header.
    /// </summary>
    private Action<string[]> DamagedWithLog()
    {
        using (var first = WorkerProcess.Start("write", Db, "5"))
        {
            Assert.True(first.WaitFor(l => l.Contains("done"), TimeSpan.FromSeconds(60)));
            Assert.True(first.Finish(TimeSpan.FromSeconds(30)));
        }
        List<string> acks;
        using (var killed = WorkerProcess.Start("write", Db, "60"))
        {
            Assert.True(killed.WaitFor(l => l.Contains("done"), TimeSpan.FromSeconds(60)));
            killed.KillHard();
            acks = killed.Lines.Where(l => l.StartsWith("ack ", StringComparison.Ordinal)).ToList();
        }
        Assert.True(new FileInfo(Db + "-wal").Length > 0, "the killed writer should leave its log");
        using (var f = new FileStream(Db, FileMode.Open, FileAccess.Write))
        {
            f.Write("NOT SQLITE ANY+"u8);
        }
        string[] files = ["", "-wal", "-shm"];
        var hashes = files.Where(s => File.Exists(Db + s)).ToDictionary(s => s, s => Hash(Db + s));
        return aside =>
        {
            var stem = aside.Single(a => !IsSideFile(a));
            foreach (var (suffix, hash) in hashes)
            {
                Assert.Equal(hash, Hash(stem + suffix));
            }
            // Nothing is lost: with its header mended, the kept file and its log give back every acknowledged value.
            var mended = Path.Combine(folder, "mended.db");
            File.Copy(stem, mended);
            File.Copy(stem + "-wal", mended + "-wal");
            using (var f = new FileStream(mended, FileMode.Open, FileAccess.Write))
            {
                f.Write("SQLite format 3\0"u8);
            }
            var rows = Rows(mended);
            foreach (var ack in acks.GroupBy(a => a.Split(' ')[1]))
            {
                Assert.Equal(ack.Last().Split(' ')[2], rows[ack.Key]);
            }
        };
    }

    private Action<string[]> KeepsRows(Dictionary<string, string> rows) => aside =>
    {
        var now = Rows(Db);
        Assert.All(rows, r => Assert.Equal(r.Value, now.GetValueOrDefault(r.Key)));
    };

    private static Action<string[]> KeepsBytes(string path)
    {
        var hash = Hash(path);
        return aside => Assert.Equal(hash, Hash(aside.Length > 0 ? aside.Single(a => !IsSideFile(a)) : path));
    }

    /// <summary>
    /// Makes a file or folder read-only for the game: a read-only bind mount in a mount namespace of
    /// the game's own when running as root (root writes anything), the permission bits otherwise. An
    /// empty wrapper means the bits did it; null means neither can be done here.
    /// </summary>
    private List<string>? ReadOnly(string target)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        if (Environment.UserName == "root")
        {
            return File.Exists("/usr/bin/unshare") || File.Exists("/bin/unshare")
                ? ["unshare", "-m", "sh", "-c", "mount --bind -o ro \"$1\" \"$1\" && shift && exec \"$@\"", "sh", target]
                : null;
        }
        var mode = File.GetUnixFileMode(target);
        File.SetUnixFileMode(target, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        undo.Add(() => File.SetUnixFileMode(target, mode));
        return [];
    }

    private static Dictionary<string, string> Rows(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT key, value FROM settings;";
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            rows[reader.GetString(0)] = Convert.ToString(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)!;
        }
        return rows;
    }

    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static bool IsSideFile(string path) => path.EndsWith("-wal", StringComparison.Ordinal) || path.EndsWith("-shm", StringComparison.Ordinal);

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
}
