/*
 * Checks that log lines are on disk without waiting for an orderly close. One test kills a real
 * game process and compares what it printed with its log file; the other records an exception
 * through CrashLog in the test's own process. xUnit builds a new instance for each test, so each
 * has its own folder, deleted in Dispose.
 */
using PemberDash.App.Hosting;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Settings;
using PemberDash.SettingsWorker;

namespace PemberDash.App.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = GameProcess.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AGameKilledMidRunLeavesEveryLineItHadShownInItsLog()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        List<string> shown;
        using (var game = WorkerProcess.StartProgram(GameProcess.GameDll, ["--headless", "--data-dir", folder]))
        {
            Assert.True(game.WaitFor(l => l.Any(x => x.Contains("Scene 'StartUp' loaded.", StringComparison.Ordinal)), GameProcess.Limit), string.Join("\n", game.Lines));
            game.KillHard();
            shown = game.Lines;
        }
        var log = File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName));
        Assert.All(shown.Where(l => l.Length > 0), l => Assert.Contains(l, log, StringComparison.Ordinal));
        // A closing line would mean the game had ended in the normal way, and the test would show
        // nothing about a kill.
        Assert.DoesNotContain("Pember Dash closing.", log, StringComparison.Ordinal);
    }

    [Fact]
    public void AnExceptionNothingCaughtReachesTheLogWithItsStack()
    {
        using var book = new LogBook();
        book.OpenFile(Path.Combine(folder, DataFolder.LogFileName));
        try
        {
            // An exception gets its stack trace only when thrown, and the last assertion looks for
            // this method's name in that trace.
            throw new InvalidOperationException("lost a wheel");
        }
        catch (InvalidOperationException e)
        {
            CrashLog.Record(e, book);
        }
        // The book is still open here, so the text must reach the file before Dispose.
        var log = File.ReadAllText(Path.Combine(folder, DataFolder.LogFileName));
        Assert.Contains("Error: the game stopped on an exception nothing caught: InvalidOperationException: lost a wheel", log, StringComparison.Ordinal);
        Assert.Contains(nameof(AnExceptionNothingCaughtReachesTheLogWithItsStack), log, StringComparison.Ordinal);
    }
}
