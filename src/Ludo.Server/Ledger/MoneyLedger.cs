using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Ledger;

/// <summary>
/// Double-entry bookkeeping of coins. Each movement is one database transaction whose legs sum to zero, is booked at
/// most once per idempotency key, and never takes an account other than the external ones below zero. On one node the
/// movements are serialised (SQLite has one writer anyway); across PostgreSQL nodes the conditional balance updates
/// and the unique key keep the same promises. A user's coins are three accounts (<see cref="CoinAccount"/>): fees
/// draw on them in <see cref="LedgerAccounts.FeeOrder"/>, prizes go to the winnings, refunds go back where the fee
/// came from.
/// </summary>
public sealed partial class MoneyLedger(LudoStore store, LudoClock clock, ILogger<MoneyLedger> logger,
    IOptions<MoneyOptions>? options = null, IEnumerable<ILedgerCreditObserver>? observers = null)
{
    public const int MaxLegs = 8;

    private const int Attempts = 3;

    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly ILedgerCreditObserver[] observers = observers?.ToArray() ?? [];
    private readonly int bonusFeePercent = Math.Clamp(options?.Value.BonusFeePercent ?? 0, 0, 100);

    public Task<LedgerStatus> TransferAsync(string key, string kind, string fromAccount, string toAccount, long amount,
        CancellationToken cancellationToken = default) =>
        MoveAsync(key, kind, [new LedgerLeg(fromAccount, -amount), new LedgerLeg(toAccount, amount)], cancellationToken);

    /// <summary>Coins that enter from outside (a purchase, or seeding in development and tests): into the deposit account.</summary>
    public Task<LedgerStatus> DepositAsync(string userId, long amount, string key, CancellationToken cancellationToken = default) =>
        amount <= 0
            ? Task.FromResult(LedgerStatus.Invalid)
            : TransferAsync(key, "deposit", LedgerAccounts.Deposits, LedgerAccounts.Deposit(userId), amount, cancellationToken);

    /// <summary>Coins the house gives: into the bonus account.</summary>
    public Task<LedgerStatus> GrantBonusAsync(string userId, long amount, string key, CancellationToken cancellationToken = default) =>
        amount <= 0
            ? Task.FromResult(LedgerStatus.Invalid)
            : TransferAsync(key, "bonus", LedgerAccounts.Promotions, LedgerAccounts.Bonus(userId), amount, cancellationToken);

    /// <summary>An entry fee into <paramref name="toAccount"/> (a pot): bonus up to the configured share, then deposit, then winnings.</summary>
    public Task<LedgerStatus> PayFeeAsync(string key, string userId, string toAccount, long amount, CancellationToken cancellationToken = default) =>
        ChargeAsync(key, "fee", userId, toAccount, amount, amount * bonusFeePercent / 100, cancellationToken);

    /// <summary>Whether <paramref name="balance"/> covers an entry fee, counting bonus coins only up to their share.</summary>
    public bool CanPayFee(UserBalance balance, long amount) =>
        balance.Deposit + balance.Winnings + Math.Min(balance.Bonus, amount * bonusFeePercent / 100) >= amount;

    /// <summary>A purchase inside a game: deposit, then winnings; bonus coins are for entry fees only.</summary>
    public Task<LedgerStatus> SpendAsync(string key, string kind, string userId, string toAccount, long amount, CancellationToken cancellationToken = default) =>
        ChargeAsync(key, kind, userId, toAccount, amount, 0, cancellationToken);

    /// <summary>
    /// Gives back what the movement <paramref name="paymentKey"/> took from users into <paramref name="fromAccount"/>,
    /// to each account exactly what it gave. Once per <paramref name="key"/>; a payment never booked refunds nothing.
    /// </summary>
    public Task<LedgerStatus> RefundAsync(string key, string paymentKey, string fromAccount, CancellationToken cancellationToken = default) =>
        BookPlannedAsync(key, "refund", async ct =>
        {
            await using var db = store.CreateDbContext();
            var entries = await db.LedgerTransactions.AsNoTracking()
                .Where(t => t.IdempotencyKey == paymentKey)
                .SelectMany(t => t.Entries)
                .ToListAsync(ct);
            if (entries.Sum(e => e.AccountId == fromAccount ? e.Amount : 0) <= 0)
                return Planned.Refused(LedgerStatus.Invalid);
            var paid = entries.Where(e => e.Amount < 0 && LedgerAccounts.KindOf(e.AccountId) == LedgerAccountKind.User).ToList();
            if (paid.Count == 0)
                return Planned.Refused(LedgerStatus.Invalid);
            List<LedgerLeg> legs = [new(fromAccount, paid.Sum(e => e.Amount)), .. paid.Select(e => new LedgerLeg(RefundTarget(e.AccountId), -e.Amount))];
            return new Planned(legs, LedgerStatus.Applied);
        }, cancellationToken);

    /// <summary>
    /// Gives back each entry fee paid into <paramref name="pot"/>, under the key <paramref name="refundKeyOf"/> gives for
    /// the fee's key (null: that fee is not this caller's to give back). Returns how many were given back now and how
    /// many could not be; one given back before under the same key counts as neither.
    /// </summary>
    public async Task<(int Refunded, int Failed)> RefundFeesAsync(string pot, Func<string, string?> refundKeyOf, CancellationToken cancellationToken = default)
    {
        List<string> feeKeys;
        await using (var db = store.CreateDbContext())
        {
            feeKeys = await db.LedgerTransactions.AsNoTracking()
                .Where(t => t.Kind == "fee" && t.Entries.Any(e => e.AccountId == pot && e.Amount > 0))
                .Select(t => t.IdempotencyKey)
                .ToListAsync(cancellationToken);
        }
        int refunded = 0, failed = 0;
        foreach (var feeKey in feeKeys)
        {
            if (refundKeyOf(feeKey) is not { } refundKey)
                continue;
            var status = await RefundAsync(refundKey, feeKey, pot, cancellationToken);
            if (status == LedgerStatus.Applied)
                refunded++;
            else if (status != LedgerStatus.Duplicate)
                failed++;
        }
        return (refunded, failed);
    }

    public Task<LedgerStatus> MoveAsync(string key, string kind, IReadOnlyList<LedgerLeg> legs, CancellationToken cancellationToken = default)
    {
        var fixedPlan = Task.FromResult(new Planned([.. legs], LedgerStatus.Applied, Replan: false));
        return BookPlannedAsync(key, kind, _ => fixedPlan, cancellationToken);
    }

    /// <summary>The balance in hundredths of a coin; 0 for an account that has never moved.</summary>
    public async Task<long> BalanceAsync(string accountId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.LedgerAccounts.AsNoTracking().Where(a => a.Id == accountId).Select(a => a.Balance).FirstOrDefaultAsync(cancellationToken);
    }

    /// <summary>The user's three accounts as one consistent read.</summary>
    public async Task<UserBalance> BalancesAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await ReadBalancesAsync(db, userId, cancellationToken);
    }

    /// <summary>The user's coins: the sum of their three accounts.</summary>
    public async Task<long> CoinsAsync(string userId, CancellationToken cancellationToken = default) =>
        (await BalancesAsync(userId, cancellationToken)).Total;

    /// <summary>How many deposits the user has made.</summary>
    public async Task<int> DepositCountAsync(string userId, CancellationToken cancellationToken = default)
    {
        var account = LedgerAccounts.Deposit(userId);
        await using var db = store.CreateDbContext();
        return await db.LedgerTransactions.AsNoTracking()
            .CountAsync(t => t.Kind == "deposit" && t.Entries.Any(e => e.AccountId == account && e.Amount > 0), cancellationToken);
    }

    public async Task<bool> HasKeyAsync(string key, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.LedgerTransactions.AsNoTracking().AnyAsync(t => t.IdempotencyKey == key, cancellationToken);
    }

    /// <summary>
    /// Where a refund of coins taken from <paramref name="accountId"/> goes: the same account, or for a fee taken from a
    /// user's single account before there were three, the deposit account the migration moved that account into.
    /// </summary>
    private static string RefundTarget(string accountId) =>
        LedgerAccounts.TryParseUser(accountId, out _, out _) ? accountId : LedgerAccounts.Deposit(accountId["user:".Length..]);

    private Task<LedgerStatus> ChargeAsync(string key, string kind, string userId, string toAccount, long amount, long bonusCap,
        CancellationToken cancellationToken) =>
        amount <= 0
            ? Task.FromResult(LedgerStatus.Invalid)
            : BookPlannedAsync(key, kind, async ct =>
            {
                await using var db = store.CreateDbContext();
                var balance = await ReadBalancesAsync(db, userId, ct);
                List<LedgerLeg> legs = [new(toAccount, amount)];
                var rest = amount;
                foreach (var account in LedgerAccounts.FeeOrder)
                {
                    var available = account == CoinAccount.Bonus ? Math.Min(balance.Bonus, bonusCap) : balance[account];
                    var take = Math.Min(Math.Max(available, 0), rest);
                    if (take > 0)
                        legs.Add(new LedgerLeg(LedgerAccounts.Of(userId, account), -take));
                    rest -= take;
                }
                if (rest > 0)
                {
                    LogShort(key, userId, amount - rest, amount);
                    return Planned.Refused(LedgerStatus.Insufficient);
                }
                return new Planned(legs, LedgerStatus.Applied);
            }, cancellationToken);

    private async Task<LedgerStatus> BookPlannedAsync(string key, string kind, Func<CancellationToken, Task<Planned>> plan, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(key) || key.Length > LedgerTransaction.MaxKeyLength || string.IsNullOrWhiteSpace(kind) || kind.Length > 32)
            return LedgerStatus.Invalid;
        List<LedgerLeg>? booked = null;
        LedgerStatus status;
        await gate.WaitAsync(cancellationToken);
        try
        {
            status = await BookWithRetriesAsync(key, kind, plan, legs => booked = legs, cancellationToken);
        }
        finally
        {
            gate.Release();
        }
        if (status == LedgerStatus.Applied && booked is not null)
            Notify(key, kind, booked);
        return status;
    }

    private async Task<LedgerStatus> BookWithRetriesAsync(string key, string kind, Func<CancellationToken, Task<Planned>> plan,
        Action<List<LedgerLeg>> onBooked, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            var planned = await plan(cancellationToken);
            // A movement planned from balances is judged by its key before the balances: a replay is a duplicate
            // even when the coins it took are gone now.
            if (planned.Replan && await HasKeyAsync(key, cancellationToken))
                return LedgerStatus.Duplicate;
            if (planned.Legs is null)
                return planned.Refusal;
            if (!IsValid(planned.Legs))
                return LedgerStatus.Invalid;
            var legs = Merge(planned.Legs);
            // Another node creating one of the accounts at the same moment fails this attempt; the next finds it
            // there. A plan made from balances another node has just spent is made again from the new ones.
            var status = await BookAsync(key, kind, legs, retryOnConflict: attempt < Attempts, cancellationToken);
            if (status is null || (status == LedgerStatus.Insufficient && planned.Replan && attempt < Attempts))
                continue;
            if (status == LedgerStatus.Applied)
                onBooked(legs);
            return status.Value;
        }
    }

    private static async Task<UserBalance> ReadBalancesAsync(LudoDbContext db, string userId, CancellationToken cancellationToken)
    {
        var ids = LedgerAccounts.OfUser(userId);
        var rows = await db.LedgerAccounts.AsNoTracking().Where(a => ids.Contains(a.Id)).Select(a => new { a.Id, a.Balance }).ToListAsync(cancellationToken);
        long Of(int i) => rows.Where(r => r.Id == ids[i]).Select(r => r.Balance).FirstOrDefault();
        return new UserBalance(Of((int)CoinAccount.Deposit), Of((int)CoinAccount.Bonus), Of((int)CoinAccount.Winnings));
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

    private void Notify(string key, string kind, List<LedgerLeg> legs)
    {
        if (observers.Length == 0)
            return;
        var credits = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var leg in legs)
        {
            if (leg.Amount > 0 && LedgerAccounts.TryParseUser(leg.AccountId, out var userId, out _))
                credits[userId] = credits.GetValueOrDefault(userId) + leg.Amount;
        }
        foreach (var (userId, amount) in credits)
        {
            foreach (var observer in observers)
            {
                // The money is booked; a listener that fails must not make it look otherwise.
                try
                {
                    observer.OnCredited(this, new LedgerCredit(userId, kind, key, amount));
                }
                catch (Exception e)
                {
                    LogObserverFailed(e, key);
                }
            }
        }
    }

    private static bool IsValid(List<LedgerLeg> legs)
    {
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

    /// <summary>What a movement would book: its legs, or why it books nothing. Replan: made from balances that may change.</summary>
    private sealed record Planned(List<LedgerLeg>? Legs, LedgerStatus Refusal, bool Replan = true)
    {
        public static Planned Refused(LedgerStatus status) => new(null, status);
    }

    [LoggerMessage(LogLevel.Information, "Ledger movement {Key} refused: account {AccountId} cannot pay.")]
    private partial void LogRefused(string key, string accountId);

    [LoggerMessage(LogLevel.Information, "Ledger movement {Key} refused: user {UserId} can pay {Payable} of {Amount} hundredths.")]
    private partial void LogShort(string key, string userId, long payable, long amount);

    [LoggerMessage(LogLevel.Warning, "A listener of the ledger failed after {Key} was booked.")]
    private partial void LogObserverFailed(Exception exception, string key);
}
