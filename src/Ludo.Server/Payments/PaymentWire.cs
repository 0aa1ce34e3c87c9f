using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.Server.Payments;

/// <summary>
/// The provider protocol's JSON (snake_case, amounts in hundredths) and its webhook signature: HMAC-SHA256 of the
/// raw body under the shared secret, as lower-case hex in <see cref="SignatureHeader"/>.
/// </summary>
public static class PaymentWire
{
    public const string SignatureHeader = "X-Payment-Signature";
    public const string IdempotencyHeader = "Idempotency-Key";

    public static JsonSerializerOptions Json { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static string Sign(byte[] secret, ReadOnlySpan<byte> body) => Hosting.BodySignature.Sign(secret, body);

    /// <summary>True only for the signature of exactly these bytes; compared in constant time.</summary>
    public static bool Verify(byte[] secret, ReadOnlySpan<byte> body, string? signature) => Hosting.BodySignature.Verify(secret, body, signature);

    public static byte[] WebhookBody(WebhookEvent e) =>
        JsonSerializer.SerializeToUtf8Bytes(new WebhookBodyJson(e.Event, e.OrderId, e.Receipt, e.Amount), Json);

    /// <summary>The event of a webhook body; null for anything that is not one.</summary>
    public static WebhookEvent? ReadWebhook(ReadOnlySpan<byte> body)
    {
        try
        {
            var read = JsonSerializer.Deserialize<WebhookBodyJson>(body, Json);
            return read is { Event: { } ev, OrderId: { } id, Receipt: { } receipt } && read.Amount > 0 ? new WebhookEvent(ev, id, receipt, read.Amount) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal sealed record WebhookBodyJson(string? Event, string? OrderId, string? Receipt, long Amount);

    internal sealed record OrderRequestJson(long Amount, string Currency, string Receipt, string? Description);

    internal sealed record OrderJson(string Id, long Amount, string Currency, string Receipt, string Status)
    {
        public ProviderOrder ToOrder() => new(Id, Receipt, Amount, Currency, Status);
    }
}

/// <summary>The webhook secret of this installation: the configured one, or one generated into the data folder (mode 600).</summary>
public sealed class PaymentSecret(byte[] key)
{
    public const string FileName = "payment-webhook.key";

    public byte[] Key { get; } = key;

    public static PaymentSecret Resolve(string configured, string dataFolder) =>
        new(string.IsNullOrEmpty(configured)
            ? Hosting.InstallationSecrets.LoadOrCreateKey(dataFolder, FileName)
            : System.Text.Encoding.UTF8.GetBytes(configured));
}
