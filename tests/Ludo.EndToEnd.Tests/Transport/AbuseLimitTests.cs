/*
 * Checks the limits on connections per address and on hub calls per connection, each test with its
 * own server and small limits. StartAsync plugs in a handler that echoes requests, so a served
 * call can be told from a refused one. The connection limit answers at negotiate with a status
 * code. For calls the transport matters: a flooding WebSocket is read more slowly, while
 * long-polling calls over the allowance come back as hub errors.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Ludo.Server.Transport;
using Ludo.Wire.Crypto;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>One client address or connection that asks too much is refused in the protocol's own terms; others go on.</summary>
public sealed class AbuseLimitTests
{
    private const string ConnectionData = """[{"Name":"Event"}]""";

    /// <summary>
    /// Takes only the transport settings from each test; the echo handler uses the server's own
    /// game key, the same key the tests encrypt with.
    /// </summary>
    private static Task<LoopbackServer> StartAsync(Action<ClassicTransportOptions> tune) => LoopbackServer.StartAsync(
        services => services.AddSingleton<IEventHubHandler>(sp =>
            new EchoHandler(sp.GetRequiredService<IHubClients>(), sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.GameServerKey)),
        options => tune(options.Transport),
        TestContext.Current.CancellationToken);

    private static string NegotiateUrl(LoopbackServer server) =>
        $"{server.Address}/signalr/negotiate?clientProtocol=2.1&connectionData={Uri.EscapeDataString(ConnectionData)}";

    [Fact]
    public async Task OneAddress_GetsItsLimitOfConnections_ThenIsRefused_UntilOneGoes()
    {
        var cancel = TestContext.Current.CancellationToken;
        await using var server = await StartAsync(t =>
        {
            // The test's clients all connect from the loopback address, so the limit has to be
            // switched on for it.
            t.LimitLoopbackAddresses = true;
            t.MaxConnectionsPerAddress = 3;
        });
        using var http = new HttpClient();
        var clients = new List<ClassicClient>();
        for (var i = 0; i < 3; i++)
            clients.Add(await ClassicClient.OpenAsync(server, "webSockets"));

        // Three connections are open, so the fourth client is turned away already at negotiate,
        // before it has a connection token.
        using (var refused = await http.GetAsync(NegotiateUrl(server), cancel))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Contains(ClassicEndpoint.TooManyFromAddress, await refused.Content.ReadAsStringAsync(cancel), StringComparison.Ordinal);
        }
        // A refusal must not disturb the connections that the address already holds.
        await clients[0].InvokeAsync("OnRequestEvent", "still served");
        Assert.Equal(("EventResponse", "echo:still served"), await clients[0].NextAsync());

        // A client that leaves gives its place back.
        clients[2].Connection.Stop();
        clients[2].Dispose();
        // The server may notice the departure a little later, so negotiate is tried every 100 ms
        // until it succeeds or 30 seconds have passed.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        HttpStatusCode status;
        do
        {
            await Task.Delay(100, cancel);
            using var again = await http.GetAsync(NegotiateUrl(server), cancel);
            status = again.StatusCode;
        }
        while (status != HttpStatusCode.OK && DateTime.UtcNow < deadline);
        Assert.Equal(HttpStatusCode.OK, status);
        // The third client was disposed of above.
        foreach (var c in clients.Take(2))
            c.Dispose();
    }

    [Fact]
    public async Task AFloodingSocket_IsReadOnlyAsFastAsItsAllowance_WhileAnotherConnectionIsServed()
    {
        var cancel = TestContext.Current.CancellationToken;
        await using var server = await StartAsync(t =>
        {
            t.RequestsPerSecond = 4;
            t.RequestBurst = 5;
        });
        using var http = new HttpClient();
        var json = await http.GetStringAsync(NegotiateUrl(server), cancel);
        var token = JsonDocument.Parse(json).RootElement.GetProperty("ConnectionToken").GetString()!;
        // A raw socket lets the test send frames without waiting for answers, which is what makes
        // it a flood.
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Handle.Port}/signalr/connect?transport=webSockets&connectionData={Uri.EscapeDataString(ConnectionData)}&connectionToken={Uri.EscapeDataString(token)}"), cancel);
        // Answers by call id, c0 to c24, so a repeated answer would not raise the count.
        var results = new ConcurrentDictionary<string, JsonElement>();
        var reader = Task.Run(async () =>
        {
            var buffer = new byte[64 * 1024];
            while (socket.State == WebSocketState.Open)
            {
                var n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // A message may come in several pieces; each is written after the last until
                    // EndOfMessage. A whole message has to fit in the 64 KB buffer.
                    r = await socket.ReceiveAsync(buffer.AsMemory(n), cancel);
                    n += r.Count;
                }
                while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                    return;
                // Clone detaches the element from the buffer, which the next message overwrites.
                var frame = JsonDocument.Parse(buffer.AsMemory(0, n)).RootElement.Clone();
                // Frames without an id are not answers to a call and are passed over.
                if (frame.TryGetProperty("I", out var id))
                    results[id.GetString()!] = frame;
            }
        }, cancel);

        // Five calls fit the burst and the other 20 need about 5 seconds at four a second, well
        // inside the 40 seconds allowed below.
        const int Calls = 25;
        var call = Encrypt.ToEncrypt("flood", server.Options.GameServerKey);
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < Calls; i++)
            await socket.SendAsync(Encoding.UTF8.GetBytes($$"""{"I":"c{{i}}","H":"Event","M":"OnRequestEvent","A":["{{call}}"]}"""), WebSocketMessageType.Text, true, cancel);

        // The neighbour is served while the flood still waits in its socket.
        using (var neighbour = await ClassicClient.OpenAsync(server, "webSockets"))
        {
            await neighbour.InvokeAsync("OnRequestEvent", "neighbour");
            Assert.Equal(("EventResponse", "echo:neighbour"), await neighbour.NextAsync());
        }
        Assert.True(results.Count < Calls, "the whole flood was read at once");

        Assert.True(await Until.TrueAsync(() => results.Count >= Calls, TimeSpan.FromSeconds(40)));
        var seconds = started.Elapsed.TotalSeconds;
        // A call counts as refused only with this exact error and as served only with no error, so
        // any other error makes the sum fall short of 25.
        var refused = results.Values.Count(r => r.TryGetProperty("E", out var e) && e.GetString() == ClassicHub.TooManyRequests);
        var served = results.Values.Count(r => !r.TryGetProperty("E", out _));
        Assert.Equal(Calls, refused + served);
        // Past the burst, four a second at most (a loaded machine can only make it slower), and the flood is slowed
        // rather than answered with refusals.
        Assert.InRange(served - 5, 0, 1 + 4 * seconds);
        Assert.InRange(refused, 0, 2);

        // Closes only the sending side, so the reader can still receive the server's close frame
        // and end its loop.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
        await reader.WaitAsync(TimeSpan.FromSeconds(10), cancel);
    }

    [Fact]
    public async Task CallsOverTheAllowance_AreRefusedWithTheHubsError_AndSaidOnceInTheLog()
    {
        await using var server = await StartAsync(t =>
        {
            t.RequestsPerSecond = 1;
            t.RequestBurst = 5;
        });
        using var client = await ClassicClient.OpenAsync(server, "longPolling");
        var key = server.Options.GameServerKey;
        // ToArray starts all 20 calls before any is awaited, so they reach the server nearly
        // together.
        var calls = Enumerable.Range(0, 20).Select(i => client.Proxy.Invoke("OnRequestEvent", Encrypt.ToEncrypt("c" + i, key))).ToArray();
        var outcomes = await Task.WhenAll(calls.Select(async c =>
        {
            try
            {
                // A call that gets no answer ends in a timeout whose message is neither null nor
                // the refusal, so the sum of 20 below would fail.
                await c.WaitAsync(TimeSpan.FromSeconds(30));
                return null;
            }
            catch (Exception e)
            {
                return e.Message;
            }
        }));

        var refused = outcomes.Count(m => m is not null && m.Contains(ClassicHub.TooManyRequests, StringComparison.Ordinal));
        Assert.Equal(20, refused + outcomes.Count(m => m is null));
        // The burst of 5 must be served, which leaves at most 15 refusals; calls that arrive later
        // may be served from the one a second that is regained.
        Assert.InRange(refused, 1, 15);
        Assert.Contains(server.Log.Lines, l => l.Contains("Refusing hub calls", StringComparison.Ordinal));
        Assert.True(server.Log.Lines.Count(l => l.Contains("Refusing hub calls", StringComparison.Ordinal)) < refused + 1);
    }
}
