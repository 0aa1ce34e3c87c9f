/*
 * Lets a test act as one player against the hub handler with no network in between. Requests are
 * sealed with the shared key and passed straight to the handler under this client's connection id,
 * and the reply is read from the inbox that the recording hub holds for the same id. User, lobby
 * and room ids are remembered from successful answers, and later broadcasts and events are
 * addressed with them. A test therefore opens the connection, connects a user and joins a room
 * before it acts inside that room.
 */
using Ludo.Server.Hubs;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Support;

/// <summary>One client connection driving the hub handler the way the transport would, with the client's own requests.</summary>
public sealed class HubTestClient(IEventHubHandler handler, RecordingHubClients hub, string key)
{
    /// <summary>
    /// A fresh GUID per instance keeps clients that share one RecordingHubClients on separate
    /// inboxes.
    /// </summary>
    public string ConnectionId { get; } = "c-" + Guid.NewGuid().ToString("N");

    public RecordingHubClients.Inbox Inbox => hub.For(ConnectionId);

    public string? UserId { get; private set; }

    public string? LobbyId { get; private set; }

    public string? RoomId { get; private set; }

    public Task OpenAsync() => handler.OnConnectedAsync(ConnectionId);

    public Task DropAsync() => handler.OnDisconnectedAsync(ConnectionId, stopCalled: false);

    public Task TransportLostAsync() => handler.OnTransportLostAsync(ConnectionId);

    public Task TransportBackAsync() => handler.OnTransportBackAsync(ConnectionId);

    public async Task<(string Method, JObject Body)> ConnectUserAsync(string userId, string? token)
    {
        var actor = new Actor { UserId = userId, UserToken = token, IpAddress = "127.0.0.1", DeviceId = "device" };
        await handler.ConnectUserAsync(ConnectionId, Envelope.SealRecord(actor, key));
        var answer = await NextAsync();
        // Any other answer leaves UserId unchanged, so a refused login shows in the returned
        // tuple, not as an exception.
        if (answer.Method == "OnConnectUser")
            UserId = userId;
        return answer;
    }

    public static RoomOptions Options(int maxPlayers = 2, int playerTtl = 120, int emptyRoomTtl = 360) => new()
    {
        MaxPlayers = maxPlayers,
        PlayerTtl = playerTtl,
        EmptyRoomTtl = emptyRoomTtl,
        CustomRoomProperties = new() { ["TableInfo"] = "{\"MaxPlayer\":2}" },
        PlayerProperties = new() { ["profile"] = "{\"UserId\":\"x\"}", ["IsNewJoiner"] = "True" },
    };

    public Task<(string Method, JObject Body)> JoinOrCreateAsync(string lobby, string roomName, bool isPublic = false, RoomOptions? options = null, string plugin = "LudoPlugin") =>
        RoomRequestAsync(handler.JoinRoomAsync, RoomRequests.JoinOrCreateRoom(lobby, roomName, plugin, options ?? Options(), isPublic));

    public Task<(string Method, JObject Body)> JoinRandomAsync(string lobby, RoomOptions? options = null, string plugin = "LudoPlugin", bool isPublic = true) =>
        RoomRequestAsync(handler.JoinRoomAsync, RoomRequests.JoinRandomRoom(lobby, null, plugin, options ?? Options(), isPublic));

    public Task<(string Method, JObject Body)> JoinByIdAsync(string? lobbyId, string? roomId) =>
        RoomRequestAsync(handler.JoinRoomAsync, RoomRequests.JoinRoom(lobbyId, roomId, "LudoPlugin", lobbyId, null, new RoomOptions()));

    /// <summary>A private table's room by the code the player typed, as the join dialog sends it.</summary>
    public Task<(string Method, JObject Body)> JoinByCodeAsync(string code, RoomOptions? options = null) =>
        RoomRequestAsync(handler.JoinRoomAsync, RoomRequests.JoinRoom(null, null, "LudoPlugin", "PRIVATE", code, options ?? new RoomOptions()));

    public Task<(string Method, JObject Body)> RejoinAsync(string? lobbyId, string? roomId) =>
        RoomRequestAsync(handler.ReJoinRoomAsync, RoomRequests.ReJoinRoom(lobbyId, roomId));

    public Task<(string Method, JObject Body)> SwitchAsync(string? lobbyId, string? roomId) =>
        RoomRequestAsync(handler.JoinRoomAsync, RoomRequests.SwitchRoom(lobbyId, roomId));

    public Task<(string Method, JObject Body)> LeaveAsync(string? lobbyId, string? roomId) =>
        RoomRequestAsync(handler.LeaveRoomAsync, RoomRequests.LeaveRoom(lobbyId, roomId, new Dictionary<string, string?> { ["profile"] = "{}" }));

    /// <summary>
    /// Lobby and room come from the last join or switch answer and are null before the first one.
    /// No answer is read here; the caller takes what follows from the inboxes.
    /// </summary>
    public Task BroadcastAsync(string method, object? data) =>
        handler.PublicBroadcastAsync(ConnectionId, Envelope.SealRecord(new BroadcastDataModel { LobbyId = LobbyId, RoomId = RoomId, Method = method, Data = data }, key));

    /// <summary>
    /// A given roomId replaces only the room, the lobby stays the remembered one. Passing null
    /// falls back to RoomId, so it cannot express "no room" after a join.
    /// </summary>
    public Task RaiseEventAsync(string method, object? data, RequestType type = RequestType.EVENT, string? roomId = null) =>
        handler.OnRequestEventAsync(ConnectionId, Envelope.Seal(Envelope.Create(type, method, data, LobbyId, roomId ?? RoomId), key));

    /// <summary>
    /// Hands the argument over unsealed, so a test can send text that Envelope did not produce.
    /// </summary>
    public Task RawAsync(Func<string, string, Task> call, string argument) => call(ConnectionId, argument);

    public async Task<(string Method, JObject Body)> NextAsync()
    {
        // Takes whatever the inbox yields next, without matching it to a request. Messages a test
        // expects before an answer have to be read first, or they are returned in its place.
        var (method, json) = await Inbox.NextAsync();
        return (method, JObject.Parse(json));
    }

    private async Task<(string Method, JObject Body)> RoomRequestAsync(Func<string, string, Task> call, WireMap request)
    {
        await call(ConnectionId, Envelope.SealRecord(request, key));
        var answer = await NextAsync();
        // Only these two answers carry the ids to remember. After any other one, such as a
        // refusal, LobbyId and RoomId still name the earlier room.
        if (answer.Method is "OnRoomJoined" or "OnSwitchRoom")
        {
            LobbyId = (string?)answer.Body["LobbyId"];
            RoomId = (string?)answer.Body["RoomId"];
        }
        return answer;
    }
}
