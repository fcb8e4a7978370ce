/*
 * Checks what the log keeps in memory and what reaches its file, partly through a World and the
 * static Log, partly on a LogBook alone. xUnit builds a new instance for each test and disposes it
 * afterwards, so each test works in a temporary folder of its own. The file name inside that
 * folder is fixed, which lets the session test reopen the same path and push older files back.
 */
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pember-log-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(folder, "pemberdash.log");

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, as when a test fails before it opens the
        // file.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The sharing flags must admit a writer: on Windows the open would fail without them while the
    /// log still holds its handle.
    /// </summary>
    private static string Read(string path)
    {
        // Read as another program would while the game still holds the file open.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void EveryLineIsInTheFileAsSoonAsItIsWrittenAndEarlierLinesComeFirst()
    {
        using var world = new World();
        using (world.Enter())
        {
            Log.Warning("said before the file opened");
        }
        // Opening the file must also bring in the line that so far exists only in memory.
        world.Log.OpenFile(FilePath);
        using (world.Enter())
        {
            Log.Info("an ordinary line");
        }
        // No flush, no dispose: this is what a killed process leaves.
        var text = Read(FilePath);
        Assert.True(text.IndexOf("Warning: said before the file opened", StringComparison.Ordinal) < text.IndexOf("an ordinary line", StringComparison.Ordinal));
        Assert.Equal(["Warning: said before the file opened", "an ordinary line"], world.Log.Lines);
    }

    [Fact]
    public void AnExceptionKeepsItsStackTraceInMemoryAndInTheFile()
    {
        using var world = new World().ExpectErrors("the engine overheated");
        world.Log.OpenFile(FilePath);
        using (world.Enter())
        {
            // The exception is really thrown, because one that is merely constructed has no stack
            // trace.
            try
            {
                ThrowFromDeepInside();
            }
            catch (InvalidOperationException e)
            {
                Log.Error("a component", e);
            }
        }
        var line = Assert.Single(world.Log.Lines);
        Assert.StartsWith("Error: a component: InvalidOperationException: the engine overheated", line, StringComparison.Ordinal);
        // The method's name is not in the message, so finding it proves the trace was kept.
        Assert.Contains(nameof(ThrowFromDeepInside), line, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrowFromDeepInside), Read(FilePath), StringComparison.Ordinal);
    }

    private static void ThrowFromDeepInside() => throw new InvalidOperationException("the engine overheated");

    [Fact]
    public void EachSessionGetsAFreshFileAndOnlyTheLastFewAreKept()
    {
        // Runs three sessions more than the number of older files kept. One is current, so
        // sessions 1 and 2 must have been dropped.
        for (var session = 1; session <= LogBook.KeptSessionFiles + 3; session++)
        {
            using var book = new LogBook();
            book.OpenFile(FilePath);
            book.Write("session " + session);
        }
        var last = LogBook.KeptSessionFiles + 3;
        Assert.Equal(LogBook.KeptSessionFiles + 1, Directory.GetFiles(folder).Length);
        Assert.Contains("session " + last, Read(FilePath), StringComparison.Ordinal);
        Assert.DoesNotContain("session " + (last - 1), Read(FilePath), StringComparison.Ordinal);
        for (var age = 1; age <= LogBook.KeptSessionFiles; age++)
        {
            // Age 1 is the session just before the current one, and higher ages go further back.
            Assert.Contains("session " + (last - age), Read(LogFiles.Older(FilePath, age)), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AChattySessionStopsWritingAtTheCapAndSaysSoOnce()
    {
        using var book = new LogBook { FileLimitBytes = 4096 };
        book.OpenFile(FilePath);
        // These lines come to roughly 19,000 characters, far past the limit of 4096 bytes.
        for (var i = 0; i < 500; i++)
        {
            book.Write("a line that repeats itself, number " + i);
        }
        var text = Read(FilePath);
        // The extra 200 bytes leave room for the line that crosses the cap and the notice; the
        // lower bound shows writing didn't stop early.
        Assert.InRange(new FileInfo(FilePath).Length, 3000, 4096 + 200);
        Assert.Single(text.Split('\n'), l => l.Contains("The log reached", StringComparison.Ordinal));
        // The cap applies to the file only: lines go on being kept in memory.
        Assert.Contains("number 499", book.Lines[^1], StringComparison.Ordinal);
    }
}
