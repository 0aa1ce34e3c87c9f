namespace Ludo.Wire.Net;

/// <summary>Names on the hub. Every call carries exactly one argument: an enciphered JSON text.</summary>
public static class HubMethods
{
    public const string HubName = nameof(Hubs.Event);

    /// <summary>Put after the server address; two slashes, as deployed clients send them.</summary>
    public const string HubSuffix = "//signalr";

    // Client to server.
    public const string OnRequestEvent = "OnRequestEvent";
    public const string OnGlobalEvent = "OnGlobalEvent";
    public const string ConnectUser = "ConnectUser";
    public const string JoinRoom = "JoinRoom";
    public const string ReJoinRoom = "ReJoinRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string PublicBroadcast = "PublicBroadcast";

    // Server to client.
    public const string EventResponse = "EventResponse";
    public const string GlobalEventResponse = "GlobalEventResponse";
    public const string OnPublicBroadcast = "OnPublicBroadcast";
    public const string OnConnectUser = "OnConnectUser";
    public const string OnConnectUserFailed = "OnConnectUserFailed";
    public const string OnRoomJoined = "OnRoomJoined";
    public const string OnRoomJoinFailed = "OnRoomJoinFailed";
    public const string OnSwitchRoom = "OnSwitchRoom";
    public const string OnLeaveRoom = "OnLeaveRoom";

    /// <summary>Name of the single form field of an HTTP API request.</summary>
    public const string ApiFormField = "Data";
}
