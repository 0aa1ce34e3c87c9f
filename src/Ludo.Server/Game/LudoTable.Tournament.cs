using Ludo.Server.Ledger;
using Ludo.Server.Tournaments;
using Ludo.Wire.Game;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

// A tournament table plays one bought entry, named in the room's properties by the join that opened it; a
// tournament table without one is a practice table whose score counts nowhere.
public sealed partial class LudoTable
{
    private int tournamentBest = -1;
    private bool entryRecorded;

    private string? EntryId => room.CustomRoomProperties.TryGetValue(TournamentService.EntryProperty, out var id) ? id : null;

    /// <summary>Only the entry's buyer may sit at its table.</summary>
    private bool IsStrangerAtEntry(TablePlayer player) =>
        room.CustomRoomProperties.TryGetValue(TournamentService.EntryUserProperty, out var owner) && !string.Equals(owner, player.UserId, StringComparison.Ordinal);

    /// <summary>At the start: the player's best score in the tournament so far, for the high-score panel.</summary>
    private async Task SendTournamentBestAsync(IEnumerable<TablePlayer> seated)
    {
        if (EntryId is not { } entry || services.Tournaments is not { } tournaments)
            return;
        var standing = await tournaments.StandingAsync(entry);
        if (standing is null)
            return;
        tournamentBest = standing.BestScore;
        foreach (var player in seated)
            room.SendEvent(player.UserId, LEventCode.SET_TOURNY_HIGH_SCORE_DATA.ToMethod(), HighScore(player, tournamentBest));
    }

    /// <summary>During play: a score above the player's best so far is the new best, shown at once.</summary>
    private void TournamentScoreMoved(TablePlayer player)
    {
        if (EntryId is null || game is null || !terms!.Rules.IsSingleSeat)
            return;
        var score = game.Score(player.Seat);
        if (score <= tournamentBest)
            return;
        tournamentBest = score;
        room.SendEvent(player.UserId, LEventCode.SET_TOURNY_HIGH_SCORE_DATA.ToMethod(), HighScore(player, score));
    }

    private static TournyTopPlayerInfo HighScore(TablePlayer player, int score) => new() { Name = player.Name, PicUrl = player.PicUrl, Score = score };

    /// <summary>The entry ends with the score reached; the answer is the result the player is shown.</summary>
    private async Task<TournyGameEndData> EndEntryAsync(int score)
    {
        if (EntryId is not { } entry || services.Tournaments is not { } tournaments)
            return new TournyGameEndData { TopScore = score, YourScore = score, EntryLeft = 0 };
        entryRecorded = true;
        var standing = await tournaments.RecordAsync(entry, score);
        return new TournyGameEndData { TopScore = Math.Max(standing?.TopScore ?? score, score), YourScore = score, EntryLeft = standing?.EntriesLeft ?? 0 };
    }

    /// <summary>A room closed under its game (the player gone past the TTL) still ends the entry with its score.</summary>
    private async Task EndEntryOnCloseAsync()
    {
        if (entryRecorded || game is null || terms is null || !terms.Rules.IsSingleSeat || EntryId is null)
            return;
        var player = players.FirstOrDefault(p => p.InGame);
        if (player is not null)
            await EndEntryAsync(game.Score(player.Seat));
    }

    /// <summary>The month's points of a finished game with people at it: each player by the place they finished.</summary>
    private async Task RecordMonthlyAsync(int[] ranking)
    {
        if (services.Tournaments is not { } tournaments || terms is null || terms.Rules.IsSingleSeat)
            return;
        var users = new List<string>();
        foreach (var seat in ranking)
        {
            if (BySeat(seat) is { } player && !computers.Contains(player.UserId))
                users.Add(player.UserId);
            else
                users.Add(string.Empty);
        }
        try
        {
            await tournaments.RecordGameAsync("monthly:" + HandKey, terms.Mode, LedgerAccounts.ToCoins(terms.Bet.Fee), users);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The game's own result stands whatever the leaderboard does.
            LogMonthlyFailed(e, room.RoomId);
        }
    }

    [LoggerMessage(LogLevel.Error, "Room {RoomId}: the month's points of the game were not recorded.")]
    private partial void LogMonthlyFailed(Exception exception, string roomId);
}
