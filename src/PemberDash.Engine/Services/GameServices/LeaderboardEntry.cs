namespace PemberDash.Engine.Services.GameServices;

/// <summary>One score on a leaderboard, ranked from 1.</summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Score, DateOnly Date);
