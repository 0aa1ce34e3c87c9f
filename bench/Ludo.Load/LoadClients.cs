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
    Task OpenAsync(CancellationToken cancel);

    /// <summary>Sends "OnRequestEvent" and completes when its "EventResponse" comes back.</summary>
    Task RoundTripAsync(int sequence, CancellationToken cancel);
}

/// <summary>A client process: opens its share of connections, waits for "go", runs the steady phase, reports.</summary>
public static class LoadClients
{
    public static async Task RunAsync(Settings settings)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(30) };
        var connections = new ConcurrentBag<ILoadConnection>();
        var failed = 0;
        string? firstError = null;
        using (var opening = new CancellationTokenSource(TimeSpan.FromSeconds(180)))
        {
            using var gate = new SemaphoreSlim(64);
            await Task.WhenAll(Enumerable.Range(0, settings.Connections).Select(async i =>
            {
                await gate.WaitAsync(opening.Token);
                ILoadConnection c = settings.Kind == "peer" ? new PeerConnection(settings, settings.Offset + i) : new ClassicConnection(settings, http, settings.Offset + i);
                try
                {
                    await c.OpenAsync(opening.Token);
                    connections.Add(c);
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref failed);
                    firstError ??= e.GetType().Name + ": " + e.Message;
                    await c.DisposeAsync();
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        Console.WriteLine($"connected {connections.Count} {failed} {firstError}");

        if (await Console.In.ReadLineAsync() != "go")
            return;
        var samples = new ConcurrentQueue<double>();
        var timeouts = 0;
        var period = TimeSpan.FromSeconds(1 / settings.Rate);
        var end = Stopwatch.GetTimestamp() + (long)(settings.Seconds * Stopwatch.Frequency);
        var random = new Random(settings.Offset);
        await Task.WhenAll(connections.Select((c, i) => Task.Run(async () =>
        {
            // Spread the sends over the period so the rate is steady rather than bursty.
            await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * period.TotalMilliseconds));
            for (var seq = 0; Stopwatch.GetTimestamp() < end; seq++)
            {
                var started = Stopwatch.GetTimestamp();
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                try
                {
                    await c.RoundTripAsync(seq, wait.Token);
                    samples.Enqueue(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref timeouts);
                }
                var left = period - Stopwatch.GetElapsedTime(started);
                if (left > TimeSpan.Zero)
                    await Task.Delay(left);
            }
        })));
        var path = Path.Combine(Path.GetTempPath(), $"ludo-load-{Environment.ProcessId}.samples");
        await File.WriteAllLinesAsync(path, samples.Select(s => s.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        Console.WriteLine($"samples {path} {timeouts}");
        await Console.In.ReadLineAsync();
        await Task.WhenAll(connections.Select(c => c.DisposeAsync().AsTask()));
    }

    /// <summary>
    /// The abuser: a few classic connections that send hub calls as fast as their sockets take them, without waiting
    /// for answers, for the run's length (and at most a bounded number of frames).
    /// </summary>
    public static async Task AbuseAsync(Settings settings)
    {
        const long MaxFrames = 5_000_000;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var connections = new List<ClassicConnection>();
        for (var i = 0; i < settings.Connections; i++)
        {
            var c = new ClassicConnection(settings, http, 1_000_000 + i);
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

    /// <summary>Our own classic client: negotiate, WebSocket connect, init frame, start, hub calls as raw frames.</summary>
    private sealed class ClassicConnection(Settings settings, HttpClient http, int index) : ILoadConnection
    {
        private const string ConnectionData = "%5B%7B%22Name%22%3A%22Event%22%7D%5D";
        private readonly ClientWebSocket socket = new();
        private TaskCompletionSource<string>? pending;
        private Task? reader;
        private byte[]? flood;

        public async Task OpenAsync(CancellationToken cancel)
        {
            var negotiate = await http.GetStringAsync($"{settings.Url}//signalr/negotiate?clientProtocol=2.1&connectionData={ConnectionData}", cancel);
            var token = Uri.EscapeDataString(JsonDocument.Parse(negotiate).RootElement.GetProperty("ConnectionToken").GetString()!);
            var query = $"clientProtocol=2.1&transport=webSockets&connectionData={ConnectionData}&connectionToken={token}";
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{new Uri(settings.Url).Port}//signalr/connect?{query}"), cancel);
            var init = await ReceiveAsync(new byte[512], cancel);
            if (!init.Contains("\"S\":1", StringComparison.Ordinal))
                throw new InvalidOperationException("no init frame");
            var started = await http.GetStringAsync($"{settings.Url}//signalr/start?{query}", cancel);
            if (!started.Contains("started", StringComparison.Ordinal))
                throw new InvalidOperationException("not started");
            reader = Task.Run(ReadLoopAsync, CancellationToken.None);
        }

        public async Task RoundTripAsync(int sequence, CancellationToken cancel)
        {
            var expected = $"echo:{index}:{sequence}";
            var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref pending, reply);
            var argument = Encrypt.ToEncrypt($"{index}:{sequence}", settings.Key);
            var frame = Encoding.UTF8.GetBytes($"{{\"I\":\"{sequence}\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[\"{argument}\"]}}");
            await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancel);
            var text = await reply.Task.WaitAsync(cancel);
            if (text != expected)
                throw new InvalidOperationException("wrong echo");
        }

        /// <summary>One call sent without waiting for its answer; false once the socket is gone.</summary>
        public async Task<bool> SendWithoutWaitingAsync(CancellationToken cancel)
        {
            flood ??= Encoding.UTF8.GetBytes($"{{\"I\":\"0\",\"H\":\"Event\",\"M\":\"OnRequestEvent\",\"A\":[\"{Encrypt.ToEncrypt("flood", settings.Key)}\"]}}");
            try
            {
                await socket.SendAsync(flood, WebSocketMessageType.Text, true, cancel);
                return true;
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
            {
                return false;
            }
        }

        private async Task ReadLoopAsync()
        {
            var buffer = new byte[4096];
            try
            {
                while (socket.State == WebSocketState.Open)
                {
                    var frame = await ReceiveAsync(buffer, CancellationToken.None);
                    if (!frame.Contains("EventResponse", StringComparison.Ordinal) || frame.Contains("GlobalEventResponse", StringComparison.Ordinal))
                        continue;
                    var call = JsonDocument.Parse(frame).RootElement.GetProperty("M")[0];
                    var text = Encrypt.ToDecrypt(call.GetProperty("A")[0].GetString()!, settings.Key);
                    Volatile.Read(ref pending)?.TrySetResult(text);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }

        private async Task<string> ReceiveAsync(byte[] buffer, CancellationToken cancel)
        {
            var writer = new ArrayBufferWriter<byte>();
            ValueWebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(), cancel);
                if (result.MessageType == WebSocketMessageType.Close)
                    throw new WebSocketException("closed");
                writer.Write(buffer.AsSpan(0, result.Count));
            }
            while (!result.EndOfMessage);
            return Encoding.UTF8.GetString(writer.WrittenSpan);
        }

        public async ValueTask DisposeAsync()
        {
            socket.Abort();
            socket.Dispose();
            if (reader is not null)
                await reader;
        }
    }

    /// <summary>
    /// The same pattern on the ASP.NET Core SignalR JSON protocol, written as plainly as the classic client above: one
    /// socket, raw frames, broadcasts skipped unparsed. Both sides' client costs are then alike, and the figures compare
    /// servers rather than client libraries.
    /// </summary>
    private sealed class PeerConnection(Settings settings, int index) : ILoadConnection
    {
        private const char Separator = '\u001e';
        private static readonly byte[] Handshake = Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}" + Separator);
        private static readonly byte[] Ping = Encoding.UTF8.GetBytes("{\"type\":6}" + Separator);
        private readonly ClientWebSocket socket = new();
        private readonly SemaphoreSlim sending = new(1, 1);
        private TaskCompletionSource<string>? pending;
        private Task? reader;
        private Timer? pinger;

        public async Task OpenAsync(CancellationToken cancel)
        {
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{new Uri(settings.Url).Port}/event"), cancel);
            await socket.SendAsync(Handshake, WebSocketMessageType.Text, true, cancel);
            var answer = await ReceiveAsync(new byte[512], cancel);
            if (!answer.StartsWith("{}", StringComparison.Ordinal))
                throw new InvalidOperationException("handshake refused: " + answer);
            reader = Task.Run(ReadLoopAsync, CancellationToken.None);
            // The server drops a client it has not heard from in 30 s; the client library pings every 15 s.
            pinger = new Timer(_ => _ = SendAsync(Ping, CancellationToken.None), null, TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(15));
        }

        public async Task RoundTripAsync(int sequence, CancellationToken cancel)
        {
            var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref pending, reply);
            var argument = Encrypt.ToEncrypt($"{index}:{sequence}", settings.Key);
            await SendAsync(Encoding.UTF8.GetBytes($"{{\"type\":1,\"target\":\"OnRequestEvent\",\"arguments\":[\"{argument}\"]}}{Separator}"), cancel);
            if (await reply.Task.WaitAsync(cancel) != $"echo:{index}:{sequence}")
                throw new InvalidOperationException("wrong echo");
        }

        private async Task SendAsync(byte[] frame, CancellationToken cancel)
        {
            await sending.WaitAsync(cancel);
            try
            {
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
                    var frame = await ReceiveAsync(buffer, CancellationToken.None);
                    foreach (var record in frame.Split(Separator, StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!record.Contains("EventResponse", StringComparison.Ordinal) || record.Contains("GlobalEventResponse", StringComparison.Ordinal))
                            continue;
                        var text = Encrypt.ToDecrypt(JsonDocument.Parse(record).RootElement.GetProperty("arguments")[0].GetString()!, settings.Key);
                        Volatile.Read(ref pending)?.TrySetResult(text);
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }

        private async Task<string> ReceiveAsync(byte[] buffer, CancellationToken cancel)
        {
            var writer = new ArrayBufferWriter<byte>();
            ValueWebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(), cancel);
                if (result.MessageType == WebSocketMessageType.Close)
                    throw new WebSocketException("closed");
                writer.Write(buffer.AsSpan(0, result.Count));
            }
            while (!result.EndOfMessage);
            return Encoding.UTF8.GetString(writer.WrittenSpan);
        }

        public async ValueTask DisposeAsync()
        {
            if (pinger is not null)
                await pinger.DisposeAsync();
            socket.Abort();
            socket.Dispose();
            if (reader is not null)
                await reader;
        }
    }
}
