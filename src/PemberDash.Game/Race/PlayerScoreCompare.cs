/*
 * Carries one stored record from LeaderboardSystem.ReadRecords to the board, where only the parsed
 * total decides the order.
 */
namespace PemberDash.Game.Race;

/// <summary>One time-trial leaderboard entry; sorting puts the fastest time first.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1036", Justification = "Only the sorting order: two records with the same time are still two records.")]
public sealed class PlayerScoreCompare : IComparable<PlayerScoreCompare>
{
    public string name;
    /// <summary>
    /// Kept as text; the board shows it when it parses as a whole number and falls back on total
    /// otherwise.
    /// </summary>
    public string score;
    public string _loop;
    public int total;

    public PlayerScoreCompare(string name, string score, string loop, int total)
    {
        this.name = name;
        this.score = score;
        _loop = loop;
        this.total = total;
    }

    public int CompareTo(PlayerScoreCompare? other) => other is null ? 1 : total.CompareTo(other.total);
}
