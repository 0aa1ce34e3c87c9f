/*
 * Takes a store from one account per user to three, back again, and up once more, checking the
 * coins after each move. CheckAsync stops the schema at the earlier migration, seeds it with rows
 * of that time and then upgrades, so that the migration has balances to carry over. Between the
 * upgrade and the downgrade it makes ordinary ledger movements, which fill all three accounts of
 * one user. AssertBalancedAsync runs after each stage, because coins must be neither made nor lost
 * on the way.
 */
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Store;

/// <summary>A store made before there were three accounts per user, brought up to date (and back).</summary>
public sealed class CoinAccountsMigrationTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>The migration before the one that splits the accounts.</summary>
    public const string Previous = "PushTokens";

    [Fact]
    public async Task SingleBalances_MoveIntoTheDepositAccount_AsBalancedMovements_BackOnADowngrade_AndAgain()
    {
        // A shared in-memory database can be seen by each connection that uses its name, which the
        // separate contexts here depend on. The Guid keeps it apart from other tests' databases.
        using var store = new LudoStore(new StoreSettings(StoreProvider.Sqlite, $"Data Source=coins-{Guid.NewGuid():N};Mode=Memory;Cache=Shared"));
        await CheckAsync(store);
    }

    /// <summary>Shared with the PostgreSQL run: <paramref name="store"/> is empty and not yet migrated.</summary>
    internal static async Task CheckAsync(LudoStore store)
    {
        await MigrateToAsync(store, Previous);
        await SeedSingleAccountsAsync(store);

        await store.MigrateAsync(Ct);

        var ledger = new MoneyLedger(store, LudoClock.System, NullLogger<MoneyLedger>.Instance);
        // Alice deposited 1,500 and paid a fee of 500, so 1,000 is left to move, all of it into
        // the first of the three accounts.
        Assert.Equal(new UserBalance(1_000, 0, 0), await ledger.BalancesAsync("alice", Ct));
        Assert.Equal(new UserBalance(2_550, 0, 0), await ledger.BalancesAsync("bob", Ct));
        Assert.Equal(new UserBalance(0, 0, 0), await ledger.BalancesAsync("carol", Ct));
        Assert.Equal(0, await ledger.BalanceAsync("user:alice", Ct));
        Assert.Equal(500, await ledger.BalanceAsync("pot:room-1:1", Ct));
        // Two movements, for alice and bob: carol had no coins, so none is booked for her.
        await AssertBalancedAsync(store, migrations: 2);

        // A fee taken before the upgrade is refunded into the account its coins now live in, and new fees work.
        Assert.Equal(LedgerStatus.Applied, await ledger.RefundAsync("refund:room-1:1:alice", "fee:room-1:1:alice", "pot:room-1:1", Ct));
        // 1,000 plus the refunded 500. The fee was booked on "user:alice", yet its refund has to
        // reach the deposit account.
        Assert.Equal(new UserBalance(1_500, 0, 0), await ledger.BalancesAsync("alice", Ct));
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee:room-2:1:bob", "bob", "pot:room-2:1", 2_550, Ct));
        // The legs must sum to zero: 2,550 leave the pot, 2,000 go to alice and 550 to the
        // commission.
        Assert.Equal(LedgerStatus.Applied, await ledger.MoveAsync("prize:room-2:1", "prize",
            [new("pot:room-2:1", -2_550), new(LedgerAccounts.Winnings("alice"), 2_000), new(LedgerAccounts.Commission, 550)], Ct));
        Assert.Equal(LedgerStatus.Applied, await ledger.GrantBonusAsync("alice", 300, "bonus:alice", Ct));
        // Still two, since refunds, fees, prizes and bonuses are not of the kind "migration".
        await AssertBalancedAsync(store, migrations: 2);

        await MigrateToAsync(store, Previous);

        // The three accounts are added together: 1,500 deposit, 2,000 winnings and 300 bonus.
        Assert.Equal(3_800, await ledger.BalanceAsync("user:alice", Ct));
        Assert.Equal(0, await ledger.BalanceAsync("user:bob", Ct));
        Assert.Equal(new UserBalance(0, 0, 0), await ledger.BalancesAsync("alice", Ct));
        // Only one more movement, because alice is the only user who still has coins.
        await AssertBalancedAsync(store, migrations: 3);

        // Upgrading again books new movements rather than colliding with the first upgrade's keys.
        await store.MigrateAsync(Ct);
        // The downgrade merged the accounts, so the second upgrade cannot tell winnings from bonus
        // and puts the whole sum into the deposit account.
        Assert.Equal(new UserBalance(3_800, 0, 0), await ledger.BalancesAsync("alice", Ct));
        Assert.Equal(0, await ledger.BalanceAsync("user:alice", Ct));
        await AssertBalancedAsync(store, migrations: 4);
    }

    /// <summary>
    /// Goes up or down, whichever way the named migration lies, while the store's own MigrateAsync
    /// brings it to the newest one.
    /// </summary>
    private static async Task MigrateToAsync(LudoStore store, string migration)
    {
        await using var db = store.CreateDbContext();
        await db.GetService<IMigrator>().MigrateAsync(migration, Ct);
    }

    /// <summary>What the single-account ledger held: two deposits, a fee in a running game, a user who spent everything.</summary>
    private static async Task SeedSingleAccountsAsync(LudoStore store)
    {
        await using var db = store.CreateDbContext();
        var at = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        // The balances are written by hand and must agree with the movements below: the external
        // account holds -(1,500 + 2,550) = -4,050, and all six sum to zero.
        foreach (var (id, kind, balance) in new[]
        {
            ("user:alice", LedgerAccountKind.User, 1_000L), ("user:bob", LedgerAccountKind.User, 2_550L), ("user:carol", LedgerAccountKind.User, 0L),
            ("external:deposits", LedgerAccountKind.External, -4_050L), ("pot:room-1:1", LedgerAccountKind.Pot, 500L), ("house:powerups", LedgerAccountKind.House, 0L),
        })
            db.LedgerAccounts.Add(new LedgerAccount { Id = id, Kind = kind, Balance = balance, CreatedUtc = at });
        LedgerTransaction Move(string key, string kind, params (string Account, long Amount)[] legs) => new()
        {
            IdempotencyKey = key,
            Kind = kind,
            CreatedUtc = at,
            Entries = [.. legs.Select(l => new LedgerEntry { AccountId = l.Account, Amount = l.Amount })],
        };
        // The key of the fee is the one CheckAsync refunds after the upgrade, so the two have to
        // stay the same.
        db.LedgerTransactions.AddRange(
            Move("seed:alice", "deposit", ("external:deposits", -1_500), ("user:alice", 1_500)),
            Move("seed:bob", "deposit", ("external:deposits", -2_550), ("user:bob", 2_550)),
            Move("fee:room-1:1:alice", "fee", ("user:alice", -500), ("pot:room-1:1", 500)));
        await db.SaveChangesAsync(Ct);
    }

    /// <summary>The whole ledger and every movement sum to zero, balances equal their entries, none below zero.</summary>
    private static async Task AssertBalancedAsync(LudoStore store, int migrations)
    {
        await using var db = store.CreateDbContext();
        var accounts = await db.LedgerAccounts.AsNoTracking().ToListAsync(Ct);
        var transactions = await db.LedgerTransactions.AsNoTracking().Include(t => t.Entries).ToListAsync(Ct);
        Assert.Equal(0, accounts.Sum(a => a.Balance));
        // The external account is left out because it is where deposits come from, so it goes
        // below zero by as much as was paid in.
        Assert.All(accounts.Where(a => a.Kind != LedgerAccountKind.External), a => Assert.True(a.Balance >= 0, a.Id));
        Assert.All(transactions, t => Assert.Equal(0, t.Entries.Sum(e => e.Amount)));
        var byAccount = transactions.SelectMany(t => t.Entries).GroupBy(e => e.AccountId).ToDictionary(g => g.Key, g => g.Sum(e => e.Amount));
        // An account without entries, such as carol's, counts as zero here, so its balance must be
        // zero too.
        Assert.All(accounts, a => Assert.Equal(a.Balance, byAccount.GetValueOrDefault(a.Id)));
        Assert.Equal(migrations, transactions.Count(t => t.Kind == "migration"));
        // A second upgrade that reused the keys of the first would show up here.
        Assert.Equal(transactions.Count, transactions.Select(t => t.IdempotencyKey).Distinct().Count());
    }
}
