using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Accounts;

/// <summary>
/// The profile editor's requests: the state list (asked before a user is bound too) and the save. Registered after
/// the placeholder family, so it answers these names in its place.
/// </summary>
public sealed class ProfileEditRpcFamily(AccountService accounts, StateList states) : IRpcFamily
{
    public IReadOnlyCollection<string> Methods { get; } = [RPC.EDIT_PROFILE, RPC.GET_STATE_LIST];

    public bool RequiresUser(string method) => method != RPC.GET_STATE_LIST;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        if (call.Method == RPC.GET_STATE_LIST)
            return RpcDispatcher.Ok(states.States, string.Empty);
        if (call.UserId is not { } userId)
            return RpcDispatcher.Refuse(RpcMessages.NotSignedIn);
        if (call.Map is null)
            return RpcDispatcher.Refuse(RpcMessages.BadRequest);
        var reply = await accounts.EditProfileAsync(userId, SignInRpcFamily.Read<EditProfileReqModel>(call.Map), states.States, cancellationToken);
        return reply.Status ? RpcDispatcher.Ok(reply.Data, reply.Message) : RpcDispatcher.Refuse(reply.Message);
    }
}
