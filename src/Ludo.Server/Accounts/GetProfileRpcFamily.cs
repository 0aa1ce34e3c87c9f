using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Accounts;

/// <summary>
/// Reading one's own profile. The dispatcher has already refused an unbound connection and data naming anyone else,
/// so the answer is always the bound user's, built as the sign-in answer is.
/// </summary>
public sealed class GetProfileRpcFamily(AccountService accounts) : IRpcFamily
{
    public IReadOnlyCollection<string> Methods { get; } = [RPC.GET_PROFILE];

    public bool RequiresUser(string method) => true;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        if (call.UserId is not { } userId)
            return RpcDispatcher.Refuse(RpcMessages.NotSignedIn);
        var reply = await accounts.ProfileAsync(userId, cancellationToken);
        return reply.Status ? RpcDispatcher.Ok(reply.Data, reply.Message) : RpcDispatcher.Refuse(reply.Message);
    }
}
