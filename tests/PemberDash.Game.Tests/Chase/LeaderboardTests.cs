/*
 * Checks how the local leaderboard sorts reported scores, cuts them to a limit and stores them as
 * comma-separated text in the world's settings, and how it reads such text back. A bare World is
 * enough, as no scene is involved.
 */
using PemberDash.Engine;
using PemberDash.Engine.Services;

namespace PemberDash.Game.Tests.Chase;

public sealed class LeaderboardTests
{
    [Fact]
    public void TheLocalLeaderboardKeepsTheBestScoresBestFirst()
    {
        using var world = new World();
        var board = new LocalGameServices(world, new Dictionary<string, string> { ["Pember Kings"] = "chase" }, kept: 3);
        foreach (var score in new long[] { 12, 80, 5, 40, 80 })
        {
            board.ReportScore("Pember Kings", score);
        }
        // With three kept, 12 and 5 drop out, while the repeated 80 counts twice.
        Assert.Equal([80L, 80L, 40L], board.TopScores("Pember Kings"));
        Assert.Equal("80,80,40", world.Settings.GetString("Leaderboard_chase"));
        Assert.Empty(board.TopScores("Other"));
    }

    [Fact]
    public void AStoredEntryThatIsNotAScoreIsLeftOutWithANote()
    {
        using var world = new World();
        world.Settings.SetString("Leaderboard_Pember Kings", "30,x,;DROP,10");
        var board = GameServices.Of(world);
        Assert.Equal([30L, 10L], board.TopScores("Pember Kings"));
        Assert.True(world.Log.Contains("not a score"));
        Assert.Same(board, GameServices.Of(world));
    }
}
