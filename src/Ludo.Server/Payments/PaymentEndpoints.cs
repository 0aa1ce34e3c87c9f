using System.Net;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payments;

/// <summary>
/// The shop's HTTP side: the plan's payment address (which makes an order and sends the browser on to the provider's
/// checkout) and the provider's webhook. The sandbox provider is mapped beside them when it is switched on.
/// </summary>
public static class PaymentEndpoints
{
    public const string CheckoutPath = "/payments/checkout";
    public const string WebhookPath = "/payments/webhook";
    public const int MaxWebhookBytes = 64 * 1024;

    public static void Map(WebApplication app)
    {
        if (app.Services.GetService<PaymentService>() is null)
            return;
        app.MapGet(CheckoutPath + "/{planId}", CheckoutAsync);
        app.MapPost(WebhookPath, WebhookAsync);
        if (app.Services.GetRequiredService<IOptions<PaymentOptions>>().Value.Sandbox)
            SandboxProvider.Map(app);
    }

    /// <summary>The plan's <c>PaymentUrl</c>: the user id is appended to it by the client, as the query's last value.</summary>
    public static string PaymentUrl(string ownBaseUrl, string planId) =>
        ownBaseUrl + CheckoutPath.TrimStart('/') + "/" + Uri.EscapeDataString(planId) + "?user=";

    private static async Task<IResult> CheckoutAsync(string planId, string? user, PaymentService payments, LudoStore store, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(user) || user.Length > UserAccount.MaxUserIdLength)
            return Message(HttpStatusCode.BadRequest, "This payment link names no player.");
        await using (var db = store.CreateDbContext())
        {
            if (!await db.Users.AnyAsync(u => u.UserId == user, cancellationToken))
                return Message(HttpStatusCode.NotFound, "This payment link names no player of this server.");
        }
        var (order, refusal) = await payments.CreateOrderAsync(user, planId, PaymentService.MethodOnline, cancellationToken);
        return order is null ? Message(HttpStatusCode.Forbidden, refusal!) : Results.Redirect(payments.CheckoutUrl(order));
    }

    private static async Task<IResult> WebhookAsync(HttpRequest request, PaymentService payments, CancellationToken cancellationToken)
    {
        if (request.ContentLength is > MaxWebhookBytes)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        // The signature is over the bytes as sent, so the body is read raw, never re-serialised.
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > MaxWebhookBytes)
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            buffer.Write(chunk, 0, read);
        }
        var outcome = await payments.HandleWebhookAsync(buffer.ToArray(), request.Headers[PaymentWire.SignatureHeader].ToString(), cancellationToken);
        return outcome switch
        {
            WebhookOutcome.Credited or WebhookOutcome.AlreadyCredited or WebhookOutcome.Failed or WebhookOutcome.NotPaid => Results.Ok(new { outcome = outcome.ToString() }),
            WebhookOutcome.BadSignature => Results.StatusCode(StatusCodes.Status401Unauthorized),
            WebhookOutcome.UnknownOrder => Results.NotFound(),
            // The provider delivers again later; by then it may answer the status query.
            WebhookOutcome.ProviderUnreachable => Results.StatusCode(StatusCodes.Status503ServiceUnavailable),
            _ => Results.BadRequest(new { outcome = outcome.ToString() }),
        };
    }

    private static IResult Message(HttpStatusCode status, string message) => Results.Content(
        $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Shop</title></head><body style=\"font-family:sans-serif\"><p id=\"message\">{WebUtility.HtmlEncode(message)}</p></body></html>",
        "text/html; charset=utf-8", statusCode: (int)status);
}
