using System.Net;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Hosting;

/// <summary>
/// Plain HTTP only on loopback. The hub envelope has a shared key, a fixed IV and no MAC (the wire format peers speak),
/// so over plain HTTP beyond this machine anyone on the path can read and replay it; such requests are refused unless
/// the operator sets <see cref="LudoServerOptions.AllowInsecureHttp"/>, which is warned about at every start.
/// </summary>
public static partial class PlainHttpGuard
{
    public const string Refusal = "This server takes HTTPS only; connect with https:// (or wss://).";

    /// <summary>Whether a request may be served: over HTTPS, from loopback, or with plain HTTP allowed.</summary>
    public static bool Allows(HttpContext context, bool allowInsecure) =>
        allowInsecure || context.Request.IsHttps || context.Connection.RemoteIpAddress is not { } remote
        || IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote);

    public static void Use(WebApplication app)
    {
        var allow = app.Services.GetRequiredService<IOptions<LudoServerOptions>>().Value.AllowInsecureHttp;
        if (allow)
            LogAllowed(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(PlainHttpGuard)));
        app.Use(async (context, next) =>
        {
            if (Allows(context, allow))
            {
                await next(context);
                return;
            }
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(Refusal, context.RequestAborted);
        });
    }

    [LoggerMessage(LogLevel.Warning, "Ludo:AllowInsecureHttp is set: plain HTTP is served beyond loopback, where hub traffic can be read and replayed on the way. Serve HTTPS (Kestrel certificates in settings) instead.")]
    private static partial void LogAllowed(ILogger logger);
}
