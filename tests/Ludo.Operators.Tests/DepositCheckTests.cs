/*
 * Drives the recovery of a deposit whose payment went through while the server never heard of it.
 * The test makes an order through PaymentService, pays it on the sandbox provider's own page, then
 * has a Finance operator press the check button in the deposits console. It then reads the order,
 * the player's ledger balance and the audit record to see that the coins arrived once. The webhook
 * address must be changed before the payment, or the ordinary webhook could credit the order
 * first.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Operators;
using Ludo.Server.Payments;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operators.Tests;

public sealed class DepositCheckTests(Chromium chromium, PayoutServer server) : IClassFixture<PayoutServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task AnOrderPaidWhoseWebhookWasLost_IsCreditedOnce_WhenTheOperatorAsksTheProvider()
    {
        var payments = server.Services.GetRequiredService<PaymentService>();
        // The provider's webhook goes nowhere, as when it is lost on the way.
        server.Services.GetRequiredService<SandboxProvider>().WebhookUrl = "http://127.0.0.1:9/payments/webhook";
        var (userId, _) = await server.AddPlayerAsync("Late Payer");
        var (order, refusal) = await payments.CreateOrderAsync(userId, "p50", PaymentService.MethodOnline, Cancel);
        Assert.True(order is not null, refusal);
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        var paid = await page.APIRequest.PostAsync(SandboxPaths.Root + "/checkout/" + Uri.EscapeDataString(order.ProviderOrderId) + "/pay");
        Assert.Contains("Payment received", await paid.TextAsync());
        // Still Created after the payment, so the change to Paid further down can only come from
        // the operator's check.
        Assert.Equal(PaymentOrderStatus.Created, (await payments.FindAsync(order.Id, Cancel))!.Status);

        await page.GotoAsync("/operator/deposits?status=created");
        await page.ClickAsync($"#check-{order.Id} button[type=submit]");
        await page.WaitForSelectorAsync($"text=Order {order.Id}: the provider's answer is Credited; the order is paid.");

        Assert.Equal(PaymentOrderStatus.Paid, (await payments.FindAsync(order.Id, Cancel))!.Status);
        Assert.Equal(order.Coins, await server.Ledger.CoinsAsync(userId, Cancel));
        // A settled order is no longer open, so its check form is gone and cannot be pressed
        // again.
        Assert.Equal(0, await page.Locator($"#check-{order.Id}").CountAsync());
        // Asked again (a second operator, a late webhook), nothing more is credited.
        Assert.Equal(WebhookOutcome.AlreadyCredited, await payments.SettleAsync(order, Cancel));
        Assert.Equal(order.Coins, await server.Ledger.CoinsAsync(userId, Cancel));
        await using var db = server.Store.CreateDbContext();
        // SingleAsync also fails on a second record for this order, so the direct SettleAsync call
        // above must leave none.
        var record = await db.Set<AuditRecord>().SingleAsync(a => a.Target == "order:" + order.Id, Cancel);
        Assert.Equal(("deposit.check", who.Name, "open", "paid; the provider's answer: Credited"), (record.Action, record.Operator, record.Before, record.After));
    }
}
