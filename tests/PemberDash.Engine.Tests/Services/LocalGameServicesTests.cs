/*
 * Checks the game services that run on this machine: a timed sign-in, score boards kept in the
 * stored settings, and the leaderboard screen. The constructor installs the services into a
 * headless world with in-memory settings, and the tests share these three fields. They drive time
 * by stepping the host and read or damage the stored records directly through the settings, so the
 * storage format is part of what is tested.
 */
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Services.GameServices;
using PemberDash.Engine.Settings;

namespace PemberDash.Engine.Tests.Services;

public sealed class LocalGameServicesTests : IDisposable
{
    private readonly MemoryStoredSettings settings = new();
    private readonly HeadlessHost host;
    private readonly LocalGameServices services;

    public LocalGameServicesTests()
    {
        // A frame lasts 0.1 seconds, so the sign-in of one second below takes about ten steps.
        // Three entries per board make it easy to push scores off.
        host = new HeadlessHost(settings, frameSeconds: 0.1f);
        services = LocalGameServices.Install(host.World, new LocalGameServicesOptions { SignInSeconds = 1f, MaxEntries = 3 });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void SignInTakesItsMomentOfRealTimeEvenWhenTheGameIsFrozen()
    {
        Time.TimeScale = 0f;
        services.Initialise();
        Assert.True(services.IsSigningIn);
        // Nine steps are 0.9 seconds and two more make 1.1. The exact tenth step is avoided, since
        // adding up 0.1 in floating point may land on either side of one second.
        host.Step(9);
        Assert.False(services.IsSignedIn);
        host.Step(2);
        Assert.True(services.IsSignedIn);
        Assert.False(services.IsSigningIn);
        // Initialising again once signed in must do nothing; a second sign-in would log its line
        // twice.
        services.Initialise();
        Assert.Single(host.World.Log.Lines, l => l == "Game services: signing in.");
        Assert.Contains("Game services: signed in as You.", host.World.Log.Lines);
    }

    [Fact]
    public void ABoardKeepsItsBestScoresInTheStoredSettingsBestFirst()
    {
        settings.SetString("NickName", "Ada");
        foreach (var score in new long[] { 37, 74, 12, 74, 90 })
        {
            services.ReportScore("Pember Kings", score);
        }
        var board = services.Scores("Pember Kings");
        // Five reports for three places: 37 and 12 fall off, while the equal scores of 74 are kept
        // as two entries with ranks 2 and 3.
        Assert.Equal([90L, 74L, 74L], board.Select(e => e.Score));
        Assert.Equal([1, 2, 3], board.Select(e => e.Rank));
        Assert.All(board, e => Assert.Equal("Ada", e.Player));
        // The storage key is made from the board's name in lower case with an underscore for the
        // space; a record starts with score and player, separated by commas.
        Assert.StartsWith("90,Ada,", settings.GetString("GameServices_Board_pember_kings"));

        // The identifier behind a board's name is a setting too.
        settings.SetString("GameServices_Id_Pember Kings", "kings-board-7");
        // The board now reads from another key, where nothing has been stored yet.
        Assert.Empty(services.Scores("Pember Kings"));
        services.ReportScore("Pember Kings", 5);
        Assert.Equal("5", settings.GetString("GameServices_Board_kings-board-7").Split(',')[0]);
    }

    [Fact]
    public void ALaterReportOfTheSameAttemptRaisesItsEntryInsteadOfAddingOne()
    {
        // Comma and semicolon separate the fields and records in storage, so a name holding both
        // would break the entries apart if it were written unchanged.
        settings.SetString("NickName", "A,d;a");
        services.ReportScore("Pember Kings", 40);
        services.ReportScore("Pember Kings", 153, "run-1");
        services.ReportScore("Pember Kings", 306, "run-1");
        // Both reports of run-1 share one entry, raised from 153 to 306. The 40 was reported
        // without an attempt and stays by itself.
        Assert.Equal([306L, 40L], services.Scores("Pember Kings").Select(e => e.Score));

        // Another attempt with the same score is an entry of its own; a lower report never lowers an attempt.
        services.ReportScore("Pember Kings", 306, "run-2");
        services.ReportScore("Pember Kings", 10, "run-1");
        Assert.Equal([306L, 306L, 40L], services.Scores("Pember Kings").Select(e => e.Score));

        // An attempt whose first score fell off the board comes back with its new one.
        services.ReportScore("Pember Kings", 5, "run-3");
        // The board is full with 306, 306 and 40, so 5 finds no place.
        Assert.DoesNotContain(5L, services.Scores("Pember Kings").Select(e => e.Score));
        services.ReportScore("Pember Kings", 500, "run-3");
        // The 500 enters as a new best and pushes the 40 off the end.
        Assert.Equal([500L, 306L, 306L], services.Scores("Pember Kings").Select(e => e.Score));
    }

    [Fact]
    public void DamagedRecordsAreSkippedWithALogLine()
    {
        // Four records: "oops" has no fields and the third has no readable date, so two are
        // damaged. The empty piece after the last semicolon is not counted.
        settings.SetString("GameServices_Board_pember_kings", "50,Ada,2024-01-02;oops;7,Bo,not-a-date;30,Cy,2024-02-03;");
        Assert.Equal([50L, 30L], services.Scores("Pember Kings").Select(e => e.Score));
        Assert.Contains("Game services: 2 damaged record(s) on board 'Pember Kings' were skipped.", host.World.Log.Lines);
    }

    [Fact]
    public void TheScreenShowsOnlyOnceSignedInWithTheDefaultBoard()
    {
        LeaderboardView? shown = null;
        services.Screen = v => shown = v;
        // Reported before signing in, and still on the board when the screen opens later.
        services.ReportScore("Pember Kings", 42);
        services.ShowLeaderboard();
        Assert.Null(shown);
        Assert.Contains("Game services: not signed in; the leaderboard is not shown.", host.World.Log.Lines);

        services.Initialise();
        // The extra 0.05 seconds put the end safely past the one second of signing in.
        host.RunFor(1.05f);
        services.ShowLeaderboard();
        Assert.NotNull(shown);
        Assert.Equal("Pember Kings", shown.Board);
        Assert.Equal(42L, Assert.Single(shown.Entries).Score);
        // The refused call before the sign-in does not count as a screen shown.
        Assert.Equal(1, services.ScreensShown);
    }
}
