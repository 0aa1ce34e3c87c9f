namespace Ludo.Server.Payments;

/// <summary>
/// A hosted-checkout payment gateway: orders are created server to server, the player pays on the provider's page or
/// in a UPI app, and the provider reports back by a signed webhook. The server trusts neither the player nor the
/// webhook alone: it asks the provider for the order's status before crediting.
/// </summary>
public interface IPaymentProvider
{
    /// <summary>Creates the order, or finds the one an earlier call with the same idempotency key created.</summary>
    Task<ProviderOrder> CreateOrderAsync(ProviderOrderRequest request, CancellationToken cancellationToken);

    /// <summary>The order as the provider knows it now; null when it knows no such order.</summary>
    Task<ProviderOrder?> FetchOrderAsync(string providerOrderId, CancellationToken cancellationToken);

    /// <summary>The page where the player pays the order.</summary>
    string CheckoutUrl(string providerOrderId);
}

/// <param name="Receipt">Our own order id, which the provider echoes back.</param>
/// <param name="Amount">Hundredths of a rupee.</param>
public sealed record ProviderOrderRequest(string Receipt, long Amount, string Currency, string IdempotencyKey, string Description);

/// <param name="Status">"created", "paid" (captured) or "failed".</param>
public sealed record ProviderOrder(string Id, string Receipt, long Amount, string Currency, string Status)
{
    public const string StatusCreated = "created";
    public const string StatusPaid = "paid";
    public const string StatusFailed = "failed";
}

/// <summary>What a webhook said, once its signature has been checked.</summary>
/// <param name="Event">"order.paid" or "order.failed".</param>
public sealed record WebhookEvent(string Event, string OrderId, string Receipt, long Amount)
{
    public const string Paid = "order.paid";
    public const string Failed = "order.failed";
}
