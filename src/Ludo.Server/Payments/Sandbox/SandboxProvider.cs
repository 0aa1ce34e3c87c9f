/*
 * Plays the payment provider over HTTP on this server, from order creation to signed webhook. Map
 * binds the routes to a single SandboxProvider: creation stores an order and indexes it by
 * idempotency key and receipt, and the checkout and UPI routes show that order on the same page.
 * Its two buttons settle the status once and then post a webhook, signed with the same
 * PaymentSecret that PaymentService verifies against. Orders live in three in-memory dictionaries,
 * so a restart forgets them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Payments;

public static class SandboxPaths
{
    /// <summary>
    /// Prefix of the mapped routes and of the page's form actions; both read it here, so they move
    /// together.
    /// </summary>
    public const string Root = "/sandbox/pay";
}

/// <summary>
/// A payment provider for this machine: the order API, a checkout page with "Pay" and "Fail", a page standing in for
/// the UPI app, and signed webhooks to the server, all over HTTP. It keeps its orders in memory, as a gateway's test
/// mode would keep them apart from the shop's.
/// </summary>
public sealed partial class SandboxProvider(PaymentSecret secret, HttpClient http, Rpc.OwnAddress own, ILogger<SandboxProvider> logger)
{
    /// <summary>
    /// Holds the orders by sandbox id; the two maps below lead to an id, which is then looked up
    /// here.
    /// </summary>
    private readonly ConcurrentDictionary<string, SandboxOrder> orders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> byKey = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> byReceipt = new(StringComparer.Ordinal);

    /// <summary>Where the webhooks go; this server's own endpoint unless a test points them elsewhere.</summary>
    public string? WebhookUrl { get; set; }

    /// <summary>
    /// Needs AddLudoPayments to have run before the app was built, since GetRequiredService throws
    /// when the provider is not registered.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var sandbox = app.Services.GetRequiredService<SandboxProvider>();
        var root = app.MapGroup(SandboxPaths.Root);
        root.MapPost("/v1/orders", sandbox.CreateAsync);
        root.MapGet("/v1/orders/{id}", (string id) =>
            sandbox.orders.TryGetValue(id, out var o) ? Results.Json(o.ToJson(), PaymentWire.Json) : Results.NotFound());
        root.MapGet("/checkout/{id}", (string id) => sandbox.Page(id, upi: false));
        // The tr parameter is the shop's own order id, as PaymentService.UpiLink writes it, so it
        // is matched against receipts and not sandbox ids.
        root.MapGet("/upi", (string? tr) => tr is not null && sandbox.byReceipt.TryGetValue(tr, out var id) ? sandbox.Page(id, upi: true) : Results.NotFound());
        root.MapPost("/checkout/{id}/pay", (string id, CancellationToken ct) => sandbox.FinishAsync(id, ProviderOrder.StatusPaid, ct));
        root.MapPost("/checkout/{id}/fail", (string id, CancellationToken ct) => sandbox.FinishAsync(id, ProviderOrder.StatusFailed, ct));
    }

    private async Task<IResult> CreateAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        PaymentWire.OrderRequestJson? body;
        try
        {
            body = await request.ReadFromJsonAsync<PaymentWire.OrderRequestJson>(PaymentWire.Json, cancellationToken);
        }
        catch (JsonException)
        {
            return Results.BadRequest();
        }
        // ReadWebhook rejects amounts of zero or less, and PaymentService compares the receipt
        // with its order id, so an order without either could never be settled.
        if (body is null || body.Amount <= 0 || string.IsNullOrEmpty(body.Receipt))
            return Results.BadRequest();
        var key = request.Headers[PaymentWire.IdempotencyHeader].ToString();
        var id = "sbx_" + Guid.NewGuid().ToString("N");
        // A repeated key returns the id stored first and drops the new one. Without the header the
        // key is empty and each request makes its own order.
        if (key.Length > 0)
            id = byKey.GetOrAdd(key, id);
        // For a known id the stored order wins over the request: a first call for 5000 and a retry
        // with the same key for 7000 both answer 5000.
        var order = orders.GetOrAdd(id, _ => new SandboxOrder(id, body.Receipt, body.Amount, body.Currency, body.Description ?? string.Empty));
        byReceipt.TryAdd(order.Receipt, order.Id);
        return Results.Json(order.ToJson(), PaymentWire.Json);
    }

    private IResult Page(string id, bool upi)
    {
        if (!orders.TryGetValue(id, out var order))
            return Results.NotFound();
        // Hundredths to rupees, with a point whatever the server's culture: 4950 shows as 49.50.
        var amount = (order.Amount / 100.0).ToString("0.00", CultureInfo.InvariantCulture);
        var action = SandboxPaths.Root + "/checkout/" + WebUtility.UrlEncode(order.Id);
        // With two dollar signs only double braces interpolate. Description and receipt come from
        // the request, so they are HTML-encoded.
        var html = $$"""
            <!DOCTYPE html>
            <html><head><meta charset="utf-8"><title>Sandbox payment</title></head>
            <body style="font-family:sans-serif;max-width:28em;margin:3em auto">
            <h1>{{(upi ? "UPI payment" : "Checkout")}} (sandbox)</h1>
            <p>Plan: <b id="plan">{{WebUtility.HtmlEncode(order.Description)}}</b></p>
            <p>Amount: <b id="amount">₹{{amount}}</b></p>
            <p>Order: <code id="order">{{WebUtility.HtmlEncode(order.Receipt)}}</code> · status <span id="status">{{order.Status}}</span></p>
            <form method="post" action="{{action}}/pay" style="display:inline"><button type="submit" id="pay">Pay</button></form>
            <form method="post" action="{{action}}/fail" style="display:inline"><button type="submit" id="fail">Fail</button></form>
            <p><small>No money moves: this is the test provider bundled with the server.</small></p>
            </body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }

    private async Task<IResult> FinishAsync(string id, string status, CancellationToken cancellationToken)
    {
        if (!orders.TryGetValue(id, out var order))
            return Results.NotFound();
        // Like a real gateway: a captured payment stays captured.
        lock (order)
        {
            // Only the first button press counts, in either direction: Fail after Pay leaves the
            // order paid, and Pay after Fail leaves it failed. The lock keeps two simultaneous
            // presses from both passing the check.
            if (order.Status == ProviderOrder.StatusCreated)
                order.Status = status;
        }
        // Comes after the status is stored, because PaymentService answers a webhook by fetching
        // the order again and credits nothing while it is still created. A repeated press sends
        // the webhook again; the ledger's key per order prevents a second credit.
        var delivered = await DeliverAsync(order, cancellationToken);
        var html = $"""
            <!DOCTYPE html>
            <html><head><meta charset="utf-8"><title>Sandbox payment</title></head>
            <body style="font-family:sans-serif;max-width:28em;margin:3em auto">
            <h1 id="result">{(order.Status == ProviderOrder.StatusPaid ? "Payment received" : "Payment failed")}</h1>
            <p>{(delivered ? "The game has been told. You can close this page." : "The game could not be told yet; it will see the payment when it asks.")}</p>
            </body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }

    private async Task<bool> DeliverAsync(SandboxOrder order, CancellationToken cancellationToken)
    {
        // Reports the stored status, not the button pressed. The bytes are built once, so each
        // attempt sends and signs the same body.
        var body = PaymentWire.WebhookBody(new WebhookEvent(
            order.Status == ProviderOrder.StatusPaid ? WebhookEvent.Paid : WebhookEvent.Failed, order.Id, order.Receipt, order.Amount));
        // Plain concatenation: the path loses its leading slash, so BaseUrl has to end with one.
        var target = WebhookUrl ?? own.BaseUrl + PaymentEndpoints.WebhookPath.TrimStart('/');
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            try
            {
                // Content and message are made anew for each attempt, because HttpClient refuses
                // to send the same request message twice.
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                using var message = new HttpRequestMessage(HttpMethod.Post, target) { Content = content };
                message.Headers.Add(PaymentWire.SignatureHeader, PaymentWire.Sign(secret.Key, body));
                using var response = await http.SendAsync(message, cancellationToken);
                if (response.IsSuccessStatusCode)
                    return true;
                LogRejected(order.Id, (int)response.StatusCode);
                // An answer below 500 is a decision on these exact bytes, so repeating them is
                // pointless; a 5xx or a failed connection is tried again, after 200 ms and then
                // 400 ms.
                if ((int)response.StatusCode < 500)
                    return false;
            }
            catch (HttpRequestException e)
            {
                LogUndelivered(e, order.Id);
            }
            await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt), cancellationToken);
        }
        return false;
    }

    [LoggerMessage(LogLevel.Warning, "Sandbox webhook for {OrderId} answered {Status}.")]
    private partial void LogRejected(string orderId, int status);

    [LoggerMessage(LogLevel.Warning, "Sandbox webhook for {OrderId} could not be delivered.")]
    private partial void LogUndelivered(Exception exception, string orderId);

    /// <summary>
    /// Only Status changes after creation, and FinishAsync locks on the instance itself to change
    /// it.
    /// </summary>
    private sealed class SandboxOrder(string id, string receipt, long amount, string currency, string description)
    {
        public string Id { get; } = id;
        public string Receipt { get; } = receipt;
        public long Amount { get; } = amount;
        public string Currency { get; } = currency;
        public string Description { get; } = description;
        public string Status { get; set; } = ProviderOrder.StatusCreated;

        public PaymentWire.OrderJson ToJson() => new(Id, Amount, Currency, Receipt, Status);
    }
}
