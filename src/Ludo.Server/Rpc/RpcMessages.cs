/*
 * Refusal texts shared by RpcDispatcher and the RPC families, which pass them to
 * RpcDispatcher.Refuse to become the message of a failed RpcReply.
 */
namespace Ludo.Server.Rpc;

/// <summary>The texts of refusals; the client shows them as they stand.</summary>
public static class RpcMessages
{
    /// <summary>
    /// Reuses the users handler's constant, so both answer alike; WalletRpcFamily returns it for
    /// each method except the coin balance.
    /// </summary>
    public const string Unavailable = Ludo.Server.Users.UnavailableRpcHandler.UnavailableMessage;
    public const string NotSignedIn = "Please sign in first.";
    public const string SessionEnded = Ludo.Server.Accounts.AccountMessages.SessionEnded;
    public const string OtherUser = "This request is not allowed for this user.";
    public const string BadRequest = "The request could not be read.";
    public const string UnknownRequest = "This request is not known.";
    public const string NotInGame = "";
    public const string NoBets = "No tables are offered for this choice.";
    public const string ServerPush = "This message is sent by the server only.";
}
