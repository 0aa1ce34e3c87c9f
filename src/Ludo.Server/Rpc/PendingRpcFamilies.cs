using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Rpc;

/// <summary>A family whose feature is not built yet: every call gets a plain refusal, never made-up success.</summary>
public abstract class PendingRpcFamily(IReadOnlyCollection<string> methods, IReadOnlySet<string> publicMethods) : IRpcFamily
{
    public IReadOnlyCollection<string> Methods { get; } = methods;

    public bool RequiresUser(string method) => !publicMethods.Contains(method);

    public virtual Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken) =>
        Task.FromResult(RpcDispatcher.Refuse(RpcMessages.Unavailable));
}

/// <summary>
/// Sign-in, registration, OTP and PIN. These are called before a user is bound; the accounts feature registers its
/// own family for the same names, which then answers instead of this one.
/// </summary>
public sealed class AccountRpcFamily() : PendingRpcFamily(
    [RPC.LOGIN_USER, RPC.REGISTER_USER, RPC.GET_OTP, RPC.VALIDATE_REFERRAL, RPC.RETRIEVE_PIN, RPC.PIN_CHANGE, RPC.MOBILE_VERIFICATION],
    new HashSet<string> { RPC.LOGIN_USER, RPC.REGISTER_USER, RPC.GET_OTP, RPC.VALIDATE_REFERRAL, RPC.RETRIEVE_PIN });

/// <summary>The profile: editing and the state list (reading it is the accounts feature's).</summary>
public sealed class ProfileRpcFamily() : PendingRpcFamily(
    [RPC.EDIT_PROFILE, RPC.GET_STATE_LIST, RPC.UPDATE_USER_PEER],
    new HashSet<string> { RPC.GET_STATE_LIST });

/// <summary>Names the server sends on its own (banners, the sign-out notice); a client that sends them is told so.</summary>
public sealed class ServerPushRpcFamily() : PendingRpcFamily([RPC.BANNER_LIST, RPC.N_LOGOUT], new HashSet<string> { RPC.BANNER_LIST, RPC.N_LOGOUT })
{
    public override Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken) =>
        Task.FromResult(RpcDispatcher.Refuse(RpcMessages.ServerPush));
}
