/*
 * Runs operator sign-in and the ledger health check against SQLite and PostgreSQL, each test once
 * per provider. StoreAsync hands back a migrated store plus whatever database must be removed
 * afterwards. Sign-in is driven by a manual clock that also produces the one-time codes, so lock
 * and idle times can pass without waiting.
 */
using Ludo.Server.Ledger;
using Ludo.Server.Operators;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Postgres;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;
using OtpNet;

namespace Ludo.Server.Tests.Operators;

/// <summary>The console's store work on both providers: the browser tests run on SQLite only.</summary>
public sealed class OperatorStoreTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public static TheoryData<string> Providers => ["sqlite", "postgres"];

    /// <summary>
    /// Database is null for SQLite, which await using accepts. The random name gives each call its
    /// own in-memory database, and the shared cache lets several connections see the same one.
    /// </summary>
    private static async Task<(LudoStore Store, IAsyncDisposable? Database)> StoreAsync(string provider)
    {
        if (provider == "sqlite")
        {
            var memory = new LudoStore(StoreSettings.Resolve("Data Source=ops-store-" + Guid.NewGuid().ToString("N") + ";Mode=Memory;Cache=Shared", "/unused"));
            await memory.MigrateAsync(Ct);
            return (memory, null);
        }
        var database = await TestDatabase.CreateAsync(Ct);
        var store = new LudoStore(StoreSettings.Resolve(database.ConnectionString, "/unused"));
        await store.MigrateAsync(Ct);
        return (store, database);
    }

    /// <summary>
    /// The code is computed from the test's clock, the same one the accounts use, so it has to be
    /// computed again after each advance.
    /// </summary>
    private static string Code(string secret, ManualClock clock) => new Totp(Base32Encoding.ToBytes(secret)).ComputeTotp(clock.GetUtcNow().UtcDateTime);

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task SignIn_CountsWrongTries_LocksAtFive_AndUnlocksAfter15Minutes(string provider)
    {
        var (store, database) = await StoreAsync(provider);
        // Disposal runs in reverse order of declaration: the store closes first, then the database
        // under it goes.
        await using var _ = database;
        using var __ = store;
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var accounts = new OperatorAccounts(store, new LudoClock(clock), new AuditLog(new LudoClock(clock)));
        var token = await accounts.AddAsync("meera", OperatorRole.Admin, Ct);
        var secret = (await accounts.FindSetupAsync(token, Ct))!.TotpSecret;
        Assert.Null(await accounts.CompleteSetupAsync(token, "a long pass phrase", "a long pass phrase", Code(secret, clock), Ct));

        var results = new List<OperatorSignIn>();
        // Only the password is wrong and the code is right, so the failures counted come from the
        // password alone.
        for (var i = 0; i < OperatorAccounts.MaxFailures; i++)
            results.Add((await accounts.SignInAsync("meera", "wrong " + i, Code(secret, clock), Ct)).Result);
        // Correct credentials, tried during the lock, must still be refused.
        results.Add((await accounts.SignInAsync("meera", "a long pass phrase", Code(secret, clock), Ct)).Result);
        clock.Advance(OperatorAccounts.LockTime + TimeSpan.FromSeconds(1));
        var (after, session) = await accounts.SignInAsync("meera", "a long pass phrase", Code(secret, clock), Ct);

        // With five allowed failures the list is four times Wrong, Locked for the fifth try, and
        // Locked again for the correct one.
        Assert.Equal([.. Enumerable.Repeat(OperatorSignIn.Wrong, OperatorAccounts.MaxFailures - 1), OperatorSignIn.Locked, OperatorSignIn.Locked], results);
        Assert.Equal(OperatorSignIn.SignedIn, after);
        Assert.Equal("meera", (await accounts.ResumeAsync(session, Ct))?.Name);
        // One second beyond the idle time is enough to end the session that was resumed just
        // before.
        clock.Advance(OperatorAccounts.IdleTime + TimeSpan.FromSeconds(1));
        Assert.Null(await accounts.ResumeAsync(session, Ct));
    }

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task LedgerHealth_IsSoundAfterMovements_AndNamesEachBreakage(string provider)
    {
        var (store, database) = await StoreAsync(provider);
        await using var _ = database;
        using var __ = store;
        var ledger = new MoneyLedger(store, LudoClock.System, NullLogger<MoneyLedger>.Instance);
        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync("u1", 10_000, "deposit:h1", Ct));
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee:r:1:u1", "u1", LedgerAccounts.Pot("r", 1), 2_500, Ct));

        await using (var db = store.CreateDbContext())
            Assert.Equal(new LedgerHealth(0, 0, 0, 0), await LedgerHealth.CheckAsync(db, Ct));
        await using (var db = store.CreateDbContext())
        {
            // Writing the balance directly bypasses the ledger and leaves the entries alone. The
            // account held 10,000 - 2,500 = 7,500, so setting it to -1 moves the overall sum by
            // -7,501. It is now below zero and no longer matches its entries, while every movement
            // still sums to zero.
            db.LedgerAccounts.Single(a => a.Id == LedgerAccounts.Deposit("u1")).Balance = -1;
            await db.SaveChangesAsync(Ct);
        }
        await using (var db = store.CreateDbContext())
            Assert.Equal(new LedgerHealth(-7_501, 1, 1, 0), await LedgerHealth.CheckAsync(db, Ct));
    }
}
