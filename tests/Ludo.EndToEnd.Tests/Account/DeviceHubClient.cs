/*
 * Plays a further device of a player by speaking the encrypted hub protocol directly, without the
 * app's client classes. Handlers decrypt each server message and put it into one channel; the
 * request methods seal a message, invoke the hub and then read that channel until the matching
 * answer turns up. Messages passed over on the way are dropped, so requests on one client should
 * run one after another. Instances come from OpenAsync, which returns only once the connection has
 * started, and every wait is limited to 20 seconds.
 */
using System.Threading.Channels;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Wire.Crypto;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;
using Newtonsoft.Json.Linq;

namespace Ludo.EndToEnd.Tests.Account;

/// <summary>
/// Another device of the same player: the real classic client on hub "Event", sending sign-in RPCs, bindings and
/// room requests as the app does and reading each answer, so one test can hold several sessions at once.
/// </summary>
internal sealed class DeviceHubClient : IDisposable
{
    /// <summary>
    /// Only these hub methods get a handler; an answer under another name would never reach the
    /// channel, and its waiter would time out.
    /// </summary>
    private static readonly string[] ClientMethods =
        [HubMethods.EventResponse, HubMethods.OnConnectUser, HubMethods.OnConnectUserFailed, HubMethods.OnRoomJoined, HubMethods.OnRoomJoinFailed];

    private readonly string key;
    /// <summary>
    /// Kept apart from the channel because reading the channel uses messages up, while this record
    /// of RPC names stays complete for later checks.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> rpcMethods = new();
    private readonly Channel<(string Method, JObject Body)> received = Channel.CreateUnbounded<(string, JObject)>();

    private DeviceHubClient(string url, string key)
    {
        this.key = key;
        Connection = new HubConnection(url, useDefaultUrl: false) { TraceLevel = TraceLevels.None };
        Proxy = Connection.CreateHubProxy(HubMethods.HubName);
        foreach (var method in ClientMethods)
        {
            var name = method;
            Proxy.On<string>(name, text =>
            {
                // Text that does not decrypt with the game server key is skipped silently, so a
                // wrong key shows up as a timeout in NextAsync.
                if (!Encrypt.TryDecrypt(text, key, out var json))
                    return;
                var body = JObject.Parse(json);
                if (name == HubMethods.EventResponse && (string?)body["Method"] is { } rpc)
                    rpcMethods.Enqueue(rpc);
                // The channel is unbounded and never completed, so this write succeeds without
                // blocking the connection's callback.
                received.Writer.TryWrite((name, body));
            });
        }
    }

    public HubConnection Connection { get; }

    /// <summary>The method of every RPC envelope received so far, asked for or pushed (such as "n_logout").</summary>
    public IReadOnlyCollection<string> RpcMethods => rpcMethods;

    public IHubProxy Proxy { get; }

    public static async Task<DeviceHubClient> OpenAsync(LoopbackServer server)
    {
        // The constructor creates the proxy and its handlers before Start, as the classic client
        // requires: a hub proxy cannot be added to a started connection.
        var client = new DeviceHubClient(server.HubUrl, server.Options.GameServerKey);
        await client.Connection.Start(new WebSocketTransport()).WaitAsync(TimeSpan.FromSeconds(20));
        return client;
    }

    /// <summary>"OnConnectUser" or "OnConnectUserFailed".</summary>
    public async Task<string> ConnectUserAsync(string userId, string? token)
    {
        await Proxy.Invoke(HubMethods.ConnectUser, Envelope.SealRecord(new Actor { UserId = userId, UserToken = token, IpAddress = "127.0.0.1", DeviceId = "device" }, key))
            .WaitAsync(TimeSpan.FromSeconds(20));
        return (await NextAsync(m => m is HubMethods.OnConnectUser or HubMethods.OnConnectUserFailed)).Method;
    }

    /// <summary>Sends an RPC and returns its reply envelope (Status, Message, Data).</summary>
    public async Task<JObject> RpcAsync(string method, object? data)
    {
        var envelope = new BaseDataModel { Type = (int)RequestType.RPC, Method = method, Data = data };
        await Proxy.Invoke(HubMethods.OnRequestEvent, Envelope.Seal(envelope, key)).WaitAsync(TimeSpan.FromSeconds(20));
        // Replies are matched by method name alone, so two overlapping calls of the same method
        // could not be told apart. A refusal also returns here, with Status false.
        return (await NextAsync(m => m == HubMethods.EventResponse, body => (string?)body["Method"] == method)).Body;
    }

    /// <summary>"OnRoomJoined" or "OnRoomJoinFailed".</summary>
    public async Task<string> JoinOrCreateAsync(string lobby, string room)
    {
        var options = new RoomOptions
        {
            MaxPlayers = 2,
            PlayerTtl = 120,
            EmptyRoomTtl = 360,
            CustomRoomProperties = new() { ["TableInfo"] = "{\"MaxPlayer\":2,\"BetAmount\":0.0}" },
            PlayerProperties = new() { ["profile"] = "{}", ["HudData"] = "{}", ["IsNewJoiner"] = "True" },
        };
        await Proxy.Invoke(HubMethods.JoinRoom, Envelope.SealRecord(RoomRequests.JoinOrCreateRoom(lobby, room, "LudoPlugin", options, false), key))
            .WaitAsync(TimeSpan.FromSeconds(20));
        return (await NextAsync(m => m is HubMethods.OnRoomJoined or HubMethods.OnRoomJoinFailed)).Method;
    }

    public void Dispose() => Connection.Dispose();

    /// <summary>
    /// Takes messages in arrival order and discards those that do not match, including ones a later
    /// call might have wanted.
    /// </summary>
    private async Task<(string Method, JObject Body)> NextAsync(Func<string, bool> method, Func<JObject, bool>? body = null)
    {
        // One limit for the whole wait, not per message: unrelated traffic does not extend it, and
        // when it runs out ReadAsync throws an OperationCanceledException.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var next = await received.Reader.ReadAsync(timeout.Token);
            if (method(next.Method) && (body is null || body(next.Body)))
                return next;
        }
    }
}
