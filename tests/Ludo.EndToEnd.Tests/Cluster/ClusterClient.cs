/*
 * Acts as one player over a classic SignalR connection. The constructor subscribes to a fixed set
 * of hub methods, decrypts each message and queues it in a channel, from which the waiting methods
 * read; outgoing calls are sealed with the same key. ConnectAsync creates and binds a client, and
 * JoinAsync must follow before broadcasts or events, because its answer supplies the LobbyId and
 * RoomId they carry. Waiting consumes the queue, so a test has to wait for messages in the order
 * they arrive.
 */
using System.Threading.Channels;
using Ludo.Rules;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;
using Newtonsoft.Json.Linq;

namespace Ludo.EndToEnd.Tests.Cluster;

/// <summary>The real classic client on hub "Event" of one node: binds a user, joins a table, broadcasts, raises events.</summary>
public sealed class ClusterClient : IDisposable
{
    /// <summary>
    /// Only these methods get a handler, so a message under another name never reaches the queue
    /// and waiting for it would time out.
    /// </summary>
    private static readonly string[] ClientMethods =
    [
        "EventResponse", "OnPublicBroadcast", "OnConnectUser", "OnConnectUserFailed", "OnRoomJoined", "OnRoomJoinFailed", "OnLeaveRoom",
    ];

    private readonly string key;
    /// <summary>
    /// Written by SignalR callbacks and read by the test. It is unbounded, so TryWrite neither
    /// blocks the callback nor drops a message when the test reads late.
    /// </summary>
    private readonly Channel<(string Method, JObject Body)> received = Channel.CreateUnbounded<(string, JObject)>();

    private ClusterClient(string url, string key, string userId)
    {
        this.key = key;
        UserId = userId;
        // The URL already ends in the SignalR path; with useDefaultUrl true the library would
        // append it again. The proxy and its handlers are set up before Start, so no early answer
        // is missed.
        Connection = new HubConnection(url, useDefaultUrl: false) { TraceLevel = TraceLevels.None };
        Proxy = Connection.CreateHubProxy(HubMethods.HubName);
        foreach (var method in ClientMethods)
        {
            var name = method;
            Proxy.On<string>(name, text =>
            {
                // Text that fails to decrypt is queued in a marker object instead of throwing
                // inside the callback, so it shows up in the message of a failed check.
                var body = Encrypt.TryDecrypt(text, key, out var json) ? JObject.Parse(json) : new JObject { ["undecipherable"] = text };
                received.Writer.TryWrite((name, body));
            });
        }
    }

    public string UserId { get; }

    public HubConnection Connection { get; }

    public IHubProxy Proxy { get; }

    public string? LobbyId { get; private set; }

    public string? RoomId { get; private set; }

    /// <summary>Opens a connection to <paramref name="node"/> and binds it to the user with the session token.</summary>
    public static async Task<ClusterClient> ConnectAsync(ClusterNode node, string userId, string token)
    {
        var client = new ClusterClient(node.HubUrl, node.Options.GameServerKey, userId);
        await client.Connection.Start(new WebSocketTransport()).WaitAsync(TimeSpan.FromSeconds(20));
        await client.InvokeAsync(HubMethods.ConnectUser, Envelope.SealRecord(new Actor { UserId = userId, UserToken = token, IpAddress = "127.0.0.1", DeviceId = "cluster" }, client.key));
        // The prefix matches both OnConnectUser and OnConnectUserFailed, so a refusal fails at
        // once with its body instead of running into the timeout.
        var (method, body) = await client.NextAsync(m => m.StartsWith("OnConnectUser", StringComparison.Ordinal));
        Assert.True(method == "OnConnectUser", $"{userId}: {method} {body}");
        return client;
    }

