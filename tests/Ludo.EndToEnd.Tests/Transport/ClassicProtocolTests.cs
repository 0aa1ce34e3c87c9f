/*
 * Checks the classic SignalR protocol end to end: calls, pushes, faults, reconnects, and stops
 * from either side. Most tests start a server whose EchoHandler answers calls and records
 * connection events, open a ClassicClient on it, and then compare three views: what the client
 * received, what the handler saw, and whether the hub still knows the connection id. Where the
 * server may tell its handler later than the client notices, Until.TrueAsync polls for the event;
 * a plain assertion means it must already be recorded.
 */
using System.Diagnostics;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Hubs;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>The real classic client library against the server on loopback, over each of its transports.</summary>
public sealed class ClassicProtocolTests
{
    public static readonly TheoryData<string> Transports = new() { "webSockets", "serverSentEvents", "longPolling" };

    /// <summary>
    /// Registers the echo handler with the server's own game key, so that it can read what
    /// ClassicClient enciphers and the client can read its answers. Tests that need short timings
    /// pass tune.
    /// </summary>
    private static Task<LoopbackServer> StartEchoServerAsync(Action<Ludo.Server.Hosting.LudoServerOptions>? tune = null) =>
        LoopbackServer.StartAsync(services => services.AddSingleton<IEventHubHandler>(sp =>
            new EchoHandler(sp.GetRequiredService<IHubClients>(), sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<Ludo.Server.Hosting.LudoServerOptions>>().Value.GameServerKey)), tune);

