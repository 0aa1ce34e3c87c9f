using Ludo.Server.Hosting;
using Ludo.Wire.Crypto;
using Microsoft.Extensions.Options;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Rooms;

/// <summary>
/// Builds the enciphered single argument of each client call. A message for many connections is built once and the
/// same text goes to all of them.
/// </summary>
public sealed class HubMessages(IOptions<LudoServerOptions> options)
{
    public const int RequestTypeRpc = 0;
    public const int RequestTypeEvent = 1;
    public const int RequestTypeApi = 2;
    public const int RequestTypeGlobal = 3;

    private static readonly JsonSerializer Json = JsonSerializer.Create(new JsonSerializerSettings
    {
        Converters = { new Newtonsoft.Json.Converters.StringEnumConverter() },
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    });

    private string Key => options.Value.GameServerKey;

    /// <summary>A <c>BaseDataModel</c> envelope, member names and order as the client reads them.</summary>
    public string Envelope(int type, string? lobbyId, string? roomId, string? method, JToken? data,
        bool status = true, string? message = null, int actionCode = 0)
    {
        var envelope = new JObject
        {
            ["Type"] = type,
            ["RoomId"] = roomId,
            ["LobbyId"] = lobbyId,
            ["Method"] = method,
            ["Message"] = message,
            ["Data"] = data ?? JValue.CreateNull(),
            ["Status"] = status,
            ["ActionCode"] = actionCode,
        };
        return Seal(envelope);
    }

    public string RoomInfo(string? message, string? lobbyId, string? roomId) =>
        Seal(new JObject { ["Msg"] = message, ["LobbyId"] = lobbyId, ["RoomId"] = roomId });

    public string LobbyInfo(string? message, string? lobbyId) =>
        Seal(new JObject { ["Msg"] = message, ["LobbyId"] = lobbyId });

    public string Broadcast(string? lobbyId, string? roomId, string? method, JToken? data) =>
        Seal(new JObject { ["RoomId"] = roomId, ["LobbyId"] = lobbyId, ["Method"] = method, ["Data"] = data ?? JValue.CreateNull() });

    /// <summary>Any record or map as a JSON value, with the wire's conventions (enumerations by name).</summary>
    public static JToken? ToToken(object? data) => data switch
    {
        null => null,
        JToken token => token,
        _ => JToken.FromObject(data, Json),
    };

    /// <summary>JSON text from a peer back to a value; null when it is missing or not JSON.</summary>
    public static JToken? ParseToken(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return JToken.Parse(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private string Seal(JObject value) => Encrypt.ToEncrypt(value.ToString(Formatting.None), Key);
}
