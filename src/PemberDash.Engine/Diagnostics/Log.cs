using System.Collections.Concurrent;

namespace PemberDash.Engine.Diagnostics;

/// <summary>
/// Plain log lines, kept per world so tests can read them back, echoed to the console and
/// appended to a log file when one is set.
/// </summary>
public sealed class LogBook : IDisposable
{
    /// <summary>How every error line starts, whoever writes it.</summary>
    public const string ErrorPrefix = "Error: ";

    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly object fileLock = new();
    private StreamWriter? file;

    /// <summary>Lines are echoed to standard output when true.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>How many lines are kept in memory for reading back; older ones are dropped.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<string> Lines => lines.ToArray();

    /// <summary>
    /// Every error line written, kept apart from <see cref="Lines"/> so that a long session's chatter
    /// never pushes an early error out; only the first <see cref="Capacity"/> are kept.
    /// </summary>
    public IReadOnlyList<string> Errors => errors.ToArray();

    public void OpenFile(string path)
    {
        lock (fileLock)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
        }
    }

    public void Write(string line)
    {
        if (line.StartsWith(ErrorPrefix, StringComparison.Ordinal) && errors.Count < Capacity)
        {
            errors.Enqueue(line);
        }
        lines.Enqueue(line);
        while (lines.Count > Capacity && lines.TryDequeue(out _))
        {
        }
        if (EchoToConsole)
        {
            Console.WriteLine(line);
        }
        lock (fileLock)
        {
            file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
    }

    public bool Contains(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Forgets the lines read so far; <see cref="Errors"/> keeps the world's whole record.</summary>
    public void Clear() => lines.Clear();

    public void Flush()
    {
        lock (fileLock)
        {
            file?.Flush();
        }
    }

    public void Dispose()
    {
        lock (fileLock)
        {
            file?.Flush();
            file?.Dispose();
            file = null;
        }
    }
}

/// <summary>The current world's log; lines written with no world go to the console.</summary>
public static class Log
{
    public static void Info(string line)
    {
        var world = World.CurrentOrNull;
        if (world is null)
        {
            Console.WriteLine(line);
            return;
        }
        world.Log.Write(line);
    }

    public static void Warning(string line) => Info("Warning: " + line);

    public static void Error(string line) => Info(LogBook.ErrorPrefix + line);

    public static void Error(string context, Exception e) => Info($"{LogBook.ErrorPrefix}{context}: {e.GetType().Name}: {e.Message}");
}
