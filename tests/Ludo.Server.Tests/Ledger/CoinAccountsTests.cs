/*
 * Checks how the money ledger splits entry fees over a user's deposit, bonus and winnings, gives
 * them back, and reports credits. A test creates its own GameWorld, builds a ledger on that
 * world's store with LedgerOn, and usually funds a user through FundAsync before it books
 * anything. Bookings carry a key, and several tests repeat one to show that a replay moves no
 * money. Amounts are whole hundredths of a coin; the records made for the client hold coins as
 * decimals.
 */
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Ludo.Server.Tests.Game;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Ledger;

/// <summary>A user's three accounts: the order fees draw on them, refunds back to them, and credits announced.</summary>
public sealed class CoinAccountsTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Tests compare this pot's balance with exact totals, so it has to start empty: use a new
    /// world for each test.
    /// </summary>
    private const string Pot = "pot:room-1:1";

    /// <summary>Deposit, bonus and winnings, as a real user gets them: a purchase, a house gift, a prize out of a pot.</summary>
    internal static async Task FundAsync(MoneyLedger ledger, string userId, long deposit, long bonus, long winnings)
    {
        // A zero amount books nothing. The keys are fixed per user, so a second call for the same
        // user in one store would be a replay and fail these asserts.
        if (deposit > 0)
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(userId, deposit, "seed-deposit:" + userId, Ct));
        if (bonus > 0)
            Assert.Equal(LedgerStatus.Applied, await ledger.GrantBonusAsync(userId, bonus, "seed-bonus:" + userId, Ct));
        if (winnings > 0)
        {
            // Winnings cannot be deposited directly, so another player buys the coins, pays them
            // into a pot of this user's own, and the pot pays them out as a prize. The two entries
            // of the move cancel out, which leaves that pot at zero.
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync("house-player", winnings, "seed-pot:" + userId, Ct));
            Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("seed-fee:" + userId, "house-player", "pot:seed:" + userId, winnings, Ct));
            Assert.Equal(LedgerStatus.Applied, await ledger.MoveAsync("seed-prize:" + userId, "prize",
                [new("pot:seed:" + userId, -winnings), new(LedgerAccounts.Winnings(userId), winnings)], Ct));
        }
    }

    /// <summary>
    /// The percentage caps the share of a fee that bonus coins may pay; 0 keeps bonus out of fees
    /// altogether.
    /// </summary>
    private static MoneyLedger LedgerOn(LudoStore store, int bonusFeePercent, ILedgerCreditObserver? observer = null) =>
        new(store, LudoClock.System, NullLogger<MoneyLedger>.Instance, Options.Create(new MoneyOptions { BonusFeePercent = bonusFeePercent }),
            observer is null ? null : [observer]);

    // Balances before (deposit, bonus, winnings), the fee, and what it takes from each; null: refused, nothing moves.
    public static TheoryData<string, int, long[], long, long[]?> Fees => new()
    {
        { "no bonus share: deposit first, then winnings, bonus untouched", 0, [300, 500, 1000], 500, [300, 0, 200] },
        { "half may be bonus", 50, [1000, 500, 0], 400, [200, 200, 0] },
        { "bonus short of its share: the deposit makes up the rest", 50, [1000, 100, 0], 400, [300, 100, 0] },
        { "deposit short: winnings pay the rest", 50, [50, 1000, 1000], 400, [50, 200, 150] },
        { "only winnings", 50, [0, 0, 1000], 400, [0, 0, 400] },
        { "all of it bonus", 100, [100, 1000, 100], 400, [0, 400, 0] },
        { "every account emptied to the hundredth", 50, [100, 200, 100], 400, [100, 200, 100] },
        { "bonus that may not pay does not count", 0, [100, 1000, 100], 300, null },
        { "one hundredth short in total", 50, [100, 200, 99], 400, null },
        { "bonus alone cannot pay more than its share", 50, [0, 1000, 0], 200, null },
    };

    /// <summary>
    /// The bonus share is taken first, then deposit, then winnings. With 50 percent, a fee of 400
    /// on [50, 1000, 1000] takes 200 bonus, the 50 deposit, and the missing 150 from winnings. On
    /// [0, 1000, 0] a fee of 200 may take 100 from bonus and finds nothing for the rest, so it is
    /// refused whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fees))]
    public async Task EntryFee_DrawsOnTheAccountsInOrder_AndItsRefund_GivesEachBackExactlyWhatItGave_Once(
        string why, int bonusFeePercent, long[] before, long fee, long[]? taken)
    {
        await using var world = await GameWorld.CreateAsync();
        var ledger = LedgerOn(world.Store, bonusFeePercent);
        await FundAsync(ledger, "p", before[0], before[1], before[2]);
        var start = new UserBalance(before[0], before[1], before[2]);
        // The forecast made from balances alone must agree with what the booking below then does.
        Assert.Equal(taken is not null, ledger.CanPayFee(start, fee));

        var status = await ledger.PayFeeAsync("fee:room-1:1:p", "p", Pot, fee, Ct);

        var afterFee = await ledger.BalancesAsync("p", Ct);
        if (taken is null)
        {
            // Assert.True is used because it takes a message, so a failure names the row of the
            // table.
            Assert.True(status == LedgerStatus.Insufficient, why);
            Assert.Equal(start, afterFee);
            Assert.Equal(0, await ledger.BalanceAsync(Pot, Ct));
            // A refund of a fee never booked finds nothing to give back.
            Assert.Equal(LedgerStatus.Invalid, await ledger.RefundAsync("refund:room-1:1:p", "fee:room-1:1:p", Pot, Ct));
        }
        else
        {
            Assert.True(status == LedgerStatus.Applied, why);
            Assert.Equal(new UserBalance(before[0] - taken[0], before[1] - taken[1], before[2] - taken[2]), afterFee);
            Assert.Equal(fee, await ledger.BalanceAsync(Pot, Ct));

            // The refund is given no amounts: the split has to come from the fee booked under the
            // second key. Returning the total to a single account would fail the next assert.
            Assert.Equal(LedgerStatus.Applied, await ledger.RefundAsync("refund:room-1:1:p", "fee:room-1:1:p", Pot, Ct));
            Assert.Equal(start, await ledger.BalancesAsync("p", Ct));
            Assert.Equal(LedgerStatus.Duplicate, await ledger.RefundAsync("refund:room-1:1:p", "fee:room-1:1:p", Pot, Ct));
            Assert.Equal(start, await ledger.BalancesAsync("p", Ct));
        }
        // Holds on both paths: a refused fee never filled the pot, and a refund emptied it.
        Assert.Equal(0, await ledger.BalanceAsync(Pot, Ct));
        await MoneyLedgerTests.AssertBalancedAsync(world.Store);
    }

    [Fact]
    public async Task ReplayedFee_IsADuplicate_EvenWhenTheCoinsItTookAreSpent()
    {
        await using var world = await GameWorld.CreateAsync();
        var ledger = LedgerOn(world.Store, 0);
        await FundAsync(ledger, "p", 500, 0, 0);
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee:a", "p", Pot, 500, Ct));

        // The balance is now 0, so the key has to be recognised before a lack of coins can decide
        // the answer. A caller that retries a paid fee must not be told Insufficient.
        Assert.Equal(LedgerStatus.Duplicate, await ledger.PayFeeAsync("fee:a", "p", Pot, 500, Ct));
        // A new key for a single hundredth shows that the account really is empty.
        Assert.Equal(LedgerStatus.Insufficient, await ledger.PayFeeAsync("fee:b", "p", Pot, 1, Ct));
        Assert.Equal(500, await ledger.BalanceAsync(Pot, Ct));
    }

    [Fact]
    public async Task ConcurrentFees_NeverTakeAnAccountBelowZero_AndTakeExactlyWhatThereIs()
    {
        await using var world = await GameWorld.CreateAsync();
        var ledger = LedgerOn(world.Store, 50);
        await FundAsync(ledger, "p", 1000, 1000, 1000);

        // Each fee of 100 takes 50 bonus and 50 deposit while both last (20 fees), then 100 winnings (10 more).
        var results = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(() => ledger.PayFeeAsync("fee:" + i, "p", Pot, 100, Ct))));

        // The 3000 available cover 30 fees of 100, so 34 of the 64 must be refused, and for lack
        // of coins rather than through some other failure.
        Assert.Equal(30, results.Count(r => r == LedgerStatus.Applied));
        Assert.All(results.Where(r => r != LedgerStatus.Applied), r => Assert.Equal(LedgerStatus.Insufficient, r));
        Assert.Equal(new UserBalance(0, 0, 0), await ledger.BalancesAsync("p", Ct));
        Assert.Equal(3000, await ledger.BalanceAsync(Pot, Ct));
        await MoneyLedgerTests.AssertBalancedAsync(world.Store);
    }

    [Fact]
    public async Task EveryCredit_IsAnnouncedOnceAfterItIsBooked_AndDebitsAndReplaysAreNot()
    {
        await using var world = await GameWorld.CreateAsync();
        var heard = new RecordingObserver();
        var ledger = LedgerOn(world.Store, 0, heard);

        await ledger.DepositAsync("p", 1000, "dep-1", Ct);
        await ledger.DepositAsync("p", 1000, "dep-1", Ct);
        await ledger.PayFeeAsync("fee-1", "p", Pot, 600, Ct);
        await ledger.PayFeeAsync("fee-2", "p", Pot, 5000, Ct);
        await ledger.RefundAsync("refund-1", "fee-1", Pot, Ct);
        await ledger.PayFeeAsync("fee-3", "p", Pot, 600, Ct);
        // The entries sum to zero: 600 leaves the pot, 540 goes to the player and 60 to
        // commission. Commission belongs to no user, so no credit is expected for it.
        await ledger.MoveAsync("prize-1", "prize", [new(Pot, -600), new(LedgerAccounts.Winnings("p"), 540), new(LedgerAccounts.Commission, 60)], Ct);

        // The last number is the user's coins when the credit was announced: 1000 after the
        // deposit; 400 after the fee and 1000 again after the refund; 400 after the next fee and
        // 940 after the prize. The replayed deposit and the refused fee of 5000 leave no trace.
        Assert.Equal(
            [("p", "deposit", "dep-1", 1000L, 1000L), ("p", "refund", "refund-1", 600L, 1000L), ("p", "prize", "prize-1", 540L, 940L)],
            heard.Credits);
    }

    [Fact]
    public async Task BalanceRecord_CarriesTheSplit_AndAPurchaseCarriesWhatTheClientsAnalyticsWant()
    {
        await using var world = await GameWorld.CreateAsync();
        var ledger = LedgerOn(world.Store, 0);
        await FundAsync(ledger, "p", 12_345, 250, 1_001);

        var asked = await new WalletRpcFamily(ledger).BalanceAsync("p", Ct);
        // 12345 + 250 + 1001 = 13596 hundredths, shown as 135.96. A balance that was merely asked
        // for carries no purchase details.
        Assert.Equal((135.96, 123.45, 2.5, 10.01), (asked.Coins, asked.DepositeCoin, asked.BonusCoin, asked.WinCoin));
        Assert.Equal((false, 0, 0.0), (asked.IsAddedBySelf, asked.PaymentCount, asked.CoinsPurchased));

        // Building a record books nothing, so the total stays 135.96. The count is 1 although
        // FundAsync also made a deposit for house-player: purchases are counted per user.
        var first = await CoinBalancePusher.RecordAsync(ledger, new LedgerCredit("p", "deposit", "seed-deposit:p", 12_345));
        Assert.Equal((true, 1, 123.45, 135.96), (first.IsAddedBySelf, first.PaymentCount, first.CoinsPurchased, first.Coins));
        await ledger.DepositAsync("p", 500, "dep-2", Ct);
        var second = await CoinBalancePusher.RecordAsync(ledger, new LedgerCredit("p", "deposit", "dep-2", 500));
        // CoinsPurchased is this purchase alone (5.0), while PaymentCount includes the earlier
        // one.
        Assert.Equal((true, 2, 5.0, 140.96, 128.45), (second.IsAddedBySelf, second.PaymentCount, second.CoinsPurchased, second.Coins, second.DepositeCoin));
        var prize = await CoinBalancePusher.RecordAsync(ledger, new LedgerCredit("p", "prize", "prize-9", 100));
        Assert.Equal((false, 0, 0.0), (prize.IsAddedBySelf, prize.PaymentCount, prize.CoinsPurchased));
    }

    /// <summary>
    /// The account is the part after the last colon, so a user id may itself contain colons:
    /// "user:a:b:winnings" gives "a:b". An empty user, a missing account or an unknown one is
    /// rejected. In rows with a null user the account column is not checked.
    /// </summary>
    [Theory]
    [InlineData("user:alice:deposit", "alice", CoinAccount.Deposit)]
    [InlineData("user:a:b:winnings", "a:b", CoinAccount.Winnings)]
    [InlineData("user::bonus", null, CoinAccount.Bonus)]
    [InlineData("user:alice", null, CoinAccount.Deposit)]
    [InlineData("user:alice:savings", null, CoinAccount.Deposit)]
    [InlineData("pot:room:1", null, CoinAccount.Deposit)]
    public void UserAccountIds_ReadBackIntoTheirUserAndAccount(string accountId, string? userId, CoinAccount account)
    {
        Assert.Equal(userId is not null, LedgerAccounts.TryParseUser(accountId, out var parsedUser, out var parsedAccount));
        if (userId is null)
            return;
        Assert.Equal((userId, account), (parsedUser, parsedAccount));
        // Building the id again must give the same text, so parsing and building cannot drift
        // apart.
        Assert.Equal(accountId, LedgerAccounts.Of(userId, account));
    }

    /// <summary>What was announced, with the user's coins read at that moment: the credit is visible when announced.</summary>
    private sealed class RecordingObserver : ILedgerCreditObserver
    {
        public List<(string, string, string, long, long)> Credits { get; } = [];

        /// <summary>
        /// Blocks on the read because the callback returns void, and a later read could already
        /// include the next booking.
        /// </summary>
        public void OnCredited(MoneyLedger ledger, LedgerCredit credit) =>
            Credits.Add((credit.UserId, credit.Kind, credit.Key, credit.Amount, ledger.CoinsAsync(credit.UserId).GetAwaiter().GetResult()));
    }
}
