using System.Globalization;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tournaments;

/// <summary>
/// The monthly leaderboard: every finished game with people at it adds points by the settings' table (finishing place
/// and fee), summed per calendar month of the settings' time zone. A month that has ended is archived once as it stood,
/// with the prize of each rank, and each prize is credited to winnings under a key of month and rank.
/// </summary>
public sealed partial class MonthlyLeaderboard(LudoStore store, MoneyLedger ledger, TournamentClock clock, TournamentSeed seed, ILogger<MonthlyLeaderboard> logger)
{
    public const string PrizeSource = "external:leaderboard-prizes";

    private readonly LeaderboardSettings settings = seed.Leaderboard;
    private readonly TimeZoneInfo zone = seed.Leaderboard.Zone();

    public static string PrizeKey(string month, int rank) => FormattableString.Invariant($"mprize:{month}:{rank}");

    /// <summary>"yyyy-MM" of the month <paramref name="utc"/> falls in, in the leaderboard's time zone.</summary>
    public string MonthOf(DateTime utc) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone).ToString("yyyy-MM", CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds a finished game's points by place (<paramref name="ranking"/>, an empty id for a computer); a game already
    /// counted under <paramref name="gameKey"/> adds nothing, so a game's end run again after a crash counts once.
    /// </summary>
    public async Task AddGameAsync(string gameKey, double fee, IReadOnlyList<string> ranking, CancellationToken cancellationToken = default)
    {
        var now = clock.UtcNow;
        var month = MonthOf(now);
        await using var db = store.CreateDbContext();
        await using var transaction = await db.Database.BeginTransactionAsync(cancellationToken);
        db.MonthlyGames.Add(new MonthlyGame { GameKey = gameKey, CountedUtc = now });
        try
        {
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (DbUpdateException)
        {
            db.ChangeTracker.Clear();
            // Counted already (by this node before a crash, or by another at the same moment); anything else is a fault.
            if (await db.MonthlyGames.AsNoTracking().AnyAsync(g => g.GameKey == gameKey, cancellationToken))
                return;
            throw;
        }
        db.ChangeTracker.Clear();
        for (var i = 0; i < ranking.Count; i++)
        {
            var userId = ranking[i];
            var points = settings.PointsFor(i + 1, fee);
            if (userId.Length == 0 || points <= 0)
                continue;
            for (var attempt = 0; attempt < 3; attempt++)
            {
                var added = await db.MonthlyPoints.Where(m => m.Month == month && m.UserId == userId)
                    .ExecuteUpdateAsync(set => set.SetProperty(m => m.Points, m => m.Points + points).SetProperty(m => m.UpdatedUtc, now), cancellationToken);
                if (added == 1)
                    break;
                db.MonthlyPoints.Add(new MonthlyPoints { Month = month, UserId = userId, Points = points, UpdatedUtc = now });
                try
                {
                    await db.SaveChangesAsync(cancellationToken);
                    break;
                }
                catch (DbUpdateException)
                {
                    // Another game of the same user made the row first: add to it.
                    db.ChangeTracker.Clear();
                }
            }
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>The current month, best first (ties: who got there first).</summary>
    public async Task<LeaderboardDataModel> CurrentAsync(CancellationToken cancellationToken = default)
    {
        var month = MonthOf(clock.UtcNow);
        await using var db = store.CreateDbContext();
        var rows = await db.MonthlyPoints.AsNoTracking().Where(m => m.Month == month)
            .OrderByDescending(m => m.Points).ThenBy(m => m.UpdatedUtc).ThenBy(m => m.UserId)
            .Take(Math.Max(1, settings.ShownRows)).ToListAsync(cancellationToken);
        var people = await PeopleAsync(db, rows.Select(r => r.UserId), cancellationToken);
        return new LeaderboardDataModel
        {
            Img = settings.Img,
            Rules = settings.Rules,
            LeaderBoardData = [.. rows.Select((r, i) => new LeaderboardModel
            {
                UserId = r.UserId,
                Name = people.GetValueOrDefault(r.UserId).Name,
                Rank = i + 1,
                Points = r.Points,
                Pic = "1",
                MobNo = people.GetValueOrDefault(r.UserId).MobNo ?? string.Empty,
            })],
        };
    }

    /// <summary>The archived months, newest first, each with its ranking as it stood at the month's end.</summary>
    public async Task<List<LeaderBoardPrevious>> PreviousAsync(CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var months = await db.MonthlyArchive.AsNoTracking().Select(a => a.Month).Distinct().OrderByDescending(m => m)
            .Take(Math.Max(1, settings.PastMonths)).ToListAsync(cancellationToken);
        var rows = await db.MonthlyArchive.AsNoTracking().Where(a => months.Contains(a.Month)).OrderBy(a => a.Rank).ToListAsync(cancellationToken);
        var people = await PeopleAsync(db, rows.Select(r => r.UserId), cancellationToken);
        return [.. months.Select(month => new LeaderBoardPrevious
        {
            Img = settings.PrizeImg,
            MonthYear = Label(month),
            Players = [.. rows.Where(r => r.Month == month).Select(r => new LeaderboardModelPrevious
            {
                Name = people.GetValueOrDefault(r.UserId).Name,
                MonthYear = Label(month),
                Rank = r.Rank,
                Points = r.Points,
                Pic = "1",
                MobNo = people.GetValueOrDefault(r.UserId).MobNo ?? string.Empty,
                UserId = r.UserId,
            })],
        })];
    }

    public NoticeModel Rules() => new() { Msg = settings.Rules };

    /// <summary>
    /// Archives every month before the current one that has points and no archive yet, then pays every archived
    /// prize (those already paid are duplicates to the ledger). Safe to run at any time and after a restart.
    /// </summary>
    public async Task RollOverAsync(CancellationToken cancellationToken = default)
    {
        var current = MonthOf(clock.UtcNow);
        await using var db = store.CreateDbContext();
        var archived = await db.MonthlyArchive.AsNoTracking().Select(a => a.Month).Distinct().ToListAsync(cancellationToken);
        var ended = await db.MonthlyPoints.AsNoTracking().Where(m => string.Compare(m.Month, current) < 0).Select(m => m.Month).Distinct().ToListAsync(cancellationToken);
        foreach (var month in ended.Except(archived, StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            var rows = await db.MonthlyPoints.AsNoTracking().Where(m => m.Month == month)
                .OrderByDescending(m => m.Points).ThenBy(m => m.UpdatedUtc).ThenBy(m => m.UserId)
                .Take(Math.Max(1, settings.ShownRows)).ToListAsync(cancellationToken);
            db.MonthlyArchive.AddRange(rows.Select((r, i) => new MonthlyArchive
            {
                Month = month,
                Rank = i + 1,
                UserId = r.UserId,
                Points = r.Points,
                Prize = PrizeFor(i + 1),
            }));
            try
            {
                await db.SaveChangesAsync(cancellationToken);
                LogArchived(month, rows.Count);
            }
            catch (DbUpdateException)
            {
                // Another node archived it first; its rows are the ones paid.
                db.ChangeTracker.Clear();
            }
        }
        var unpaid = await db.MonthlyArchive.AsNoTracking().Where(a => a.Prize > 0).OrderBy(a => a.Month).ThenBy(a => a.Rank).ToListAsync(cancellationToken);
        foreach (var row in unpaid)
        {
            var key = PrizeKey(row.Month, row.Rank);
            if (await ledger.HasKeyAsync(key, cancellationToken))
                continue;
            var status = await ledger.MoveAsync(key, "leaderboard-prize",
                [new LedgerLeg(PrizeSource, -row.Prize), new LedgerLeg(LedgerAccounts.Winnings(row.UserId), row.Prize)], CancellationToken.None);
            if (status is not (LedgerStatus.Applied or LedgerStatus.Duplicate))
                LogPrizeFailed(row.Month, row.Rank, status);
        }
    }

    private long PrizeFor(int rank) =>
        settings.Prizes.Where(p => rank >= p.From && rank <= p.To).Select(p => LedgerAccounts.ToMinor(p.Amount) ?? 0).FirstOrDefault();

    private static string Label(string month) =>
        DateTime.ParseExact(month, "yyyy-MM", CultureInfo.InvariantCulture).ToString("MMMM yyyy", CultureInfo.InvariantCulture);

    private static async Task<Dictionary<string, (string Name, string? MobNo)>> PeopleAsync(LudoDbContext db, IEnumerable<string> userIds, CancellationToken cancellationToken)
    {
        var ids = userIds.Distinct(StringComparer.Ordinal).ToList();
        var names = await db.Users.AsNoTracking().Where(u => ids.Contains(u.UserId)).Select(u => new { u.UserId, u.UName }).ToListAsync(cancellationToken);
        var mobiles = await db.AccountProfiles.AsNoTracking().Where(p => ids.Contains(p.UserId)).Select(p => new { p.UserId, p.MobNo }).ToListAsync(cancellationToken);
        return ids.ToDictionary(id => id, id => (names.FirstOrDefault(n => n.UserId == id)?.UName ?? id, mobiles.FirstOrDefault(m => m.UserId == id)?.MobNo), StringComparer.Ordinal);
    }

    [LoggerMessage(LogLevel.Information, "Month {Month} archived with {Players} players.")]
    private partial void LogArchived(string month, int players);

    [LoggerMessage(LogLevel.Error, "Month {Month}: the prize of rank {Rank} was not paid ({Status}); the next sweep tries again.")]
    private partial void LogPrizeFailed(string month, int rank, LedgerStatus status);
}
