using System.Globalization;
using Microsoft.Data.Sqlite;
using PemberDash.Engine.Settings;

namespace PemberDash.SettingsWorker;

/// <summary>
/// write PATH [COUNT]: writes through the stored settings and prints "ack KEY VALUE" after each
/// write has returned (COUNT writes, then "done" and it waits until stdin closes; without COUNT, until
/// it is killed). hold PATH exclusive|write: takes the file's lock the way another program would,
/// prints "held" and keeps it until stdin closes.
/// </summary>
public static class Program
{
    /// <summary>Keys the writer cycles through; every key's values only ever grow.</summary>
    public const int Keys = 16;

    internal static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: write PATH [COUNT] | hold PATH exclusive|write");
            return 2;
        }
        return args[0] switch
        {
            "write" => Write(args[1], args.Length > 2 ? long.Parse(args[2], CultureInfo.InvariantCulture) : long.MaxValue),
            "hold" => Hold(args[1], args.Length > 2 ? args[2] : "exclusive"),
            _ => 2,
        };
    }

    private static int Write(string path, long count)
    {
        using var store = new SqliteStoredSettings(path);
        var output = Console.Out;
        for (long i = 1; i <= count; i++)
        {
            var k = (int)(i % Keys);
            var value = (int)(i % int.MaxValue);
            if (i % 3 == 0)
            {
                store.SetString("s" + k, value.ToString(CultureInfo.InvariantCulture));
                output.WriteLine($"ack s{k} {value}");
            }
            else
            {
                store.SetInt("i" + k, value);
                output.WriteLine($"ack i{k} {value}");
            }
        }
        output.WriteLine("done");
        Console.In.ReadToEnd();
        return 0;
    }

    private static int Hold(string path, string how)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false };
        using var c = new SqliteConnection(builder.ToString());
        c.Open();
        using (var command = c.CreateCommand())
        {
            // Exclusive: nobody else may even read. Write: an open write transaction, as a
            // settings editor that was left with unsaved changes would hold it.
            command.CommandText = how == "exclusive"
                ? "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM sqlite_master;"
                : "BEGIN IMMEDIATE; SELECT count(*) FROM sqlite_master;";
            command.ExecuteScalar();
        }
        Console.Out.WriteLine("held");
        Console.In.ReadToEnd();
        return 0;
    }
}
