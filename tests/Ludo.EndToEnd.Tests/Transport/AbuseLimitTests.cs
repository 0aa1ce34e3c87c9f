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
            t.LimitLoopbackAddresses = true;
            t.MaxConnectionsPerAddress = 3;
        });
        using var http = new HttpClient();
        var clients = new List<ClassicClient>();
        for (var i = 0; i < 3; i++)
            clients.Add(await ClassicClient.OpenAsync(server, "webSockets"));

        using (var refused = await http.GetAsync(NegotiateUrl(server), cancel))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Contains(ClassicEndpoint.TooManyFromAddress, await refused.Content.ReadAsStringAsync(cancel), StringComparison.Ordinal);
        }
        await clients[0].InvokeAsync("OnRequestEvent", "still served");
        Assert.Equal(("EventResponse", "echo:still served"), await clients[0].NextAsync());

        // A client that leaves gives its place back.
        clients[2].Connection.Stop();
        clients[2].Dispose();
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
        foreach (var c in clients.Take(2))
            c.Dispose();
    }

    [Fact]
    public async Task AConnectionOverItsCallAllowance_IsAnsweredWithAnError_WhileAnotherIsServed()
    {
        var cancel = TestContext.Current.CancellationToken;
        await using var server = await StartAsync(t =>
        {
            t.RequestsPerSecond = 1;
            t.RequestBurst = 10;
        });
        using var http = new HttpClient();
        var json = await http.GetStringAsync(NegotiateUrl(server), cancel);
        var token = JsonDocument.Parse(json).RootElement.GetProperty("ConnectionToken").GetString()!;
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{server.Handle.Port}/signalr/connect?transport=webSockets&connectionData={Uri.EscapeDataString(ConnectionData)}&connectionToken={Uri.EscapeDataString(token)}"), cancel);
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
                    r = await socket.ReceiveAsync(buffer.AsMemory(n), cancel);
                    n += r.Count;
                }
                while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                    return;
                var frame = JsonDocument.Parse(buffer.AsMemory(0, n)).RootElement.Clone();
                if (frame.TryGetProperty("I", out var id))
                    results[id.GetString()!] = frame;
            }
        }, cancel);

        var call = Encrypt.ToEncrypt("flood", server.Options.GameServerKey);
        Task SendAsync(string id) => socket.SendAsync(
            Encoding.UTF8.GetBytes($$"""{"I":"{{id}}","H":"Event","M":"OnRequestEvent","A":["{{call}}"]}"""), WebSocketMessageType.Text, true, cancel);
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 60; i++)
            await SendAsync("c" + i);

        using (var neighbour = await ClassicClient.OpenAsync(server, "webSockets"))
        {
            await neighbour.InvokeAsync("OnRequestEvent", "neighbour");
            Assert.Equal(("EventResponse", "echo:neighbour"), await neighbour.NextAsync());
        }
        Assert.True(await Until.TrueAsync(() => results.Count >= 60, TimeSpan.FromSeconds(30)));
        var seconds = started.Elapsed.TotalSeconds;
        var refused = results.Values.Count(r => r.TryGetProperty("E", out var e) && e.GetString() == ClassicHub.TooManyRequests);
        var served = results.Values.Count(r => !r.TryGetProperty("E", out _));
        Assert.Equal(60, refused + served);
        // The burst and what refilled (one a second) while the frames went out; the rest refused.
        Assert.InRange(served, 10, 11 + (int)seconds);

        // The allowance refills: after a pause the same connection is served again.
        await Task.Delay(TimeSpan.FromSeconds(1.5), cancel);
        await SendAsync("later");
        Assert.True(await Until.TrueAsync(() => results.ContainsKey("later"), TimeSpan.FromSeconds(20)));
        Assert.False(results["later"].TryGetProperty("E", out _));
        // Said once per run of refusals, not once per refused call.
        var said = server.Log.Lines.Count(l => l.Contains("Refusing hub calls", StringComparison.Ordinal));
        Assert.InRange(said, 1, 1 + (int)started.Elapsed.TotalSeconds);

        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cancel);
        await reader.WaitAsync(TimeSpan.FromSeconds(10), cancel);
    }
}
