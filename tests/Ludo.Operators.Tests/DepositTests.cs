/*
 * Checks how the operator console lists payment orders: newest first, a page at a time, and
 * filtered by state. The test writes its orders straight into the store with chosen times and
 * states, then reads the table as a Finance operator. The expected ids are written out, so they
 * depend on the loop's arithmetic and on the page size.
 */
using System.Globalization;
using Ludo.Operators.Tests.Support;
using Ludo.Server.Operators;
using Ludo.Server.Payments;

namespace Ludo.Operators.Tests;

public sealed class DepositTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task PaymentOrders_AreListedNewestFirst_PagedAndByState()
    {
        var (userId, _) = await server.AddPlayerAsync("Buyer");
        var start = DateTime.UtcNow.AddDays(-1);
        // Two more than a page, so the second page holds just the two oldest orders. The ids
        // expected below fit a page of 50: 52 orders, ord-000 to ord-051.
        var count = OperatorPages.QueuePageSize + 2;
        await using (var db = server.Store.CreateDbContext())
        {
            for (var i = 0; i < count; i++)
            {
                // The last digit of i picks the state: 3 is Paid, 7 is Failed, the rest Created.
                // CreatedUtc grows by a minute with i, so the highest number is the newest order.
                db.Add(new PaymentOrder
                {
                    Id = "ord-" + i.ToString("D3", CultureInfo.InvariantCulture),
                    UserId = userId,
                    PlanId = "p50",
                    Method = i % 2 == 0 ? "online" : "upi",
                    Amount = 5_000,
                    Coins = 5_000,
                    IdempotencyKey = Guid.NewGuid().ToString("N"),
                    ProviderOrderId = "prov-" + i,
                    Status = i % 10 == 3 ? PaymentOrderStatus.Paid : i % 10 == 7 ? PaymentOrderStatus.Failed : PaymentOrderStatus.Created,
                    CreatedUtc = start.AddMinutes(i),
                });
            }
            await db.SaveChangesAsync(Cancel);
        }
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Finance);

        await page.GotoAsync("/operator/deposits");
        await Screens.SaveAsync(page, "deposits");
        var rows = page.Locator("#deposits tbody tr");
        Assert.Equal(OperatorPages.QueuePageSize, await rows.CountAsync());
        Assert.Contains("ord-051", await rows.First.TextContentAsync());
        Assert.Contains("Buyer (" + userId + ")", await rows.First.TextContentAsync());
        await page.ClickAsync("text=Next");
        Assert.Equal(["ord-001", "ord-000"], (await page.Locator("#deposits tbody tr td:nth-child(2)").AllTextContentsAsync()).ToList());

        await page.GotoAsync("/operator/deposits?status=paid");
        var paid = await page.Locator("#deposits tbody tr td:nth-child(2)").AllTextContentsAsync();
        // i % 10 == 3 holds for 3, 13, 23, 33 and 43 below 52, listed here from the newest back.
        Assert.Equal(["ord-043", "ord-033", "ord-023", "ord-013", "ord-003"], paid.ToList());
        Assert.All(await page.Locator("#deposits tbody tr td:nth-child(8)").AllTextContentsAsync(), s => Assert.Equal("paid", s));
        Assert.Equal(0, await page.Locator("#deposits button").CountAsync());
    }
}
