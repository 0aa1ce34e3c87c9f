using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>A WebSocket the server ends is closed with the close handshake, after whatever the server had to say.</summary>
public sealed class WebSocketCloseTests
{
    /// <summary>
    /// Negotiate and connect both send this value, URL-escaped because the JSON holds brackets,
    /// braces and quotes.
    /// </summary>
    private const string ConnectionData = """[{"Name":"Event"}]""";
    /// <summary>
    /// Bounds the negotiate request and, separately, each message read, so a silent server fails
    /// the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private static Task<LoopbackServer> StartAsync() => LoopbackServer.StartAsync(
        services => services.AddSingleton<IEventHubHandler>(sp =>
            new EchoHandler(sp.GetRequiredService<IHubClients>(), sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.GameServerKey)),
        cancellationToken: TestContext.Current.CancellationToken);

    private static async Task<(ClientWebSocket Socket, string Id)> ConnectAsync(LoopbackServer server, CancellationToken cancel)
    {
        using var http = new HttpClient { Timeout = Patience };
        var json = await http.GetStringAsync($"{server.Address}/signalr/negotiate?clientProtocol=2.1&connectionData={Uri.EscapeDataString(ConnectionData)}", cancel);
        var root = JsonDocument.Parse(json).RootElement;
        var token = root.GetProperty("ConnectionToken").GetString()!;
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Handle.Port}//signalr/connect?transport=webSockets&connectionData={Uri.EscapeDataString(ConnectionData)}&connectionToken={Uri.EscapeDataString(token)}"), cancel);
        // The init frame is consumed here because it too starts with {"C":, and the theory would
        // otherwise count 51 such messages rather than 50.
        Assert.Equal("""{"C":"0","S":1,"M":[]}""", await NextTextAsync(socket, cancel));
        return (socket, root.GetProperty("ConnectionId").GetString()!);
    }

    /// <summary>The next text frame; null once the server's close frame arrived.</summary>
    private static async Task<string?> NextTextAsync(ClientWebSocket socket, CancellationToken cancel)
    {
        // A new linked source per call restarts the time limit for each message, while cancelling
        // the test run still ends the wait at once.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Patience);
        var buffer = new byte[16 * 1024];
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // Each part of a fragmented message lands after the bytes already read. The message as
            // a whole has to fit the 16 KiB buffer, which the 2,000-character payloads do.
            result = await socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            length += result.Count;
        }
        while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    public static readonly TheoryData<string, string?> Endings = new()
    {
        // how the server ends it, the text frame expected ahead of the close (none: straight to the close)
        { "disconnect", """{"D":1,"E":"The server ended the connection."}""" },
        { "host stopping", null },
        { "replaced by a reconnect", null },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task ServerEndedSocket_GetsItsLastFrame_ThenANormalClose(string ending, string? lastFrame)
    {
        var cancel = TestContext.Current.CancellationToken;
        await using var server = await StartAsync();
        var (socket, id) = await ConnectAsync(server, cancel);
        // ConnectAsync hands the open socket over, so disposing it falls to this test; a
        // deconstructed variable needs this extra line for that.
        using var _ = socket;
        // Traffic just before the end, so a write can still be under way when the close begins.
        var clients = server.Handle.Services.GetRequiredService<IHubClients>();
        for (var i = 0; i < 50; i++)
            await clients.SendAsync(id, "EventResponse", new string('x', 2000));

        switch (ending)
        {
            case "disconnect":
                await clients.DisconnectAsync(id);
                break;
            case "host stopping":
                // The result 1 matches the one socket this test opened.
                Assert.Equal(1, server.Hub.BeginStopping());
                break;
            default:
                Assert.True(server.Hub.Find(id)!.EndTransport());
                break;
        }

        // A socket cut without a close frame would make the read throw, so leaving this loop
        // normally already shows that the close frame came.
        var texts = new List<string>();
        while (await NextTextAsync(socket, cancel) is { } text)
            texts.Add(text);

        // CloseReceived means the server's close frame is in but ours has not been sent, so the
        // handshake is still half done here.
        Assert.Equal(WebSocketState.CloseReceived, socket.State);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, socket.CloseStatus);
        // The stop frame starts with {"D": and is not counted, so all 50 payload messages must
        // have arrived, whichever way the server ended the socket.
        Assert.Equal(50, texts.Count(t => t.StartsWith("{\"C\":", StringComparison.Ordinal)));
        if (lastFrame is null)
            Assert.DoesNotContain(texts, t => t.Contains("\"D\":1", StringComparison.Ordinal));
        else
            Assert.Equal(lastFrame, texts[^1]);
        // The handshake completes from our side too; the server waited for it rather than cutting the socket.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
        Assert.Equal(WebSocketState.Closed, socket.State);
    }

    [Fact]
    public async Task ServerDisconnect_StopsTheClassicClientAtOnce_OverWebSockets()
    {
        // With the stop frame delivered the client stops on it, rather than retrying until its reconnect window ends.
        await using var server = await StartAsync();
        using var client = await ClassicClient.OpenAsync(server, "webSockets");

        await server.Handle.Services.GetRequiredService<IHubClients>().DisconnectAsync(client.Connection.ConnectionId);

        // Well inside the 30 s reconnect window a retrying client would take, with room for a loaded machine.
        await client.Closed.WaitAsync(TimeSpan.FromSeconds(15), TestContext.Current.CancellationToken);
        Assert.Equal(ConnectionState.Disconnected, client.Connection.State);
    }
}
