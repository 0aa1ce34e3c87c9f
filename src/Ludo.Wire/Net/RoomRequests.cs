/*
 * Turns typed arguments into flat key/value maps whose keys come from RoomRequestKeys. A join or
 * switch request puts the number of its Methods member under "Method", which RoomRequest.TryRead
 * parses back into Kind. The create and join builders write lobby, room and plugin details with
 * the serialized options, while rejoin and switch go through ById and carry only the two ids. No
 * state is kept between calls.
 */
using Ludo.Wire.Json;

namespace Ludo.Wire.Net;

/// <summary>
/// Builds the room request maps in the member order the server reads. "roomOptions" and "PlayerInfo" are JSON
/// documents carried as text, so they are escaped once more inside the request.
/// </summary>
public static class RoomRequests
{
    /// <summary>
    /// The cast writes the number 1 under "Method", so renumbering Methods changes the request.
    /// </summary>
    public static WireMap JoinOrCreateRoom(string? lobbyName, string? roomName, string? pluginName, RoomOptions? options, bool isPublicRoom) =>
        new WireMap()
            .With(RoomRequestKeys.Lobby, lobbyName)
            .With(RoomRequestKeys.RoomName, roomName)
            .With(RoomRequestKeys.PluginName, pluginName)
            .With(RoomRequestKeys.IsPublicRoom, isPublicRoom)
            .With(RoomRequestKeys.RoomOption, WireJson.Serialize(options))
            .With(RoomRequestKeys.Method, (int)Methods.JoinOrCreateRoom);

    /// <summary>Without a room name the "roomName" member is JSON null.</summary>
    public static WireMap JoinRandomRoom(string? lobbyName, string? roomName, string? pluginName, RoomOptions? options, bool isPublicRoom) =>
        new WireMap()
            .With(RoomRequestKeys.Lobby, lobbyName)
            .With(RoomRequestKeys.RoomName, roomName)
            .With(RoomRequestKeys.PluginName, pluginName)
            .With(RoomRequestKeys.IsPublicRoom, isPublicRoom)
            .With(RoomRequestKeys.RoomOption, WireJson.Serialize(options))
            .With(RoomRequestKeys.Method, (int)Methods.JoinRandomRoom);

    /// <summary>
    /// The ids come first in the parameter list but the names come first in the map; all five text
    /// arguments share one type, so a swapped pair still compiles. No "IsPublicRoom" member is
    /// written.
    /// </summary>
    public static WireMap JoinRoom(string? lobbyId, string? roomId, string? pluginName, string? lobbyName, string? roomName, RoomOptions? options) =>
        new WireMap()
            .With(RoomRequestKeys.Lobby, lobbyName)
            .With(RoomRequestKeys.RoomName, roomName)
            .With(RoomRequestKeys.LobbyId, lobbyId)
            .With(RoomRequestKeys.RoomId, roomId)
            .With(RoomRequestKeys.PluginName, pluginName)
            .With(RoomRequestKeys.RoomOption, WireJson.Serialize(options))
            .With(RoomRequestKeys.Method, (int)Methods.JoinRoom);

    public static WireMap ReJoinRoom(string? lobbyId, string? roomId) => ById(lobbyId, roomId, Methods.ReJoinRoom);

    public static WireMap SwitchRoom(string? lobbyId, string? roomId) => ById(lobbyId, roomId, Methods.SwitchRoom);

    /// <summary>
    /// Writes no "Method" member, so TryRead gives this request a null Kind.
    /// </summary>
    public static WireMap LeaveRoom(string? lobbyId, string? roomId, IReadOnlyDictionary<string, string?>? playerInfo = null)
    {
        var map = new WireMap()
            .With(RoomRequestKeys.LobbyId, lobbyId)
            .With(RoomRequestKeys.RoomId, roomId);
        // Null leaves the key out altogether, while an empty dictionary is still serialized. The
        // result of With is dropped, so this step relies on With changing the map in place.
        if (playerInfo is not null)
            map.With(RoomRequestKeys.PlayerInfo, WireJson.Serialize(playerInfo));
        return map;
    }

    private static WireMap ById(string? lobbyId, string? roomId, Methods kind) =>
        new WireMap()
            .With(RoomRequestKeys.LobbyId, lobbyId)
            .With(RoomRequestKeys.RoomId, roomId)
            .With(RoomRequestKeys.Method, (int)kind);
}
