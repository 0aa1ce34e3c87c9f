using Ludo.Server.Users;

namespace Ludo.Server.Rpc;

/// <summary>
/// The handlers of one family of RPCs (sign-in, lobby, wallet, ...). The dispatcher routes by wire name; when two
/// families claim one name, the one registered last answers it, so a later feature replaces a placeholder by
/// registering its own family.
/// </summary>
public interface IRpcFamily
{
    /// <summary>The lower-case wire names this family answers.</summary>
    IReadOnlyCollection<string> Methods { get; }

    /// <summary>False for the few RPCs an unbound connection may call (sign-in, server settings).</summary>
    bool RequiresUser(string method);

    Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken);
}
