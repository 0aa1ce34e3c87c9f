/*
 * Answers form POSTs on a fixed set of paths, with Map adding one middleware that asks TryRoute
 * whether a path is known and passes the request on when it is not. HandleAsync reads the form
 * once and then takes one of two ways. TournamentApiAsync opens a sealed request and seals its
 * answer, while PlainAsync serves the other routes and returns a PlainReply that is wrapped for
 * the wire. Both ways check the caller's session before acting for a user; only the startup answer
 * goes out without one. A single instance serves all requests, so anything belonging to one
 * request travels as an argument and not in a field.
 */
using System.Globalization;
using System.Net;
using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Api;
using Ludo.Wire.Crypto;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Http;

/// <summary>
/// The plain form endpoints and the enciphered tournament API. Every answer is JSON the client can read
/// (<see cref="RpcResponseModel"/>, or the API's cipher envelope), including refusals, so no caller waits forever.
/// A request acts for a user only when it carries that user's session token.
/// </summary>
public sealed partial class HttpEndpoints(
    ServerContent content,
    LobbyRpcFamily lobby,
    DeviceRegistry devices,
    SessionService sessions,
    LudoClock clock,
    Kyc.KycService kyc,
    IOptions<LudoServerOptions> options,
    ILogger<HttpEndpoints> logger,
    Payments.ResponsiblePlay? play = null,
    Payments.RegionRules? regions = null,
    Accounts.ProfilePictures? pictures = null,
    Tournaments.TournamentApi? tournaments = null,
    Updates.UpdateCatalog? updates = null)
{
    /// <summary>The form field that proves the session, besides the documented ones; the client sends its stored token.</summary>
    public const string TokenField = "UserToken";

    /// <summary>
    /// 4,194,304 bytes. It bounds the declared body length, a multipart body and a single field
    /// value alike.
    /// </summary>
    public const int MaxFormBytes = 4 * 1024 * 1024;

    /// <summary>
    /// ReadFormAsync installs these on the request. Going over one makes the read throw, which ends
    /// as a bad-request answer. The profile picture arrives as an ordinary field value, so the
    /// value limit has to be as large as the body limit.
    /// </summary>
    private static readonly FormOptions FormLimits = new()
    {
        ValueCountLimit = 32,
        KeyLengthLimit = 64,
        ValueLengthLimit = MaxFormBytes,
        MultipartBodyLengthLimit = MaxFormBytes,
        BufferBody = false,
    };

    /// <summary>
    /// Keys need exactly one leading slash, because TryRoute looks paths up in that form; the
    /// upload constant brings its own. Values are the constants as declared, so a path typed in
    /// another case still matches the == and switch comparisons later on. A route added here
    /// without a case in PlainAsync is answered as unavailable.
    /// </summary>
    private static readonly Dictionary<string, string> Routes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["/" + ApiPaths.AuthorizeNew] = ApiPaths.AuthorizeNew,
        ["/" + ApiPaths.UpdateDeviceInfo] = ApiPaths.UpdateDeviceInfo,
        ["/" + ApiPaths.UpdateLocation] = ApiPaths.UpdateLocation,
        ["/" + ApiPaths.BetList] = ApiPaths.BetList,
        ["/" + ApiPaths.LossWarning] = ApiPaths.LossWarning,
        ["/" + ApiPaths.BankVerification] = ApiPaths.BankVerification,
        ["/" + ApiPaths.UpiVerification] = ApiPaths.UpiVerification,
        ["/" + ApiPaths.PanVerification] = ApiPaths.PanVerification,
        ["/" + ApiPaths.GetKycData] = ApiPaths.GetKycData,
        [ApiPaths.UploadProfilePic] = ApiPaths.UploadProfilePic,
        ["/" + ApiPaths.Method] = ApiPaths.Method,
    };

    /// <summary>
    /// Compared by exact case, which works because HandleAsync is given the constant from Routes
    /// and not the path as the client typed it.
    /// </summary>
    private static readonly HashSet<string> SensitivePaths =
        [ApiPaths.BankVerification, ApiPaths.UpiVerification, ApiPaths.PanVerification, ApiPaths.GetKycData];

    /// <summary>Puts the endpoints into the pipeline; other requests pass through untouched.</summary>
    public static void Map(WebApplication app)
    {
        // Optional constructor services that are not registered come in as null, and the routes
        // depending on them adapt or answer as unavailable.
        var endpoints = ActivatorUtilities.CreateInstance<HttpEndpoints>(app.Services);
        app.Use(async (context, next) =>
        {
            // Only the path decides, so a GET on a known path gets a 405 here and does not reach
            // later endpoints.
            if (!TryRoute(context.Request.Path.Value, out var route))
            {
                await next(context);
                return;
            }
            await endpoints.HandleAsync(context, route);
        });
    }

    /// <summary>The endpoint a path names. Leading slashes collapse, since the picture upload's path keeps its own.</summary>
    public static bool TryRoute(string? path, out string route)
    {
        route = string.Empty;
        if (string.IsNullOrEmpty(path))
            return false;
        // "//api/X/" becomes "/api/X". The length test keeps the root path "/" from being trimmed
        // to nothing.
        var trimmed = "/" + path.TrimStart('/');
        if (trimmed.Length > 1 && trimmed.EndsWith('/'))
            trimmed = trimmed.TrimEnd('/');
        // Read route only after a true result; a miss leaves null in it.
        return Routes.TryGetValue(trimmed, out route!);
    }

    /// <summary>
    /// Expects a route that came from TryRoute. Apart from the 405, outcomes are sent with status
    /// 200 and the success flag inside the body.
    /// </summary>
    public async Task HandleAsync(HttpContext context, string route)
    {
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "POST";
            return;
        }
        // Null means the form could not be read. It is not refused here because the two ways word
        // their refusal differently, one sealed and one plain.
        var form = await ReadFormAsync(context);
        if (route == ApiPaths.Method)
        {
            await WriteAsync(context, await TournamentApiAsync(form, context.RequestAborted));
            return;
        }
        // "/api/X" gives "X". The prefix is cut by length without being checked, so a new route
        // must start with "api/" after its leading slashes.
        var name = route.TrimStart('/')["api/".Length..];
        PlainReply reply;
        // The channel is checked before PlainAsync, so bank, UPI, PAN and KYC requests on an open
        // connection are refused before any session or KYC work.
        if (form is null)
            reply = PlainReply.Refuse(RpcMessages.BadRequest);
        else if (SensitivePaths.Contains(route) && !IsPrivateChannel(context))
            reply = PlainReply.Refuse(MessageInsecure);
        else
            reply = await PlainAsync(route, form, context.RequestAborted);
        await WriteAsync(context, new RpcResponseModel { Method = name, Status = reply.Status, ActionCode = 0, Message = reply.Message, Data = reply.Data });
    }

    public const string MessageInsecure = "This request needs a secure connection.";
    public const string MessageDeviceSaved = "Device information saved.";
    public const string MessageLocationSaved = "Location updated.";
    public const string MessageBadLocation = "The location is not valid.";
    public const string MessageLossWarningNoted = "Noted. Play responsibly.";

    private async Task<PlainReply> PlainAsync(string route, IFormCollection form, CancellationToken cancellationToken)
    {
        // Must stay ahead of the session check, since this answer is given without a user.
        if (route == ApiPaths.AuthorizeNew)
        {
            LogStartup(Field(form, ApiFormKeys.AppVersion) ?? "?", Field(form, ApiFormKeys.Installer) ?? "?");
            // With no override set, Apply returns the shared seed object itself, so startup must
            // not be modified here.
            var startup = StartupOverrides.Apply(content.Startup, options.Value);
            return PlainReply.Ok(updates is null ? startup : updates.Announce(startup));
        }
        // The second spelling is tried only when the first field is absent; a first field sent
        // empty is kept as empty.
        var userId = Field(form, ApiFormKeys.UserId) ?? Field(form, "userId");
        // The cases below use userId without checking it again, so a route that acts for a user
        // belongs after this point.
        if (!await sessions.ValidateAsync(userId, Field(form, TokenField) ?? Field(form, "userToken"), cancellationToken))
        {
            LogRefused(route);
            return PlainReply.Refuse(RpcMessages.OtherUser);
        }
        switch (route)
        {
            case ApiPaths.UpdateDeviceInfo:
                // Odd values are tamed and not refused: long texts are cut and sizes out of range
                // become 0.
                await devices.ReportAsync(userId!, new DeviceReport(Clip(Field(form, ApiFormKeys.Installer)), Clip(Field(form, ApiFormKeys.DeviceModel)),
                    Clip(Field(form, ApiFormKeys.DeviceName)), Clip(Field(form, ApiFormKeys.Os)), Number(form, ApiFormKeys.Width),
                    Number(form, ApiFormKeys.Height), Clip(Field(form, ApiFormKeys.AppVersion)), clock.GetUtcNow().UtcDateTime), cancellationToken);
                return PlainReply.Ok(null, MessageDeviceSaved);
            case ApiPaths.UpdateLocation:
                if (!TryCoordinate(Field(form, ApiFormKeys.Latitude), 90, out var latitude) ||
                    !TryCoordinate(Field(form, ApiFormKeys.Longitude), 180, out var longitude))
                    return PlainReply.Refuse(MessageBadLocation);
                // Reported before the region check, so the check does not run ahead of the new
                // position.
                await devices.ReportAsync(userId!, new LocationReport(latitude, longitude, clock.GetUtcNow().UtcDateTime), cancellationToken);
                var locked = regions is not null && await regions.IsBlockedAsync(userId!, cancellationToken);
                // The outer reply succeeds even for a blocked region; the block shows in the data,
                // with IsStateLocked true and the inner Status false.
                return PlainReply.Ok(new UpdateLocationModel
                {
                    IsStateLocked = locked,
                    Code = 200,
                    Msg = locked ? Payments.RegionRules.MessageBlocked : MessageLocationSaved,
                    Status = !locked,
                });
            case ApiPaths.BetList:
                // A missing or unreadable player count is passed on as 0.
                var players = int.TryParse(Field(form, ApiFormKeys.Players), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
                var list = await lobby.BetListAsync(Field(form, ApiFormKeys.Lobby), players);
                if (list is null)
                    return PlainReply.Refuse(RpcMessages.NoBets);
                // Works on the same list that goes into the reply and returns nothing used here,
                // so it has to run before the reply is built.
                if (play is not null)
                    await play.LockAsync(userId, list, cancellationToken);
                return PlainReply.Ok(new GameBetDataModel { betList = list, gameLossesInfo = play is null ? null : await play.LossInfoAsync(userId!, cancellationToken) });
            // Without the service the guard fails and the request falls to the default case.
            case ApiPaths.LossWarning when play is not null:
                await play.AcceptAsync(userId!, cancellationToken);
                return PlainReply.Ok(null, MessageLossWarningNoted);
            case ApiPaths.PanVerification or ApiPaths.BankVerification or ApiPaths.UpiVerification or ApiPaths.GetKycData:
                var checkedKyc = await Kyc.KycEndpoints.AnswerAsync(kyc, route, userId!, name => Field(form, name), cancellationToken);
                return new PlainReply(checkedKyc.Status, checkedKyc.Message, checkedKyc.Data);
            case ApiPaths.UploadProfilePic when pictures is not null:
                var (stored, message, picture) = await pictures.UploadAsync(userId!, Field(form, ApiFormKeys.ProfilePic), cancellationToken);
                return stored ? PlainReply.Ok(picture, message) : PlainReply.Refuse(message);
            default:
                return PlainReply.Refuse(RpcMessages.Unavailable);
        }
    }

    private async Task<ApiDataModel> TournamentApiAsync(IFormCollection? form, CancellationToken cancellationToken)
    {
        var key = options.Value.APIKey;
        // This refusal carries no method or action code, as there is no usable request to echo
        // them from.
        if (form is null || !Envelope.TryOpenRecord<BaseDataModel>(Field(form, HubMethods.ApiFormField), key, out var request) || string.IsNullOrEmpty(request.Method))
        {
            LogBadApi();
            return Seal(new BaseDataModel { Type = (int)RequestType.API, Status = false, Message = RpcMessages.BadRequest }, key);
        }
        // The lookup is by exact case, so entries of ApiMethod.All must be lower case to match.
        // The reply echoes the caller's own spelling.
        var method = request.Method.ToLowerInvariant();
        var reply = new BaseDataModel { Type = (int)RequestType.API, Method = request.Method, ActionCode = request.ActionCode };
        // Null when the data is not a JSON object; the session check then gets a null user and
        // token. The data! further down relies on that check having passed.
        var data = HubMessages.ToToken(request.Data) as JObject;
        if (!ApiMethod.All.Contains(method, StringComparer.Ordinal))
            reply.Message = RpcMessages.UnknownRequest;
        else if (!await sessions.ValidateAsync(data?.Value<string>(ApiFormKeys.UserId), data?.Value<string>(TokenField), cancellationToken))
            reply.Message = RpcMessages.OtherUser;
        else if (tournaments is not null)
            await tournaments.AnswerAsync(reply, method, data!.Value<string>(ApiFormKeys.UserId)!, data, cancellationToken);
        else
            reply.Message = RpcMessages.Unavailable;
        return Seal(reply, key);
    }

    private static ApiDataModel Seal(BaseDataModel envelope, string key) => new() { Data = Envelope.Seal(envelope, key) };

    /// <summary>Bank, UPI and PAN details travel only over https, or between processes of this machine.</summary>
    public static bool IsPrivateChannel(HttpContext context) =>
        context.Request.IsHttps || (context.Connection.RemoteIpAddress is { } remote && IPAddress.IsLoopback(remote));

    private static async Task<IFormCollection?> ReadFormAsync(HttpContext context)
    {
        // A body sent without a declared length compares as false here, leaving FormLimits to act
        // during the read.
        if (!context.Request.HasFormContentType || context.Request.ContentLength > MaxFormBytes)
            return null;
        // Has to be set before the form is read, or the default limits would apply.
        context.Features.Set<IFormFeature>(new FormFeature(context.Request, FormLimits));
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// Refusals also go out as 200, with the outcome in the body. The no-store header keeps caches
    /// from holding answers meant for one user.
    /// </summary>
    private static Task WriteAsync(HttpContext context, object reply)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(WireJson.Serialize(reply), context.RequestAborted);
    }

    /// <summary>
    /// Null means absent, which differs from a field sent empty. Of a repeated field the first
    /// value counts.
    /// </summary>
    private static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;

    private static string Clip(string? value) => value is null ? string.Empty : value.Length <= 128 ? value : value[..128];

    /// <summary>
    /// 1080 stays 1080, while -1, 100001 and "abc" all give 0.
    /// </summary>
    private static int Number(IFormCollection form, string name) =>
        int.TryParse(Field(form, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value is >= 0 and <= 100_000 ? value : 0;

    /// <summary>
    /// The limit is inclusive: with 90, "90" passes and "90.5" fails. The parser accepts NaN and
    /// Infinity as text, which IsFinite turns away, and "12,5" fails because the decimal sign is a
    /// point in every locale.
    /// </summary>
    public static bool TryCoordinate(string? text, double limit, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value) && Math.Abs(value) <= limit;

    [LoggerMessage(LogLevel.Information, "Startup authorisation for app version {AppVersion} from installer {Installer}.")]
    private partial void LogStartup(string appVersion, string installer);

    /// <summary>
    /// Names the route only, which keeps the claimed user id out of the log.
    /// </summary>
    [LoggerMessage(LogLevel.Warning, "HTTP {Route} refused: no valid session for the user named.")]
    private partial void LogRefused(string route);

    [LoggerMessage(LogLevel.Warning, "Tournament API request refused: it does not decipher or names no method.")]
    private partial void LogBadApi();

    /// <summary>
    /// The outcome of a plain route before HandleAsync adds the method name and action code.
    /// </summary>
    private sealed record PlainReply(bool Status, string Message, object? Data)
    {
        public static PlainReply Ok(object? data, string message = "") => new(true, message, data);

        public static PlainReply Refuse(string message) => new(false, message, null);
    }
}
