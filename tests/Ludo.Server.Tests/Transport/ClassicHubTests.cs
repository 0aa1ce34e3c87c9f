/*
 * Exercises ClassicHub, from parsing a client's call to ending a connection, together with the
 * ClassicHeartbeat that sweeps it. Each test builds its own hub through the Hub helper, usually
 * with a RecordingHandler whose Calls list shows what the hub reported and in which order.
 * Connections come from GetOrAdd, get transports through Attach and Detach, and are read with
 * Collect as a transport would do it. Heartbeat tests pass a made-up time to BeatAsync, so thirty
 * seconds go by without waiting.
 */
using System.Text;
using Ludo.Server.Hubs;
using Ludo.Server.Transport;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Transport;

public sealed class ClassicHubTests
{
    /// <summary>
    /// Passes the hub's check for enciphered text, which a text such as "hello" does not, so calls
    /// carrying it reach the handler.
    /// </summary>
    private const string Cipher = "q83vEjRWeJCrze8SNFZ4kA==";

    /// <summary>
    /// Writes down each callback as one line of text, so a test can compare the whole list and
    /// notice extra, missing or reordered calls.
    /// </summary>
    private sealed class RecordingHandler : IEventHubHandler
    {
        public List<string> Calls { get; } = [];

        public Task OnConnectedAsync(string connectionId) => Add("connected");
        public Task OnReconnectedAsync(string connectionId) => Add("reconnected");
        public Task OnDisconnectedAsync(string connectionId, bool stopCalled) => Add("disconnected " + stopCalled);
        public Task OnRequestEventAsync(string connectionId, string argument) => Add("OnRequestEvent " + argument);
        public Task OnGlobalEventAsync(string connectionId, string argument) => Add("OnGlobalEvent " + argument);
        /// <summary>
        /// Throws with the argument in its message, so the expected reply proves that the client
        /// gets a general error and none of the exception's text. Nothing is recorded for this
        /// call.
        /// </summary>
        public Task PublicBroadcastAsync(string connectionId, string argument) => throw new InvalidOperationException("secret " + argument);
        public Task ConnectUserAsync(string connectionId, string argument) => Add("ConnectUser " + argument);
        public Task JoinRoomAsync(string connectionId, string argument) => Add("JoinRoom " + argument);
        public Task ReJoinRoomAsync(string connectionId, string argument) => Add("ReJoinRoom " + argument);
        public Task LeaveRoomAsync(string connectionId, string argument) => Add("LeaveRoom " + argument);
        public Task OnTransportLostAsync(string connectionId) => Add("transport lost");
        public Task OnTransportBackAsync(string connectionId) => Add("transport back");

