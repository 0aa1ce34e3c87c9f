/*
 * Puts middleware into the pipeline that answers payout callbacks and, when chosen, the sandbox
 * providers, and hands other paths on. Map is called once while the application is set up and
 * reads the options then. A callback passes the size check, the signature check and the parse, in
 * that order, before WithdrawalService.SettleAsync may move coins.
 */
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payouts;

/// <summary>
/// The payout provider's status callback ("/payouts/callback", HMAC-signed) and, when it is the chosen provider, the
/// bundled sandbox under "/sandbox/payouts/". An unsigned or wrongly signed callback is refused and moves nothing.
/// </summary>
public static partial class PayoutEndpoints
{
    public const string CallbackPath = "/payouts/callback";
    public const int MaxBodyBytes = 16 * 1024;

    public static void Map(WebApplication app)
    {
        // Mapped before the payout check below because the verification sandbox has its own
        // provider setting and must answer even when payouts are off.
        MapVerificationSandbox(app);
        var options = app.Services.GetRequiredService<IOptions<PayoutOptions>>().Value;
        if (!options.IsOn)
            return;
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(PayoutEndpoints));
        // Null unless the sandbox is the chosen provider, which leaves its paths to the rest of
        // the pipeline.
        var sandbox = options.Provider == PayoutOptions.Sandbox ? app.Services.GetRequiredService<SandboxPayoutProvider>() : null;
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? string.Empty;
            if (path.Equals(CallbackPath, StringComparison.OrdinalIgnoreCase))
                await CallbackAsync(context, logger);
            else if (sandbox is not null && path.StartsWith(SandboxPayoutProvider.PathPrefix + "/", StringComparison.OrdinalIgnoreCase))
                await sandbox.HandleAsync(context);
            else
                await next(context);
        });
    }

    private static void MapVerificationSandbox(WebApplication app)
    {
        if (app.Services.GetRequiredService<IOptions<Kyc.VerificationOptions>>().Value.Provider != Kyc.VerificationOptions.Sandbox)
            return;
        var sandbox = app.Services.GetRequiredService<Kyc.SandboxVerificationProvider>();
        var key = app.Services.GetRequiredService<CoinsOutServiceExtensions.VerificationSandboxKey>();
        app.Use(async (context, next) =>
        {
            if ((context.Request.Path.Value ?? string.Empty).StartsWith(Kyc.SandboxVerificationEndpoint.PathPrefix + "/", StringComparison.OrdinalIgnoreCase))
                await Kyc.SandboxVerificationEndpoint.HandleAsync(context, sandbox, key.Value);
            else
                await next(context);
        });
    }

    private static async Task CallbackAsync(HttpContext context, ILogger logger)
    {
        // ContentLength is null for a chunked body and the comparison is then false, so this only
        // turns away a declared excess early; the copied length is checked again below.
        if (!HttpMethods.IsPost(context.Request.Method) || context.Request.ContentLength > MaxBodyBytes)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        if (buffer.Length > MaxBodyBytes)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // The signature covers these exact bytes, so they are kept as received and decoded only
        // after the check.
        var body = buffer.ToArray();
        var secrets = context.RequestServices.GetRequiredService<PayoutSecrets>();
        if (!PayoutCallback.IsSigned(secrets.CallbackSecret, body, context.Request.Headers[PayoutCallback.SignatureHeader].ToString()))
        {
            LogForged(logger);
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        if (!PayoutCallback.TryRead(body, out var callback, out var state))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // The result is not looked at: a repeated callback, a pending state or an unknown
        // reference is answered with 200 too. TryRead has already ensured that the reference is
        // not empty.
        await context.RequestServices.GetRequiredService<WithdrawalService>().SettleAsync(callback.Reference!, state, callback.Remark ?? string.Empty, context.RequestAborted);
        context.Response.StatusCode = StatusCodes.Status200OK;
    }

    [LoggerMessage(LogLevel.Warning, "Payout callback refused: its signature does not match.")]
    private static partial void LogForged(ILogger logger);
}
