/*
 * Generates the load from inside a child process and reports to the coordinator through standard
 * output and temporary files. RunAsync opens its connections, prints "connected", waits for "go",
 * and then lets one task per connection make timed round trips, one at a time. Each connection has
 * a reading loop that completes the pending round trip or hands a broadcast to the shared
 * BroadcastLog, for either server's framing. AbuseAsync follows the same line protocol but floods
 * without timing anything. Both keep their connections open until standard input gives another
 * line or closes.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Wire.Crypto;

namespace Ludo.Load;

/// <summary>One load connection: opened, then one enciphered event at a time with its round trip timed.</summary>
public interface ILoadConnection : IAsyncDisposable
{
    /// <summary>
    /// Completes once the connection is ready for round trips. A failure throws, and the caller
    /// then disposes the connection even though it was only partly opened.
    /// </summary>
    Task OpenAsync(CancellationToken cancel);

    /// <summary>Sends "OnRequestEvent" and completes when its "EventResponse" comes back.</summary>
    Task RoundTripAsync(int sequence, CancellationToken cancel);
}

/// <summary>A client process: opens its share of connections, waits for "go", runs the steady phase, reports.</summary>
public static class LoadClients
{
    public static async Task RunAsync(Settings settings)
    {
        // Shared by the classic connections for their negotiate and start requests; 64 connections
        // match the number of opens allowed at once.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
        var connections = new ConcurrentBag<ILoadConnection>();
        var broadcasts = new BroadcastLog(settings.Key);
        var failed = 0;
        string? firstError = null;
        // One limit for the whole opening phase, below the 200 s the coordinator waits for the
        // "connected" line. An open still under way when it runs out is counted as failed.
        using (var opening = new CancellationTokenSource(TimeSpan.FromSeconds(180)))
        {
            // Lets 64 connections open at a time, so the server is not met by all handshakes at
            // once.
            using var gate = new SemaphoreSlim(64);
            await Task.WhenAll(Enumerable.Range(0, settings.Connections).Select(async i =>
            {
                await gate.WaitAsync(opening.Token);
                // The index goes into every message and its expected echo. The offset keeps it
                // distinct between processes: with offset 2500, the connection at i = 7 is number
                // 2507.
                ILoadConnection c = settings.Kind == "peer" ? new PeerConnection(settings, settings.Offset + i, broadcasts) : new ClassicConnection(settings, http, settings.Offset + i, broadcasts);
                try
                {
                    await c.OpenAsync(opening.Token);
                    connections.Add(c);
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref failed);
                    firstError ??= e.GetType().Name + ": " + e.Message;
                    // A failed connection never enters the bag, so the cleanup at the end would
                    // not reach it.
                    await c.DisposeAsync();
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        // The error text comes last because it may contain spaces and the coordinator splits off
        // only the fields before it.
        Console.WriteLine($"connected {connections.Count} {failed} {firstError}");

        // A closed input reads as null, so a coordinator that gives up early also ends this
        // process here.
        if (await Console.In.ReadLineAsync() != "go")
            return;
        // Broadcasts that arrive while connections are still opening are ignored; only those from
        // here on are recorded.
        broadcasts.Start();
        var samples = new ConcurrentQueue<(long Start, long End)>();
        var timeouts = 0;
        var period = TimeSpan.FromSeconds(1 / settings.Rate);
        var end = Stopwatch.GetTimestamp() + (long)(settings.Seconds * Stopwatch.Frequency);
        var random = new Random(settings.Offset);
        // Each connection gets its own task that waits for one answer before the next send. The
        // connection classes depend on this, as they hold a single pending reply.
        await Task.WhenAll(connections.Select((c, i) => Task.Run(async () =>
        {
            // Spread the sends over the period so the rate is steady rather than bursty.
            await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * period.TotalMilliseconds));
            for (var seq = 0; Stopwatch.GetTimestamp() < end; seq++)
            {
                var started = Stopwatch.GetTimestamp();
                // Each round trip may take 5 s; the token cancels both the send and the wait for
                // the answer.
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                try
                {
                    await c.RoundTripAsync(seq, wait.Token);
                    samples.Enqueue((started, Stopwatch.GetTimestamp()));
                }
                catch (Exception)
                {
                    // Counts every failed round trip, a wrong echo or a broken socket as well as a
                    // real timeout. It leaves no sample, so the percentiles cover answered calls
                    // only.
                    Interlocked.Increment(ref timeouts);
                }
                // Sleeps for what is left of the period: with 1000 ms, a 30 ms round trip leaves
                // 970 ms. One that took longer is followed at once by the next, and missed sends
                // are not made up.
                var left = period - Stopwatch.GetElapsedTime(started);
                if (left > TimeSpan.Zero)
                    await Task.Delay(left);
            }
        })));
        // The process id keeps the files of client processes running side by side apart.
        var path = Path.Combine(Path.GetTempPath(), $"ludo-load-{Environment.ProcessId}.samples");
        // Each round trip's time, and 1 where a broadcast was on its way out meanwhile.
        await File.WriteAllLinesAsync(path, samples.Select(s =>
            Stopwatch.GetElapsedTime(s.Start, s.End).TotalMilliseconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + (broadcasts.Overlaps(s.Start, s.End) ? " 1" : " 0")));
        // The broadcast file is written while this line is being built, so both files are complete
        // by the time the coordinator reads their names.
        Console.WriteLine($"samples {path} {timeouts} {await broadcasts.WriteAsync()}");
        // Holds the connections open until the coordinator closes the input, so that the server is
        // not busy with disconnects while other clients are still being read.
        await Console.In.ReadLineAsync();
        await Task.WhenAll(connections.Select(c => c.DisposeAsync().AsTask()));
    }

    /// <summary>
    /// The abuser: a few classic connections that send hub calls as fast as their sockets take them, without waiting
    /// for answers, for the run's length (and at most a bounded number of frames).
    /// </summary>
    public static async Task AbuseAsync(Settings settings)
    {
        // Shared by all the flooding connections together, not a limit for each.
        const long MaxFrames = 5_000_000;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var connections = new List<ClassicConnection>();
        for (var i = 0; i < settings.Connections; i++)
        {
            var c = new ClassicConnection(settings, http, 1_000_000 + i);
            // An open that fails ends the process instead of being counted, which is why the line
            // below can print 0 failures.
            await c.OpenAsync(CancellationToken.None);
            connections.Add(c);
        }
        Console.WriteLine($"connected {connections.Count} 0");
        if (await Console.In.ReadLineAsync() != "go")
            return;
        var end = Stopwatch.GetTimestamp() + (long)(settings.Seconds * Stopwatch.Frequency);
        // A server that reads the flood slowly leaves a send waiting on a full socket: the run's end cuts it.
        using var over = new CancellationTokenSource(TimeSpan.FromSeconds(settings.Seconds));
        long sent = 0;
        await Task.WhenAll(connections.Select(c => Task.Run(async () =>
        {
            // The counter is raised before the send, so a frame is claimed by one task only. Each
            // task may push it one past the limit before it stops; the report below therefore caps
            // it.
            while (Stopwatch.GetTimestamp() < end && Interlocked.Increment(ref sent) <= MaxFrames)
            {
                if (!await c.SendWithoutWaitingAsync(over.Token))
                    return;
            }
        })));
        Console.WriteLine($"flooded {Math.Min(sent, MaxFrames)}");
        await Console.In.ReadLineAsync();
        foreach (var c in connections)
            await c.DisposeAsync();
    }

    /// <summary>Our own classic client: hub calls as raw frames on a <see cref="ClassicSocket"/>.</summary>
    private sealed class ClassicConnection(Settings settings, HttpClient http, int index, BroadcastLog? broadcasts = null) : ILoadConnection
    {
        private readonly ClassicSocket socket = new();
        /// <summary>
        /// The reply being waited for, set by the sending task and completed on the reading thread,
        /// hence the volatile access.
        /// </summary>
        private TaskCompletionSource<string>? pending;
        /// <summary>
        /// Enciphered once and then reused, so that the flood is not slowed by encryption.
        /// </summary>
        private byte[]? flood;

        public Task OpenAsync(CancellationToken cancel)
        {
            // Set before opening, because the reading loop starts inside OpenAsync and a frame
            // without a handler is dropped.
            socket.Frame = Received;
            return socket.OpenAsync(settings.Url, http, cancel);
        }

        public async Task RoundTripAsync(int sequence, CancellationToken cancel)
        {
            var expected = $"echo:{index}:{sequence}";
            // Without this option the code after the await could run on the reading thread and
            // hold up the frames behind it.
            var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Published before the send, or a quick answer could arrive and find no reply to
            // complete.
            Volatile.Write(ref pending, reply);
            var argument = Encrypt.ToEncrypt($"{index}:{sequence}", settings.Key);
            // Taking turns is unnecessary here because a single task drives this connection.
            await socket.SendAloneAsync(ClassicSocket.Call(sequence.ToString(System.Globalization.CultureInfo.InvariantCulture), "OnRequestEvent", argument), cancel);
            var text = await reply.Task.WaitAsync(cancel);
            // An answer that arrives after its call timed out completes the next call's reply
            // instead; the sequence number in the text exposes it.
            if (text != expected)
                throw new InvalidOperationException("wrong echo");
        }

        /// <summary>One call sent without waiting for its answer; false once the socket is gone.</summary>
        public async Task<bool> SendWithoutWaitingAsync(CancellationToken cancel)
        {
            flood ??= ClassicSocket.Call("0", "OnRequestEvent", Encrypt.ToEncrypt("flood", settings.Key));
            try
            {
                await socket.SendAloneAsync(flood, cancel);
                return true;
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
            {
                // A send cut off by the end of the run also lands here, so the flooding loop stops
                // in the same way as for a lost socket.
                return false;
            }
        }

        private void Received(string frame)
        {
            // "GlobalEventResponse" contains this text too, so both kinds pass; frames such as
            // keep-alives are dropped before any parsing. The longer name has to be tested first
            // below.
            if (!frame.Contains("EventResponse", StringComparison.Ordinal))
                return;
            var argument = JsonDocument.Parse(frame).RootElement.GetProperty("M")[0].GetProperty("A")[0].GetString()!;
            if (frame.Contains("GlobalEventResponse", StringComparison.Ordinal))
                broadcasts?.Arrived(argument);
            else
                Volatile.Read(ref pending)?.TrySetResult(Encrypt.ToDecrypt(argument, settings.Key));
        }

        public ValueTask DisposeAsync() => socket.DisposeAsync();
    }

    /// <summary>
    /// The same pattern on the ASP.NET Core SignalR JSON protocol, written as plainly as the classic client above: one
    /// socket, raw frames, broadcasts read for their send time only. Both sides' client costs are then alike, and the figures compare
    /// servers rather than client libraries.
    /// </summary>
    private sealed class PeerConnection(Settings settings, int index, BroadcastLog broadcasts) : ILoadConnection
    {
        /// <summary>
        /// Ends every message of the SignalR JSON protocol; one WebSocket message may carry
        /// several.
        /// </summary>
        private const char Separator = '\u001e';
        private static readonly byte[] Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}" + Separator);
        private static readonly byte[] Ping = Encoding.UTF8.GetBytes("{\"type\":6}" + Separator);
        private readonly ClientWebSocket socket = new();
        /// <summary>
        /// The ping timer and the round trips send independently, and a WebSocket allows only one
        /// send at a time.
        /// </summary>
        private readonly SemaphoreSlim sending = new(1, 1);
        private TaskCompletionSource<string>? pending;
        private Task? reader;
        private Timer? pinger;

        public async Task OpenAsync(CancellationToken cancel)
        {
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{new Uri(settings.Url).Port}/event"), cancel);
            await socket.SendAsync(Handshake, WebSocketMessageType.Text, true, cancel);
            var answer = await ClassicSocket.ReceiveTextAsync(socket, new byte[512], cancel);
            // An accepted handshake is answered by an empty object; a refusal carries an error,
            // which is passed on in the exception.
            if (!answer.StartsWith("{}", StringComparison.Ordinal))
                throw new InvalidOperationException("handshake refused: " + answer);
            // Started only after the handshake answer has been read, since a WebSocket allows one
            // receive at a time.
            reader = Task.Run(ReadLoopAsync, CancellationToken.None);
            // The server drops a client it has not heard from in 30 s; the client library pings every 15 s.
            pinger = new Timer(_ => _ = SendAsync(Ping, CancellationToken.None), null, TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(15));
        }

        public async Task RoundTripAsync(int sequence, CancellationToken cancel)
        {
            var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref pending, reply);
            var argument = Encrypt.ToEncrypt($"{index}:{sequence}", settings.Key);
            // Type 1 is an invocation. It carries no invocation id, so the server sends no
            // completion for it and the echo arrives as a call of its own.
            await SendAsync(Encoding.UTF8.GetBytes($"{{\"type\":1,\"target\":\"OnRequestEvent\",\"arguments\":[\"{argument}\"]}}{Separator}"), cancel);
            if (await reply.Task.WaitAsync(cancel) != $"echo:{index}:{sequence}")
                throw new InvalidOperationException("wrong echo");
        }

        private async Task SendAsync(byte[] frame, CancellationToken cancel)
        {
            // Outside the try, so a wait that is cancelled does not release a turn it never had.
            await sending.WaitAsync(cancel);
            try
            {
                // A socket error is swallowed unless the caller's token is cancelled, because the
                // ping timer discards its task. A round trip whose send failed this way then fails
                // when its wait for the answer runs out.
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancel);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException && !cancel.IsCancellationRequested)
            {
            }
            finally
            {
                sending.Release();
            }
        }

        private async Task ReadLoopAsync()
        {
            var buffer = new byte[4096];
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    var frame = await ClassicSocket.ReceiveTextAsync(socket, buffer, CancellationToken.None);
                    // Splits on the separator and drops the empty piece after the last one, so two
                    // calls in one message are handled as two records.
                    foreach (var record in frame.Split(Separator, StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!record.Contains("EventResponse", StringComparison.Ordinal))
                            continue;
                        var argument = JsonDocument.Parse(record).RootElement.GetProperty("arguments")[0].GetString()!;
                        if (record.Contains("GlobalEventResponse", StringComparison.Ordinal))
                            broadcasts.Arrived(argument);
                        else
                            Volatile.Read(ref pending)?.TrySetResult(Encrypt.ToDecrypt(argument, settings.Key));
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The order matters: the pings stop first, then the abort breaks off the pending
            // receive, and only then can the reader be awaited without hanging. Timer and reader
            // are null if opening failed early.
            if (pinger is not null)
                await pinger.DisposeAsync();
            socket.Abort();
            socket.Dispose();
            if (reader is not null)
                await reader;
        }
    }
}
