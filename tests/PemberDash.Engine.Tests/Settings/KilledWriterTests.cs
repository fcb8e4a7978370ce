using System.Globalization;
using Microsoft.Data.Sqlite;
using PemberDash.Engine.Settings;
using PemberDash.SettingsWorker;
using Xunit.Abstractions;

namespace PemberDash.Engine.Tests.Settings;

/// <summary>
/// A second process writes through the stored settings and says "ack" after each write returns;
/// it is killed with SIGKILL at a random moment. Every acknowledged write must be in the file when
/// it is opened again. PEMBER_KILL_TRIALS runs a longer series.
/// </summary>
public sealed class KilledWriterTests(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pember-killed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AKillLosesNoAcknowledgedWrite()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        var trials = int.TryParse(Environment.GetEnvironmentVariable("PEMBER_KILL_TRIALS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 24;
        var random = new Random(1717);
        long acknowledged = 0, lost = 0;
        var failures = new List<string>();
        for (var trial = 0; trial < trials; trial++)
        {
            var path = Path.Combine(folder, $"trial{trial}", DataFolder.SettingsFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            List<string> lines;
            using (var worker = WorkerProcess.Start("write", path))
            {
                // Somewhere between the first few writes and a few thousand, mid-stream.
                var wanted = random.Next(1, 4000);
                Assert.True(worker.WaitFor(l => l.Count >= wanted, TimeSpan.FromSeconds(60)), string.Join("\n", worker.Lines.TakeLast(5)));
                worker.KillHard();
                lines = worker.Lines;
            }
            var last = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var line in lines.Where(l => l.StartsWith("ack ", StringComparison.Ordinal)))
            {
                var parts = line.Split(' ');
                last[parts[1]] = int.Parse(parts[2], CultureInfo.InvariantCulture);
                acknowledged++;
            }
            using var store = new SqliteStoredSettings(path);
            foreach (var line in lines.Where(l => l.StartsWith("ack ", StringComparison.Ordinal)))
            {
                // Each key's values only grow, so an acknowledged value is lost when the file holds less.
                var parts = line.Split(' ');
                var value = int.Parse(parts[2], CultureInfo.InvariantCulture);
                var stored = parts[1][0] == 's'
                    ? int.TryParse(store.GetString(parts[1], "-1"), CultureInfo.InvariantCulture, out var s) ? s : -1
                    : store.GetInt(parts[1], -1);
                if (stored < value)
                {
                    lost++;
                    if (failures.Count < 5)
                    {
                        failures.Add($"trial {trial}: {parts[1]} acknowledged {value}, file holds {stored}");
                    }
                }
            }
        }
        output.WriteLine($"{trials} kills, {acknowledged} acknowledged writes, {lost} lost");
        Assert.True(acknowledged > trials, "the writer should have written before each kill");
        Assert.True(lost == 0, string.Join("\n", failures));
    }
}
