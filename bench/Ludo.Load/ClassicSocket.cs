using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Ludo.Load;

/// <summary>
/// A classic SignalR 2 client on one WebSocket, written plainly: negotiate, connect, the init frame, start, then hub
/// calls as raw frames and every frame the server sends handed to <see cref="Frame"/> on the reading thread.
/// </summary>
public sealed class ClassicSocket : IAsyncDisposable
{
    private const string ConnectionData = "%5B%7B%22Name%22%3A%22Event%22%7D%5D";
    private readonly ClientWebSocket socket = new();
    private readonly SemaphoreSlim sending = new(1, 1);
    private Task? reader;

    /// <summary>Each frame after the init frame, as text.</summary>
    public Action<string>? Frame { get; set; }

    public async Task OpenAsync(string url, HttpClient http, CancellationToken cancel)
    {
        var negotiate = await http.GetStringAsync($"{url}//signalr/negotiate?clientProtocol=2.1&connectionData={ConnectionData}", cancel);
        var token = Uri.EscapeDataString(JsonDocument.Parse(negotiate).RootElement.GetProperty("ConnectionToken").GetString()!);
        var query = $"clientProtocol=2.1&transport=webSockets&connectionData={ConnectionData}&connectionToken={token}";
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{new Uri(url).Port}//signalr/connect?{query}"), cancel);
        var init = await ReceiveTextAsync(socket, new byte[512], cancel);
        if (!init.Contains("\"S\":1", StringComparison.Ordinal))
            throw new InvalidOperationException("no init frame");
        var started = await http.GetStringAsync($"{url}//signalr/start?{query}", cancel);
        if (!started.Contains("started", StringComparison.Ordinal))
            throw new InvalidOperationException("not started");
        reader = Task.Run(ReadLoopAsync, CancellationToken.None);
    }

    /// <summary>The hub call frame of one enciphered argument.</summary>
    public static byte[] Call(string id, string method, string argument) =>
        Encoding.UTF8.GetBytes($"{{\"I\":\"{id}\",\"H\":\"Event\",\"M\":\"{method}\",\"A\":[\"{argument}\"]}}");

    /// <summary>Sends one frame; callers on several threads take turns, as a WebSocket allows one send at a time.</summary>
    public async Task SendAsync(byte[] frame, CancellationToken cancel)
    {
        await sending.WaitAsync(cancel);
        try
        {
            await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancel);
        }
        finally
        {
            sending.Release();
        }
    }

    /// <summary>Sends without taking turns: for one sender only, as fast as the socket takes frames.</summary>
    public ValueTask SendAloneAsync(byte[] frame, CancellationToken cancel) => socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Text, true, cancel);

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[4096];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var frame = await ReceiveTextAsync(socket, buffer, CancellationToken.None);
                try
                {
                    Frame?.Invoke(frame);
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or System.Security.Cryptography.CryptographicException)
                {
                    // One frame the client could not read is reported, not a reason to stop reading the rest.
                    Console.Error.WriteLine($"unreadable frame ({e.GetType().Name}): {frame[..Math.Min(frame.Length, 200)]}");
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>One whole text message; a close throws.</summary>
    public static async Task<string> ReceiveTextAsync(WebSocket socket, byte[] buffer, CancellationToken cancel)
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
        sending.Dispose();
    }
}
