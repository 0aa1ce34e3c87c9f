using Ludo.Rules;
using Ludo.Server.Grains;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tournaments;

/// <summary>
/// Tournaments as the store holds them: the lists and details the client reads, buying an entry (the fee through the
/// ledger, the entry's own table opened), the score each entry's game ends with, and the end: prizes by the prize
/// table, or every fee back when too few entries were sold. Every movement of money carries a key made of the
/// tournament and the entry or rank, so running any step twice, also after a restart, moves nothing twice.
/// </summary>
public sealed partial class TournamentService(
    LudoStore store,
    MoneyLedger ledger,
    TournamentClock clock,
    TournamentSeed seed,
    IGrainFactory grains,
    IOptions<TournamentOptions> options,
    ILogger<TournamentService> logger,
    Func<string>? ownAddress = null)
{
    public const string PrizeSource = "external:tournament-prizes";
    public const string HouseAccount = "house:tournaments";
    public const string EntryUserProperty = "TournamentUser";
    public const string EntryProperty = "TournamentEntry";

    public const string MessageNotFound = "This tournament is not available.";
    public const string MessageNotOpen = "This tournament is not open for entries.";
    public const string MessageFull = "All entries are full.";
    public const string MessageLimit = "You have used all your entries in this tournament.";
    public const string MessageInsufficient = "Insufficient coins to join this tournament.";
    public const string MessageRetry = "Please try again.";
    public const string PlayNow = "Play Now";

    private readonly TournamentOptions settings = options.Value;

    public static string Pot(string tournamentId) => "pot:tournament:" + tournamentId;

    public static string FeeKey(string entryId) => "tfee:" + entryId;

    public static string RefundKey(string entryId) => "trefund:" + entryId;

    public static string PrizeKey(string tournamentId, int rank) => FormattableString.Invariant($"tprize:{tournamentId}:{rank}");

    public static string LobbyOf(string tournamentId) => "TOURNAMENT_" + tournamentId;

    // ---------------------------------------------------------------- definitions and states

    /// <summary>Adds the rows the seed defines around now that the store lacks; rows already there keep their state.</summary>
    public async Task SyncAsync(CancellationToken cancellationToken = default)
    {
        var now = clock.UtcNow;
        var rows = seed.Tournaments.SelectMany(d => d.Instances(now)).ToList();
        if (rows.Count == 0)
            return;
        await using var db = store.CreateDbContext();
        var ids = rows.Select(r => r.Id).ToList();
        var known = await db.Tournaments.AsNoTracking().Where(t => ids.Contains(t.Id)).Select(t => t.Id).ToListAsync(cancellationToken);
        var added = rows.Where(r => !known.Contains(r.Id)).ToList();
        if (added.Count == 0)
            return;
        db.Tournaments.AddRange(added);
        try
        {
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (DbUpdateException)
        {
            // Another node added the same rows first.
        }
    }

    /// <summary>Live while the clock is between start and end; the stored state once it is past the live ones.</summary>
    public static TournamentState StateAt(TournamentRow row, DateTime now) => row.State switch
    {
        TournamentState.Upcoming or TournamentState.Live when now < row.StartUtc => TournamentState.Upcoming,
        TournamentState.Upcoming or TournamentState.Live when now < row.EndUtc => TournamentState.Live,
        TournamentState.Upcoming or TournamentState.Live => TournamentState.Completing,
        _ => row.State,
    };

    // ---------------------------------------------------------------- what the client reads

    public async Task<List<TournamentLiveDataModel>> LiveListAsync(string userId, CancellationToken cancellationToken = default)
    {
        var now = clock.UtcNow;
        await using var db = store.CreateDbContext();
        var rows = await db.Tournaments.AsNoTracking()
            .Where(t => (t.State == TournamentState.Upcoming || t.State == TournamentState.Live) && t.EndUtc > now)
            .OrderBy(t => t.EndUtc).ThenBy(t => t.Id).Take(50).ToListAsync(cancellationToken);
        var ids = rows.Select(r => r.Id).ToList();
        var mine = await db.TournamentEntries.AsNoTracking().Where(e => e.UserId == userId && ids.Contains(e.TournamentId))
            .GroupBy(e => e.TournamentId).Select(g => new { g.Key, Count = g.Count() }).ToDictionaryAsync(g => g.Key, g => g.Count, cancellationToken);
        return [.. rows.Select(r => Live(r, mine.GetValueOrDefault(r.Id), now))];
    }

    public async Task<List<TournamentCompletedDataModel>> CompletedListAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var rows = await db.Tournaments.AsNoTracking().Where(t => t.State == TournamentState.Completed)
            .OrderByDescending(t => t.CompletedUtc).ThenBy(t => t.Id).Take(50).ToListAsync(cancellationToken);
        var ids = rows.Select(r => r.Id).ToList();
        var mine = await db.TournamentEntries.AsNoTracking().Where(e => e.UserId == userId && ids.Contains(e.TournamentId))
            .GroupBy(e => e.TournamentId).Select(g => new { g.Key, Count = g.Count(), Won = g.Sum(e => e.Prize) })
            .ToDictionaryAsync(g => g.Key, cancellationToken);
        return [.. rows.Select(r => new TournamentCompletedDataModel
        {
            TId = r.Id,
            PrizePool = LedgerAccounts.ToCoins(r.PrizePool),
            FirstPrize = FirstPrize(r),
            EntryAmt = LedgerAccounts.ToCoins(r.EntryFee),
            WinAmt = LedgerAccounts.ToCoins(mine.TryGetValue(r.Id, out var m) ? m.Won : 0),
            EntriesPlayed = m?.Count ?? 0,
            CompletedTime = DateTime.SpecifyKind(r.CompletedUtc ?? r.EndUtc, DateTimeKind.Utc),
        })];
    }

    public async Task<TournamentDetailsModel?> DetailsAsync(string userId, string? tournamentId, CancellationToken cancellationToken = default)
    {
        var now = clock.UtcNow;
        await using var db = store.CreateDbContext();
        var row = await FindAsync(db, tournamentId, cancellationToken);
        if (row is null)
            return null;
        var used = await db.TournamentEntries.AsNoTracking().CountAsync(e => e.TournamentId == row.Id && e.UserId == userId, cancellationToken);
        var live = Live(row, used, now);
        return new TournamentDetailsModel
        {
            TId = live.TId,
            PrizePool = live.PrizePool,
            TotalEntries = live.TotalEntries,
            Entries = live.Entries,
            Prize = live.Prize,
            MaxEntry = live.MaxEntry,
            EndTime = live.EndTime,
            StartTime = live.StartTime,
            CurrentTime = live.CurrentTime,
            IsTop = live.IsTop,
            EntryFee = live.EntryFee,
            PlayStatus = PlayNow,
            Notes = WireJson.TryDeserialize<List<string>>(row.NotesJson, out var notes) ? notes : [],
        };
    }

    public async Task<List<TournamentWinningsDataModel>?> WinningsAsync(string? tournamentId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var row = await FindAsync(db, tournamentId, cancellationToken);
        return row is null ? null : [.. Prizes(row).Select(p => new TournamentWinningsDataModel { Rank = p.Label, Winning = p.Amount })];
    }

    /// <summary>
    /// The best entries in leaderboard order, and the user's own wherever they stand (<c>IsTop</c>), each with its rank.
    /// Both reads walk the entries' leaderboard index; the rank of an own entry is a count of the entries ahead of it.
    /// </summary>
    public async Task<TournamentLeaderboardModel?> LeaderboardAsync(string userId, string? tournamentId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var row = await FindAsync(db, tournamentId, cancellationToken);
        if (row is null)
            return null;
        var completed = row.State == TournamentState.Completed;
        var entries = db.TournamentEntries.AsNoTracking().Where(e => e.TournamentId == row.Id);
        // The same order as the payout's ranking to the last key: entries bought in one tick tie on all but their id.
        var top = await entries.OrderByDescending(e => e.Score).ThenBy(e => e.FinishedUtc).ThenBy(e => e.Seq).ThenBy(e => e.Id)
            .Take(Math.Max(1, settings.LeaderboardRows)).ToListAsync(cancellationToken);
        var list = top.Select((e, i) => Row(e, i + 1, userId, completed)).ToList();
        var own = await entries.Where(e => e.UserId == userId).OrderBy(e => e.Number).ToListAsync(cancellationToken);
        foreach (var entry in own.Where(o => top.All(t => t.Id != o.Id)))
        {
            // Three range counts on the index rather than one OR, which the store would answer by reading every entry.
            var ahead = await entries.CountAsync(e => e.Score > entry.Score, cancellationToken)
                + await entries.CountAsync(e => e.Score == entry.Score && e.FinishedUtc < entry.FinishedUtc, cancellationToken)
                + await entries.CountAsync(e => e.Score == entry.Score && e.FinishedUtc == entry.FinishedUtc && e.Seq < entry.Seq, cancellationToken)
                + await entries.CountAsync(e => e.Score == entry.Score && e.FinishedUtc == entry.FinishedUtc && e.Seq == entry.Seq && string.Compare(e.Id, entry.Id) < 0, cancellationToken);
            list.Add(Row(entry, ahead + 1, userId, completed));
        }
        return new TournamentLeaderboardModel { LeaderboardList = list, IsCompletedTournament = completed };
    }

    private static TournamentLeaderboardDataModel Row(TournamentEntry e, int rank, string userId, bool completed) => new()
    {
        IsTop = string.Equals(e.UserId, userId, StringComparison.Ordinal),
        PlayerName = e.PlayerName,
        Entry = e.Number,
        WinAmt = completed ? LedgerAccounts.ToCoins(e.Prize) : 0,
        Score = e.Score,
        Rank = rank,
    };

    private TournamentLiveDataModel Live(TournamentRow row, int used, DateTime now)
    {
        var state = StateAt(row, now);
        var left = Math.Min(row.MaxEntriesPerUser - used, row.TotalEntries - row.Taken);
        return new TournamentLiveDataModel
        {
            TId = row.Id,
            PrizePool = LedgerAccounts.ToCoins(row.PrizePool),
            TotalEntries = row.TotalEntries,
            Entries = row.Taken,
            Prize = FirstPrize(row),
            // What the user may still buy now; nothing before the start or after the end.
            MaxEntry = state == TournamentState.Live ? Math.Max(0, left) : 0,
            EndTime = DateTime.SpecifyKind(row.EndUtc, DateTimeKind.Utc),
            StartTime = DateTime.SpecifyKind(row.StartUtc, DateTimeKind.Utc),
            CurrentTime = DateTime.SpecifyKind(now, DateTimeKind.Utc),
            IsTop = row.IsTop,
            EntryFee = (float)LedgerAccounts.ToCoins(row.EntryFee),
        };
    }

    private static List<TournamentPrize> Prizes(TournamentRow row) =>
        WireJson.TryDeserialize<List<TournamentPrize>>(row.PrizesJson, out var prizes) ? prizes : [];

    private static double FirstPrize(TournamentRow row) => Prizes(row).FirstOrDefault(p => p.From == 1)?.Amount ?? 0;

    private static async Task<TournamentRow?> FindAsync(LudoDbContext db, string? tournamentId, CancellationToken cancellationToken) =>
        string.IsNullOrEmpty(tournamentId) || tournamentId.Length > TournamentRow.MaxIdLength
            ? null
            : await db.Tournaments.AsNoTracking().FirstOrDefaultAsync(t => t.Id == tournamentId, cancellationToken);

    // ---------------------------------------------------------------- joining

    /// <summary>
    /// One entry: the state, the user's limit and the entries left are checked, a place is taken by a conditional
    /// update (so of two joins for the last entry exactly one gets it), the fee is paid under the entry's key, and the
    /// entry's own table is opened. A step that fails undoes the ones before it, so a refused join costs nothing.
    /// </summary>
    public async Task<JoinOutcome> JoinAsync(string userId, string? tournamentId, CancellationToken cancellationToken = default)
    {
        var now = clock.UtcNow;
        TournamentRow? row;
        int used;
        string name;
        await using (var db = store.CreateDbContext())
        {
            row = await FindAsync(db, tournamentId, cancellationToken);
            if (row is null)
                return JoinOutcome.Refused(MessageNotFound);
            if (StateAt(row, now) != TournamentState.Live)
                return JoinOutcome.Refused(MessageNotOpen);
            used = await db.TournamentEntries.AsNoTracking().CountAsync(e => e.TournamentId == row.Id && e.UserId == userId, cancellationToken);
            if (used >= row.MaxEntriesPerUser)
                return JoinOutcome.Refused(MessageLimit);
            if (row.Taken >= row.TotalEntries)
                return JoinOutcome.Refused(MessageFull);
            if (row.EntryFee > 0 && !ledger.CanPayFee(await ledger.BalancesAsync(userId, cancellationToken), row.EntryFee))
                return JoinOutcome.Refused(MessageInsufficient);
            name = await db.Users.AsNoTracking().Where(u => u.UserId == userId).Select(u => u.UName).FirstOrDefaultAsync(cancellationToken) ?? string.Empty;
            var id = row.Id;
            var taken = await db.Tournaments
                .Where(t => t.Id == id && t.Taken < t.TotalEntries && (t.State == TournamentState.Upcoming || t.State == TournamentState.Live) && t.EndUtc > now)
                .ExecuteUpdateAsync(set => set.SetProperty(t => t.Taken, t => t.Taken + 1), cancellationToken);
            if (taken != 1)
                return JoinOutcome.Refused(MessageFull);
        }

        var entry = new TournamentEntry
        {
            Id = Guid.NewGuid().ToString("N"),
            TournamentId = row.Id,
            UserId = userId,
            PlayerName = string.IsNullOrWhiteSpace(name) ? userId : name,
            Number = used + 1,
            Seq = now.Ticks,
            FinishedUtc = TournamentEntry.Unfinished,
        };
        await using (var db = store.CreateDbContext())
        {
            db.TournamentEntries.Add(entry);
            try
            {
                await db.SaveChangesAsync(cancellationToken);
            }
            catch (DbUpdateException)
            {
                // The same user's other join took this entry number first.
                await ReleaseAsync(row.Id, null);
                return JoinOutcome.Refused(MessageRetry);
            }
        }
        if (row.EntryFee > 0)
        {
            var paid = await ledger.PayFeeAsync(FeeKey(entry.Id), userId, Pot(row.Id), row.EntryFee, CancellationToken.None);
            if (paid is not (LedgerStatus.Applied or LedgerStatus.Duplicate))
            {
                await ReleaseAsync(row.Id, entry.Id);
                return JoinOutcome.Refused(MessageInsufficient);
            }
            // A cancel that listed the entries before this one was written misses its fee: it is given back here.
            if (await IsCancelledAsync(row.Id))
            {
                await ledger.RefundAsync(RefundKey(entry.Id), FeeKey(entry.Id), Pot(row.Id), CancellationToken.None);
                return JoinOutcome.Refused(MessageNotOpen);
            }
        }
        var opened = await grains.GetGrain<IRoomGrain>(entry.Id).CreateAsync(RoomFor(row, entry));
        if (!opened.Succeeded)
        {
            LogTableFailed(entry.Id, opened.Status.ToString());
            if (row.EntryFee > 0)
                await ledger.RefundAsync(RefundKey(entry.Id), FeeKey(entry.Id), Pot(row.Id), CancellationToken.None);
            await ReleaseAsync(row.Id, entry.Id);
            return JoinOutcome.Refused(MessageRetry);
        }
        LogJoined(userId, row.Id, entry.Number, entry.Id);
        return new JoinOutcome(new CurrentGameDataModel
        {
            gameMode = GameMode.TOURNAMENT,
            RoomName = entry.Id,
            LobbyName = LobbyOf(row.Id),
            LobbyId = LobbyOf(row.Id),
            RoomId = entry.Id,
            IsSearchingEnable = false,
            MaxPlayer = 1,
            Bet = LedgerAccounts.ToCoins(row.EntryFee),
            PluginUrl = PluginUrl(),
            TId = row.Id,
        }, string.Empty);
    }

    private string PluginUrl()
    {
        if (settings.PluginUrl.Length > 0)
            return settings.PluginUrl;
        var own = ownAddress?.Invoke();
        return Uri.TryCreate(own, UriKind.Absolute, out var uri) ? uri.Authority : string.Empty;
    }

    private RoomSpec RoomFor(TournamentRow row, TournamentEntry entry)
    {
        // The table's terms come from this record, not from the client: a free single seat of the tournament mode,
        // since the fee was paid for the entry.
        var table = new TableInfoModel
        {
            gameType = GameType.ONLINE,
            gameMode = GameMode.TOURNAMENT,
            MaxPlayer = 1,
            BetAmount = 0,
            LobbyName = LobbyOf(row.Id),
            RoomName = entry.Id,
            Plugin = PluginNames.LudoTournament,
            WinAmount = LedgerAccounts.ToCoins(row.PrizePool),
            TId = row.Id,
        };
        return new RoomSpec(LobbyOf(row.Id), entry.Id, PluginNames.LudoTournament, IsPublic: false, MaxPlayers: 1,
            PlayerTtlSeconds: Math.Max(0, settings.PlayerTtlSeconds), EmptyRoomTtlSeconds: Math.Max(1, settings.TableWaitSeconds),
            new Dictionary<string, string>
            {
                ["TableInfo"] = WireJson.Serialize(table),
                [EntryProperty] = entry.Id,
                [EntryUserProperty] = entry.UserId,
            });
    }

    private async Task ReleaseAsync(string tournamentId, string? entryId)
    {
        await using var db = store.CreateDbContext();
        if (entryId is not null)
            await db.TournamentEntries.Where(e => e.Id == entryId).ExecuteDeleteAsync();
        await db.Tournaments.Where(t => t.Id == tournamentId && t.Taken > 0).ExecuteUpdateAsync(set => set.SetProperty(t => t.Taken, t => t.Taken - 1));
    }

    // ---------------------------------------------------------------- scores

    /// <summary>The tournament's best score so far and the user's own best, for the table's panel.</summary>
    public async Task<EntryStanding?> StandingAsync(string entryId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var entry = await db.TournamentEntries.AsNoTracking().FirstOrDefaultAsync(e => e.Id == entryId, cancellationToken);
        if (entry is null)
            return null;
        return await StandingOfAsync(db, entry, cancellationToken);
    }

    /// <summary>
    /// Ends an entry with its score, once: the first end counts (the game's end, a leave, or the player TTL), and none
    /// counts once the tournament is being paid out.
    /// </summary>
    public async Task<EntryStanding?> RecordAsync(string entryId, int score, CancellationToken cancellationToken = default)
    {
        var now = clock.UtcNow;
        await using var db = store.CreateDbContext();
        var recorded = await db.TournamentEntries
            .Where(e => e.Id == entryId && e.FinishedUtc == TournamentEntry.Unfinished &&
                db.Tournaments.Any(t => t.Id == e.TournamentId && (t.State == TournamentState.Upcoming || t.State == TournamentState.Live)))
            .ExecuteUpdateAsync(set => set.SetProperty(e => e.Score, Math.Max(0, score)).SetProperty(e => e.FinishedUtc, now), cancellationToken);
        var entry = await db.TournamentEntries.AsNoTracking().FirstOrDefaultAsync(e => e.Id == entryId, cancellationToken);
        if (entry is null)
            return null;
        if (recorded == 1)
            LogRecorded(entryId, entry.TournamentId, score);
        return await StandingOfAsync(db, entry, cancellationToken);
    }

    private static async Task<EntryStanding> StandingOfAsync(LudoDbContext db, TournamentEntry entry, CancellationToken cancellationToken)
    {
        var row = await db.Tournaments.AsNoTracking().FirstAsync(t => t.Id == entry.TournamentId, cancellationToken);
        var entries = db.TournamentEntries.AsNoTracking().Where(e => e.TournamentId == entry.TournamentId);
        var top = await entries.OrderByDescending(e => e.Score).Select(e => (int?)e.Score).FirstOrDefaultAsync(cancellationToken) ?? 0;
        var mine = await entries.Where(e => e.UserId == entry.UserId).ToListAsync(cancellationToken);
        var left = Math.Max(0, Math.Min(row.MaxEntriesPerUser - mine.Count, row.TotalEntries - row.Taken));
        return new EntryStanding(entry.TournamentId, entry.UserId, entry.PlayerName, top, mine.Max(e => e.Score), left);
    }

    // ---------------------------------------------------------------- the end

    /// <summary>Adds the seed's new rows and ends every tournament whose end has passed; safe to run at any time, on any node.</summary>
    public async Task SweepAsync(CancellationToken cancellationToken = default)
    {
        await SyncAsync(cancellationToken);
        var now = clock.UtcNow;
        List<string> due;
        await using (var db = store.CreateDbContext())
        {
            due = await db.Tournaments.AsNoTracking()
                .Where(t => t.State == TournamentState.Completing || ((t.State == TournamentState.Upcoming || t.State == TournamentState.Live) && t.EndUtc <= now))
                .OrderBy(t => t.EndUtc).Select(t => t.Id).ToListAsync(cancellationToken);
            await db.Tournaments.Where(t => t.State == TournamentState.Upcoming && t.StartUtc <= now && t.EndUtc > now)
                .ExecuteUpdateAsync(set => set.SetProperty(t => t.State, TournamentState.Live), cancellationToken);
        }
        foreach (var id in due)
            await EndAsync(id, cancellationToken);
    }

    /// <summary>Cancels a tournament with too few entries, or freezes and pays out the rest; resumes a payout a restart cut short.</summary>
    public async Task EndAsync(string tournamentId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var row = await db.Tournaments.AsNoTracking().FirstOrDefaultAsync(t => t.Id == tournamentId, cancellationToken);
        if (row is null || row.State is TournamentState.Completed or TournamentState.Cancelled)
            return;
        if (row.State != TournamentState.Completing)
        {
            if (row.Taken < row.MinEntries)
            {
                await CancelAsync(tournamentId, cancellationToken);
                return;
            }
            // From here no score is recorded, so the ranking paid is the ranking frozen.
            await db.Tournaments.Where(t => t.Id == tournamentId && (t.State == TournamentState.Upcoming || t.State == TournamentState.Live))
                .ExecuteUpdateAsync(set => set.SetProperty(t => t.State, TournamentState.Completing), cancellationToken);
        }
        var ranked = Rank(await db.TournamentEntries.AsNoTracking().Where(e => e.TournamentId == tournamentId).ToListAsync(cancellationToken));
        foreach (var prize in Prizes(row))
        {
            var amount = LedgerAccounts.ToMinor(prize.Amount) ?? 0;
            for (var rank = prize.From; rank <= prize.To && rank <= ranked.Count; rank++)
            {
                var entry = ranked[rank - 1];
                var status = await ledger.MoveAsync(PrizeKey(tournamentId, rank), "tournament-prize",
                    [new LedgerLeg(PrizeSource, -amount), new LedgerLeg(LedgerAccounts.Winnings(entry.UserId), amount)], CancellationToken.None);
                if (status is not (LedgerStatus.Applied or LedgerStatus.Duplicate))
                {
                    LogPayoutFailed(tournamentId, rank, status);
                    return;
                }
                var id = entry.Id;
                await db.TournamentEntries.Where(e => e.Id == id).ExecuteUpdateAsync(set => set.SetProperty(e => e.Prize, amount), CancellationToken.None);
            }
        }
        var pot = await ledger.BalanceAsync(Pot(tournamentId), CancellationToken.None);
        if (pot > 0)
            await ledger.TransferAsync("tclose:" + tournamentId, "tournament-close", Pot(tournamentId), HouseAccount, pot, CancellationToken.None);
        await db.Tournaments.Where(t => t.Id == tournamentId && t.State == TournamentState.Completing)
            .ExecuteUpdateAsync(set => set.SetProperty(t => t.State, TournamentState.Completed).SetProperty(t => t.CompletedUtc, clock.UtcNow), CancellationToken.None);
        LogCompleted(tournamentId, ranked.Count);
    }

    /// <summary>Calls the tournament off: every entry's fee back once, then the state, so a restart between finishes the refunds.</summary>
    public async Task CancelAsync(string tournamentId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        var row = await db.Tournaments.AsNoTracking().FirstOrDefaultAsync(t => t.Id == tournamentId, cancellationToken);
        if (row is null || row.State is TournamentState.Completed or TournamentState.Completing)
            return;
        var entries = await db.TournamentEntries.AsNoTracking().Where(e => e.TournamentId == tournamentId).Select(e => e.Id).ToListAsync(cancellationToken);
        if (row.EntryFee > 0)
        {
            foreach (var entry in entries)
            {
                var status = await ledger.RefundAsync(RefundKey(entry), FeeKey(entry), Pot(tournamentId), CancellationToken.None);
                if (status is not (LedgerStatus.Applied or LedgerStatus.Duplicate or LedgerStatus.Invalid))
                {
                    LogRefundFailed(tournamentId, entry, status);
                    return;
                }
            }
        }
        await db.Tournaments.Where(t => t.Id == tournamentId)
            .ExecuteUpdateAsync(set => set.SetProperty(t => t.State, TournamentState.Cancelled).SetProperty(t => t.CompletedUtc, clock.UtcNow), CancellationToken.None);
        // A join that took its place before the state changed may have written its entry after the list was read:
        // its fee is given back now, or by the join itself when it pays after this (the same key refunds once).
        if (row.EntryFee > 0)
        {
            var late = await db.TournamentEntries.AsNoTracking().Where(e => e.TournamentId == tournamentId && !entries.Contains(e.Id)).Select(e => e.Id).ToListAsync(CancellationToken.None);
            foreach (var entry in late)
                await ledger.RefundAsync(RefundKey(entry), FeeKey(entry), Pot(tournamentId), CancellationToken.None);
        }
        LogCancelled(tournamentId, entries.Count);
    }

    private async Task<bool> IsCancelledAsync(string tournamentId)
    {
        await using var db = store.CreateDbContext();
        return await db.Tournaments.AsNoTracking().AnyAsync(t => t.Id == tournamentId && t.State == TournamentState.Cancelled);
    }

    /// <summary>Leaderboard order: score down, then the earlier finish, then the earlier entry.</summary>
    public static List<TournamentEntry> Rank(IEnumerable<TournamentEntry> entries) =>
        [.. entries.OrderByDescending(e => e.Score).ThenBy(e => e.FinishedUtc).ThenBy(e => e.Seq).ThenBy(e => e.Id, StringComparer.Ordinal)];

    [LoggerMessage(LogLevel.Information, "{UserId} bought entry {Number} of tournament {TournamentId} (table {EntryId}).")]
    private partial void LogJoined(string userId, string tournamentId, int number, string entryId);

    [LoggerMessage(LogLevel.Warning, "The table of entry {EntryId} did not open: {Status}; the fee is refunded.")]
    private partial void LogTableFailed(string entryId, string status);

    [LoggerMessage(LogLevel.Information, "Entry {EntryId} of tournament {TournamentId} ended with {Score}.")]
    private partial void LogRecorded(string entryId, string tournamentId, int score);

    [LoggerMessage(LogLevel.Information, "Tournament {TournamentId} completed with {Entries} entries.")]
    private partial void LogCompleted(string tournamentId, int entries);

    [LoggerMessage(LogLevel.Information, "Tournament {TournamentId} cancelled; {Entries} entries refunded.")]
    private partial void LogCancelled(string tournamentId, int entries);

    [LoggerMessage(LogLevel.Error, "Tournament {TournamentId}: the prize of rank {Rank} was not paid ({Status}); the next sweep tries again.")]
    private partial void LogPayoutFailed(string tournamentId, int rank, LedgerStatus status);

    [LoggerMessage(LogLevel.Error, "Tournament {TournamentId}: the refund of entry {EntryId} failed ({Status}); the next sweep tries again.")]
    private partial void LogRefundFailed(string tournamentId, string entryId, LedgerStatus status);
}

/// <summary>A join's answer: the table to open, or the message of the refusal.</summary>
public sealed record JoinOutcome(CurrentGameDataModel? Game, string Message)
{
    public static JoinOutcome Refused(string message) => new(null, message);
}

/// <summary>Where an entry's user stands: the tournament's top score, their own best, and the entries they may still buy.</summary>
public sealed record EntryStanding(string TournamentId, string UserId, string PlayerName, int TopScore, int BestScore, int EntriesLeft);
