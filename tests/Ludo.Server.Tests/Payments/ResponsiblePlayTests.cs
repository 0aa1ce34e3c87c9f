/*
 * Exercises the loss total, the loss warning and the bet locks against a real ledger on an
 * in-memory store. xUnit builds a new instance for each test case, and InitializeAsync migrates
 * and seeds the store before the test body runs. PlayAsync then produces the ledger movements, and
 * the hand-moved clock decides which of them still count. Ledger amounts are in hundredths, while
 * the options and bet fees are in whole coins.
 */
using Ludo.Server.Ledger;
using Ludo.Server.Payments;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Support;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Payments;

/// <summary>The loss warning from real ledger movements, its 24-hour quiet after "Play", and the bet list's locks.</summary>
public sealed class ResponsiblePlayTests : IAsyncLifetime
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private readonly LudoStore store = new(StoreSettings.Resolve("Data Source=:memory:", Path.GetTempPath()));
    private readonly ManualClock clock = new(new DateTimeOffset(2027, 3, 10, 9, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The loss threshold of 100 equals 10,000 in ledger units. This same object is wrapped for
    /// both RegionRules and ResponsiblePlay, so a test can change a limit after construction.
    /// </summary>
    private readonly PaymentOptions options = new() { LossWarningThreshold = 100, MaxFeePerGame = 500, RestrictedStates = ["Assam"] };
    private readonly StateOf states = new();
    private readonly MoneyLedger ledger;
    private readonly ResponsiblePlay play;
    /// <summary>
    /// Numbers the hands of one test; the pot and the movement keys are built from it, so no two
    /// hands share a key.
    /// </summary>
    private int hand;

    public ResponsiblePlayTests()
    {
        ledger = new MoneyLedger(store, new LudoClock(clock), NullLogger<MoneyLedger>.Instance);
        play = new ResponsiblePlay(store, new LudoClock(clock), ledger, new RegionRules(Options.Create(options), [states]), Options.Create(options));
    }

    public async ValueTask InitializeAsync()
    {
        await store.MigrateAsync(Cancel);
        // 100,000 hundredths gives asha 1,000 coins, the balance the lock cases are measured
        // against.
        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync("asha", 100_000, "seed-asha", Cancel));
        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync("ravi", 100_000, "seed-ravi", Cancel));
    }

    public ValueTask DisposeAsync()
    {
        store.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>One hand against ravi: both fees into its pot, then asha's prize (or nothing) back.</summary>
    private async Task PlayAsync(long fee, long prize)
    {
        // The counter must go up before the keys below are made, since they reuse the new value.
        var pot = LedgerAccounts.Pot("room", ++hand);
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee-" + hand, "asha", pot, fee, Cancel));
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee-ravi-" + hand, "ravi", pot, fee, Cancel));
        // The prize entries sum to zero and come out of the pot, so a prize should stay within
        // twice the fee: 15,000 fits the 16,000 collected from two fees of 8,000.
        if (prize > 0)
            Assert.Equal(LedgerStatus.Applied, await ledger.MoveAsync("prize-" + hand, "prize", [new(pot, -prize), new(LedgerAccounts.Winnings("asha"), prize)], Cancel));
    }

    [Fact]
    public async Task TheNetLoss_IsFeesLessPrizes_OfTheLastSevenDays_DepositsAside()
    {
        await PlayAsync(5_000, 0);
        clock.Advance(TimeSpan.FromDays(6));
        await PlayAsync(8_000, 15_000);
        await PlayAsync(4_000, 0);
        // The total is 2,000. The seed deposit of 100,000 would swamp it if deposits were counted.
        Assert.Equal(5_000 + 8_000 - 15_000 + 4_000, await play.NetLossAsync("asha", Cancel));

        // The first hand is now seven days and one minute old and drops out, while the later two
        // are just over a day old. The result is -3,000, so a net win is reported as a negative
        // loss and not cut to zero.
        clock.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        Assert.Equal(8_000 - 15_000 + 4_000, await play.NetLossAsync("asha", Cancel));
    }

    [Fact]
    public async Task TheWarning_ShowsAboveTheThreshold_AndStaysAway24HoursAfterPlay()
    {
        await PlayAsync(10_000, 0);
        // A loss of exactly 10,000 equals the threshold and gives no warning; one hundredth more,
        // 10,001, does and is shown as ₹100.01.
        Assert.Null(await play.LossInfoAsync("asha", Cancel));

        await PlayAsync(1, 0);
        var warning = await play.LossInfoAsync("asha", Cancel);
        Assert.NotNull(warning);
        Assert.Contains("₹100.01", warning.msg);
        Assert.True(warning.IsEnablePlay && warning.IsEnableBreak);

        await play.AcceptAsync("asha", Cancel);
        // The quiet period is tested at both sides of its end: silent at 23:59:59 and back at
        // exactly 24 hours, as the loss still lies within the seven days.
        clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.Null(await play.LossInfoAsync("asha", Cancel));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.NotNull(await play.LossInfoAsync("asha", Cancel));
    }

    /// <summary>
    /// A free table stays open even in a restricted state, a fee equal to the cap is allowed, and
    /// "assam " must match "Assam" despite its case and trailing space.
    /// </summary>
    public static TheoryData<string, string?, double, bool> Locks => new()
    {
        // label, the player's state, the fee, locked
        { "free table", "Assam", 0, false },
        { "within coins and cap", "Kerala", 500, false },
        { "above the per-game cap", "Kerala", 500.01, true },
        { "above the coins", null, 1_000.5, true },
        { "restricted state", "assam ", 10, true },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public async Task ABetIsLocked_AboveTheCoinsOrTheCap_OrInARestrictedState(string label, string? state, double fee, bool locked)
    {
        // The 1,000.5 case sets the cap to 0 so that the 500 cap cannot be what locks it; the
        // balance of 1,000 coins has to be the reason.
        options.MaxFeePerGame = fee > 1_000 ? 0 : 500;
        states.State = state;
        var offers = new List<OnlineGameBetResModel> { new() { BetAmt = fee } };
        // LockAsync marks the offers it is given in place, so the result is read from the list.
        await play.LockAsync("asha", offers, Cancel);
        // The label is in both tuples only so that a failure shows which case broke.
        Assert.Equal((label, locked), (label, offers[0].IsLocked));
    }

    private sealed class StateOf : IUserRegion
    {
        public string? State { get; set; }

        /// <summary>
        /// The user id is ignored: whoever is asked about gets the state the test last set.
        /// </summary>
        public Task<string?> StateOfAsync(string userId, CancellationToken cancellationToken) => Task.FromResult(State);
    }
}
