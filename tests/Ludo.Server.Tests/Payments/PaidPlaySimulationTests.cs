/*
 * Plays 2,000 simulated games straight on the ledger, without tables, and audits the books at the
 * end. Each round may add a purchase or a bonus, then collects fees from a few random users into a
 * pot of its own. The pot is either refunded fee by fee or paid out as prize and commission, so it
 * must end empty both ways. One seeded random source drives all choices, and balances carry over
 * from game to game.
 */
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Support;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Payments;

/// <summary>
/// Many seeded games with purchases, bonuses, fees, prizes and refunds booked as the shop and the tables book them;
/// afterwards no account of any user is below zero, every pot is empty, and the ledger sums to zero.
/// </summary>
public sealed class PaidPlaySimulationTests : IAsyncLifetime
{
    private const int Games = 2_000;
    private const int Users = 24;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private readonly LudoStore store = new(StoreSettings.Resolve("Data Source=:memory:", Path.GetTempPath()));
    private readonly MoneyLedger ledger;

    /// <summary>
    /// The store's initialiser has already run when the ledger is built on it. A bonus share of 30
    /// percent lets fees be split over several accounts, which the refunds then have to undo.
    /// </summary>
    public PaidPlaySimulationTests() =>
        ledger = new MoneyLedger(store, new LudoClock(new ManualClock()), NullLogger<MoneyLedger>.Instance, Options.Create(new MoneyOptions { BonusFeePercent = 30 }));

    public async ValueTask InitializeAsync() => await store.MigrateAsync(Cancel);

    public ValueTask DisposeAsync()
    {
        store.Dispose();
        return ValueTask.CompletedTask;
    }

    [Fact]
    public async Task AfterTwoThousandGames_EveryAccountIsNonNegative_PotsAreEmpty_AndTheLedgerSumsToZero()
    {
        // A fixed seed repeats the same run; an extra draw anywhere shifts everything after it.
        var random = new Random(17);
        long[] fees = [500, 1_000, 2_500, 5_000, 10_000];
        var played = 0;
        for (var game = 0; game < Games; game++)
        {
            // A purchase now and then, credited under its order's key, sometimes announced twice.
            if (random.Next(3) == 0)
            {
                var buyer = "u" + random.Next(Users);
                var key = "payment:ord_" + game;
                await ledger.DepositAsync(buyer, 10_000 * (1 + random.Next(5)), key, Cancel);
                // The repeat always names 10,000, even if the first deposit was up to 50,000. It
                // must be a Duplicate regardless, because the key decides and not the amount.
                if (random.Next(4) == 0)
                    Assert.Equal(LedgerStatus.Duplicate, await ledger.DepositAsync(buyer, 10_000, key, Cancel));
            }
            if (random.Next(10) == 0)
                await ledger.GrantBonusAsync("u" + random.Next(Users), 2_500, "bonus:" + game, Cancel);

            var fee = fees[random.Next(fees.Length)];
            var pot = LedgerAccounts.Pot("sim", game);
            // Shuffles all users and takes two to four distinct ones.
            var seats = Enumerable.Range(0, Users).OrderBy(_ => random.Next()).Take(2 + random.Next(3)).Select(u => "u" + u).ToList();
            var paid = new List<string>();
            foreach (var user in seats)
            {
                // A user whose fee is not applied, for instance for lack of coins, just sits out.
                // Only those in paid may be refunded or win.
                if (await ledger.PayFeeAsync($"fee:{game}:{user}", user, pot, fee, Cancel) == LedgerStatus.Applied)
                    paid.Add(user);
            }
            // The one-in-eight draw happens only when at least two have paid, since the first
            // condition short-circuits it. If nobody paid, there is nothing to give back.
            if (paid.Count < 2 || random.Next(8) == 0)
            {
                // Not enough players, or the table was abandoned: every fee back where it came from.
                foreach (var user in paid)
                    Assert.Equal(LedgerStatus.Applied, await ledger.RefundAsync($"refund:{game}:{user}", $"fee:{game}:{user}", pot, Cancel));
                continue;
            }
            var total = fee * paid.Count;
            // Two fees of 500 make 1,000: 100 for the commission and 900 for the winner. The
            // winner's share is the total less the commission, so the three legs sum to zero
            // whatever the division drops.
            var commission = total / 10;
            var winner = paid[random.Next(paid.Count)];
            Assert.Equal(LedgerStatus.Applied, await ledger.MoveAsync("prize:" + game, "prize",
                [new(pot, -total), new(LedgerAccounts.Winnings(winner), total - commission), new(LedgerAccounts.Commission, commission)], Cancel));
            played++;
        }

        await using var db = store.CreateDbContext();
        var accounts = await db.LedgerAccounts.AsNoTracking().ToListAsync(Cancel);
        // More than 1,000 games must have reached a prize; otherwise the checks below would say
        // little about payouts.
        Assert.True(played > Games / 2, "games played to the end: " + played);
        Assert.All(accounts.Where(a => a.Kind != LedgerAccountKind.External), a => Assert.True(a.Balance >= 0, a.Id + " " + a.Balance));
        // Comparing the id along with the balance makes a failure name the pot.
        Assert.All(accounts.Where(a => a.Kind == LedgerAccountKind.Pot), a => Assert.Equal((a.Id, 0L), (a.Id, a.Balance)));
        Assert.Equal(0, accounts.Sum(a => a.Balance));
        Assert.Equal(0, await db.LedgerEntries.SumAsync(e => e.Amount, Cancel));
        // Each balance is exactly its entries.
        var byAccount = await db.LedgerEntries.GroupBy(e => e.AccountId).Select(g => new { g.Key, Sum = g.Sum(e => e.Amount) }).ToDictionaryAsync(g => g.Key, g => g.Sum, Cancel);
        // Balances are stored apart from the entries, so they are compared account by account; one
        // without entries must be at 0.
        Assert.All(accounts, a => Assert.Equal((a.Id, byAccount.GetValueOrDefault(a.Id)), (a.Id, a.Balance)));
    }
}
