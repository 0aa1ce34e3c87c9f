using Ludo.Rules;

namespace Ludo.Server.Tournaments;

/// <summary>What a table tells the tournaments and the monthly leaderboard, and what it asks of them.</summary>
public interface ITournamentTables
{
    /// <summary>The standing of the entry a table plays; null for a table that plays no entry.</summary>
    Task<EntryStanding?> StandingAsync(string entryId);

    /// <summary>Ends the entry with its score (the first end counts) and answers the standing after it.</summary>
    Task<EntryStanding?> RecordAsync(string entryId, int score);

    /// <summary>A finished game of other tables: its players in finishing order, for the month's points.</summary>
    Task RecordGameAsync(string gameKey, GameMode mode, double fee, IReadOnlyList<string> ranking);
}

/// <summary>The node's tournaments and monthly leaderboard behind the one seam the tables see.</summary>
public sealed class TournamentTables(TournamentService tournaments, MonthlyLeaderboard monthly) : ITournamentTables
{
    public Task<EntryStanding?> StandingAsync(string entryId) => tournaments.StandingAsync(entryId);

    public Task<EntryStanding?> RecordAsync(string entryId, int score) => tournaments.RecordAsync(entryId, score);

    public Task RecordGameAsync(string gameKey, GameMode mode, double fee, IReadOnlyList<string> ranking) => monthly.AddGameAsync(gameKey, fee, ranking);
}
