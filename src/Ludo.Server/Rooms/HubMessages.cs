using Ludo.Server.Hosting;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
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
    public const int RequestTypeRpc = (int)RequestType.RPC;
    public const int RequestTypeEvent = (int)RequestType.EVENT;
    public const int RequestTypeApi = (int)RequestType.API;
    public const int RequestTypeGlobal = (int)RequestType.GLOBAL;

    private string Key => options.Value.GameServerKey;

    /// <summary>A <c>BaseDataModel</c> envelope.</summary>
    public string Envelope(int type, string? lobbyId, string? roomId, string? method, JToken? data,
        bool status = true, string? message = null, int actionCode = 0) =>
        Wire.Net.Envelope.Seal(new BaseDataModel
        {
            Type = type,
            RoomId = roomId,
            LobbyId = lobbyId,
            Method = method,
            Message = message,
            Data = data,
            Status = status,
            ActionCode = actionCode,
        }, Key);

    public string RoomInfo(string? message, string? lobbyId, string? roomId) =>
        Wire.Net.Envelope.SealRecord(new RoomInfo { Msg = message, LobbyId = lobbyId, RoomId = roomId }, Key);

    public string LobbyInfo(string? message, string? lobbyId) =>
        Wire.Net.Envelope.SealRecord(new LobbyInfo { Msg = message, LobbyId = lobbyId }, Key);

    public string Broadcast(string? lobbyId, string? roomId, string? method, JToken? data) =>
        Wire.Net.Envelope.SealRecord(new BroadcastDataModel { RoomId = roomId, LobbyId = lobbyId, Method = method, Data = data }, Key);

    /// <summary>Any record or map as a JSON value, with the wire's conventions (enumerations by name).</summary>
    public static JToken? ToToken(object? data) => WireJson.ToToken(data);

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

}
