/*
 * Runs four game processes against three server processes and judges the race only by what the
 * bots print and how they exit. Ann's bot must report its room before the other three start. The
 * test then waits for each bot to exit, picks out its result line with the patterns at the end,
 * and compares the results with one another.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace PemberDash.Cluster.Tests;

/// <summary>The game itself, four headless bots over real UDP, plays a quick game on a cluster of three servers.</summary>
public sealed partial class RaceThroughRedirectsTests(ITestOutputHelper output)
{
    private static readonly TimeSpan RaceLimit = TimeSpan.FromMinutes(5);

    [Fact]
    public void FourPlayersWhoReachDifferentServersRaceOneOnlineRaceToTheEnd()
    {
        using var cluster = ProcessCluster.Start(3);
        var folder = Path.Combine(Path.GetTempPath(), "pemberdash-cluster-" + Guid.NewGuid().ToString("N"));
        var bots = new List<SpawnedProcess>();
        try
        {
            // Ann makes the quick game's room on server 1; the others ask servers 2 and 3, which send them to it.
            bots.Add(Bot("Ann", cluster.Addresses[0], folder));
            // Without this wait, another bot could search before the room exists and end up making
            // one of its own.
            bots[0].WaitFor(InRoom(), TimeSpan.FromSeconds(90));
            bots.Add(Bot("Ben", cluster.Addresses[1], folder));
            bots.Add(Bot("Cat", cluster.Addresses[2], folder));
            bots.Add(Bot("Dan", cluster.Addresses[1], folder));
            foreach (var bot in bots)
            {
                // The limit starts afresh for each bot, so the waits can add up.
                Assert.True(bot.WaitForExit(RaceLimit), $"{bot.Name} ends its race within {RaceLimit.TotalMinutes} minutes:\n{bot.Output}");
            }
            // The bots have exited by now, so a result line is already among the kept lines and a
            // second is enough.
            var results = bots.Select(b => (Bot: b, Result: b.WaitFor(Result(), TimeSpan.FromSeconds(1)))).ToList();
            foreach (var (bot, result) in results)
            {
                output.WriteLine($"{bot.Name}: {result.Value}");
                Assert.Equal(0, bot.ExitCode);
                Assert.Equal("4", result.Groups["players"].Value);
            }
            Assert.Single(results.Select(r => r.Result.Groups["board"].Value).Distinct());
            // Sorting as text works because a place is one digit; a tie such as 1, 2, 2, 4 fails
            // here.
            Assert.Equal(["1", "2", "3", "4"], results.Select(r => r.Result.Groups["place"].Value).Order());
            // Everybody but Ann moved to server 1 for the room; the game's code never heard of it.
            Assert.DoesNotContain(bots[0].Lines, l => l.Contains("moving there", StringComparison.Ordinal));
            Assert.All(bots.Skip(1), b => Assert.Contains(b.Lines, l => l.Contains($"is on the server at {cluster.Addresses[0]}: moving there", StringComparison.Ordinal)));
        }
        finally
        {
            // Bots go first, since they may still be using the folder.
            Disposal.All(bots);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static SpawnedProcess Bot(string name, string server, string folder) => SpawnedProcess.Start(name, "PemberDash.dll",
        "--headless", "--bot", name, "--server", server, "--data-dir", Path.Combine(folder, name));

    [GeneratedRegex(@"Bot \w+: in room")]
    private static partial Regex InRoom();

    [GeneratedRegex(@"Bot result: name=\w+ place=(?<place>\d) players=(?<players>\d) .*board=(?<board>\S+)")]
    private static partial Regex Result();
}
