/*
 * Exercises a player's deposit limits: setting them, reading those in force, and checking a new
 * order against them. Limits are whole rupees while order amounts are hundredths, so a limit of
 * 5,000 allows 500,000. Each test gets a new instance, and with it an empty in-memory store and a
 * clock starting at 09:00 UTC on 10 March 2027. Orders are written straight to the store with
 * chosen creation times, and CheckAsync returns null when the purchase fits or else the refusal
 * text.
 */
using Ludo.Server.Payments;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Payments;

/// <summary>Deposit limits on the store with a clock the test moves: what is in force when, and which orders count.</summary>
public sealed class DepositLimitsTests : IAsyncLifetime
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private readonly LudoStore store = new(StoreSettings.Resolve("Data Source=:memory:", Path.GetTempPath()));
    private readonly ManualClock clock = new(new DateTimeOffset(2027, 3, 10, 9, 0, 0, TimeSpan.Zero));
    private readonly PaymentOptions options = new() { MaxDailyLimit = 5_000, MaxMonthlyLimit = 20_000, PendingOrderMinutes = 30 };
    private readonly DepositLimits limits;

    /// <summary>
    /// Field initialisers run before the constructor body, so the store, clock and options are
    /// ready here. The tables exist only after InitializeAsync.
    /// </summary>
    public DepositLimitsTests() => limits = new DepositLimits(store, new LudoClock(clock), Options.Create(options));

    public async ValueTask InitializeAsync() => await store.MigrateAsync(Cancel);

    public ValueTask DisposeAsync()
    {
        store.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task<(int Daily, int Monthly)> InForceAsync()
    {
        var record = await limits.GetAsync("asha", Cancel);
        return (record.CurrentDailyLimit, record.CurrentMonthlyLimit);
    }

    [Fact]
    public async Task APlayerWhoSetNothing_HasTheOperatorsMaxima()
    {
        var record = await limits.GetAsync("asha", Cancel);
        Assert.Equal((5_000, 20_000, 5_000, 20_000), (record.CurrentDailyLimit, record.CurrentMonthlyLimit, record.MaxDailyLimit, record.MaxMonthlyLimit));
    }

    [Fact]
    public async Task Lowering_IsInForceAtOnce_AndRaising_OnlyAfter24Hours()
    {
        // SetAsync returns notes on success and a refusal otherwise, with the other one null.
        var (notes, refusal) = await limits.SetAsync("asha", 1_000, 8_000, Cancel);
        Assert.Null(refusal);
        Assert.All(notes!, n => Assert.Contains("in force now", n));
        Assert.Equal((1_000, 8_000), await InForceAsync());

        (notes, _) = await limits.SetAsync("asha", 3_000, 8_000, Cancel);
        // One note: the monthly limit stays as it is.
        Assert.Contains("2027-03-11 09:00 UTC", Assert.Single(notes!));
        // One second short of the full day, the old limit must still hold.
        clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.Equal((1_000, 8_000), await InForceAsync());
        // 150,000 is ₹1,500, above the old daily limit of 1,000 and below the new one of 3,000.
        // The same order is thus refused before the raise takes effect and accepted after it.
        Assert.NotNull(await limits.CheckAsync("asha", 150_000, Cancel));

        // Now exactly 24 hours have passed, and the raise counts from that very moment.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((3_000, 8_000), await InForceAsync());
        Assert.Null(await limits.CheckAsync("asha", 150_000, Cancel));
    }

    [Fact]
    public async Task LoweringAgain_DropsARaiseStillWaiting()
    {
        await limits.SetAsync("asha", 1_000, 8_000, Cancel);
        await limits.SetAsync("asha", 4_000, 8_000, Cancel);
        await limits.SetAsync("asha", 500, 8_000, Cancel);
        // Two days are more than the raise to 4,000 needed, so it would show here if the later
        // lowering had not cancelled it.
        clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal((500, 8_000), await InForceAsync());
    }

    /// <summary>
    /// Covers zero, one rupee above each maximum, and a daily limit above the monthly one where
    /// both are within their maxima.
    /// </summary>
    [Theory]
    [InlineData(0, 1_000, DepositLimits.MessageNotWhole)]
    [InlineData(5_001, 10_000, "The daily limit can be at most ₹5000.")]
    [InlineData(1_000, 20_001, "The monthly limit can be at most ₹20000.")]
    [InlineData(3_000, 2_000, DepositLimits.MessageDailyAboveMonthly)]
    public async Task ALimitOutsideTheRules_IsRefused_AndChangesNothing(int daily, int monthly, string message)
    {
        var (notes, refusal) = await limits.SetAsync("asha", daily, monthly, Cancel);
        Assert.Equal((null, message), (notes, refusal));
        Assert.Equal((5_000, 20_000), await InForceAsync());
    }

    /// <summary>
    /// Surrounding spaces are tolerated; a fraction, a sign, an exponent or an empty field is not.
    /// </summary>
    [Theory]
    [InlineData("1000", true, 1_000)]
    [InlineData(" 250 ", true, 250)]
    [InlineData("12.5", false, 0)]
    [InlineData("-5", false, 0)]
    [InlineData("1e3", false, 0)]
    [InlineData("", false, 0)]
    public void ALimitField_IsAWholeNumberOfRupees(string text, bool valid, int value)
    {
        // Tuple elements are evaluated left to right, so read is assigned before it is used. For
        // refused text its value is replaced by 0 and so not tested.
        Assert.Equal((valid, value), (DepositLimits.TryReadLimit(text, out var read), valid ? read : 0));
    }

    /// <summary>
    /// The stored orders that count today are 200,000 paid and 100,000 pending. Of the day's
    /// 500,000 that leaves 200,000, which is still accepted; one hundredth more is refused.
    /// </summary>
    public static TheoryData<string, long, string?> Orders => new()
    {
        // label, a new order's amount (hundredths) after the orders below, the refusal
        { "within the day", 100_000, null },
        { "just at the day's limit", 200_000, null },
        { "above the day's limit", 200_001, "This purchase would take your deposits today above your daily limit of ₹5000." },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public async Task AnOrder_CountsWhatWasPaidAndWhatIsPendingToday_NotStaleOrFailedOrders(string label, long amount, string? refusal)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using (var db = store.CreateDbContext())
        {
            // With a 30-minute pending time, the order from 31 minutes ago no longer counts but
            // the one from 10 minutes ago does. Yesterday's paid order falls outside the day, and
            // the month stays far below its 2,000,000, so only the daily limit can refuse.
            db.AddRange(
                Order("paid-today", PaymentOrderStatus.Paid, 200_000, now.AddHours(-2)),
                Order("pending", PaymentOrderStatus.Created, 100_000, now.AddMinutes(-10)),
                Order("stale", PaymentOrderStatus.Created, 400_000, now.AddMinutes(-31)),
                Order("failed", PaymentOrderStatus.Failed, 400_000, now.AddMinutes(-5)),
                Order("yesterday", PaymentOrderStatus.Paid, 400_000, now.AddDays(-1)));
            await db.SaveChangesAsync(Cancel);
        }
        // The label stands on both sides so that a failure names its row.
        Assert.Equal((label, refusal), (label, await limits.CheckAsync("asha", amount, Cancel)));
    }

    [Fact]
    public async Task TheMonth_CountsEveryPaidDayOfIt()
    {
        await limits.SetAsync("asha", 5_000, 6_000, Cancel);
        var now = clock.GetUtcNow().UtcDateTime;
        await using (var db = store.CreateDbContext())
        {
            // March holds 300,000 + 200,000 paid, leaving 100,000 of the 600,000 allowed. Counting
            // February's 500,000 would refuse even the first check. Nothing was paid today, so the
            // daily limit does not get in the way.
            db.AddRange(Order("march-1", PaymentOrderStatus.Paid, 300_000, new DateTime(2027, 3, 1, 10, 0, 0, DateTimeKind.Utc)),
                Order("february", PaymentOrderStatus.Paid, 500_000, new DateTime(2027, 2, 28, 10, 0, 0, DateTimeKind.Utc)),
                Order("march-9", PaymentOrderStatus.Paid, 200_000, now.AddDays(-1)));
            await db.SaveChangesAsync(Cancel);
        }
        Assert.Null(await limits.CheckAsync("asha", 100_000, Cancel));
        Assert.Equal("This purchase would take your deposits this month above your monthly limit of ₹6000.", await limits.CheckAsync("asha", 100_001, Cancel));
    }

    /// <summary>
    /// The creation time is the only date set, so it alone places an order in a day or month. Keys
    /// are built from the id, which must therefore differ within a test.
    /// </summary>
    private static PaymentOrder Order(string id, PaymentOrderStatus status, long amount, DateTime created) => new()
    {
        Id = id,
        UserId = "asha",
        PlanId = "p",
        Method = "online",
        Amount = amount,
        Coins = amount,
        IdempotencyKey = "create:" + id,
        ProviderOrderId = "sbx_" + id,
        Status = status,
        CreatedUtc = created,
    };
}
