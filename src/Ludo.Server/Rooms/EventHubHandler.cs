/*
 * Turns the hub's calls into grain calls and sends the answers. A request argument is opened with
 * the server key into a JSON object, while the acting user comes from the directory's binding of
 * the connection, not from the request. ConnectUserAsync therefore has to succeed first: room
 * requests without a binding are refused, and broadcasts and events are dropped. Join requests are
 * routed by kind to a lobby or room grain and meet in AnswerJoinAsync, which records the new room
 * and gives up the old seat. Events go on to the room grain with no answer on failure, while an
 * RPC is answered with an EventResponse. The class holds no state of its own: bindings live in the
 * directory, a user's room in the user grain.
 */
using Ludo.Server.Grains;
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Ludo.Server.Users;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Rooms;

/// <summary>
/// The application's side of the "Event" hub on one node: user binding, room requests, broadcasts, game events and
/// RPCs. Every argument is deciphered and checked here; what fails is logged by shape only and answered with the
/// matching failure call, or dropped where the client expects no answer.
/// </summary>
public sealed partial class EventHubHandler(
    ConnectionDirectory directory,
    IGrainFactory grains,
    IHubClients hub,
    HubMessages messages,
    SessionService sessions,
    IRpcHandler rpc,
    IEnumerable<IRoomPluginFactory> plugins,
    IEnumerable<IJoinPropertyCarrier> joinCarriers,
    IOptions<LudoServerOptions> options,
    ILogger<EventHubHandler> logger,
    IEnumerable<IUserBindObserver>? bindObservers = null,
    Operators.BanCheck? bans = null) : IEventHubHandler
{
    /// <summary>
    /// JoinRoomAsync compares the request's "Method" with these as text; a missing or different
    /// value is refused as a bad request.
    /// </summary>
    private const string JoinOrCreateKind = "1";
    private const string RandomKind = "2";
    private const string JoinKind = "3";
    private const string RejoinKind = "4";
    private const string SwitchKind = "5";

    private string Key => options.Value.GameServerKey;

    public Task OnConnectedAsync(string connectionId)
    {
        directory.Add(connectionId);
        return Task.CompletedTask;
    }

    // The transport keeps the connection id across a reconnect; the binding stays as it was.
    public Task OnReconnectedAsync(string connectionId)
    {
        directory.Add(connectionId);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Removing the entry hands back the user who was bound, and only then is there a user grain to
    /// tell. A clean stop and a lost connection are treated alike, as stopCalled is not consulted.
    /// </summary>
    public async Task OnDisconnectedAsync(string connectionId, bool stopCalled)
    {
        var userId = directory.Remove(connectionId);
        if (userId is not null)
            await grains.GetGrain<IUserGrain>(userId).ConnectionLostAsync(connectionId);
    }

    // The connection is still held for a reconnect, so the binding stays; only the room hears the player is away.
    public async Task OnTransportLostAsync(string connectionId)
    {
        var userId = directory.UserOf(connectionId);
        if (userId is not null && await grains.GetGrain<IUserGrain>(userId).GetRoomAsync() is { } room)
            await grains.GetGrain<IRoomGrain>(room.RoomId).TransportLostAsync(userId, connectionId);
    }

    /// <summary>
    /// Counterpart of OnTransportLostAsync. The room is asked for again rather than remembered from
    /// the loss, so the user's current room is told; an unbound connection or a user without a room
    /// leads to no call.
    /// </summary>
    public async Task OnTransportBackAsync(string connectionId)
    {
        var userId = directory.UserOf(connectionId);
        if (userId is not null && await grains.GetGrain<IUserGrain>(userId).GetRoomAsync() is { } room)
            await grains.GetGrain<IRoomGrain>(room.RoomId).TransportBackAsync(userId, connectionId);
    }

    /// <summary>
    /// Binds a connection in a fixed order: readable argument, valid session, no ban, then the
    /// directory, the user grain, the answer and the observers. A check that fails answers
    /// OnConnectUserFailed and returns before Bind, so an earlier binding of this connection stays
    /// as it was.
    /// </summary>
    public async Task ConnectUserAsync(string connectionId, string argument)
    {
        var actor = HubInput.Open(argument, Key);
        if (actor is null)
        {
            LogBadInput(nameof(ConnectUserAsync), argument?.Length ?? 0);
            await hub.SendAsync(connectionId, "OnConnectUserFailed", messages.LobbyInfo(RoomMessages.UserRefused, null));
            return;
        }
        var userId = HubInput.Text(actor, "UserId");
        var token = HubInput.Text(actor, "UserToken");
        if (!await sessions.ValidateAsync(userId, token))
        {
            // The id is still unproven client text at this point, so it is logged only if well
            // formed; otherwise a fixed marker takes its place.
            LogRefused(SessionService.IsValidUserId(userId) ? userId! : "(invalid)");
            await hub.SendAsync(connectionId, "OnConnectUserFailed", messages.LobbyInfo(RoomMessages.UserRefused, null));
            return;
        }
        // Asked after the session check, so the ban message reaches only someone who presented a
        // valid session. Where no BanCheck is supplied, the step is skipped.
        if (bans is not null && await bans.IsBannedAsync(userId))
        {
            LogRefused(userId!);
            await hub.SendAsync(connectionId, "OnConnectUserFailed", messages.LobbyInfo(Operators.BanCheck.BannedMessage, null));
            return;
        }

        // Bind hands back the user this connection served before, if there was one. That user's
        // grain hears of the loss before BindAsync runs, so the new binding has the last word.
        var previous = directory.Bind(connectionId, userId!, token);
        if (previous is not null)
            await grains.GetGrain<IUserGrain>(previous).ConnectionLostAsync(connectionId);
        await grains.GetGrain<IUserGrain>(userId!).BindAsync(directory.Ref(connectionId));
        LogBound(userId!);
        await hub.SendAsync(connectionId, "OnConnectUser", messages.LobbyInfo(RoomMessages.UserConnected, null));
        // Observers run one after another once the client has its answer, so a slow one delays
        // those behind it but not the answer.
        foreach (var observer in bindObservers ?? [])
            await observer.OnUserBoundAsync(connectionId, userId!);
    }

    public async Task JoinRoomAsync(string connectionId, string argument)
    {
        var request = HubInput.Open(argument, Key);
        var userId = directory.UserOf(connectionId);
        // When both checks fail, the unreadable request decides the message: BadRequest is sent,
        // not NotBound. LeaveRoomAsync puts the missing binding first instead.
        if (request is null || userId is null)
        {
            await RefuseAsync(connectionId, request is null ? RoomMessages.BadRequest : RoomMessages.NotBound, argument);
            return;
        }

        switch (HubInput.Text(request, "Method"))
        {
            case JoinOrCreateKind:
                await JoinThroughLobbyAsync(connectionId, userId, request, random: false);
                break;
            case RandomKind:
                await JoinThroughLobbyAsync(connectionId, userId, request, random: true);
                break;
            case JoinKind:
                await JoinKnownRoomAsync(connectionId, userId, request);
                break;
            case RejoinKind:
                await RejoinAsync(connectionId, userId, request);
                break;
            case SwitchKind:
                await SwitchAsync(connectionId, userId, request);
                break;
            default:
                await RefuseAsync(connectionId, RoomMessages.BadRequest, argument);
                break;
        }
    }

    /// <summary>
    /// Does the same as a JoinRoomAsync request of RejoinKind, but through a hub call of its own,
    /// so no "Method" is read.
    /// </summary>
    public async Task ReJoinRoomAsync(string connectionId, string argument)
    {
        var request = HubInput.Open(argument, Key);
        var userId = directory.UserOf(connectionId);
        if (request is null || userId is null)
        {
            await RefuseAsync(connectionId, request is null ? RoomMessages.BadRequest : RoomMessages.NotBound, argument);
            return;
        }
        await RejoinAsync(connectionId, userId, request);
    }

    public async Task LeaveRoomAsync(string connectionId, string argument)
    {
        var request = HubInput.Open(argument, Key);
        var userId = directory.UserOf(connectionId);
        if (request is null || userId is null || !TryRoomAddress(request, out var lobbyId, out var roomId))
        {
            await RefuseAsync(connectionId, userId is null ? RoomMessages.NotBound : RoomMessages.BadRequest, argument);
            return;
        }
        // The user's record of the room is cleared whether or not the room accepted the leave, so
        // a refusal cannot keep the user tied to that room. Both outcomes are answered with
        // OnLeaveRoom; only the message tells them apart.
        var result = await grains.GetGrain<IRoomGrain>(roomId).LeaveAsync(userId, LeaveReasonCode.Left);
        await grains.GetGrain<IUserGrain>(userId).ClearRoomAsync(roomId);
        var message = result.Succeeded ? RoomMessages.Left : RoomMessages.For(result.Status);
        await hub.SendAsync(connectionId, "OnLeaveRoom", messages.RoomInfo(message, lobbyId, roomId));
    }

    public async Task PublicBroadcastAsync(string connectionId, string argument)
    {
        var broadcast = HubInput.Open(argument, Key);
        var userId = directory.UserOf(connectionId);
        var method = broadcast is null ? null : HubInput.Text(broadcast, "Method");
        var roomId = broadcast is null ? null : HubInput.Text(broadcast, "RoomId");
        // The sender gets no answer from this method, neither for bad input nor for a status other
        // than Delivered; the log line is the only trace of a dropped broadcast.
        if (broadcast is null || userId is null || !HubInput.IsName(method, RoomLimits.MaxMethodLength) || !HubInput.IsName(roomId))
        {
            LogDropped(nameof(PublicBroadcastAsync), userId is null ? "unbound connection" : "bad input", argument?.Length ?? 0);
            return;
        }
        var data = broadcast.GetValue("Data", StringComparison.Ordinal);
        var status = await grains.GetGrain<IRoomGrain>(roomId!).BroadcastAsync(userId, connectionId, method!, Json(data));
        if (status != RoomEventStatus.Delivered)
            LogDropped(nameof(PublicBroadcastAsync), status.ToString(), argument.Length);
    }

    public Task OnRequestEventAsync(string connectionId, string argument) => EnvelopeAsync(connectionId, argument, global: false);

    public Task OnGlobalEventAsync(string connectionId, string argument) => EnvelopeAsync(connectionId, argument, global: true);

    /// <summary>
    /// Shared path of both event calls. Through OnRequestEventAsync an RPC or an EVENT is accepted,
    /// through OnGlobalEventAsync only a GLOBAL. For example, a global call without a "Type" is
    /// read as an RPC by RequestType, does not match the expected type and is dropped.
    /// </summary>
    private async Task EnvelopeAsync(string connectionId, string argument, bool global)
    {
        var envelope = HubInput.Open(argument, Key);
        var method = envelope is null ? null : HubInput.Text(envelope, "Method");
        if (envelope is null || !HubInput.IsName(method, RoomLimits.MaxMethodLength))
        {
            LogDropped(global ? nameof(OnGlobalEventAsync) : nameof(OnRequestEventAsync), "bad input", argument?.Length ?? 0);
            return;
        }
        var type = RequestType(envelope);
        var userId = directory.UserOf(connectionId);
        var roomId = HubInput.Text(envelope, "RoomId");
        var lobbyId = HubInput.Text(envelope, "LobbyId");
        // A missing code becomes 0. For an RPC the same number is sent back in the reply.
        var actionCode = HubInput.Int(envelope, "ActionCode") ?? 0;
        var data = envelope.GetValue("Data", StringComparison.Ordinal);

        // RPCs branch off before the binding and room checks, so they may come from an unbound
        // connection or carry no room. The user id is then null, and the RPC handler has to deal
        // with that.
        if (type == HubMessages.RequestTypeRpc && !global)
        {
            await RpcAsync(connectionId, userId, method!, data, actionCode, lobbyId, roomId);
            return;
        }
        var expected = global ? HubMessages.RequestTypeGlobal : HubMessages.RequestTypeEvent;
        if (type != expected || userId is null || !HubInput.IsName(roomId))
        {
            LogDropped(global ? nameof(OnGlobalEventAsync) : nameof(OnRequestEventAsync),
                userId is null ? "unbound connection" : "not a room event", argument.Length);
            return;
        }
        var status = await grains.GetGrain<IRoomGrain>(roomId!).RaiseEventAsync(userId, connectionId, type, method!, Json(data), actionCode);
        if (status != RoomEventStatus.Delivered)
            LogDropped(global ? nameof(OnGlobalEventAsync) : nameof(OnRequestEventAsync), status.ToString(), argument.Length);
    }

    /// <summary>
    /// Runs one RPC and sends one EventResponse for it, whether the handler returned a reply or
    /// threw.
    /// </summary>
    private async Task RpcAsync(string connectionId, string? userId, string method, JToken? data, int actionCode, string? lobbyId, string? roomId)
    {
        RpcReply reply;
        try
        {
            // No cancellation is tied to the connection, so a client that goes away does not
            // cancel the call through this token.
            reply = await rpc.HandleAsync(new RpcRequest(connectionId, userId, method, data, actionCode, lobbyId, roomId), CancellationToken.None);
        }
        catch (Exception e)
        {
            // The exception goes to the log, while the client gets only a general "unavailable"
            // reply. Without the catch, a client waiting for its EventResponse would get none from
            // here.
            LogRpcFailed(e, method);
            reply = new RpcReply(false, UnavailableRpcHandler.UnavailableMessage, null);
        }
        // The handler may name another method for the reply; otherwise the requested one is used.
        // Lobby, room and action code go back as they came.
        await hub.SendAsync(connectionId, "EventResponse",
            messages.Envelope(HubMessages.RequestTypeRpc, lobbyId, roomId, reply.Method ?? method, reply.Data, reply.Status, reply.Message, actionCode));
    }

    private async Task JoinThroughLobbyAsync(string connectionId, string userId, JObject request, bool random)
    {
        var lobby = HubInput.Text(request, "lobby");
        var roomName = HubInput.Text(request, "roomName");
        // Private tables leave here before the plugin, visibility and seat count are read, because
        // their room is built from the terms registered with the code. The room name is then the
        // code, for a random request too: if it is missing, the code check counts a wrong try.
        if (IsPrivateLobby(lobby))
        {
            await JoinPrivateAsync(connectionId, userId, roomName, HubInput.Document(request, "roomOptions"));
            return;
        }
        var plugin = HubInput.Text(request, "Plugin");
        // Without an explicit flag, a random join asks for a public room and a named join for a
        // non-public one.
        var isPublic = HubInput.Bool(request, "IsPublicRoom") ?? random;
        var roomOptions = HubInput.Document(request, "roomOptions");
        // Only a random join may come without a room name; one that is given must be well formed
        // in either case. TryRoomSpec stands last because spec and join are usable only if it
        // returns true.
        if (!HubInput.IsName(lobby) || (!string.IsNullOrEmpty(roomName) && !HubInput.IsName(roomName)) ||
            (!random && string.IsNullOrEmpty(roomName)) || !TryRoomSpec(lobby!, roomName, plugin, isPublic, roomOptions, out var spec, out var join))
        {
            await RefuseAsync(connectionId, RoomMessages.BadRequest, null);
            return;
        }
        var lobbyGrain = grains.GetGrain<ILobbyGrain>(lobby!);
        var playerJoin = new PlayerJoin(userId, directory.Ref(connectionId), join);
        var result = random ? await lobbyGrain.JoinRandomAsync(spec, playerJoin) : await lobbyGrain.JoinOrCreateAsync(spec, playerJoin);
        await AnswerJoinAsync(connectionId, userId, result, "OnRoomJoined");
    }

    private async Task JoinKnownRoomAsync(string connectionId, string userId, JObject request)
    {
        // A private table known only by its code comes without a RoomId, so roomName is looked up
        // as the code. A request that has a RoomId is handled like any known room.
        if (IsPrivateLobby(HubInput.Text(request, "lobby")) && string.IsNullOrEmpty(HubInput.Text(request, "RoomId")))
        {
            await JoinPrivateAsync(connectionId, userId, HubInput.Text(request, "roomName"), HubInput.Document(request, "roomOptions"));
            return;
        }
        if (!TryRoomAddress(request, out var lobbyId, out var roomId))
        {
            await RefuseAsync(connectionId, RoomMessages.BadRequest, null);
            return;
        }
        // Only the joiner's own properties are taken from the room options. Seat count, lifetimes
        // and custom room properties describe a room to be made and are not read for one addressed
        // by id.
        var properties = PlayerProperties(HubInput.Document(request, "roomOptions"));
        if (properties is null)
        {
            await RefuseAsync(connectionId, RoomMessages.BadRequest, null);
            return;
        }
        var result = await grains.GetGrain<IRoomGrain>(roomId).JoinAsync(new PlayerJoin(userId, directory.Ref(connectionId), properties));
        await AnswerJoinAsync(connectionId, userId, CheckLobby(result, lobbyId), "OnRoomJoined");
    }

    /// <summary>
    /// Serves both ReJoinRoomAsync and RejoinKind. RejoinAsync takes no player properties, so any
    /// sent with the request are ignored.
    /// </summary>
    private async Task RejoinAsync(string connectionId, string userId, JObject request)
    {
        if (!TryRoomAddress(request, out var lobbyId, out var roomId))
        {
            await RefuseAsync(connectionId, RoomMessages.BadRequest, null);
            return;
        }
        var result = await grains.GetGrain<IRoomGrain>(roomId).RejoinAsync(userId, directory.Ref(connectionId));
        await AnswerJoinAsync(connectionId, userId, CheckLobby(result, lobbyId), "OnRoomJoined");
    }

    /// <summary>
    /// Joins the target room with an empty property map. The old seat is not given up here:
    /// AnswerJoinAsync does that after a successful join. Success is answered with OnSwitchRoom,
    /// failure with OnRoomJoinFailed as for other joins.
    /// </summary>
    private async Task SwitchAsync(string connectionId, string userId, JObject request)
    {
        if (!TryRoomAddress(request, out var lobbyId, out var roomId))
        {
            await RefuseAsync(connectionId, RoomMessages.BadRequest, null);
            return;
        }
        var result = await grains.GetGrain<IRoomGrain>(roomId).JoinAsync(new PlayerJoin(userId, directory.Ref(connectionId), []));
        await AnswerJoinAsync(connectionId, userId, CheckLobby(result, lobbyId), "OnSwitchRoom");
    }

    private async Task AnswerJoinAsync(string connectionId, string userId, RoomJoinResult result, string successMethod)
    {
        // A failed join returns before SetRoomAsync, so the user keeps the recorded room and the
        // seat there.
        if (!result.Succeeded)
        {
            LogJoinRefused(userId, result.Status);
            await hub.SendAsync(connectionId, "OnRoomJoinFailed", messages.RoomInfo(RoomMessages.For(result.Status), null, null));
            return;
        }
        // One room at a time: a seat elsewhere is given up once the new one is certain.
        var previous = await grains.GetGrain<IUserGrain>(userId).SetRoomAsync(new RoomAddress(result.LobbyId, result.RoomId));
        // SetRoomAsync returns the address it replaced. The comparison matters on a rejoin: if the
        // user was recorded in room A and comes back to A, previous is A as well, and leaving it
        // would give up the seat just confirmed.
        if (previous is not null && previous.RoomId != result.RoomId)
            await grains.GetGrain<IRoomGrain>(previous.RoomId).LeaveAsync(userId, LeaveReasonCode.Switched);
        // The method name doubles as the sign of a switch, so this text must stay equal to the one
        // SwitchAsync passes. Other joins take their message from the status.
        var message = successMethod == "OnSwitchRoom" ? RoomMessages.Switched : RoomMessages.For(result.Status);
        await hub.SendAsync(connectionId, successMethod, messages.RoomInfo(message, result.LobbyId, result.RoomId));
    }

    private static RoomJoinResult CheckLobby(RoomJoinResult result, string lobbyId) =>
        result.Succeeded && !string.Equals(result.LobbyId, lobbyId, StringComparison.Ordinal)
            ? result with { Status = RoomJoinStatus.WrongLobby }
            : result;

    /// <summary>
    /// Builds the room to ask for and the joiner's properties from client input. When it returns
    /// false, both out values are null in spite of their non-nullable types, so callers must test
    /// the result before using them.
    /// </summary>
    private bool TryRoomSpec(string lobby, string? roomName, string? plugin, bool isPublic, JObject? roomOptions,
        out RoomSpec spec, out Dictionary<string, string> playerProperties)
    {
        spec = null!;
        playerProperties = null!;
        // The plugin must be the exact, case-sensitive name of a registered factory, so a client
        // cannot ask for a room that no factory here answers to.
        if (plugin is null || !plugins.Any(p => string.Equals(p.Name, plugin, StringComparison.Ordinal)) || roomOptions is null)
            return false;
        // A missing MaxPlayers counts as 0 and has to pass the same range check as a number the
        // client sent. Out-of-range values are refused, not clamped as the lifetimes are.
        var maxPlayers = HubInput.Int(roomOptions, "MaxPlayers") ?? 0;
        if (maxPlayers is < RoomLimits.MinPlayers or > RoomLimits.MaxPlayers)
            return false;
        var custom = HubInput.Map(roomOptions, "CustomRoomProperties", RoomLimits.MaxPropertyEntries, RoomLimits.MaxPropertyLength);
        // A null map alone does not tell an absent entry from an unusable one, so the raw token is
        // looked at again. Absent or JSON null means no custom properties and goes on; any other
        // token that gave no map refuses the join.
        if (custom is null && roomOptions.GetValue("CustomRoomProperties", StringComparison.Ordinal) is { Type: not JTokenType.Null })
            return false;
        var properties = PlayerProperties(roomOptions);
        if (properties is null)
            return false;
        // What the game keeps of the joiner's own room options stays with the seat (the colour picked in the set-up
        // dialog rides in its table record).
        foreach (var carrier in joinCarriers)
            carrier.Carry(properties, custom);
        // The name can be blank only for a random join, and it is passed on as null so that empty
        // and missing look the same. Missing custom properties become an empty map, but only after
        // the carriers, which may be handed null.
        spec = new RoomSpec(lobby, string.IsNullOrEmpty(roomName) ? null : roomName, plugin, isPublic, maxPlayers,
            Ttl(HubInput.Int(roomOptions, "PlayerTtl")), Ttl(HubInput.Int(roomOptions, "EmptyRoomTtl")), custom ?? []);
        playerProperties = properties;
        return true;
    }

    /// <summary>The joining player's properties; an absent map is empty, a malformed or oversized one refuses the join.</summary>
    private static Dictionary<string, string>? PlayerProperties(JObject? roomOptions)
    {
        var token = roomOptions?.GetValue("PlayerProperties", StringComparison.Ordinal);
        if (token is null || token.Type == JTokenType.Null)
            return [];
        // The token came out of roomOptions, so roomOptions cannot be null here. A null result
        // means refusal, which callers must keep apart from the empty map above.
        return HubInput.Map(roomOptions!, "PlayerProperties", RoomLimits.MaxPropertyEntries, RoomLimits.MaxPropertyLength);
    }

    /// <summary>
    /// Missing and negative values become 0, and larger ones are cut to MaxTtlSeconds: null gives
    /// 0, -5 gives 0, and MaxTtlSeconds + 1 gives MaxTtlSeconds.
    /// </summary>
    private static int Ttl(int? seconds) => Math.Clamp(seconds ?? 0, 0, RoomLimits.MaxTtlSeconds);

    /// <summary>
    /// Missing ids are turned into empty strings, so the out values are never null, but they count
    /// as an address only when the result is true.
    /// </summary>
    private static bool TryRoomAddress(JObject request, out string lobbyId, out string roomId)
    {
        lobbyId = HubInput.Text(request, "LobbyId") ?? string.Empty;
        roomId = HubInput.Text(request, "RoomId") ?? string.Empty;
        return HubInput.IsName(lobbyId) && HubInput.IsName(roomId);
    }

    /// <summary>
    /// Accepts the type as a name or a number. Names match by exact case, so "EVENT" is an event;
    /// other text is tried as a number and ends as -1 if it yields none. A "Type" that is absent,
    /// or is not text and gives no number, counts as an RPC.
    /// </summary>
    private static int RequestType(JObject envelope)
    {
        var token = envelope.GetValue("Type", StringComparison.Ordinal);
        if (token?.Type == JTokenType.String)
        {
            return (string?)token switch
            {
                "RPC" => HubMessages.RequestTypeRpc,
                "EVENT" => HubMessages.RequestTypeEvent,
                "API" => HubMessages.RequestTypeApi,
                "GLOBAL" => HubMessages.RequestTypeGlobal,
                _ => HubInput.Int(envelope, "Type") ?? -1,
            };
        }
        return HubInput.Int(envelope, "Type") ?? HubMessages.RequestTypeRpc;
    }

    /// <summary>
    /// Missing data and JSON null both become null, so the room sees one form of "no data"; an
    /// empty object is still data and is passed as "{}". The text is written without indentation.
    /// </summary>
    private static string? Json(JToken? data) => data is null || data.Type == JTokenType.Null ? null : data.ToString(Newtonsoft.Json.Formatting.None);

    /// <summary>
    /// The argument serves only the log, which gets its length and the message; with null nothing
    /// is logged here. The client is answered with OnRoomJoinFailed either way, and LeaveRoomAsync
    /// sends its bad requests through here too.
    /// </summary>
    private Task RefuseAsync(string connectionId, string message, string? argument)
    {
        if (argument is not null)
            LogDropped("room request", message, argument.Length);
        return hub.SendAsync(connectionId, "OnRoomJoinFailed", messages.RoomInfo(message, null, null));
    }

    /// <summary>
    /// The logging source generator supplies the bodies of these partial methods. It matches
    /// placeholders to parameters by name, ignoring case, so rename the two together.
    /// </summary>
    [LoggerMessage(LogLevel.Warning, "{Call}: argument of {Length} characters could not be read.")]
    private partial void LogBadInput(string call, int length);

    [LoggerMessage(LogLevel.Information, "{Call} dropped ({Reason}); argument of {Length} characters.")]
    private partial void LogDropped(string call, string reason, int length);

    /// <summary>
    /// Used for a failed session check and for a ban alike, so the log line alone does not tell
    /// which it was.
    /// </summary>
    [LoggerMessage(LogLevel.Warning, "User binding refused for {UserId}.")]
    private partial void LogRefused(string userId);

    [LoggerMessage(LogLevel.Information, "User {UserId} bound.")]
    private partial void LogBound(string userId);

    [LoggerMessage(LogLevel.Information, "Room request of {UserId} refused: {Status}.")]
    private partial void LogJoinRefused(string userId, RoomJoinStatus status);

    [LoggerMessage(LogLevel.Error, "RPC {Method} failed.")]
    private partial void LogRpcFailed(Exception e, string method);
}
