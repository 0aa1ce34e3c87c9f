/*
 * Answers the sign-in, PIN, referral, mobile verification, terms and log-out requests by passing
 * each to AccountService and turning its AccountReply into an RpcReply. HandleAsync picks the
 * branch by method name; Read fills typed request models from the JSON map, while single values
 * come through call.Text. PIN change and log-out also work on live sessions through the optional
 * SessionGuard. Branches that use call.UserId! count on RequiresUser having been honoured before
 * HandleAsync runs.
 */
using Ludo.Server.Hubs;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Accounts;

/// <summary>
/// The sign-in RPCs, mobile verification, the terms and log out. Registered after the placeholder family, so it
/// answers these names in its place.
/// </summary>
public sealed class SignInRpcFamily(AccountService accounts, SessionGuard? guard = null, IClientAddresses? addresses = null) : IRpcFamily
{
    /// <summary>
    /// Methods that run without a bound user. Their branches must not rely on call.UserId, so a
    /// method that does has to stay out of this set.
    /// </summary>
    private static readonly HashSet<string> Public = [RPC.LOGIN_USER, RPC.REGISTER_USER, RPC.GET_OTP, RPC.VALIDATE_REFERRAL, RPC.RETRIEVE_PIN];

    /// <summary>
    /// A new method needs an entry here and a branch in HandleAsync; listed without a branch, it is
    /// answered with UnknownRequest.
    /// </summary>
    public IReadOnlyCollection<string> Methods { get; } = [RPC.LOGIN_USER, RPC.REGISTER_USER, RPC.GET_OTP, RPC.VALIDATE_REFERRAL, RPC.RETRIEVE_PIN, RPC.PIN_CHANGE,
        RPC.MOBILE_VERIFICATION, OwnRpc.LOGOUT, OwnRpc.ACCEPT_TERMS];

    public bool RequiresUser(string method) => !Public.Contains(method);

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        // These two methods take no request model, so they may arrive without a map; for the rest
        // a missing map is refused before Read would turn it into an empty model.
        if (call.Map is null && call.Method is not (RPC.VALIDATE_REFERRAL or OwnRpc.LOGOUT))
            return RpcDispatcher.Refuse(RpcMessages.BadRequest);
        var reply = call.Method switch
        {
            RPC.GET_OTP => await accounts.GetOtpAsync(Read<OtpReqModel>(call.Map), SourceOf(call), cancellationToken),
            RPC.LOGIN_USER => await accounts.LoginAsync(Read<LoginReqModel>(call.Map), cancellationToken),
            RPC.REGISTER_USER => await accounts.RegisterAsync(Read<RegisterReqModel>(call.Map), cancellationToken),
            RPC.RETRIEVE_PIN => await accounts.RetrievePinAsync(Read<RetrievePinReqModel>(call.Map), SourceOf(call), cancellationToken),
            RPC.PIN_CHANGE => await ChangePinAsync(call, cancellationToken),
            RPC.VALIDATE_REFERRAL => await accounts.ValidateReferralAsync(call.Text(RpcKeys.ReferralCode), cancellationToken),
            RPC.MOBILE_VERIFICATION => await accounts.VerifyMobileAsync(call.UserId!, call.Text(RpcKeys.VerificationReqType), call.Text(RpcKeys.MobileNo),
                call.Text(RpcKeys.Otp), SourceOf(call), cancellationToken),
            OwnRpc.ACCEPT_TERMS => await accounts.AcceptTermsAsync(call.UserId!, call.Text(OwnRpc.KeyTermsVersion),
                string.Equals(call.Text(OwnRpc.KeyAgeConfirmed)?.Trim(), "True", StringComparison.OrdinalIgnoreCase), cancellationToken),
            OwnRpc.LOGOUT => await LogoutAsync(call, cancellationToken),
            _ => AccountReply.Refuse(RpcMessages.UnknownRequest),
        };
        // Status alone decides the outcome: a refusal carries only the message, and any Data in
        // the reply is dropped.
        return reply.Status ? RpcDispatcher.Ok(reply.Data, reply.Message) : RpcDispatcher.Refuse(reply.Message);
    }

    /// <summary>
    /// Without an address source the address is null, and OtpService then skips its per-address
    /// count while still counting by number and connection.
    /// </summary>
    private OtpSource SourceOf(RpcCall call) => new(call.Request.ConnectionId, addresses?.AddressOf(call.Request.ConnectionId));

    // The session ends on the server, so the stored token is refused from now on wherever it turns up.
    private async Task<AccountReply> LogoutAsync(RpcCall call, CancellationToken cancellationToken)
    {
        // With no guard there is no session to end, so log-out is refused rather than reported as
        // done.
        if (guard is null)
            return AccountReply.Refuse(RpcMessages.Unavailable);
        // Only "true", in any case and with outer spaces ignored, ends all sessions; a missing or
        // different value ends just this one.
        var everywhere = string.Equals(call.Text(OwnRpc.KeyEverywhere)?.Trim(), "True", StringComparison.OrdinalIgnoreCase);
        if (everywhere)
            await guard.EndAllSessionsAsync(call.UserId!, call.Request.ConnectionId, cancellationToken);
        else
            await guard.EndSessionAsync(call.UserId!, call.Request.ConnectionId, cancellationToken);
        return new AccountReply(true, AccountMessages.LoggedOut, null);
    }

    // The caller's own session stays; the user's other connections here stop acting for them at once.
    private async Task<AccountReply> ChangePinAsync(RpcCall call, CancellationToken cancellationToken)
    {
        var connectionId = call.Request.ConnectionId;
        var reply = await accounts.ChangePinAsync(call.UserId!, Read<ChangePinReqModel>(call.Map), guard?.SessionOf(connectionId), cancellationToken);
        // Runs only after a successful change, so a refused attempt leaves the user's other
        // connections bound.
        if (reply.Status && guard is not null)
            await guard.UnbindOthersAsync(call.UserId!, connectionId);
        return reply;
    }

    /// <summary>
    /// The request's text members by name, whatever JSON type a sender used for them; anything unreadable stays null,
    /// so malformed data gets a refusal rather than an exception.
    /// </summary>
    public static T Read<T>(JObject? map)
        where T : new()
    {
        var record = new T();
        if (map is null)
            return record;
        // GetFields returns public fields, not properties, so a model member declared as a
        // property would stay unfilled. T should be a class, since SetValue on a struct would
        // change a boxed copy.
        foreach (var field in typeof(T).GetFields())
        {
            // Names match by exact case, so renaming a model field changes the key it reads; an
            // absent key leaves the field's initial value.
            if (field.FieldType != typeof(string) || !map.TryGetValue(field.Name, StringComparison.Ordinal, out var token))
                continue;
            // The number 1234 becomes "1234" and true becomes "true"; an object, array or JSON
            // null gives null, which overwrites any initial value.
            var text = token.Type switch
            {
                JTokenType.String => (string?)token,
                JTokenType.Integer or JTokenType.Float or JTokenType.Boolean => token.ToString(Newtonsoft.Json.Formatting.None),
                _ => null,
            };
            field.SetValue(record, text);
        }
        return record;
    }
}