    public static RoomOptions Options(double fee) => new()
    {
        MaxPlayers = 2,
        PlayerTtl = 120,
        EmptyRoomTtl = 360,
        CustomRoomProperties = new() { ["TableInfo"] = WireJson.Serialize(new TableInfoModel { MaxPlayer = 2, gameMode = GameMode.CLASSIC, BetAmount = fee }) },
        PlayerProperties = new() { ["profile"] = "{}", ["HudData"] = "{}", ["IsNewJoiner"] = "True" },
    };

    /// <summary>Creates a public table, or with <paramref name="random"/> takes a seat at one the lobby has open.</summary>
    public async Task JoinAsync(string lobby, double fee, bool random)
    {
        // A random join names no room. Otherwise the name is TABLE- plus six hex digits, new on
        // each call, so a second player reaches the table only through a random join.
        var request = random
            ? RoomRequests.JoinRandomRoom(lobby, null, PluginNames.LudoPlugin, Options(fee), true)
            : RoomRequests.JoinOrCreateRoom(lobby, "TABLE-" + Guid.NewGuid().ToString("N")[..6], PluginNames.LudoPlugin, Options(fee), true);
        await InvokeAsync(HubMethods.JoinRoom, Envelope.SealRecord(request, key));
        var (method, body) = await NextAsync(m => m.StartsWith("OnRoomJoin", StringComparison.Ordinal));
        Assert.True(method == "OnRoomJoined", $"{UserId}: {method} {body}");
        // Taken from the server's answer, since a random join learns its room only here.
        LobbyId = (string?)body["LobbyId"];
        RoomId = (string?)body["RoomId"];
    }

    public Task BroadcastAsync(string method, object data) =>
        InvokeAsync(HubMethods.PublicBroadcast, Envelope.SealRecord(new BroadcastDataModel { LobbyId = LobbyId, RoomId = RoomId, Method = method, Data = data }, key));

    public Task RaiseAsync(LEventCode code, params (string Key, string Value)[] members)
    {
        // The user id goes in first, so a member passed under the same key replaces it.
        var map = new Dictionary<string, string> { [EventKeys.UserId] = UserId };
        foreach (var (name, value) in members)
            map[name] = value;
        return InvokeAsync(HubMethods.OnRequestEvent, Envelope.Seal(Envelope.Create(RequestType.EVENT, code.ToMethod(), map, LobbyId, RoomId), key));
    }

    /// <summary>The next broadcast of the room that <paramref name="match"/> accepts, stepping over everything else.</summary>
    public async Task<JObject> NextBroadcastAsync(Func<JObject, bool> match)
    {
        while (true)
        {
            var (_, body) = await NextAsync(m => m == "OnPublicBroadcast");
            if (match(body))
                return body;
        }
    }

    /// <summary>The next game event of this client's room with <paramref name="code"/> that <paramref name="match"/> accepts.</summary>
    public async Task<JToken?> NextEventAsync(LEventCode code, Func<JToken?, bool>? match = null)
    {
        // Events carry their code as decimal text in Method, so the enum value is compared as a
        // string.
        var wanted = ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);
        while (true)
        {
            var (_, body) = await NextAsync(m => m == "EventResponse");
            // Events of other rooms or codes are consumed and dropped; match sees only the Data,
            // which may be null.
            if ((string?)body["RoomId"] == RoomId && (string?)body["Method"] == wanted && (match is null || match(body["Data"])))
                return body["Data"];
        }
    }

    public void Dispose() => Connection.Dispose();

    private Task InvokeAsync(string method, string argument) => Proxy.Invoke(method, argument).WaitAsync(TimeSpan.FromSeconds(20));

    /// <summary>
    /// Discards every message before the wanted one: with an EventResponse queued ahead of an
    /// OnPublicBroadcast, waiting for the broadcast loses the event. Each call has its own 30
    /// seconds, after which ReadAsync throws a cancellation exception.
    /// </summary>
    private async Task<(string Method, JObject Body)> NextAsync(Func<string, bool> wanted)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var answer = await received.Reader.ReadAsync(timeout.Token);
            if (wanted(answer.Method))
                return answer;
        }
    }
}
