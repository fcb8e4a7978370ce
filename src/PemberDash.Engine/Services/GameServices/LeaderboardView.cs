namespace PemberDash.Engine.Services.GameServices;

/// <summary>What the leaderboard screen shows: a board's title and its best scores, best first.</summary>
public sealed record LeaderboardView(string Board, IReadOnlyList<LeaderboardEntry> Entries, string Player);
