/*
 * Runs the store, the session service and the money ledger against a real PostgreSQL database that
 * each test creates and drops for itself. Most tests go through MigratedStoreAsync, which checks
 * the provider and applies the migrations before anything is read or written. The TwoNodes tests
 * open two stores on one connection string, put a ledger on each and start many bookings at once
 * with Task.WhenAll, so the ledgers meet in the database. Their expected statuses and totals hold
 * for whatever order the bookings land in, and AssertBalancedAsync closes them once the bookings
 * have finished.
 */
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Support;
using Ludo.Server.Users;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Postgres;

/// <summary>The EF Core store on a real PostgreSQL server: the migrations, sessions, and the ledger across two nodes.</summary>
public sealed class PostgresStoreTests
{
    /// <summary>
    /// A property, not a field, because TestContext.Current belongs to the running test: a static
    /// field would keep the token of whichever test came first.
    /// </summary>
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Account ids, as TransferAsync and BalanceAsync take them. DepositAsync takes the bare user
    /// id instead, so "alice" and Alice both appear below and are not interchangeable.
    /// </summary>
    private static readonly string Alice = LedgerAccounts.Deposit("alice");
    private static readonly string Bob = LedgerAccounts.Deposit("bob");

    /// <summary>
    /// The provider check stops a test from passing on some other database should the connection
    /// string be resolved differently. A test may call this twice on one database: the second call
    /// finds the migrations applied. The calls are awaited one after the other, so two stores never
    /// migrate at once.
    /// </summary>
    private static async Task<LudoStore> MigratedStoreAsync(TestDatabase database)
    {
        var store = new LudoStore(StoreSettings.Resolve(database.ConnectionString, dataFolder: "/unused"));
        Assert.Equal(StoreProvider.PostgreSql, store.Settings.Provider);
        await store.MigrateAsync(Ct);
        return store;
    }

    /// <summary>
    /// Builds a separate ledger for the store it is given, so two stores on one database act as two
    /// nodes.
    /// </summary>
    private static MoneyLedger LedgerOn(LudoStore store) => new(store, LudoClock.System, NullLogger<MoneyLedger>.Instance);

    [Fact]
    public async Task Migrations_ApplyOnAnEmptyDatabase_MatchTheModel_AndRunAgainAsNoOp()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        using var store = await MigratedStoreAsync(database);
        // The second run starts from an up-to-date schema and must neither throw nor leave
        // anything pending.
        await store.MigrateAsync(Ct);