        private Task Add(string call)
        {
            // The hub may call the handler from another thread than the test's, as when a backlog
            // overflows, and List is not made for concurrent use.
            lock (Calls)
                Calls.Add(call);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// With a null handler nothing is registered, so the hub has to cope with a container that
    /// cannot supply one.
    /// </summary>
    private static ClassicHub Hub(IEventHubHandler? handler, ClassicTransportOptions? options = null)
    {
        var services = new ServiceCollection();
        if (handler is not null)
            services.AddSingleton(handler);
        return new ClassicHub(services.BuildServiceProvider(), Options.Create(options ?? new ClassicTransportOptions()), NullLogger<ClassicHub>.Instance);
    }

    /// <summary>
    /// The id is fixed at "9", which is why each expected reply to it begins with {"I":"9". The
    /// argument is pasted in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Call(string method, string argument = Cipher, string hub = "Event") =>
        $$"""{"I":"9","H":"{{hub}}","M":"{{method}}","A":["{{argument}}"]}""";

    /// <summary>
    /// A null handler call means the handler must have recorded nothing. ONGLOBALEVENT shows that
    /// method names match in any case. The last frame has no method but a readable id, so it still
    /// gets an error reply.
    /// </summary>
    public static TheoryData<string, string, string?> Calls => new()
    {
        // frame, expected result, expected handler call
        { Call("OnRequestEvent"), """{"I":"9"}""", "OnRequestEvent " + Cipher },
        { Call("ONGLOBALEVENT"), """{"I":"9"}""", "OnGlobalEvent " + Cipher },
        { Call("ConnectUser"), """{"I":"9"}""", "ConnectUser " + Cipher },
        { Call("JoinRoom"), """{"I":"9"}""", "JoinRoom " + Cipher },
        { Call("ReJoinRoom"), """{"I":"9"}""", "ReJoinRoom " + Cipher },
        { Call("LeaveRoom"), """{"I":"9"}""", "LeaveRoom " + Cipher },
        { Call("PublicBroadcast"), """{"I":"9","E":"There was an error invoking Hub method."}""", null },
        { Call("Shutdown"), """{"I":"9","E":"'Shutdown' method could not be resolved."}""", null },
        { Call("OnRequestEvent", hub: "Admin"), """{"I":"9","E":"'Admin' Hub could not be resolved."}""", null },
        { Call("OnRequestEvent", argument: "hello"), """{"I":"9","E":"'OnRequestEvent' takes one enciphered text."}""", null },
        { """{"I":"9","H":"Event","M":"JoinRoom","A":[]}""", """{"I":"9","E":"'JoinRoom' takes one enciphered text."}""", null },
        { """{"I":"9","H":"Event"}""", """{"I":"9","E":"The hub call could not be read."}""", null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task InvokeAsync_DispatchesKnownMethods_AndAnswersTheRestWithErrors(string frame, string result, string? call)
    {
        var handler = new RecordingHandler();
        var hub = Hub(handler);
        // GetOrAdd gives null only where an id is refused, as for one that has ended; a new GUID
        // cannot be, hence the null-forgiving mark.
        var connection = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;

        var reply = await hub.InvokeAsync(connection, Encoding.UTF8.GetBytes(frame));

        Assert.Equal(result, Encoding.UTF8.GetString(reply!));
        // Comparing the whole list also shows that GetOrAdd alone does not report "connected";
        // that takes AnnounceConnectedAsync.
        Assert.Equal(call is null ? [] : new[] { call }, handler.Calls);
    }

    /// <summary>
    /// Without an id the client could not match a reply to its call, so the result is null, even
    /// for text that is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("""{"H":"Event","M":"OnRequestEvent","A":[]}""")]
    [InlineData("not json")]
    public async Task InvokeAsync_WithoutAnId_IsDropped(string frame)
    {
        var hub = Hub(new RecordingHandler());
        var connection = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;

        Assert.Null(await hub.InvokeAsync(connection, Encoding.UTF8.GetBytes(frame)));
    }

    [Fact]
    public async Task NoHandler_GivesAnErrorResult()
    {
        // A missing handler gives the same text as a handler that throws, so the client cannot
        // tell one from the other.
        var hub = Hub(handler: null);
        var connection = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;

        var reply = await hub.InvokeAsync(connection, Encoding.UTF8.GetBytes(Call("OnRequestEvent")));

        Assert.Equal("""{"I":"9","E":"There was an error invoking Hub method."}""", Encoding.UTF8.GetString(reply!));
    }

    [Fact]
    public async Task Broadcast_FramesOnce_AndEveryConnectionGetsTheSameBytes()
    {
        var hub = Hub(new RecordingHandler());
        var a = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;
        var b = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;

        // The unknown id in the list is passed over: it neither throws nor keeps the message from
        // the two real connections.
        await hub.SendAsync([a.Id, b.Id, "not-here"], "GlobalEventResponse", Cipher);

        var fromA = new List<ClassicMessage>();
        var fromB = new List<ClassicMessage>();
        long cursor = 0;
        a.Collect(ref cursor, [], fromA);
        // Collect moved the cursor past what a held, so it goes back to 0 to read b from its
        // beginning.
        cursor = 0;
        b.Collect(ref cursor, [], fromB);
        // Same compares references, not contents: one array is shared by all receivers, so no code
        // may change a frame once it is built.
        Assert.Same(Assert.Single(fromA).Frame, Assert.Single(fromB).Frame);
    }

    [Fact]
    public async Task ServerDisconnect_TellsTheHandlerOnce_AndRefusesTheIdAfterwards()
    {
        var handler = new RecordingHandler();
        var hub = Hub(handler);
        var id = Guid.NewGuid().ToString("D");
        await hub.AnnounceConnectedAsync(hub.GetOrAdd(id, out _)!);

        await hub.DisconnectAsync(id);
        // The second call finds the connection already gone and must not reach the handler again.
        await hub.DisconnectAsync(id);

        Assert.Equal(["connected", "disconnected False"], handler.Calls);
        Assert.False(hub.IsConnected(id));
        // An ended id is remembered, which is how GetOrAdd knows to answer null instead of
        // starting a new connection under it.
        Assert.True(hub.WasEnded(id));
        Assert.Null(hub.GetOrAdd(id, out _));
    }

    [Fact]
    public async Task Heartbeat_SweepsConnectionsWithoutTransport_AndKeepsIdleOnesAlive()
    {
        var handler = new RecordingHandler();
        // Beats come at 5 and 31 seconds. The first is within both limits; the second is past the
        // 30 seconds allowed without a transport and past the 10 seconds of KeepAlive.
        var options = new ClassicTransportOptions { KeepAlive = TimeSpan.FromSeconds(10), DisconnectTimeout = TimeSpan.FromSeconds(30) };
        var hub = Hub(handler, options);
        var heartbeat = new ClassicHeartbeat(hub, new NoLifetime(), NullLogger<ClassicHeartbeat>.Instance);
        var orphan = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;
        await hub.AnnounceConnectedAsync(orphan);
        var live = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;
        // The attached session is the only difference from the orphan, and it is what spares this
        // connection from the sweep.
        live.Attach(new TransportSession(ClassicTransportKind.WebSockets, CancellationToken.None));
        var now = Environment.TickCount64;

        await heartbeat.BeatAsync(now + 5_000);
        Assert.True(hub.IsConnected(orphan.Id));
        await heartbeat.BeatAsync(now + 31_000);

        Assert.False(hub.IsConnected(orphan.Id));
        Assert.Contains("disconnected False", handler.Calls);
        // It held nothing to miss, so a late reconnect may start it again (as after a restart).
        Assert.False(hub.WasEnded(orphan.Id));
        Assert.True(hub.IsConnected(live.Id));
        var controls = new List<byte[]>();
        long cursor = 0;
        // Keep-alives come out in the list of controls, apart from messages. Only the beat at 31
        // seconds was due to send one, so Single expects exactly one "{}".
        live.Collect(ref cursor, controls, []);
        Assert.Equal("{}", Encoding.UTF8.GetString(Assert.Single(controls)));
    }

    [Fact]
    public async Task ConnectionPastItsBacklog_IsEnded_TheClientToldAndTheHandlerToldOnce()
    {
        var handler = new RecordingHandler();
        // Small limits make the overflow quick to reach: nothing collects from the session, so 12
        // sends leave more than the 8 messages allowed to wait.
        var hub = Hub(handler, new ClassicTransportOptions { ReplayBufferSize = 4, MaxBacklog = 8 });
        var connection = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;
        await hub.AnnounceConnectedAsync(connection);
        var session = new TransportSession(ClassicTransportKind.ServerSentEvents, CancellationToken.None);
        connection.Attach(session);

        // The loop keeps sending after the connection has ended, so sending to an ended id must
        // not throw or report the end again.
        for (var i = 0; i < 12; i++)
            await hub.SendAsync(connection.Id, "EventResponse", "n" + i);

        Assert.False(hub.IsConnected(connection.Id));
        Assert.True(hub.WasEnded(connection.Id));
        // Cancelling Ended is what stops the transport's loop, and SendDisconnect tells it to let
        // the client know before it closes.
        Assert.True(session.Ended.IsCancellationRequested);
        Assert.True(session.SendDisconnect);
        // The handler hears of it off the pusher's thread.
        Assert.True(await WaitAsync(() =>
        {
            // Takes the same lock as the handler's Add, since the list may be written while this
            // reads it.
            lock (handler.Calls)
                return handler.Calls.Contains("disconnected False");
        }));
        // The wait shows only that the report arrived; comparing the whole list shows that it came
        // once.
        lock (handler.Calls)
            Assert.Equal(["connected", "disconnected False"], handler.Calls);
    }

    // A closed socket or stream is lost at once; a long poll is between polls on every message, so it gets a grace.
    [Theory]
    [InlineData(ClassicTransportKind.WebSockets, 1_000, true)]
    [InlineData(ClassicTransportKind.ServerSentEvents, 1_000, true)]
    [InlineData(ClassicTransportKind.LongPolling, 1_000, false)]
    [InlineData(ClassicTransportKind.LongPolling, 10_500, true)]
    public async Task Heartbeat_ReportsALostTransportOnce_BeforeTheSweep_AndItsReturn(ClassicTransportKind kind, int afterMs, bool lost)
    {
        // Both beats stay well below the 30 seconds of DisconnectTimeout, so the connection
        // outlives them and only the loss of its transport is reported.
        var handler = new RecordingHandler();
        var hub = Hub(handler, new ClassicTransportOptions { KeepAlive = TimeSpan.FromSeconds(10), DisconnectTimeout = TimeSpan.FromSeconds(30) });
        var heartbeat = new ClassicHeartbeat(hub, new NoLifetime(), NullLogger<ClassicHeartbeat>.Instance);
        var connection = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;
        var first = new TransportSession(kind, CancellationToken.None);
        connection.Attach(first);
        await hub.AnnounceConnectedAsync(connection);
        connection.Detach(first);
        // Read after Detach, so at the beat at least afterMs has passed since the transport went.
        // Taken earlier, the gap could come out shorter than the case says.
        var now = Environment.TickCount64;

        await heartbeat.BeatAsync(now + afterMs);
        // A second beat half a second later must add nothing: a loss already reported is not
        // repeated, and a poll 1.5 seconds away is still within its grace.
        await heartbeat.BeatAsync(now + afterMs + 500);
        string[] expected = lost ? ["connected", "transport lost"] : ["connected"];
        Assert.Equal(expected, handler.Calls);
        Assert.True(hub.IsConnected(connection.Id));

        connection.Attach(new TransportSession(kind, CancellationToken.None));
        await hub.AnnounceTransportBackAsync(connection);
        // Only the first call after a reported loss reaches the handler. Where no loss was
        // reported, as for the short poll gap, neither call does.
        await hub.AnnounceTransportBackAsync(connection);
        Assert.Equal(lost ? ["connected", "transport lost", "transport back"] : ["connected"], handler.Calls);
    }

    /// <summary>
    /// Polls up to 200 times at 10 ms, about two seconds, then checks once more and returns false
    /// instead of throwing, so the caller's assert reports the failure.
    /// </summary>
    private static async Task<bool> WaitAsync(Func<bool> condition)
    {
        for (var i = 0; i < 200 && !condition(); i++)
            await Task.Delay(10, TestContext.Current.CancellationToken);
        return condition();
    }

    [Fact]
    public async Task Heartbeat_SweptConnectionThatHeldMessages_IsNotResumedOnAnEmptyBuffer()
    {
        var hub = Hub(new RecordingHandler(), new ClassicTransportOptions { KeepAlive = TimeSpan.FromSeconds(10), DisconnectTimeout = TimeSpan.FromSeconds(30) });
        var heartbeat = new ClassicHeartbeat(hub, new NoLifetime(), NullLogger<ClassicHeartbeat>.Instance);
        var orphan = hub.GetOrAdd(Guid.NewGuid().ToString("D"), out _)!;
        await hub.AnnounceConnectedAsync(orphan);
        // Sent while no transport is attached, so the message stays in the buffer. This is what
        // sets the test apart from the sweep of an orphan that held nothing.
        await hub.SendAsync(orphan.Id, "EventResponse", "missed");

        await heartbeat.BeatAsync(Environment.TickCount64 + 31_000);

        Assert.False(hub.IsConnected(orphan.Id));
        Assert.True(hub.WasEnded(orphan.Id));
        // Letting the id start afresh would hide from the client that "missed" was lost, so it is
        // refused and has to connect anew.
        Assert.Null(hub.GetOrAdd(orphan.Id, out _));
    }

    /// <summary>
    /// Its tokens never fire and stopping does nothing, so the heartbeat under test never sees a
    /// host shutting down.
    /// </summary>
    private sealed class NoLifetime : IHostApplicationLifetime
    {
        public CancellationToken ApplicationStarted => CancellationToken.None;
        public CancellationToken ApplicationStopping => CancellationToken.None;
        public CancellationToken ApplicationStopped => CancellationToken.None;
        public void StopApplication()
        {
        }
    }
}
