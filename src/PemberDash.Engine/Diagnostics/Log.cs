using System.Collections.Concurrent;

namespace PemberDash.Engine.Diagnostics;

/// <summary>
/// Plain log lines, kept per world so tests can read them back, echoed to the console and
/// written to a log file when one is open. Every line reaches the file as it is written (a crash
/// or a kill keeps everything said before it); lines said before the file opened are written to
/// it first. Each session gets a fresh file and the last few sessions' files are kept.
/// </summary>
public sealed class LogBook : IDisposable
{
    /// <summary>How every error line starts, whoever writes it.</summary>
    public const string ErrorPrefix = "Error: ";

    /// <summary>Older sessions' files kept beside the current one (pemberdash.1.log is the last session).</summary>
    public const int KeptSessionFiles = 4;

    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly object fileLock = new();
    private StreamWriter? file;
    private long fileBytes;
    private bool fileFull;

    /// <summary>Lines are echoed to standard output when true.</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>How many lines are kept in memory for reading back; older ones are dropped.</summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>The most one session writes to its file; past it the file says so and lines go only to memory and the console.</summary>
    public long FileLimitBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>The open log file, if any.</summary>
    public string? FilePath { get; private set; }

    public IReadOnlyList<string> Lines => lines.ToArray();

    /// <summary>
    /// Every error line written, kept apart from <see cref="Lines"/> so that a long session's chatter
    /// never pushes an early error out; only the first <see cref="Capacity"/> are kept.
    /// </summary>
    public IReadOnlyList<string> Errors => errors.ToArray();

    /// <summary>
    /// Starts this session's log file: the files of earlier sessions move one place along
    /// (pemberdash.log becomes pemberdash.1.log, ...) and the oldest beyond the kept few goes.
    /// Throws when the file cannot be made.
    /// </summary>
    public void OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            LogFiles.MoveAlong(full, KeptSessionFiles);
            file = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
            FilePath = full;
            fileBytes = 0;
            fileFull = false;
            foreach (var early in lines)
            {
                WriteToFile(early);
            }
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
        // The file first: whoever saw a line on the console finds it in the file, even if the game is killed right after.
        lock (fileLock)
        {
            WriteToFile(line);
        }
        if (EchoToConsole)
        {
            Console.WriteLine(line);
        }
    }

    private void WriteToFile(string line)
    {
        if (file is null || fileFull)
        {
            return;
        }
        var text = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
        try
        {
            if (fileBytes + text.Length > FileLimitBytes)
            {
                fileFull = true;
                file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} The log reached its limit of {FileLimitBytes / 1024} KB; later lines of this session are not written here.");
                return;
            }
            file.WriteLine(text);
            fileBytes += text.Length + 1;
        }
        catch (IOException e)
        {
            // A full disk must not stop the game; the console still hears it.
            fileFull = true;
            Console.Error.WriteLine($"The log file '{FilePath}' cannot be written any more: {e.Message}");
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
            try
            {
                file?.Flush();
            }
            catch (IOException)
            {
            }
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

    /// <summary>An error with the exception's type and message on its first line and its full stack trace after.</summary>
    public static void Error(string context, Exception e) => Info(Describe(context, e));

    /// <summary>The text of an error line for an exception: "Error: context: Type: message", then the whole exception with its stack.</summary>
    public static string Describe(string context, Exception e) =>
        $"{LogBook.ErrorPrefix}{context}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e}";
}