        await using var db = store.CreateDbContext();
        Assert.Empty(await db.Database.GetPendingMigrationsAsync(Ct));
        // Compares the sequences, so the migrations must also have been applied in the order the
        // code lists them.
        Assert.Equal(db.Database.GetMigrations(), await db.Database.GetAppliedMigrationsAsync(Ct));
        // A model change without its PostgreSQL migration would only show up on the first real deployment.
        Assert.False(db.Database.HasPendingModelChanges());
        // to_regclass gives NULL for an unknown table instead of raising an error, so a missing
        // table arrives here as false and fails the comparison.
        foreach (var table in new[] { "ledger_accounts", "ledger_transactions", "ledger_entries" })
            Assert.Equal(true, await database.ScalarAsync($"SELECT to_regclass('{table}') IS NOT NULL", Ct));
    }

    [Fact]
    public async Task IssuedSession_SurvivesAStoreRestart_AndStaysBoundToItsUser()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        string token;
        // The first store is disposed before the second opens. Only the token string is carried
        // over, so the new service has to recognise it from what the database holds.
        using (var first = await MigratedStoreAsync(database))
            token = await new SessionService(first, LudoClock.System, NullLogger<SessionService>.Instance).IssueAsync("u1", "Player One", cancellationToken: Ct);

        using var second = await MigratedStoreAsync(database);
        var sessions = new SessionService(second, LudoClock.System, NullLogger<SessionService>.Instance);

        Assert.True(await sessions.ValidateAsync("u1", token, Ct));
        Assert.False(await sessions.ValidateAsync("u2", token, Ct));
        // Swaps the last character for a different one: 'A' becomes 'B', anything else becomes
        // 'A'. The forged token therefore always differs from the real one while keeping its
        // length.
        Assert.False(await sessions.ValidateAsync("u1", token[..^1] + (token[^1] == 'A' ? 'B' : 'A'), Ct));
        // One session was issued to u1, so one is revoked; the same token must then fail.
        Assert.Equal(1, await sessions.RevokeAllAsync("u1", Ct));
        Assert.False(await sessions.ValidateAsync("u1", token, Ct));
    }

    [Fact]
    public async Task Session_PastItsLifetime_IsRefused()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        using var store = await MigratedStoreAsync(database);
        // The service reads its time from this clock, so an hour passes without waiting.
        var clock = new ManualClock();
        var sessions = new SessionService(store, new LudoClock(clock), NullLogger<SessionService>.Instance);
        var token = await sessions.IssueAsync("u1", lifetime: TimeSpan.FromHours(1), cancellationToken: Ct);

        clock.Advance(TimeSpan.FromMinutes(59));
        Assert.True(await sessions.ValidateAsync("u1", token, Ct));
        // 59 + 2 = 61 minutes, just past the 60 minute lifetime. The exact 60 minute mark is left
        // untested.
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.False(await sessions.ValidateAsync("u1", token, Ct));
    }

    [Fact]
    public async Task TwoNodes_DebitingOneAccountAtOnce_NeverTakeItBelowZero()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        using var storeA = await MigratedStoreAsync(database);
        using var storeB = await MigratedStoreAsync(database);
        var (nodeA, nodeB) = (LedgerOn(storeA), LedgerOn(storeB));
        Assert.Equal(LedgerStatus.Applied, await nodeA.DepositAsync("alice", 1000, "seed-alice", Ct));
        // Bob's account exists before the race: this test is about the conditional debit, not account creation.
        Assert.Equal(LedgerStatus.Applied, await nodeA.DepositAsync("bob", 1, "seed-bob", Ct));

        // Each transfer has its own key, so none can be a duplicate and only the balance limits
        // them. Task.Run puts them on the thread pool, where they overlap; even numbers go through
        // node A and odd ones through node B.
        var results = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() =>
            (i % 2 == 0 ? nodeA : nodeB).TransferAsync("fee:" + i, "fee", Alice, Bob, 100, Ct))));

        // 1000 / 100 = 10 transfers fit, so the other 14 of the 24 must be refused for lack of
        // money and for no other reason.
        Assert.Equal(10, results.Count(r => r == LedgerStatus.Applied));
        Assert.All(results.Where(r => r != LedgerStatus.Applied), r => Assert.Equal(LedgerStatus.Insufficient, r));
        // Bob ends with his seed of 1 plus 10 * 100. Both balances are read through node B, which
        // made only some of the bookings.
        Assert.Equal((0L, 1001L), (await nodeB.BalanceAsync(Alice, Ct), await nodeB.BalanceAsync(Bob, Ct)));
        await AssertBalancedAsync(storeA);
    }

    [Fact]
    public async Task TwoNodes_BookingOneKeyAtOnce_MoveTheMoneyOnce()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        using var storeA = await MigratedStoreAsync(database);
        using var storeB = await MigratedStoreAsync(database);
        var (nodeA, nodeB) = (LedgerOn(storeA), LedgerOn(storeB));
        await nodeA.DepositAsync("alice", 1000, "seed-alice", Ct);
        await nodeA.DepositAsync("bob", 1, "seed-bob", Ct);

        // All sixteen calls share one key. Alice's 1000 would cover three transfers of 300, so it
        // is the key and not the balance that must stop the other fifteen.
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() =>
            (i % 2 == 0 ? nodeA : nodeB).TransferAsync("prize:room:1", "prize", Alice, Bob, 300, Ct))));

        Assert.Single(results, r => r == LedgerStatus.Applied);
        Assert.All(results.Where(r => r != LedgerStatus.Applied), r => Assert.Equal(LedgerStatus.Duplicate, r));
        // One transfer moved: 1000 - 300 = 700 and 1 + 300 = 301.
        Assert.Equal((700L, 301L), (await nodeB.BalanceAsync(Alice, Ct), await nodeB.BalanceAsync(Bob, Ct)));
        await AssertBalancedAsync(storeA);
    }

    [Fact]
    public async Task TwoNodes_CreditingANewAccountAtOnce_BothBook()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        using var storeA = await MigratedStoreAsync(database);
        using var storeB = await MigratedStoreAsync(database);
        var (nodeA, nodeB) = (LedgerOn(storeA), LedgerOn(storeB));
        for (var round = 0; round < 10; round++)
        {
            // A new pot in each round, so both nodes credit an account that does not exist yet,
            // ten times over. In round 0 the two deposit accounts are new as well.
            var pot = LedgerAccounts.Pot("room-" + round, 1);
            // Unwrap makes WhenAll wait for the transfer inside the continuation, not just for its
            // start. The deposit's status is not looked at, but each round spends the 100 it
            // brings in, so a deposit that failed to book would leave the transfer short and fail
            // the check below.
            var results = await Task.WhenAll(
                Task.Run(() => nodeA.DepositAsync("alice", 100, "a:" + round, Ct)).ContinueWith(_ => nodeA.TransferAsync("fee:a:" + round, "fee", Alice, pot, 100, Ct), Ct).Unwrap(),
                Task.Run(() => nodeB.DepositAsync("bob", 100, "b:" + round, Ct)).ContinueWith(_ => nodeB.TransferAsync("fee:b:" + round, "fee", Bob, pot, 100, Ct), Ct).Unwrap());
            Assert.Equal([LedgerStatus.Applied, LedgerStatus.Applied], results);
        }
        await AssertBalancedAsync(storeA);
    }

    [Fact]
    public async Task TwoNodes_PayingEachOtherAtOnce_BothBook()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        using var storeA = await MigratedStoreAsync(database);
        using var storeB = await MigratedStoreAsync(database);
        var (nodeA, nodeB) = (LedgerOn(storeA), LedgerOn(storeB));
        await nodeA.DepositAsync("alice", 100_000, "seed-alice", Ct);
        await nodeA.DepositAsync("bob", 100_000, "seed-bob", Ct);

        // Twenty transfers each way touch the same two accounts in opposite directions, the usual
        // recipe for a database deadlock. Each side sends only 200 of its 100,000, so a shortage
        // cannot explain a status other than Applied.
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => i % 2 == 0
            ? nodeA.TransferAsync("ab:" + i, "test", Alice, Bob, 10, Ct)
            : nodeB.TransferAsync("ba:" + i, "test", Bob, Alice, 10, Ct))));

        Assert.All(results, r => Assert.Equal(LedgerStatus.Applied, r));
        await AssertBalancedAsync(storeA);
    }

    [Fact]
    public async Task SingleBalances_MoveIntoTheDepositAccount_OnPostgres_AndBackOnADowngrade()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        // Handed over without migrating, unlike in the other tests, so the shared check starts on
        // an empty database.
        using var store = new LudoStore(StoreSettings.Resolve(database.ConnectionString, dataFolder: "/unused"));
        await Store.CoinAccountsMigrationTests.CheckAsync(store);
    }

    [Fact]
    public async Task TwoNodes_TakingFeesFromThreeAccountsAtOnce_TakeExactlyWhatThereIs_AndRefundEachAccountOnce()
    {
        await using var database = await TestDatabase.CreateAsync(Ct);
        using var storeA = await MigratedStoreAsync(database);
        using var storeB = await MigratedStoreAsync(database);
        var half = Microsoft.Extensions.Options.Options.Create(new MoneyOptions { BonusFeePercent = 50 });
        // Like LedgerOn, but with options that let bonus coins cover 50 percent of a fee, so one
        // fee of 100 can draw on several accounts.
        MoneyLedger Node(LudoStore store) => new(store, LudoClock.System, NullLogger<MoneyLedger>.Instance, half);
        var (nodeA, nodeB) = (Node(storeA), Node(storeB));
        await Ledger.CoinAccountsTests.FundAsync(nodeA, "p", 1000, 1000, 1000);
        const string pot = "pot:room-1:1";

        // At most 30 fees fit (50 bonus and 50 deposit while both last, then winnings); whatever the interleaving,
        // no account goes below zero and every coin is either left or in the pot.
        var results = await Task.WhenAll(Enumerable.Range(0, 48).Select(i => Task.Run(() =>
            (i % 2 == 0 ? nodeA : nodeB).PayFeeAsync("fee:" + i, "p", pot, 100, Ct))));

        Assert.All(results, r => Assert.True(r is LedgerStatus.Applied or LedgerStatus.Insufficient, r.ToString()));
        // Only bounds are checked, because the number that fits depends on the interleaving; 3000
        // / 100 = 30 is the ceiling.
        Assert.InRange(results.Count(r => r == LedgerStatus.Applied), 1, 30);
        // WhenAll returns results in task order, so index i is also the number in the fee's key,
        // which the refunds need.
        var applied = Enumerable.Range(0, 48).Where(i => results[i] == LedgerStatus.Applied).ToList();
        var left = await nodeB.BalancesAsync("p", Ct);
        Assert.True(left.Deposit >= 0 && left.Bonus >= 0 && left.Winnings >= 0, left.ToString());
        // With 28 fees booked, for example, 200 coins are left and the pot holds 2800.
        Assert.Equal(3000 - applied.Count * 100, left.Total);
        Assert.Equal(applied.Count * 100, await nodeB.BalanceAsync(pot, Ct));

        // Each booked fee is refunded from both nodes at once under one key, so each pair must
        // give one Applied and one Duplicate.
        var refunds = await Task.WhenAll(applied.SelectMany(i => new[] { nodeA, nodeB }.Select(node =>
            Task.Run(() => node.RefundAsync("refund:" + i, "fee:" + i, pot, Ct)))));
        Assert.Equal(applied.Count, refunds.Count(r => r == LedgerStatus.Applied));
        Assert.All(refunds.Where(r => r != LedgerStatus.Applied), r => Assert.Equal(LedgerStatus.Duplicate, r));
        // Stricter than a total of 3000: each coin must return to the account it was taken from.
        Assert.Equal(new UserBalance(1000, 1000, 1000), await nodeA.BalancesAsync("p", Ct));
        await AssertBalancedAsync(storeA);
    }

    /// <summary>Every movement sums to zero, so the whole ledger does; balances equal their entries.</summary>
    private static async Task AssertBalancedAsync(LudoStore store)
    {
        // The two tables are read by separate queries, so call this only after all bookings have
        // completed; one landing in between would look like a mismatch.
        await using var db = store.CreateDbContext();
        var accounts = await db.LedgerAccounts.AsNoTracking().ToListAsync(Ct);
        var entries = await db.LedgerEntries.AsNoTracking().ToListAsync(Ct);
        // Money put in by a deposit needs a negative counterpart: if users hold 1001, the
        // remaining accounts add up to -1001.
        Assert.Equal(0, accounts.Sum(a => a.Balance));
        // An account without entries sums to 0 and so must have a zero balance.
        foreach (var account in accounts)
            Assert.Equal(account.Balance, entries.Where(e => e.AccountId == account.Id).Sum(e => e.Amount));
    }
}
