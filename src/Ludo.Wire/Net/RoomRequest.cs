using System.Diagnostics.CodeAnalysis;
using Ludo.Wire.Json;

namespace Ludo.Wire.Net;

/// <summary>
/// A room or leave request as the server reads it back. Absent members stay null; a "roomOptions" text that is not
/// JSON of the options shape reads as no options rather than failing the request.
/// </summary>
public sealed class RoomRequest
{
    /// <summary>Null for a leave request, which carries no kind.</summary>
    public Methods? Kind { get; init; }
    public string? Lobby { get; init; }
    public string? RoomName { get; init; }
    public string? Plugin { get; init; }
    public bool IsPublicRoom { get; init; }
    public RoomOptions? Options { get; init; }
    public string? LobbyId { get; init; }
    public string? RoomId { get; init; }
    public Dictionary<string, string?>? PlayerInfo { get; init; }

    /// <summary>False when the payload is not a flat map, or names a kind that does not exist.</summary>
    public static bool TryRead(object? data, [NotNullWhen(true)] out RoomRequest? request)
    {
        request = null;
        if (!WireMap.TryRead(data, out var map))
            return false;
        Methods? kind = null;
        if (map.TryGetText(RoomRequestKeys.Method, out _))
        {
            if (!map.TryGetEnum<Methods>(RoomRequestKeys.Method, out var parsed))
                return false;
            kind = parsed;
        }
        map.TryGetBool(RoomRequestKeys.IsPublicRoom, out var isPublic);
        WireJson.TryDeserialize<RoomOptions>(map.GetValueOrDefault(RoomRequestKeys.RoomOption), out var options);
        WireJson.TryDeserialize<Dictionary<string, string?>>(map.GetValueOrDefault(RoomRequestKeys.PlayerInfo), out var playerInfo);
        request = new RoomRequest
        {
            Kind = kind,
            Lobby = map.GetValueOrDefault(RoomRequestKeys.Lobby),
            RoomName = map.GetValueOrDefault(RoomRequestKeys.RoomName),
            Plugin = map.GetValueOrDefault(RoomRequestKeys.PluginName),
            IsPublicRoom = isPublic,
            Options = options,
            LobbyId = map.GetValueOrDefault(RoomRequestKeys.LobbyId),
            RoomId = map.GetValueOrDefault(RoomRequestKeys.RoomId),
            PlayerInfo = playerInfo,
        };
        return true;
    }
}
