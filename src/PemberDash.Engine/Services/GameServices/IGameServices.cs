namespace PemberDash.Engine.Services.GameServices;

/// <summary>
/// The game-services client: sign-in, scores reported to leaderboards by name, and the service's
/// own leaderboard screen. Nothing waits for a result.
/// </summary>
public interface IGameServices
{
    bool IsSignedIn { get; }

    /// <summary>Starts signing in (it takes a moment); again while signing in or signed in changes nothing.</summary>
    void Initialise();

    /// <summary>Sends a score to the leaderboard of this name.</summary>
    void ReportScore(string board, long score);

    /// <summary>
    /// Sends the score of one attempt (a chase run): a later report of the same attempt raises that
    /// attempt's entry instead of adding a second one, so a doubled run stands once, with its final score.
    /// </summary>
    void ReportScore(string board, long score, string attempt);

    /// <summary>Shows the leaderboard screen; shows nothing before sign-in.</summary>
    void ShowLeaderboard();

    /// <summary>The best scores of a leaderboard, best first, as far as this client knows them.</summary>
    IReadOnlyList<long> TopScores(string board);
}
