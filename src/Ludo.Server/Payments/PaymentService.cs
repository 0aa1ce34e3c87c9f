using System.Globalization;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payments;

/// <summary>
/// Orders and their settlement. An order fixes the amount and the coins when it is made; a webhook only says "look
/// again": its signature is checked, then the order's status is asked of the provider, and only a captured payment
/// of the order's own amount credits, once per order (the ledger's key is the order's id).
/// </summary>
public sealed partial class PaymentService(
    LudoStore store,
    LudoClock clock,
    MoneyLedger ledger,
    IPaymentProvider provider,
    ShopPlans plans,
    DepositLimits limits,
    RegionRules regions,
    PaymentSecret secret,
    IOptions<PaymentOptions> options,
    ILogger<PaymentService> logger)
{
    public const string MethodOnline = "online";
    public const string MethodUpi = "upi";
    public const string MessageNoPlan = "Please select a plan";
    public const string MessageProviderDown = "The payment service cannot be reached just now. Please try again later.";
    public const string MessageOffline = "Payments are not available on this server.";

    // Settlements on this node go one at a time: SQLite has one writer, and concurrent webhooks writing the order
    // beside the ledger's own transaction waited on each other's locks far longer than they took in turn.
    private readonly SemaphoreSlim settling = new(1, 1);

    // Orders on this node are checked against the limits and stored one at a time, so two at once cannot both pass.
    private readonly SemaphoreSlim ordering = new(1, 1);

    public ShopPlans Plans => plans;

    /// <summary>Whether any provider is configured; without one the shop offers no way to pay.</summary>
    public bool IsAvailable => options.Value.Sandbox || !string.IsNullOrWhiteSpace(options.Value.ProviderUrl);

    /// <summary>Makes an order for a plan and registers it with the provider; the refusal says why there is none.</summary>
    public async Task<(PaymentOrder? Order, string? Refusal)> CreateOrderAsync(string userId, string? planId, string method,
        CancellationToken cancellationToken = default)
    {
        if (!IsAvailable)
            return (null, MessageOffline);
        if (plans.Find(planId) is not { } plan)
            return (null, MessageNoPlan);
        if (await regions.RefusalAsync(userId, cancellationToken) is { } blocked)
            return (null, blocked);
        await ordering.WaitAsync(cancellationToken);
        PaymentOrder order;
        await using var db = store.CreateDbContext();
        try
        {
            if (await limits.CheckAsync(userId, plan.Price, cancellationToken) is { } limited)
                return (null, limited);
            order = NewOrder(userId, plan, method);
            db.Add(order);
            await db.SaveChangesAsync(cancellationToken);
        }
        finally
        {
            ordering.Release();
        }
        try
        {
            var created = await provider.CreateOrderAsync(
                new ProviderOrderRequest(order.Id, order.Amount, "INR", order.IdempotencyKey, plan.Name), cancellationToken);
            order.ProviderOrderId = created.Id;
            await db.SaveChangesAsync(cancellationToken);
        }
        catch (HttpRequestException e)
        {
            LogProviderDown(e, order.Id);
            db.Remove(order);
            await db.SaveChangesAsync(CancellationToken.None);
            return (null, MessageProviderDown);
        }
        LogOrder(order.Id, userId, plan.Id, order.Amount, method);
        return (order, null);
    }

    private PaymentOrder NewOrder(string userId, ShopPlan plan, string method)
    {
        var order = new PaymentOrder
        {
            Id = "ord_" + Guid.NewGuid().ToString("N"),
            UserId = userId,
            PlanId = plan.Id,
            Method = method,
            Amount = plan.Price,
            Coins = plan.Coins,
            Status = PaymentOrderStatus.Created,
            CreatedUtc = clock.GetUtcNow().UtcDateTime,
        };
        order.IdempotencyKey = "create:" + order.Id;
        return order;
    }

    public string CheckoutUrl(PaymentOrder order) => provider.CheckoutUrl(order.ProviderOrderId);

    /// <summary>The standard UPI payment request for an order: payee, name, amount in rupees, the order as reference.</summary>
    public string UpiLink(PaymentOrder order) =>
        "upi://pay?pa=" + Uri.EscapeDataString(options.Value.UpiPayee) +
        "&pn=" + Uri.EscapeDataString(options.Value.UpiPayeeName) +
        "&am=" + (order.Amount / 100.0).ToString("0.00", CultureInfo.InvariantCulture) +
        "&tr=" + Uri.EscapeDataString(order.Id) +
        "&cu=INR";

    /// <summary>A webhook as it arrived: the raw body and its signature header.</summary>
    public async Task<WebhookOutcome> HandleWebhookAsync(byte[] body, string? signature, CancellationToken cancellationToken = default)
    {
        if (!PaymentWire.Verify(secret.Key, body, signature))
        {
            LogBadSignature();
            return WebhookOutcome.BadSignature;
        }
        if (PaymentWire.ReadWebhook(body) is not { } e)
            return WebhookOutcome.Malformed;
        await settling.WaitAsync(cancellationToken);
        try
        {
            await using var db = store.CreateDbContext();
            var order = await db.Set<PaymentOrder>().AsNoTracking().FirstOrDefaultAsync(o => o.ProviderOrderId == e.OrderId, cancellationToken);
            if (order is null || order.Id != e.Receipt)
                return WebhookOutcome.UnknownOrder;
            // A signed body that names another amount is a fault somewhere; the order's amount is the only one paid for.
            if (e.Amount != order.Amount)
            {
                LogAmountMismatch(order.Id, e.Amount, order.Amount);
                return WebhookOutcome.AmountMismatch;
            }
            return await SettleAsync(order, cancellationToken);
        }
        finally
        {
            settling.Release();
        }
    }

    /// <summary>Asks the provider about the order and books what it says; safe to call any number of times.</summary>
    public async Task<WebhookOutcome> SettleAsync(PaymentOrder order, CancellationToken cancellationToken = default)
    {
        ProviderOrder? seen;
        try
        {
            seen = await provider.FetchOrderAsync(order.ProviderOrderId, cancellationToken);
        }
        catch (HttpRequestException e)
        {
            LogProviderDown(e, order.Id);
            return WebhookOutcome.ProviderUnreachable;
        }
        if (seen is null || seen.Receipt != order.Id || seen.Amount != order.Amount)
        {
            LogAmountMismatch(order.Id, seen?.Amount ?? 0, order.Amount);
            return WebhookOutcome.AmountMismatch;
        }
        switch (seen.Status)
        {
            case ProviderOrder.StatusPaid:
                var status = await ledger.DepositAsync(order.UserId, order.Coins, "payment:" + order.Id, cancellationToken);
                await MarkAsync(order.Id, PaymentOrderStatus.Paid, cancellationToken);
                if (status == LedgerStatus.Applied)
                {
                    LogCredited(order.Id, order.UserId, order.Coins);
                    return WebhookOutcome.Credited;
                }
                return status == LedgerStatus.Duplicate ? WebhookOutcome.AlreadyCredited : WebhookOutcome.Malformed;
            case ProviderOrder.StatusFailed:
                await MarkAsync(order.Id, PaymentOrderStatus.Failed, cancellationToken);
                return WebhookOutcome.Failed;
            default:
                return WebhookOutcome.NotPaid;
        }
    }

    public async Task<PaymentOrder?> FindAsync(string orderId, CancellationToken cancellationToken = default)
    {
        await using var db = store.CreateDbContext();
        return await db.Set<PaymentOrder>().AsNoTracking().FirstOrDefaultAsync(o => o.Id == orderId, cancellationToken);
    }

    // Paid is final: a late "failed" for a paid order changes nothing.
    private async Task MarkAsync(string orderId, PaymentOrderStatus status, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        var now = clock.GetUtcNow().UtcDateTime;
        await db.Set<PaymentOrder>()
            .Where(o => o.Id == orderId && o.Status != PaymentOrderStatus.Paid && o.Status != status)
            .ExecuteUpdateAsync(set => set.SetProperty(o => o.Status, status).SetProperty(o => o.SettledUtc, now), cancellationToken);
    }

    [LoggerMessage(LogLevel.Information, "Order {OrderId} for {UserId}: plan {PlanId}, {Amount} hundredths, by {Method}.")]
    private partial void LogOrder(string orderId, string userId, string planId, long amount, string method);

    [LoggerMessage(LogLevel.Information, "Order {OrderId} paid: {Coins} hundredths credited to {UserId}.")]
    private partial void LogCredited(string orderId, string userId, long coins);

    [LoggerMessage(LogLevel.Warning, "A payment webhook was refused: its signature does not match.")]
    private partial void LogBadSignature();

    [LoggerMessage(LogLevel.Warning, "Order {OrderId}: amount {Seen} reported, the order is for {Amount}; nothing credited.")]
    private partial void LogAmountMismatch(string orderId, long seen, long amount);

    [LoggerMessage(LogLevel.Warning, "Order {OrderId}: the payment provider could not be reached.")]
    private partial void LogProviderDown(Exception exception, string orderId);
}

public enum WebhookOutcome
{
    Credited,
    AlreadyCredited,
    Failed,
    NotPaid,
    BadSignature,
    Malformed,
    UnknownOrder,
    AmountMismatch,
    ProviderUnreachable,
}
