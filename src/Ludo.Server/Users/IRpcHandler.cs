using Newtonsoft.Json.Linq;

namespace Ludo.Server.Users;

/// <summary>
/// Answers envelopes of kind RPC. Any connection may call, bound or not (login is one of them). The reply goes back
/// as "EventResponse" with the request's method, so the client matches it by name.
/// </summary>
public interface IRpcHandler
{
    Task<RpcReply> HandleAsync(RpcRequest request, CancellationToken cancellationToken);
}

/// <param name="UserId">The user bound to the connection, or null.</param>
public sealed record RpcRequest(string ConnectionId, string? UserId, string Method, JToken? Data, int ActionCode, string? LobbyId, string? RoomId);

/// <param name="Method">The name the reply goes out under when it is not the request's (a past-months leaderboard).</param>
public sealed record RpcReply(bool Status, string? Message, JToken? Data, string? Method = null);

/// <summary>Until the services arrive, every call is refused plainly, so the client gets its reply and shows the message.</summary>
public sealed class UnavailableRpcHandler : IRpcHandler
{
    public const string UnavailableMessage = "This service is not available.";

    public Task<RpcReply> HandleAsync(RpcRequest request, CancellationToken cancellationToken) =>
        Task.FromResult(new RpcReply(false, UnavailableMessage, null));
}
