using Ludo.Server.Users;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Rpc;

/// <summary>
/// One RPC as a family sees it. <see cref="UserId"/> is the user bound to the connection, never a value from the data:
/// the dispatcher has already refused data that names anyone else.
/// </summary>
public sealed class RpcCall(RpcRequest request, string method, JObject? map)
{
    public RpcRequest Request { get; } = request;

    /// <summary>The lower-case wire name.</summary>
    public string Method { get; } = method;

    public string? UserId => Request.UserId;

    /// <summary>The data when it is a JSON object (the flat maps and the request records); null otherwise.</summary>
    public JObject? Map { get; } = map;

    /// <summary>A member of the data as text: strings as they are, numbers and booleans in their JSON form.</summary>
    public string? Text(string name)
    {
        if (Map is null || !Map.TryGetValue(name, StringComparison.Ordinal, out var token))
            return null;
        return token.Type switch
        {
            JTokenType.String => (string?)token,
            JTokenType.Integer or JTokenType.Float or JTokenType.Boolean => token.ToString(Newtonsoft.Json.Formatting.None),
            _ => null,
        };
    }

    public int? Int(string name) =>
        int.TryParse(Text(name)?.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value
            : null;
}
