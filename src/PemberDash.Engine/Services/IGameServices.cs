namespace PemberDash.Engine.Services;

/// <summary>
/// The game-services client: signing in and named leaderboards. Reports are sent and forgotten;
/// nothing in the game waits for a result.
/// </summary>
public interface IGameServices
{
    /// <summary>True once <see cref="Initialize"/> has run.</summary>
    bool IsInitialized { get; }

    /// <summary>Signs in (or gets ready); calling it again changes nothing.</summary>
    void Initialize();

    /// <summary>Reports a score to the leaderboard of this name.</summary>
    void ReportScore(string leaderboard, long score);

    /// <summary>The best scores kept on a leaderboard, best first.</summary>
    IReadOnlyList<long> TopScores(string leaderboard);

    /// <summary>Asks for the leaderboard screen to be shown.</summary>
    void ShowLeaderboard(string leaderboard);
}
