using Ludo.Server.Users;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Rpc;

/// <summary>
/// Answers every RPC envelope: routes by the lower-cased wire name to the family that owns it, after checking who
/// may ask. Identity is the connection's bound user; a user id in the data that names someone else is refused, so
/// nobody reads or acts on another account by writing its id into a request.
/// </summary>
public sealed partial class RpcDispatcher : IRpcHandler
{
    private readonly Lazy<Dictionary<string, IRpcFamily>> families;
    private readonly Lazy<SessionGuard?> guard;
    private readonly ILogger<RpcDispatcher> logger;

    // Families are made on the first call: the hub's handler is built with every connection layer, also where no
    // RPC is ever asked (a silo in a test cluster), and a family's seed file should not be read there.
    public RpcDispatcher(Func<IEnumerable<IRpcFamily>> registered, ILogger<RpcDispatcher> logger, Func<SessionGuard?>? sessionGuard = null)
    {
        this.logger = logger;
        families = new Lazy<Dictionary<string, IRpcFamily>>(() => Index(registered()));
        guard = new Lazy<SessionGuard?>(() => sessionGuard?.Invoke());
    }

    public IReadOnlyCollection<string> Methods => families.Value.Keys;

    private static Dictionary<string, IRpcFamily> Index(IEnumerable<IRpcFamily> registered)
    {
        var map = new Dictionary<string, IRpcFamily>(StringComparer.Ordinal);
        foreach (var family in registered)
        {
            foreach (var method in family.Methods)
                map[method.ToLowerInvariant()] = family;
        }
        return map;
    }

    public async Task<RpcReply> HandleAsync(RpcRequest request, CancellationToken cancellationToken)
    {
        var method = request.Method.ToLowerInvariant();
        if (!families.Value.TryGetValue(method, out var family))
            return Refuse(RpcMessages.UnknownRequest);

        var map = request.Data as JObject;
        if (family.RequiresUser(method))
        {
            if (request.UserId is null)
                return Refuse(RpcMessages.NotSignedIn);
            // A binding outlives nothing: once its session is revoked (a PIN change elsewhere), the connection is no
            // longer the user's.
            if (guard.Value is { } sessions && !await sessions.IsLiveAsync(request.ConnectionId, request.UserId, cancellationToken))
            {
                LogSessionEnded(method, request.UserId);
                return Refuse(RpcMessages.SessionEnded);
            }
        }
        if (!IsOwnData(map, request.UserId))
        {
            LogOtherUser(method, request.UserId ?? "(unbound)");
            return Refuse(RpcMessages.OtherUser);
        }
        return await family.HandleAsync(new RpcCall(request, method, map), cancellationToken);
    }

    /// <summary>True when the data names no user, or only the bound one (any letter case of the key).</summary>
    public static bool IsOwnData(JObject? map, string? boundUserId)
    {
        if (map is null)
            return true;
        foreach (var property in map.Properties())
        {
            if (!string.Equals(property.Name, "UserId", StringComparison.OrdinalIgnoreCase))
                continue;
            var named = property.Value.Type switch
            {
                JTokenType.Null or JTokenType.Undefined => null,
                JTokenType.String => property.Value.Value<string>()?.Trim(),
                _ => property.Value.ToString(Newtonsoft.Json.Formatting.None),
            };
            if (string.IsNullOrEmpty(named))
                continue;
            if (boundUserId is null || !string.Equals(named, boundUserId, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    public static RpcReply Refuse(string message) => new(false, message, null);

    public static RpcReply Ok(object? data, string? message = null) => new(true, message ?? string.Empty, Rooms.HubMessages.ToToken(data));

    [LoggerMessage(LogLevel.Information, "RPC {Method} refused: the session {UserId} bound with has ended.")]
    private partial void LogSessionEnded(string method, string userId);

    [LoggerMessage(LogLevel.Warning, "RPC {Method} refused: the data names another user than {UserId}.")]
    private partial void LogOtherUser(string method, string userId);
}