    private static EchoHandler Echo(LoopbackServer server) => (EchoHandler)server.Handle.Services.GetRequiredService<IEventHubHandler>();

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Invoke_IsAnsweredWithAPushedClientCall(string transport)
    {
        await using var server = await StartEchoServerAsync();
        using var client = await ClassicClient.OpenAsync(server, transport);

        Assert.Equal(ConnectionState.Connected, client.Connection.State);
        // Not polled: the handler must have been told of the connection by the time the client's
        // start completes.
        Assert.True(Echo(server).Saw("connected", client.Connection.ConnectionId));
        // Quotes, a non-ASCII letter and the characters + & = must come back unchanged through
        // enciphering and transport in both directions.
        await client.InvokeAsync("OnRequestEvent", "HELLO \"WORLD\" Ü+&=");
        Assert.Equal(("EventResponse", "echo:HELLO \"WORLD\" Ü+&="), await client.NextAsync());
        // The lower-case name must reach the same hub method, as method names are matched without
        // regard to case.
        await client.InvokeAsync("onrequestevent", "second");
        Assert.Equal(("EventResponse", "echo:second"), await client.NextAsync());
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Broadcast_ReachesEveryConnection(string transport)
    {
        await using var server = await StartEchoServerAsync();
        // Clients are added as they open, so the finally block also disposes of those already open
        // when a later one fails to start.
        var clients = new List<ClassicClient>();
        try
        {
            for (var i = 0; i < 3; i++)
                clients.Add(await ClassicClient.OpenAsync(server, transport));
            await clients[0].InvokeAsync("OnGlobalEvent", "tick");
            // Includes clients[0], so the caller gets its own broadcast too.
            foreach (var c in clients)
                Assert.Equal(("GlobalEventResponse", "all:tick"), await c.NextAsync());
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Three kinds of failure: a method that doesn't exist, arguments that are not a single
    /// enciphered text (plain text, or two numbers), and an enciphered call for which the client
    /// sees only a general error. Each row gives a part of the message expected.
    /// </summary>
    public static readonly TheoryData<string, string, object[], string> BadCalls = new()
    {
        { "webSockets", "NoSuchMethod", ["x"], "method could not be resolved" },
        { "serverSentEvents", "NoSuchMethod", ["x"], "method could not be resolved" },
        { "longPolling", "NoSuchMethod", ["x"], "method could not be resolved" },
        { "webSockets", "OnRequestEvent", ["not enciphered"], "takes one enciphered text" },
        { "longPolling", "JoinRoom", [1, 2], "takes one enciphered text" },
        { "serverSentEvents", "PublicBroadcast", [Ludo.Wire.Crypto.Encrypt.ToEncrypt("{}", "0123456789abcdef")], "There was an error invoking Hub method." },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task BadCall_FaultsTheInvokeAndKeepsTheConnection(string transport, string method, object[] arguments, string error)
    {
        await using var server = await StartEchoServerAsync();
        using var client = await ClassicClient.OpenAsync(server, transport);

        // Calls the proxy directly because InvokeAsync would encipher the text and always send
        // exactly one argument, which would hide the bad call.
        var fault = await Assert.ThrowsAsync<InvalidOperationException>(() => client.Proxy.Invoke(method, arguments).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        Assert.Contains(error, fault.Message);
        // A fault belongs to one call; the next one on the same connection must still be answered.
        await client.InvokeAsync("OnRequestEvent", "still here");
        Assert.Equal(("EventResponse", "echo:still here"), await client.NextAsync());
        Assert.Equal(ConnectionState.Connected, client.Connection.State);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task DroppedTransport_Reconnects_AndReplaysWhatWasMissed(string transport)
    {
        await using var server = await StartEchoServerAsync();
        using var client = await ClassicClient.OpenAsync(server, transport);
        var id = client.Connection.ConnectionId;
        var clients = server.Handle.Services.GetRequiredService<IHubClients>();

        // A long-polling client holds no transport between one poll's answer and its next poll; cut the next one held.
        Assert.True(await Until.TrueAsync(() => server.Hub.DropTransport(id)), "no transport was held to drop");
        // Sent from the server side straight after the cut, so arrival doesn't depend on the
        // client being able to make a call.
        await clients.SendAsync(id, "EventResponse", Ludo.Wire.Crypto.Encrypt.ToEncrypt("while away", server.Options.GameServerKey));
        await client.WaitReconnectedAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(("EventResponse", "while away"), await client.NextAsync());
        // The client counts itself reconnected once its transport is open; the server may tell the handler a moment later.
        Assert.True(await Until.TrueAsync(() => Echo(server).Saw("reconnected", id)));
        await client.InvokeAsync("OnRequestEvent", "after");
        Assert.Equal(("EventResponse", "echo:after"), await client.NextAsync());
        // An unchanged id shows that the client resumed its connection and did not open a new one.
        Assert.Equal(id, client.Connection.ConnectionId);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Stop_AbortsAndTellsTheHandlerStopCalled(string transport)
    {
        await using var server = await StartEchoServerAsync();
        using var client = await ClassicClient.OpenAsync(server, transport);
        var id = client.Connection.ConnectionId;

        var watch = Stopwatch.StartNew();
        // Stop blocks its caller until it is done, so it runs on a pool thread while the test
        // awaits it.
        await Task.Run(() => client.Connection.Stop(), TestContext.Current.CancellationToken);
        watch.Stop();

        // The client may close its transport before the server has answered its abort request.
        Assert.True(await Until.TrueAsync(() => Echo(server).Saw("stopped", id)));
        Assert.False(server.Hub.IsConnected(id));
        // Stop() waits for the transport to close; left open, it would hang for its 30 s abort timeout.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"Stop took {watch.Elapsed}");
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task ServerDisconnect_ClosesTheClient(string transport)
    {
        // A long-polling client that holds no poll at that moment misses the stop frame and retries until its
        // reconnect window (DisconnectTimeout + KeepAliveTimeout) ends; every retry is refused. Short timings keep
        // that window small.
        await using var server = await StartEchoServerAsync(o =>
        {
            // With these values the window is 6 + 2 = 8 seconds, well within the 30 seconds
            // allowed for the close below.
            o.Transport.DisconnectTimeout = TimeSpan.FromSeconds(6);
            o.Transport.KeepAlive = TimeSpan.FromSeconds(2);
        });
        using var client = await ClassicClient.OpenAsync(server, transport);
        var id = client.Connection.ConnectionId;

        await server.Handle.Services.GetRequiredService<IHubClients>().DisconnectAsync(id);

        await client.Closed.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Equal(ConnectionState.Disconnected, client.Connection.State);
        // An end made by the server is recorded as "lost", whereas the client's own Stop is
        // recorded as "stopped".
        Assert.True(Echo(server).Saw("lost", id));
        Assert.False(server.Hub.IsConnected(id));
    }

    [Fact]
    public async Task DefaultUrl_WithItsExtraSignalrSegment_Connects()
    {
        await using var server = await StartEchoServerAsync();
        // With useDefaultUrl the library adds the segment "signalr" to the address itself, so the
        // server has to answer under that longer path as well.
        using var client = await ClassicClient.OpenAsync(server, "webSockets", useDefaultUrl: true);

        await client.InvokeAsync("OnRequestEvent", "default");
        Assert.Equal(("EventResponse", "echo:default"), await client.NextAsync());
    }

    [Fact]
    public async Task NoHandler_AnswersHubCallsWithAnError()
    {
        // Removes every registered handler, so the hub has nothing to pass calls to. Connecting
        // must still succeed, and only the call fails.
        await using var server = await LoopbackServer.StartAsync(services => services.RemoveAll<IEventHubHandler>(), cancellationToken: TestContext.Current.CancellationToken);
        using var client = await ClassicClient.OpenAsync(server, "webSockets");

        var fault = await Assert.ThrowsAsync<InvalidOperationException>(() => client.InvokeAsync("OnRequestEvent", "anyone?"));
        Assert.Contains("error invoking Hub method", fault.Message);
        Assert.Equal(ConnectionState.Connected, client.Connection.State);
    }

    [Fact]
    public async Task ServerRestart_OnTheSamePort_ClientReconnectsOverWebSockets()
    {
        await using var server = await StartEchoServerAsync();
        using var client = await ClassicClient.OpenAsync(server, "webSockets");
        var id = client.Connection.ConnectionId;

        // The client is left running throughout, so it has to notice the loss and find the server
        // again by its own retries.
        await server.RestartAsync(TestContext.Current.CancellationToken);
        await client.WaitReconnectedAsync(TimeSpan.FromSeconds(40));

        // The new process knows the connection only from its token: a reconnect it never saw a connect for.
        // The client counts itself reconnected once its socket is open; the server tells the handler a moment later.
        var echo = Echo(server);
        Assert.True(await Until.TrueAsync(() => echo.Saw("reconnected", id)));
        // The handler was resolved after the restart, so it is the new server's and shows only
        // what that server was told. Seeing "connected" here would mean that the client's return
        // was treated as a new connection.
        Assert.False(echo.Saw("connected", id));
        await client.InvokeAsync("OnRequestEvent", "after restart");
        Assert.Equal(("EventResponse", "echo:after restart"), await client.NextAsync());
    }

    [Fact]
    public async Task UnknownHub_FailsStart()
    {
        await using var server = await StartEchoServerAsync();
        // Built by hand because ClassicClient always joins the hub "Event".
        using var connection = new HubConnection(server.HubUrl, useDefaultUrl: false) { TraceLevel = TraceLevels.None };
        // The proxy must be created before the start, since the library names its hubs to the
        // server when it connects.
        connection.CreateHubProxy("Lobby");

        await Assert.ThrowsAnyAsync<Exception>(() => connection.Start(ClassicClient.Transport("webSockets")).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        // The refused start must leave no connection behind in the hub's count.
        Assert.Equal(0, server.Hub.Count);
    }
}
