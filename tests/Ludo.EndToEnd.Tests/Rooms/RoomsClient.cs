/*
 * Wraps a SignalR connection so that a test can send a sealed room request and await its answer as
 * a method name and a JSON body. Hub callbacks decrypt each message and queue it, and NextAsync
 * takes messages off that queue, setting game events aside and remembering the room last joined.
 * Requests go through CallAsync, which sends and then reads the next answer, while BroadcastAsync
 * only sends. Answers are matched by order and not by name, so a test must read each pending
 * broadcast before its next request.
 */
using System.Threading.Channels;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Wire.Crypto;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;
using Newtonsoft.Json.Linq;

namespace Ludo.EndToEnd.Tests.Rooms;

/// <summary>The real classic client on hub "Event", sending the client's own room requests and reading every answer.</summary>
public sealed class RoomsClient : IDisposable
{
    /// <summary>
    /// Only the methods listed here are subscribed to; a push under another name never reaches the
    /// queue.
    /// </summary>
    private static readonly string[] ClientMethods =
    [
        "EventResponse", "GlobalEventResponse", "OnPublicBroadcast", "OnConnectUser", "OnConnectUserFailed",
        "OnRoomJoined", "OnRoomJoinFailed", "OnSwitchRoom", "OnLeaveRoom",
    ];

    private readonly string key;
    /// <summary>
    /// Unbounded, so TryWrite in a hub callback neither blocks nor drops a message while the test
    /// is busy elsewhere.
    /// </summary>
    private readonly Channel<(string Method, JObject Body)> received = Channel.CreateUnbounded<(string, JObject)>();
    private readonly Channel<bool> reconnected = Channel.CreateUnbounded<bool>();

    private RoomsClient(string url, string key)
    {
        // The proxy and its handlers are set up before OpenAsync starts the connection: SignalR
        // refuses new proxies after the start, and an early push would find no handler.
        this.key = key;
        Connection = new HubConnection(url, useDefaultUrl: false) { TraceLevel = TraceLevels.None };
        Proxy = Connection.CreateHubProxy(HubMethods.HubName);
        foreach (var method in ClientMethods)
        {
            var name = method;
            Proxy.On<string>(name, text =>
            {
                // Text that does not decrypt is queued under its own key, so the test sees the raw
                // message instead of timing out.
                var body = Encrypt.TryDecrypt(text, key, out var json) ? JObject.Parse(json) : new JObject { ["undecipherable"] = text };
                received.Writer.TryWrite((name, body));
            });
        }
        Connection.Reconnected += () => reconnected.Writer.TryWrite(true);
    }

    public HubConnection Connection { get; }

    public IHubProxy Proxy { get; }

    /// <summary>
    /// Null until NextAsync has read a join or switch answer. Leaving does not clear it.
    /// </summary>
    public string? LobbyId { get; private set; }

    public string? RoomId { get; private set; }

    public static async Task<RoomsClient> OpenAsync(LoopbackServer server)
    {
        var client = new RoomsClient(server.HubUrl, server.Options.GameServerKey);
        // Naming the transport rules out SignalR's fallback to others, so a failed WebSocket start
        // fails the test.
        await client.Connection.Start(new WebSocketTransport()).WaitAsync(TimeSpan.FromSeconds(20));
        return client;
    }

    public Task<(string Method, JObject Body)> ConnectUserAsync(string userId, string? token) =>
        CallAsync(HubMethods.ConnectUser, new Actor { UserId = userId, UserToken = token, IpAddress = "127.0.0.1", DeviceId = "e2e" });

    public static RoomOptions Options() => new()
    {
        MaxPlayers = 2,
        PlayerTtl = 120,
        EmptyRoomTtl = 360,
        CustomRoomProperties = new() { ["TableInfo"] = "{\"MaxPlayer\":2,\"BetAmount\":10.0}" },
        PlayerProperties = new() { ["profile"] = "{\"UserId\":\"e2e\"}", ["HudData"] = "{}", ["IsNewJoiner"] = "True" },
    };

    public Task<(string Method, JObject Body)> JoinOrCreateAsync(string lobby, string room, bool isPublic) =>
        CallAsync(HubMethods.JoinRoom, RoomRequests.JoinOrCreateRoom(lobby, room, "LudoPlugin", Options(), isPublic));

    public Task<(string Method, JObject Body)> JoinRandomAsync(string lobby) =>
        CallAsync(HubMethods.JoinRoom, RoomRequests.JoinRandomRoom(lobby, null, "LudoPlugin", Options(), true));

    /// <summary>
    /// Takes the ids as arguments because a fresh client for the same user has none of its own yet.
    /// </summary>
    public Task<(string Method, JObject Body)> RejoinAsync(string? lobbyId, string? roomId) =>
        CallAsync(HubMethods.ReJoinRoom, RoomRequests.ReJoinRoom(lobbyId, roomId));

    public Task<(string Method, JObject Body)> LeaveAsync() =>
        CallAsync(HubMethods.LeaveRoom, RoomRequests.LeaveRoom(LobbyId, RoomId, new Dictionary<string, string?> { ["profile"] = "{}" }));

    public Task BroadcastAsync(string method, object data) =>
        Proxy.Invoke(HubMethods.PublicBroadcast, Envelope.SealRecord(new BroadcastDataModel { LobbyId = LobbyId, RoomId = RoomId, Method = method, Data = data }, key))
            .WaitAsync(TimeSpan.FromSeconds(20));

    /// <summary>The room's game traffic that <see cref="NextAsync"/> stepped over, in arrival order.</summary>
    public List<(string Method, JObject Body)> GamePushes { get; } = [];

    /// <summary>
    /// The next answer or broadcast. Game events a table sends on its own clock (seats, turns) are set aside in
    /// <see cref="GamePushes"/>: when they come relative to the room's answers depends on how busy the machine is.
    /// </summary>
    public async Task<(string Method, JObject Body)> NextAsync()
    {
        // One 20-second budget covers the whole call, so a steady flow of game events cannot
        // prolong the wait. Running out surfaces as OperationCanceledException.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var answer = await received.Reader.ReadAsync(timeout.Token);
        while (answer.Method is "EventResponse" or "GlobalEventResponse")
        {
            GamePushes.Add(answer);
            answer = await received.Reader.ReadAsync(timeout.Token);
        }
        // Only these two answers move the client to a room; a failed join leaves the earlier ids
        // in place.
        if (answer.Method is "OnRoomJoined" or "OnSwitchRoom")
        {
            LobbyId = (string?)answer.Body["LobbyId"];
            RoomId = (string?)answer.Body["RoomId"];
        }
        return answer;
    }

    public async Task WaitReconnectedAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // Consumes one signal per reconnect. A reconnect that came before this call is still
        // queued, so it is not missed.
        await reconnected.Reader.ReadAsync(timeout.Token);
    }

    public void Dispose() => Connection.Dispose();

    private async Task<(string Method, JObject Body)> CallAsync(string hubMethod, object record)
    {
        // The invocation completing only means the hub method has returned; the answer itself is a
        // separate push, read next.
        await Proxy.Invoke(hubMethod, Envelope.SealRecord(record, key)).WaitAsync(TimeSpan.FromSeconds(20));
        return await NextAsync();
    }
}
