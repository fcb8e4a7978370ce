using System.Globalization;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Services;

/// <summary>
/// Game services kept on this machine: each leaderboard is one stored-settings string under
/// "Leaderboard_" + its identifier, holding its best scores, best first, separated by commas.
/// A leaderboard's identifier is its name unless the identifiers given at construction map it.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const string KeyPrefix = "Leaderboard_";

    private readonly World world;
    private readonly IReadOnlyDictionary<string, string> identifiers;

    public LocalGameServices(World world, IReadOnlyDictionary<string, string>? identifiers = null, int kept = 10)
    {
        this.world = world;
        this.identifiers = identifiers ?? new Dictionary<string, string>();
        Kept = Math.Max(1, kept);
    }

    /// <summary>How many scores each leaderboard keeps.</summary>
    public int Kept { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Raised when the leaderboard screen is asked for, with the leaderboard's name.</summary>
    public event Action<string>? LeaderboardRequested;

    public void Initialize() => IsInitialized = true;

    public string KeyOf(string leaderboard) => KeyPrefix + (identifiers.TryGetValue(leaderboard, out var id) ? id : leaderboard);

    public void ReportScore(string leaderboard, long score)
    {
        var scores = TopScores(leaderboard).ToList();
        var at = scores.FindIndex(s => score > s);
        scores.Insert(at < 0 ? scores.Count : at, score);
        if (scores.Count > Kept)
        {
            scores.RemoveRange(Kept, scores.Count - Kept);
        }
        world.Settings.SetString(KeyOf(leaderboard), string.Join(",", scores.Select(s => s.ToString(CultureInfo.InvariantCulture))));
    }

    public IReadOnlyList<long> TopScores(string leaderboard)
    {
        var text = world.Settings.GetString(KeyOf(leaderboard), "");
        var scores = new List<long>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (long.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
            {
                scores.Add(s);
            }
            else
            {
                Log.Warning($"Leaderboard '{leaderboard}' holds an entry that is not a score ('{part}'); it is left out.");
            }
        }
        scores.Sort((a, b) => b.CompareTo(a));
        return scores;
    }

    public void ShowLeaderboard(string leaderboard)
    {
        if (LeaderboardRequested is { } handler)
        {
            handler(leaderboard);
        }
        else
        {
            Log.Info($"Leaderboard '{leaderboard}': {string.Join(", ", TopScores(leaderboard))}.");
        }
    }
}
