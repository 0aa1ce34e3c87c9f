/*
 * Plays a payout provider in memory, behind the same HTTP protocol a remote one would use.
 * HandleAsync checks the bearer key and routes to create, status or cancel; a new payout also
 * starts SettleLaterAsync, which waits, settles it and posts the signed callback. The dictionary
 * is guarded by its own lock, and each payout's state and remark by a lock on that payout. Nothing
 * is stored, so a restart forgets the payouts and their references are then answered with 404.
 */
using System.Text;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Options;
using Newtonsoft.Json;

namespace Ludo.Server.Payouts;

/// <summary>
/// The bundled payout provider, served by this server under "/sandbox/payouts/" in the provider's own protocol. A
/// payout stays pending for <see cref="PayoutOptions.SandboxSeconds"/>, then is paid, or fails when the destination
/// ends in 0000; then the signed status callback goes to the address the request gave. A cancel wins only while the
/// payout is pending: one lock per payout decides between the two. It keeps no destination, only whether it fails.
/// </summary>
public sealed partial class SandboxPayoutProvider(IOptions<PayoutOptions> options, PayoutSecrets secrets, LudoClock clock,
    ILogger<SandboxPayoutProvider> logger) : IDisposable
{
    public const string PathPrefix = "/sandbox/payouts";
    public const string FailingSuffix = "0000";
    public const string FailedRemark = "The beneficiary bank declined the transfer.";

    private readonly Dictionary<string, Payout> payouts = new(StringComparer.Ordinal);
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };
    private readonly CancellationTokenSource stopping = new();

    public async Task HandleAsync(HttpContext context)
    {
        // The prefix is cut by length, so the caller must have matched it already.
        // "/sandbox/payouts/payouts/abc/cancel" becomes "payouts/abc/cancel", which splits into
        // the three parts matched below.
        var path = context.Request.Path.Value![PathPrefix.Length..].Trim('/');
        var bearer = context.Request.Headers.Authorization.ToString();
        if (bearer != "Bearer " + secrets.ApiKey)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        var parts = path.Split('/');
        PayoutWire? answer = null;
        if (HttpMethods.IsPost(context.Request.Method) && path == "payouts")
            answer = await CreateAsync(context);
        else if (HttpMethods.IsGet(context.Request.Method) && parts is ["payouts", var id])
            answer = Answer(id);
        else if (HttpMethods.IsPost(context.Request.Method) && parts is ["payouts", var cancelId, "cancel"])
            answer = Cancel(cancelId);
        // An unknown route, an unknown reference and a malformed create request all arrive here as
        // null and get the same 404.
        if (answer is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonConvert.SerializeObject(answer), context.RequestAborted);
    }

    public void Dispose()
    {
        // Cancelling first ends the waiting settlements and callbacks through their token before
        // the client and the token source are disposed.
        stopping.Cancel();
        http.Dispose();
        stopping.Dispose();
    }

    private async Task<PayoutWire?> CreateAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        PayoutWire? request;
        try
        {
            request = JsonConvert.DeserializeObject<PayoutWire>(await reader.ReadToEndAsync(context.RequestAborted));
        }
        catch (JsonException)
        {
            return null;
        }
        var idempotencyKey = context.Request.Headers["Idempotency-Key"].ToString();
        // The idempotency key must equal the reference in the body, because the reference alone is
        // the dictionary key that makes a repeat harmless.
        if (request?.Reference is not { Length: > 0 } reference || idempotencyKey != reference || request.Amount <= 0 ||
            !Uri.TryCreate(request.CallbackUrl, UriKind.Absolute, out var callback))
            return null;
        // A repeated request with the same key is the same payout, never a second one.
        Payout? payout;
        var created = false;
        // Lookup and insert share one lock, so of two simultaneous requests with one reference
        // only the first sets created and starts a settlement.
        lock (payouts)
        {
            if (!payouts.TryGetValue(reference, out payout))
            {
                payout = new Payout(reference, callback, (request.Destination ?? string.Empty).EndsWith(FailingSuffix, StringComparison.Ordinal));
                payouts[reference] = payout;
                created = true;
            }
        }
        // Not awaited, so the answer does not wait for the delay. With a delay of zero the payout
        // may already be settled when its state is read below.
        if (created)
            _ = SettleLaterAsync(payout);
        return payout.Wire();
    }

    private PayoutWire? Answer(string reference) => Find(reference)?.Wire();

    private Payout? Find(string reference)
    {
        lock (payouts)
            return payouts.GetValueOrDefault(reference);
    }

    private PayoutWire? Cancel(string reference)
    {
        if (Find(reference) is not { } payout)
            return null;
        // The check and the change happen under the lock SettleLaterAsync takes, so either the
        // cancel or the settlement finds the payout pending. The loser changes nothing, and the
        // answer carries the state that stands.
        lock (payout)
        {
            if (payout.State == PayoutState.Pending)
                payout.State = PayoutState.Cancelled;
        }
        return payout.Wire();
    }

    private async Task SettleLaterAsync(Payout payout)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(options.Value.SandboxSeconds, 0)), clock.Time, stopping.Token);
            lock (payout)
            {
                // A cancel came first: the payout keeps that state and no callback is sent.
                if (payout.State != PayoutState.Pending)
                    return;
                payout.State = payout.Fails ? PayoutState.Failed : PayoutState.Paid;
                payout.Remark = payout.Fails ? FailedRemark : string.Empty;
            }
            // Both writers change the state only from Pending, so it is final here and can be read
            // outside the lock.
            var body = Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(new PayoutCallback { Reference = payout.Reference, State = payout.State.ToString(), Remark = payout.Remark }));
            // At least one copy is sent. A setting of 3 posts the same signed body three times,
            // which the receiver must book only once.
            for (var copy = 0; copy < Math.Max(options.Value.SandboxCallbackCopies, 1); copy++)
            {
                // HttpClient refuses to send the same message twice, so each copy needs its own.
                using var message = new HttpRequestMessage(HttpMethod.Post, payout.Callback) { Content = new ByteArrayContent(body) };
                message.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                message.Headers.Add(PayoutCallback.SignatureHeader, PayoutCallback.Sign(secrets.CallbackSecret, body));
                using var response = await http.SendAsync(message, stopping.Token);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The server asks for the status when a callback does not come.
            LogCallbackFailed(payout.Reference, e.GetType().Name);
        }
    }

    [LoggerMessage(LogLevel.Warning, "Sandbox payout callback for {Reference} not delivered: {Error}.")]
    private partial void LogCallbackFailed(string reference, string error);

    /// <summary>
    /// State and Remark change together under a lock on the instance, and Wire takes the same lock
    /// so that an answer never pairs a new state with an old remark.
    /// </summary>
    private sealed class Payout(string reference, Uri callback, bool fails)
    {
        public string Reference { get; } = reference;
        public Uri Callback { get; } = callback;
        public bool Fails { get; } = fails;
        public PayoutState State { get; set; } = PayoutState.Pending;
        public string Remark { get; set; } = string.Empty;

        public PayoutWire Wire()
        {
            lock (this)
                return new PayoutWire { Reference = Reference, State = State.ToString(), Remark = Remark };
        }
    }
}
