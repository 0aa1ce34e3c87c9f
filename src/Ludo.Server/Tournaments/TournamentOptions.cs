namespace Ludo.Server.Tournaments;

/// <summary>Tunables of the tournaments, bound from "Ludo:Tournaments".</summary>
public sealed class TournamentOptions
{
    public const string SectionName = "Ludo:Tournaments";

    /// <summary>The seed file; relative paths are under the server's folder.</summary>
    public string SeedFile { get; set; } = Path.Combine("seed", TournamentSeed.FileName);

    /// <summary>How often ends, payouts and month ends are looked for.</summary>
    public double SweepSeconds { get; set; } = 5;

    /// <summary>Rows of a tournament's leaderboard besides the user's own entries.</summary>
    public int LeaderboardRows { get; set; } = 100;

    /// <summary>How long an entry's table waits for its player before it closes with the entry unplayed.</summary>
    public int TableWaitSeconds { get; set; } = 600;

    /// <summary>How long the table keeps a dropped player's seat; past it the entry ends with the score reached.</summary>
    public int PlayerTtlSeconds { get; set; } = 60;

    /// <summary>The game server the client switches to for a tournament table; empty: this server.</summary>
    public string PluginUrl { get; set; } = string.Empty;
}

/// <summary>
/// The clock tournaments and the monthly leaderboard go by. Kept apart from the rooms' clock so a test can move it past
/// a tournament's end or a month's end while the tables go on in real time.
/// </summary>
public sealed class TournamentClock(TimeProvider time)
{
    public static readonly TournamentClock System = new(TimeProvider.System);

    public DateTime UtcNow => time.GetUtcNow().UtcDateTime;
}
