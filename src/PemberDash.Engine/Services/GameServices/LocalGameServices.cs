using System.Globalization;
using System.Text;
using PemberDash.Engine.Settings;

namespace PemberDash.Engine.Services.GameServices;

/// <summary>
/// Game services kept on this machine. Sign-in takes <see cref="LocalGameServicesOptions.SignInSeconds"/>
/// of the world's real time. Each board keeps its best scores in the stored settings, under
/// "GameServices_Board_" + the board's identifier; the identifier of a board name is itself a
/// setting ("GameServices_Id_" + name, by default the name in lower case with underscores). The
/// leaderboard screen is drawn by <see cref="Screen"/> (the game's content sets it); without one
/// the board is written to the log.
/// </summary>
public sealed class LocalGameServices : IGameServices, IWorldSystem
{
    public const string BoardKeyPrefix = "GameServices_Board_";
    public const string IdKeyPrefix = "GameServices_Id_";

    private readonly World world;

    // The last score reported for each attempt of this session, by board identifier.
    private readonly Dictionary<(string Board, string Attempt), (string Player, long Score, DateOnly Date)> attempts = new();
    private float signInDue = float.NaN;

    private LocalGameServices(World world, LocalGameServicesOptions options)
    {
        this.world = world;
        Options = options;
    }

    public LocalGameServicesOptions Options { get; }

    public bool IsSignedIn { get; private set; }

    public bool IsSigningIn => !float.IsNaN(signInDue);

    /// <summary>Draws the leaderboard screen; null writes the board to the log instead.</summary>
    public Action<LeaderboardView>? Screen { get; set; }

    /// <summary>How many times the screen was asked for and shown.</summary>
    public int ScreensShown { get; private set; }

    public string PlayerName
    {
        get
        {
            var name = world.Settings.GetString(Options.PlayerNameKey, "");
            return string.IsNullOrWhiteSpace(name) ? Options.DefaultPlayerName : name;
        }
    }

    /// <summary>Makes the world's game services and registers them, replacing earlier ones.</summary>
    /// <summary>The world's game services; a local client is installed when there is none.</summary>
    public static IGameServices Of(World world) => world.Services.Find<IGameServices>() ?? Install(world);

    public IReadOnlyList<long> TopScores(string board) => Read(board).Select(e => e.Score).ToList();

    public static LocalGameServices Install(World world, LocalGameServicesOptions? options = null)
    {
        var services = new LocalGameServices(world, options ?? new LocalGameServicesOptions());
        world.Services.Register<IGameServices>(services);
        world.Services.Register(services);
        world.AddSystem(services);
        return services;
    }

    public void Initialise()
    {
        if (IsSignedIn || IsSigningIn)
        {
            return;
        }
        signInDue = world.Clock.RealTime + MathF.Max(0f, Options.SignInSeconds);
        world.Log.Write("Game services: signing in.");
    }

    public void ReportScore(string board, long score) => Report(board, score, null);

    public void ReportScore(string board, long score, string attempt) => Report(board, score, string.IsNullOrEmpty(attempt) ? null : attempt);

    private void Report(string board, long score, string? attempt)
    {
        if (string.IsNullOrWhiteSpace(board))
        {
            world.Log.Write("Game services: a score was reported to a board without a name; it is not kept.");
            return;
        }
        // Scores are kept even before sign-in finishes: on this machine nothing can lose them.
        var entries = Read(board).Select(e => (e.Player, e.Score, e.Date)).ToList();
        var entry = (Player: Clean(PlayerName), Score: score, Date: DateOnly.FromDateTime(DateTime.Now));
        if (attempt is not null)
        {
            var key = (BoardId(board), attempt);
            if (attempts.TryGetValue(key, out var earlier))
            {
                // The attempt's earlier score goes (if it is still on the board); the better one stays.
                var at = entries.LastIndexOf(earlier);
                if (at >= 0)
                {
                    entries.RemoveAt(at);
                }
                if (earlier.Score > entry.Score)
                {
                    entry = earlier;
                }
            }
            attempts[key] = entry;
        }
        entries.Add(entry);
        Write(board, entries);
    }

    /// <summary>A board's kept scores, best first (the earlier of equal scores first).</summary>
    public IReadOnlyList<LeaderboardEntry> Scores(string board) => Read(board);

    public void ShowLeaderboard()
    {
        if (!IsSignedIn)
        {
            world.Log.Write("Game services: not signed in; the leaderboard is not shown.");
            return;
        }
        var view = new LeaderboardView(Options.DefaultBoard, Read(Options.DefaultBoard), PlayerName);
        ScreensShown++;
        if (Screen is { } screen)
        {
            screen(view);
            return;
        }
        world.Log.Write($"Leaderboard '{view.Board}': " + (view.Entries.Count == 0 ? "no scores yet." : string.Join(", ", view.Entries.Select(e => $"{e.Rank}. {e.Player} {e.Score}"))));
    }

    /// <summary>The stored identifier of a board name.</summary>
    public string BoardId(string board)
    {
        var fallback = new string(board.Trim().ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        var id = world.Settings.GetString(IdKeyPrefix + board, fallback);
        return string.IsNullOrWhiteSpace(id) ? fallback : id;
    }

    void IWorldSystem.BeginFrame(World w)
    {
        if (IsSigningIn && w.Clock.RealTime >= signInDue - 1e-6f)
        {
            signInDue = float.NaN;
            IsSignedIn = true;
            w.Log.Write($"Game services: signed in as {PlayerName}.");
        }
    }

    void IWorldSystem.EndFrame(World w)
    {
    }

    // One record per score: score "," player "," date (yyyy-MM-dd) ";". Player names lose ',' and ';'.
    private List<LeaderboardEntry> Read(string board)
    {
        var text = world.Settings.GetString(BoardKeyPrefix + BoardId(board), "");
        var found = new List<(string Player, long Score, DateOnly Date)>();
        var bad = 0;
        foreach (var record in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = record.Split(',');
            if (parts.Length == 3
                && long.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var score)
                && DateOnly.TryParseExact(parts[2], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                found.Add((parts[1], score, date));
            }
            else
            {
                bad++;
            }
        }
        if (bad > 0)
        {
            world.Log.Write($"Game services: {bad} damaged record(s) on board '{board}' were skipped.");
        }
        return Rank(found);
    }

    private void Write(string board, List<(string Player, long Score, DateOnly Date)> entries)
    {
        var kept = Rank(entries).Take(Math.Max(1, Options.MaxEntries));
        var text = new StringBuilder();
        foreach (var e in kept)
        {
            var player = Clean(e.Player);
            text.Append(e.Score.ToString(CultureInfo.InvariantCulture)).Append(',').Append(player).Append(',')
                .Append(e.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append(';');
        }
        world.Settings.SetString(BoardKeyPrefix + BoardId(board), text.ToString());
    }

    private static string Clean(string player) => player.Replace(",", "", StringComparison.Ordinal).Replace(";", "", StringComparison.Ordinal);

    private static List<LeaderboardEntry> Rank(IEnumerable<(string Player, long Score, DateOnly Date)> entries)
    {
        // A stable sort: of equal scores the one reached first stays ahead.
        return entries.Select((e, i) => (e, i))
            .OrderByDescending(x => x.e.Score)
            .ThenBy(x => x.i)
            .Select((x, rank) => new LeaderboardEntry(rank + 1, x.e.Player, x.e.Score, x.e.Date))
            .ToList();
    }
}
