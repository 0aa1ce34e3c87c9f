/*
 * Sends payout requests, status queries and cancels to a provider and reduces each answer to a
 * PayoutResult. The three public methods only build the message; SendAsync adds the key, sends it
 * and checks the answer. An answer counts only if it is complete and names the same payout.
 * Everything else becomes Unknown, so a network fault is not reported as a failed payout.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;

namespace Ludo.Server.Payouts;

/// <summary>
/// A payout provider over HTTP: POST payouts (with Idempotency-Key), GET payouts/{reference}, POST
/// payouts/{reference}/cancel, each answered with <see cref="PayoutWire"/>. The bundled sandbox speaks the same.
/// </summary>
public sealed partial class HttpPayoutProvider(Func<string> baseUrl, PayoutSecrets secrets, ILogger<HttpPayoutProvider> logger) : IPayoutProvider, IDisposable
{
    /// <summary>
    /// One client serves all calls for the life of this object. Passing the timeout surfaces as a
    /// TaskCanceledException, which SendAsync catches.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public Task<PayoutResult> RequestAsync(PayoutRequest request, CancellationToken cancellationToken)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, Url("payouts"))
        {
            Content = new StringContent(JsonConvert.SerializeObject(new PayoutWire
            {
                Reference = request.Reference,
                Amount = request.Amount,
                Kind = request.Kind,
                Destination = request.Destination,
                HolderName = request.HolderName,
                Ifsc = request.Ifsc,
                CallbackUrl = request.CallbackUrl,
            }), Encoding.UTF8, "application/json"),
        };
        // The reference doubles as the idempotency key, so a provider that honours it takes a
        // repeated request as the same payout and does not pay twice. A retry must therefore reuse
        // its reference.
        message.Headers.Add("Idempotency-Key", request.Reference);
        return SendAsync(message, request.Reference, cancellationToken);
    }

    /// <summary>
    /// Escaping keeps a reference with a slash or a question mark inside one path segment.
    /// </summary>
    public Task<PayoutResult> StatusAsync(string reference, CancellationToken cancellationToken) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, Url("payouts/" + Uri.EscapeDataString(reference))), reference, cancellationToken);

    public Task<PayoutResult> CancelAsync(string reference, CancellationToken cancellationToken) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, Url("payouts/" + Uri.EscapeDataString(reference) + "/cancel")), reference, cancellationToken);

    public void Dispose() => http.Dispose();

    /// <summary>
    /// The base must end with a slash: "payouts" on a base ending in "v1/" gives "v1/payouts", but
    /// on one ending in "v1" it replaces that segment. The function is called for each request, so
    /// an address that changes is followed.
    /// </summary>
    private Uri Url(string path) => new(new Uri(baseUrl()), path);

    private async Task<PayoutResult> SendAsync(HttpRequestMessage message, string reference, CancellationToken cancellationToken)
    {
        // The callers hand the message over; it is disposed here whatever the outcome.
        using (message)
        {
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secrets.ApiKey);
            try
            {
                using var response = await http.SendAsync(message, cancellationToken);
                var body = await response.Content.ReadAsStringAsync(cancellationToken);
                // All conditions must hold: a success status, JSON that is not null, the reference
                // that was asked about, and a known state. Enum.TryParse also accepts numeric
                // text, so IsDefined is needed to drop a number that matches no state.
                if (response.IsSuccessStatusCode && JsonConvert.DeserializeObject<PayoutWire>(body) is { } wire &&
                    wire.Reference == reference && Enum.TryParse<PayoutState>(wire.State, out var state) && Enum.IsDefined(state))
                    return new PayoutResult(state, wire.Remark ?? string.Empty);
                LogUnreadable(reference, (int)response.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
            {
                // A cancellation by the caller can end here as well as a timeout, so it too may
                // come back as Unknown instead of an exception.
                LogUnreachable(reference, e.GetType().Name);
            }
            // Unknown leaves the outcome open: a request that timed out may still have reached the
            // provider, so a caller must not take it as a refusal.
            return new PayoutResult(PayoutState.Unknown);
        }
    }

    [LoggerMessage(LogLevel.Warning, "Payout provider answered {Reference} with status {StatusCode} and nothing readable.")]
    private partial void LogUnreadable(string reference, int statusCode);

    [LoggerMessage(LogLevel.Warning, "Payout provider not reached for {Reference}: {Error}.")]
    private partial void LogUnreachable(string reference, string error);
}

/// <summary>The payout provider's JSON, both ways.</summary>
public sealed class PayoutWire
{
    public string? Reference { get; set; }
    public long Amount { get; set; }
    public string? Kind { get; set; }
    public string? Destination { get; set; }
    public string? HolderName { get; set; }
    public string? Ifsc { get; set; }
    public string? CallbackUrl { get; set; }
    /// <summary>
    /// State and Remark are read from answers and left unset in requests. In an answer, Reference
    /// is the only other value SendAsync looks at.
    /// </summary>
    public string? State { get; set; }
    public string? Remark { get; set; }
}
