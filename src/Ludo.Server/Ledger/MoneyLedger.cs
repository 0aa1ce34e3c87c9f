using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Ledger;

/// <summary>
/// Double-entry bookkeeping of coins. Each movement is one database transaction whose legs sum to zero, is booked at
/// most once per idempotency key, and never takes an account other than the external one below zero. On one node the
/// movements are serialised (SQLite has one writer anyway); across PostgreSQL nodes the conditional balance updates
/// and the unique key keep the same promises.
/// </summary>
public sealed partial class MoneyLedger(LudoStore store, LudoClock clock, ILogger<MoneyLedger> logger)
{
    public const int MaxLegs = 8;

    private readonly SemaphoreSlim gate = new(1, 1);

    public Task<LedgerStatus> TransferAsync(string key, string kind, string fromAccount, string toAccount, long amount,
        CancellationToken cancellationToken = default) =>
        MoveAsync(key, kind, [new LedgerLeg(fromAccount, -amount), new LedgerLeg(toAccount, amount)], cancellationToken);

    /// <summary>Coins that enter from outside (a purchase, or seeding in development and tests).</summary>
    public Task<LedgerStatus> DepositAsync(string userId, long amount, string key, CancellationToken cancellationToken = default) =>
        amount <= 0
            ? Task.FromResult(LedgerStatus.Invalid)
            : TransferAsync(key, "deposit", LedgerAccounts.Deposits, LedgerAccounts.User(userId), amount, cancellationToken);

    public async Task<LedgerStatus> MoveAsync(string key, string kind, IReadOnlyList<LedgerLeg> legs, CancellationToken cancellationToken = default)
    {
        if (!IsValid(key, kind, legs))
            return LedgerStatus.Invalid;
        await gate.WaitAsync(cancellationToken);
        try
        {
            // Another node creating one of the accounts at the same moment fails this attempt; the next finds it there.
            for (var attempt = 1; ; attempt++)
            {
                var status = await BookAsync(key, kind, Merge(legs), retryOnConflict: attempt < 3, cancellationToken);
                if (status is not null)
                    return status.Value;
            }
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>The balance in hundredths of a coin; 0 for an account that has never moved.</summary>
    public async Task<long> BalanceAsync(string accountId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.LedgerAccounts.AsNoTracking().Where(a => a.Id == accountId).Select(a => a.Balance).FirstOrDefaultAsync(cancellationToken);
    }

    public async Task<bool> HasKeyAsync(string key, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.LedgerTransactions.AsNoTracking().AnyAsync(t => t.IdempotencyKey == key, cancellationToken);
    }

    private async Task<LedgerStatus?> BookAsync(string key, string kind, List<LedgerLeg> legs, bool retryOnConflict, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var db = store.CreateDbContext();
        if (await db.LedgerTransactions.AsNoTracking().AnyAsync(t => t.IdempotencyKey == key, cancellationToken))
            return LedgerStatus.Duplicate;

        await using var transaction = await db.Database.BeginTransactionAsync(cancellationToken);
        try
        {
            var ids = legs.Select(l => l.AccountId).ToList();
            var known = await db.LedgerAccounts.Where(a => ids.Contains(a.Id)).Select(a => a.Id).ToListAsync(cancellationToken);
            foreach (var id in ids.Except(known, StringComparer.Ordinal))
                db.LedgerAccounts.Add(new LedgerAccount { Id = id, Kind = LedgerAccounts.KindOf(id), CreatedUtc = now });
            await db.SaveChangesAsync(cancellationToken);

            // Each debit is conditional on the balance it leaves; one that cannot be paid undoes the whole movement.
            // Rows are locked in account order, so movements between the same accounts on two nodes cannot deadlock.
            foreach (var leg in legs.OrderBy(l => l.AccountId, StringComparer.Ordinal))
            {
                var amount = leg.Amount;
                var external = LedgerAccounts.KindOf(leg.AccountId) == LedgerAccountKind.External;
                var changed = await db.LedgerAccounts
                    .Where(a => a.Id == leg.AccountId && (external || amount >= 0 || a.Balance + amount >= 0))
                    .ExecuteUpdateAsync(set => set.SetProperty(a => a.Balance, a => a.Balance + amount), cancellationToken);
                if (changed != 1)
                {
                    await transaction.RollbackAsync(CancellationToken.None);
                    LogRefused(key, leg.AccountId);
                    return LedgerStatus.Insufficient;
                }
            }

            db.LedgerTransactions.Add(new LedgerTransaction
            {
                IdempotencyKey = key,
                Kind = kind,
                CreatedUtc = now,
                Entries = [.. legs.Where(l => l.Amount != 0).Select(l => new LedgerEntry { AccountId = l.AccountId, Amount = l.Amount })],
            });
            await db.SaveChangesAsync(cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return LedgerStatus.Applied;
        }
        catch (DbUpdateException)
        {
            await transaction.RollbackAsync(CancellationToken.None);
            // Another node booked the same key first; anything else is a real fault.
            if (await HasKeyAsync(key, CancellationToken.None))
                return LedgerStatus.Duplicate;
            if (retryOnConflict)
                return null;
            throw;
        }
    }

    private static bool IsValid(string key, string kind, IReadOnlyList<LedgerLeg> legs)
    {
        if (string.IsNullOrWhiteSpace(key) || key.Length > LedgerTransaction.MaxKeyLength || string.IsNullOrWhiteSpace(kind) || kind.Length > 32)
            return false;
        if (legs.Count is < 2 or > MaxLegs)
            return false;
        long sum = 0;
        var moves = false;
        foreach (var leg in legs)
        {
            if (string.IsNullOrWhiteSpace(leg.AccountId) || leg.AccountId.Length > LedgerAccount.MaxIdLength || Math.Abs(leg.Amount) > 100_000_000_000_000L)
                return false;
            sum += leg.Amount;
            moves |= leg.Amount != 0;
        }
        return sum == 0 && moves;
    }

    /// <summary>Legs naming one account twice become one, so the balance check sees the net change.</summary>
    private static List<LedgerLeg> Merge(IReadOnlyList<LedgerLeg> legs) =>
        [.. legs.GroupBy(l => l.AccountId, StringComparer.Ordinal).Select(g => new LedgerLeg(g.Key, g.Sum(l => l.Amount)))];

    [LoggerMessage(LogLevel.Information, "Ledger movement {Key} refused: account {AccountId} cannot pay.")]
    private partial void LogRefused(string key, string accountId);
}
