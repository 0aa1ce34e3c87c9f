/*
 * Re-exports the wire library's constants so the connection layer has one place for hub method
 * names and request keys; being const, the values are copied into callers when those are compiled.
 */
using Ludo.Wire.Net;

namespace Ludo.Client.Net;

/// <summary>Hub method names and room-request keys under the connection layer's names; the values are the wire's.</summary>
public static class NetworkConstent
{
    public const string Lobby = RoomRequestKeys.Lobby;
    public const string Method = RoomRequestKeys.Method;
    public const string RoomName = RoomRequestKeys.RoomName;
    public const string RoomOption = RoomRequestKeys.RoomOption;
    public const string PluginName = RoomRequestKeys.PluginName;
    public const string IsPublicRoom = RoomRequestKeys.IsPublicRoom;
    public const string LeaveRoom = HubMethods.LeaveRoom;
    public const string RoomId = RoomRequestKeys.RoomId;
    public const string LobbyId = RoomRequestKeys.LobbyId;
    /// <summary>
    /// Form field that carries the enciphered envelope in RaiseAPI, so it belongs to the HTTP path
    /// and not to a room request.
    /// </summary>
    public const string Data = HubMethods.ApiFormField;
    public const string PlayerInfo = RoomRequestKeys.PlayerInfo;
    public const string OnRequestEvent = HubMethods.OnRequestEvent;
    public const string ConnectUser = HubMethods.ConnectUser;
    public const string JoinRoom = HubMethods.JoinRoom;
    public const string RejoinRoom = HubMethods.ReJoinRoom;
    public const string PublicBroadcast = HubMethods.PublicBroadcast;
    public const string OnRequestGlobleEvent = HubMethods.OnGlobalEvent;
    /// <summary>
    /// Local text, not a wire value: Connect hands it to the failure callback when there is no hub
    /// client.
    /// </summary>
    public const string ERROR_SERVER_ADDRESS_NOT_FOUND = "Invelid server address!";
}
