/*
 * Wraps a classic SignalR connection so that tests can await its events. OpenAsync builds and
 * starts it; callbacks registered before the start then feed two unbounded channels, for
 * deciphered messages and for reconnects, and a task that completes on close. Because the channels
 * queue, an event that came before a test began to wait is not lost. Calls and messages are
 * enciphered with the server's game key.
 */
using System.Threading.Channels;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Wire.Crypto;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>The real classic client library on hub "Event", with what it receives gathered for awaiting.</summary>
public sealed class ClassicClient : IDisposable
{
    private readonly string key;
    private readonly Channel<string> reconnected = Channel.CreateUnbounded<string>();
    /// <summary>
    /// Continuations run elsewhere, so a waiting test doesn't go on inside the library's Closed
    /// callback and hold it up.
    /// </summary>
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ClassicClient(string url, string key, bool useDefaultUrl)
    {
        this.key = key;
        Connection = new HubConnection(url, useDefaultUrl) { TraceLevel = TraceLevels.None };
        Proxy = Connection.CreateHubProxy("Event");
        foreach (var method in new[] { "EventResponse", "GlobalEventResponse", "OnConnectUser" })
        {
            var name = method;
            // Text that can't be deciphered is queued under a fixed word instead of throwing in
            // the callback, so the test's own comparison fails on it.
            Proxy.On<string>(name, text => Received.Writer.TryWrite((name, Encrypt.TryDecrypt(text, key, out var plain) ? plain : "undecipherable")));
        }
        Connection.Reconnected += () => reconnected.Writer.TryWrite("reconnected");
        Connection.Closed += () => closed.TrySetResult();
    }

    public HubConnection Connection { get; }
    public IHubProxy Proxy { get; }
    public Channel<(string Method, string Text)> Received { get; } = Channel.CreateUnbounded<(string, string)>();
    public Task Closed => closed.Task;

    /// <summary>
    /// Makes a new transport on each call, so no two connections share one.
    /// </summary>
    public static IClientTransport Transport(string name) => name switch
    {
        "webSockets" => new WebSocketTransport(),
        "serverSentEvents" => new ServerSentEventsTransport(),
        "longPolling" => new LongPollingTransport(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    public static async Task<ClassicClient> OpenAsync(LoopbackServer server, string transport, bool useDefaultUrl = false)
    {
        var client = new ClassicClient(server.HubUrl, server.Options.GameServerKey, useDefaultUrl);
        await client.Connection.Start(Transport(transport)).WaitAsync(TimeSpan.FromSeconds(20));
        return client;
    }

    public Task InvokeAsync(string method, string plainText) => Proxy.Invoke(method, Encrypt.ToEncrypt(plainText, key)).WaitAsync(TimeSpan.FromSeconds(20));

    /// <summary>
    /// Takes the oldest message not yet read, waiting up to 20 seconds by default; running out of
    /// time throws.
    /// </summary>
    public async Task<(string Method, string Text)> NextAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        return await Received.Reader.ReadAsync(cts.Token);
    }

    /// <summary>
    /// Each call uses up one queued reconnect, so one that happened before the call satisfies it at
    /// once.
    /// </summary>
    public async Task WaitReconnectedAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        await reconnected.Reader.ReadAsync(cts.Token);
    }

    public void Dispose() => Connection.Dispose();
}
