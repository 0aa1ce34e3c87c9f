/*
 * Runs the WebSocket writer over a real loopback connection, with the server socket written by the
 * code under test and the client socket read by the test. Messages are queued on a
 * ClassicConnection; the writer, bound to it through a TransportSession, sends them once started.
 * Each test gets a new socket pair from InitializeAsync, and whatever it creates on top goes into
 * the owned list for disposal. The tests cover frame order, a backlog that runs out, stopping
 * before the close, and writes that block or fail.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Server.Transport;

namespace Ludo.Server.Tests.Transport;

public sealed class WebSocketWriterTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Disposed in the order added, after both sockets. The outbound TcpClient goes in first, and
    /// FailedWrite_EndsTheSession relies on that to pick the client's end.
    /// </summary>
    private readonly List<IDisposable> owned = [];
    private WebSocket server = null!;
    private WebSocket client = null!;

    public async ValueTask InitializeAsync()
    {
        // A real socket pair on loopback, so writes can block and fail as they do in service.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can be read from LocalEndpoint only
        // after Start.
        listener.Start();
        var outbound = new TcpClient();
        // The connect is started but not awaited until the accept is done, since accepting first
        // would wait for a caller that never comes.
        var connecting = outbound.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        var inbound = await listener.AcceptTcpClientAsync();
        await connecting;
        owned.Add(outbound);
        owned.Add(inbound);
        // CreateFromStream skips the HTTP upgrade. The two ends need opposite IsServer values,
        // because WebSocket clients mask their frames and servers do not.
        server = WebSocket.CreateFromStream(inbound.GetStream(), new WebSocketCreationOptions { IsServer = true });
        client = WebSocket.CreateFromStream(outbound.GetStream(), new WebSocketCreationOptions { IsServer = false });
    }

    public ValueTask DisposeAsync()
    {
        server.Dispose();
        client.Dispose();
        foreach (var o in owned)
            o.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Binds a writer to a new connection but leaves it unstarted, so a test can queue frames
    /// before the first write.
    /// </summary>
    private (ClassicConnection Connection, TransportSession Session, WebSocketWriter Writer) Attach(int capacity = 256)
    {
        var connection = new ClassicConnection(Guid.NewGuid().ToString("D"), capacity);
        var session = new TransportSession(ClassicTransportKind.WebSockets, CancellationToken.None);
        owned.Add(session);
        var writer = new WebSocketWriter(server, connection, session, connection.SeqAfter(null));
        session.Writer = writer;
        Assert.True(connection.Attach(session));
        return (connection, session, writer);
    }

    /// <summary>The next text frame, or null when the other side closed.</summary>
    private async Task<string?> ReceiveAsync()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(Patience);
        var buffer = new byte[64 * 1024];
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            // Fragments are appended behind one another until EndOfMessage. The 64 KiB buffer must
            // hold a whole message; the largest one read in these tests has 48 KiB of padding plus
            // its envelope.
            result = await client.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            length += result.Count;
        }
        while (!result.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>
    /// "C" is the cursor, sent as a string; for a message frame it equals the message id, which
    /// lets tests compare order by number.
    /// </summary>
    private static long CursorOf(string frame) =>
        long.Parse(JsonDocument.Parse(frame).RootElement.GetProperty("C").GetString()!, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public async Task Start_SendsTheInitFrameAheadOfAMessageThatRacedIt()
    {
        // A broadcast can reach a connection between attaching its socket and queueing the init frame.
        var (connection, _, writer) = Attach();
        // The message is queued before the init frame on purpose; control frames must still go out
        // first.
        connection.Enqueue(ClassicFrames.Message(7, "GlobalEventResponse", "tick"));
        connection.EnqueueControl(ClassicFrames.Init("0"));

        writer.Start();

        Assert.Equal("""{"C":"0","S":1,"M":[]}""", await ReceiveAsync());
        Assert.Equal(7, CursorOf((await ReceiveAsync())!));
    }

    [Fact]
    public async Task ConcurrentSenders_EveryMessageArrivesOnce_InBufferOrder()
    {
        const int senders = 8;
        const int each = 400;
        // Room for all 3,200 messages, so that none has left the buffer when it is compared with
        // what arrived.
        var (connection, _, writer) = Attach(capacity: senders * each);
        writer.Start();

        await Task.WhenAll(Enumerable.Range(0, senders).Select(s => Task.Run(() =>
        {
            // Ids are unique per sender: sender 3 uses 300000 to 300399. Senders interleave
            // freely, so the expected order is that of the buffer, not of the ids.
            for (var i = 0; i < each; i++)
                connection.Enqueue(ClassicFrames.Message(s * 100_000 + i, "EventResponse", "x" + i));
        })));

        var received = new List<long>();
        while (received.Count < senders * each)
            received.Add(CursorOf((await ReceiveAsync())!));
        var buffered = new List<ClassicMessage>();
        long cursor = 0;
        connection.Collect(ref cursor, [], buffered);
        Assert.Equal(buffered.Select(m => m.Id), received);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(48 * 1024)]
    public async Task BurstPastTheBacklog_ArrivesAsTheStartOfWhatWasSent_OrTheConnectionIsLost(int padding)
    {
        // Large frames fill the socket's send buffer, so the writer falls behind and the small backlog runs out.
        var connection = new ClassicConnection(Guid.NewGuid().ToString("D"), capacity: 8, backlogLimit: 16);
        var session = new TransportSession(ClassicTransportKind.WebSockets, CancellationToken.None);
        owned.Add(session);
        // As the endpoint does: the session's end closes the socket cleanly, only a cut aborts it.
        var cut = new CancellationTokenSource();
        owned.Add(cut);
        var writer = new WebSocketWriter(server, connection, session, connection.SeqAfter(null), cut.Token);
        session.Writer = writer;
        // Losing the connection removes it, as opposed to leaving it attached with a gap in its
        // stream.
        connection.Lost = c => c.Remove(tellClient: true);
        Assert.True(connection.Attach(session));
        writer.Start();
        const int burst = 400;
        var pad = new string('x', padding);

        // Read all along: a write blocked on a full socket would otherwise hold up the stop.
        var receiving = Task.Run(async () =>
        {
            var got = new List<long>();
            // Ends on the full count or on the close frame, for which ReceiveAsync returns null.
            while (got.Count < burst && await ReceiveAsync() is { } frame)
                got.Add(CursorOf(frame));
            return got;
        }, TestContext.Current.CancellationToken);
        var taken = 0;
        // Ids run from 0, so when a message is refused, taken is both its id and the number
        // accepted before it.
        while (taken < burst && connection.Enqueue(ClassicFrames.Message(taken, "EventResponse", "n" + taken + pad)))
            taken++;
        // The writer has to be stopped before the close is sent, so that the two do not write to
        // the socket at once. The close in turn releases the receiving loop, which would otherwise
        // wait until its timeout.
        if (taken < burst)
        {
            Assert.True(connection.IsLost);
            await writer.StopAsync().WaitAsync(Patience, TestContext.Current.CancellationToken);
            await server.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, TestContext.Current.CancellationToken);
        }
        var received = await receiving.WaitAsync(Patience * 3, TestContext.Current.CancellationToken);
        TestContext.Current.TestOutputHelper?.WriteLine($"padding {padding}: {taken} taken, {received.Count} of {burst} arrived");

        // Nothing after a missing message, and a short count only from a connection that was lost.
        Assert.Equal(Enumerable.Range(0, received.Count).Select(i => (long)i), received);
        Assert.True(received.Count == burst || connection.IsLost, $"{received.Count} of {burst} arrived on a connection still held");
    }

    [Fact]
    public async Task StopAsync_LetsTheCloseGoOut_AndNothingIsWrittenAfterIt()
    {
        var (connection, session, writer) = Attach();
        writer.Start();
        connection.Enqueue(ClassicFrames.Message(1, "EventResponse", "before"));
        Assert.Equal(1, CursorOf((await ReceiveAsync())!));

        // Ending the session and awaiting the stop come before the second message, so nothing
        // should be left running that could send it.
        session.End();
        await writer.StopAsync().WaitAsync(Patience, TestContext.Current.CancellationToken);
        connection.Enqueue(ClassicFrames.Message(2, "EventResponse", "after"));
        await server.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, TestContext.Current.CancellationToken);

        // Null means the close was the next thing to arrive; a written "after" would have come
        // back as text.
        Assert.Null(await ReceiveAsync());
    }

    [Fact]
    public async Task Cut_FailsAWriteBlockedOnAFullSocket_AndTheStopCompletes()
    {
        // Writes take no token of their own, so the cut must still reach a write that waits on a client not reading.
        var connection = new ClassicConnection(Guid.NewGuid().ToString("D"), capacity: 4096);
        var session = new TransportSession(ClassicTransportKind.WebSockets, CancellationToken.None);
        owned.Add(session);
        var cut = new CancellationTokenSource();
        owned.Add(cut);
        var writer = new WebSocketWriter(server, connection, session, connection.SeqAfter(null), cut.Token);
        session.Writer = writer;
        Assert.True(connection.Attach(session));
        writer.Start();
        // 400 of these make 25 MiB, meant to exceed what the socket buffers take while nobody
        // reads. The capacity of 4096 messages is well above 400, so the backlog does not run out
        // first.
        var payload = new string('b', 64 * 1024);
        // The client reads nothing: the socket's buffers fill and the writer's send waits.
        for (var i = 0; i < 400; i++)
            connection.Enqueue(ClassicFrames.Message(i, "EventResponse", payload));
        var stopping = writer.StopAsync();
        // Shows that StopAsync waits for the write in progress; without this check the cut might
        // have had nothing to interrupt.
        Assert.False(stopping.IsCompleted, "the writer should still be waiting on the full socket");

        await cut.CancelAsync();

        await stopping.WaitAsync(Patience, TestContext.Current.CancellationToken);
        // The cut must do both: end the session, and leave the server socket aborted, not cleanly
        // closed.
        Assert.True(session.Ended.IsCancellationRequested);
        Assert.Equal(WebSocketState.Aborted, server.State);
    }

    [Fact]
    public async Task FailedWrite_EndsTheSession()
    {
        // Without this the receive side would hold a connection whose writes all fail.
        var (connection, session, writer) = Attach();
        writer.Start();
        // Both the WebSocket and the TcpClient beneath it go, so the peer is gone without a close
        // handshake.
        client.Abort();
        foreach (var o in owned.OfType<TcpClient>().Take(1))
            o.Dispose();

        var payload = new string('p', 16 * 1024);
        // A write to a vanished peer can still succeed into the local buffers, so messages are
        // sent until one fails and ends the session. The loop gives up after 2,000 tries, at least
        // about ten seconds.
        for (var i = 0; i < 2_000 && !session.Ended.IsCancellationRequested; i++)
        {
            connection.Enqueue(ClassicFrames.Message(i, "EventResponse", payload));
            await Task.Delay(5, TestContext.Current.CancellationToken);
        }

        Assert.True(session.Ended.IsCancellationRequested);
        // A writer whose write has failed must still complete its stop, not hang.
        await writer.StopAsync().WaitAsync(Patience, TestContext.Current.CancellationToken);
    }
}
