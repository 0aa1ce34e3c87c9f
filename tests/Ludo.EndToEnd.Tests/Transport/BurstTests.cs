using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Ludo.Server.Transport;
using Ludo.Wire.Crypto;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>
/// Pushes in bursts larger than the replay buffer reach the real client whole and in order, or the client is told to
/// stop and starts a new connection; it is never left with a gap it does not know of.
/// </summary>
public sealed class BurstTests
{
    public static readonly TheoryData<string> Transports = new() { "webSockets", "serverSentEvents", "longPolling" };

    private static Task<LoopbackServer> StartAsync(Action<LudoServerOptions>? tune = null, ReturnGate? gate = null) =>
        LoopbackServer.StartAsync(services =>
        {
            services.AddSingleton<IEventHubHandler>(sp =>
                new EchoHandler(sp.GetRequiredService<IHubClients>(), sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.GameServerKey));
            if (gate is not null)
                services.AddSingleton<IStartupFilter>(gate);
        }, tune, TestContext.Current.CancellationToken);

    /// <summary>
    /// The cast holds because the container resolves the last registration of a service, here the
    /// EchoHandler that StartAsync adds.
    /// </summary>
    private static EchoHandler Echo(LoopbackServer server) => (EchoHandler)server.Handle.Services.GetRequiredService<IEventHubHandler>();

    /// <summary>
    /// Sends count messages numbered upwards from the given start: from 20 with count 40 gives
    /// "n20" to "n59". Each send is awaited before the next begins, which fixes the order the tests
    /// compare against.
    /// </summary>
    private static async Task BurstAsync(LoopbackServer server, string id, int from, int count, int padding = 0)
    {
        var clients = server.Handle.Services.GetRequiredService<IHubClients>();
        var key = server.Options.GameServerKey;
        // The padding follows a space so that Number can tell where the digits end.
        var pad = padding > 0 ? " " + new string('x', padding) : "";
        // ToArray enciphers every frame before the first send, so the cost of enciphering doesn't
        // space out the burst.
        var frames = Enumerable.Range(from, count).Select(i => Encrypt.ToEncrypt("n" + i + pad, key)).ToArray();
        foreach (var frame in frames)
            await clients.SendAsync(id, "EventResponse", frame);
    }

    /// <summary>What the client got, in order, until <paramref name="count"/> arrived or the client closed.</summary>
    private static async Task<List<int>> ReceiveAsync(ClassicClient client, int count)
    {
        var got = await Arrivals.TakeAsync(client.Received.Reader, client.Closed, count, TimeSpan.FromSeconds(40), TestContext.Current.CancellationToken);
        Assert.All(got, m => Assert.Equal("EventResponse", m.Method));
        return [.. got.Select(m => Number(m.Text))];
    }

    /// <summary>
    /// Takes the digits between the leading letter and the first space or the end: "n12 xxx" has
    /// its space at 3, so two characters from index 1 give 12, and "n12" gives the same from its
    /// length. Text of another shape, such as ClassicClient's "undecipherable", makes the parse
    /// throw and fails the test.
    /// </summary>
    private static int Number(string text)
    {
        var end = text.IndexOf(' ', StringComparison.Ordinal);
        return int.Parse(text.AsSpan(1, (end < 0 ? text.Length : end) - 1), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task BurstLargerThanTheReplayBuffer_ArrivesWhole_InOrder(string transport)
    {
        await using var server = await StartAsync();
        using var client = await ClassicClient.OpenAsync(server, transport);
        var id = client.Connection.ConnectionId;
        const int burst = 300;
        // Guards the premise: with a default buffer of 300 or more the test would pass without
        // showing anything.
        Assert.True(burst > server.Options.Transport.ReplayBufferSize);

        await BurstAsync(server, id, 0, burst);
        var got = await ReceiveAsync(client, burst);

        Assert.Equal(Enumerable.Range(0, burst), got);
        Assert.Equal(ConnectionState.Connected, client.Connection.State);
        Assert.True(server.Hub.IsConnected(id));
        // Still a working connection after the burst.
        await client.InvokeAsync("OnRequestEvent", "after");
        Assert.Equal(("EventResponse", "echo:after"), await client.NextAsync());
    }

    public static TheoryData<string, int> Outruns => new()
    {
        // transport, padding per message: large ones fill a WebSocket's send buffer, so its writer falls behind
        { "webSockets", 0 },
        { "webSockets", 48 * 1024 },
        { "serverSentEvents", 0 },
        { "longPolling", 0 },
    };

    [Theory]
    [MemberData(nameof(Outruns))]
    public async Task BurstPastTheBacklog_ArrivesWhole_OrTheClientIsToldToStop(string transport, int padding)
    {
        // A small backlog makes a burst outrun a transport that writes behind it; whether it does is up to timing.
        await using var server = await StartAsync(o =>
        {
            // Both limits are far below the burst of 400. With the large padding the burst comes
            // to 400 * 48 * 1024, about 19.7 million characters before enciphering.
            o.Transport.ReplayBufferSize = 8;
            o.Transport.MaxBacklog = 16;
        });
        using var client = await ClassicClient.OpenAsync(server, transport);
        var id = client.Connection.ConnectionId;
        const int burst = 400;

        await BurstAsync(server, id, 0, burst, padding);
        var got = await ReceiveAsync(client, burst);

        TestContext.Current.TestOutputHelper?.WriteLine($"{transport}, padding {padding}: {got.Count} of {burst} arrived");
        // Whatever arrived is the start of the burst, in order: no message is skipped.
        Assert.Equal(Enumerable.Range(0, got.Count), got);
        // A short list means ReceiveAsync saw the client close, since a timeout would have thrown.
        // Then both ends must agree that the connection is gone, and the handler must have been
        // told.
        if (got.Count < burst)
        {
            await client.Closed.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            Assert.Equal(ConnectionState.Disconnected, client.Connection.State);
            Assert.False(server.Hub.IsConnected(id));
            Assert.True(await Until.TrueAsync(() => Echo(server).Saw("lost", id)), "the handler was not told the connection went");
            await AssertAFreshConnectionWorksAsync(server, transport);
        }
        else
        {
            Assert.Equal(ConnectionState.Connected, client.Connection.State);
        }
    }

    /// <summary>
    /// Two ways to lose messages for an absent client: "backlog" sends more than the limits hold,
    /// "expired" sends only a few and then calls Expire on the connection.
    /// </summary>
    public static TheoryData<string, string> Gaps => new()
    {
        { "webSockets", "backlog" },
        { "serverSentEvents", "backlog" },
        { "longPolling", "backlog" },
        { "webSockets", "expired" },
        { "serverSentEvents", "expired" },
        { "longPolling", "expired" },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public async Task ClientAwayWhileItsMessagesCannotBeKept_IsToldToStopOnItsReturn(string transport, string how)
    {
        var gate = new ReturnGate();
        await using var server = await StartAsync(o =>
        {
            o.Transport.ReplayBufferSize = 8;
            o.Transport.MaxBacklog = 16;
        }, gate);
        using var client = await ClassicClient.OpenAsync(server, transport);
        var id = client.Connection.ConnectionId;
        await BurstAsync(server, id, 0, 3);
        Assert.Equal([0, 1, 2], await ReceiveAsync(client, 3));
        var connection = server.Hub.Find(id)!;

        int sent = 3;
        if (how == "backlog")
        {
            // The client must stay away for the whole burst: on a busy machine its reconnect could otherwise land
            // half-way, take the rest live and leave no gap. The gate shuts with the drop, so a poll between two
            // transports is not held as if it were a return.
            Assert.True(await Until.TrueAsync(() =>
            {
                gate.Shut();
                if (server.Hub.DropTransport(id))
                    return true;
                gate.Open();
                return false;
            }), "no transport was held to drop");
            await BurstAsync(server, id, sent, 40);
            sent += 40;
            var lost = connection.IsLost;
            gate.Open();
            Assert.True(lost, $"40 messages to a client away did not outgrow a backlog of 16; {client.Received.Reader.Count} arrived");
        }
        else
        {
            Assert.True(await Until.TrueAsync(() => server.Hub.DropTransport(id)), "no transport was held to drop");
            // The dropped socket may still carry what was queued as it closed; if both went out that way there is no
            // gap, so the away spell is made again.
            for (int attempt = 0; ; attempt++)
            {
                await BurstAsync(server, id, sent, 2);
                sent += 2;
                connection.Expire(Environment.TickCount64 + 1);
                await Task.Delay(300, TestContext.Current.CancellationToken);
                if (client.Received.Reader.Count < sent - 3 || client.Closed.IsCompleted || attempt == 5)
                    break;
                Assert.True(await Until.TrueAsync(() => server.Hub.DropTransport(id)), "no transport was held to drop");
            }
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();

        try
        {
            await client.Closed.WaitAsync(TimeSpan.FromSeconds(40), TestContext.Current.CancellationToken);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"the client was not told to stop within 40 s: {client.Connection.State}, {client.Received.Reader.Count} of {sent - 3} sent while away arrived, " +
                $"connection lost {connection.IsLost}, still on the server {server.Hub.IsConnected(id)}");
        }

        // Told on its first return rather than refused until its reconnect window runs out; what arrived before the
        // gap came in order, and nothing after a missing message.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"closed after {watch.Elapsed}");
        var after = new List<string>();
        while (client.Received.Reader.TryRead(out var late))
            after.Add(late.Text);
        Assert.True(after.Count < sent - 3, "every message arrived, so there was no gap to be told of");
        Assert.Equal(Enumerable.Range(3, after.Count).Select(i => "n" + i), after);
        Assert.Equal(ConnectionState.Disconnected, client.Connection.State);
        Assert.False(server.Hub.IsConnected(id));
        Assert.True(await Until.TrueAsync(() => Echo(server).Saw("lost", id)), "the handler was not told the connection went");
        await AssertAFreshConnectionWorksAsync(server, transport);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task ClientAwayForLessThanTheBacklog_GetsEveryMessageOnItsReturn(string transport)
    {
        await using var server = await StartAsync(o =>
        {
            o.Transport.ReplayBufferSize = 8;
            // Room for the 40 messages sent while the client is away, though the replay buffer of
            // 8 is far smaller. With a backlog of 16, as in the test above, the same 40 would
            // close the client.
            o.Transport.MaxBacklog = 64;
        });
        using var client = await ClassicClient.OpenAsync(server, transport);
        var id = client.Connection.ConnectionId;
        await BurstAsync(server, id, 0, 20);
        // Emptying the first batch before the cut means the later read must start at exactly 20.
        Assert.Equal(Enumerable.Range(0, 20), await ReceiveAsync(client, 20));

        Assert.True(await Until.TrueAsync(() => server.Hub.DropTransport(id)), "no transport was held to drop");
        await BurstAsync(server, id, 20, 40);
        await client.WaitReconnectedAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(Enumerable.Range(20, 40), await ReceiveAsync(client, 40));
        // The id was taken before the cut, so this shows that the same connection was resumed.
        Assert.True(server.Hub.IsConnected(id));
    }

    /// <summary>
    /// Being told to stop ends one connection only: the same server must still accept a new one
    /// over the same transport and answer its calls.
    /// </summary>
    private static async Task AssertAFreshConnectionWorksAsync(LoopbackServer server, string transport)
    {
        using var fresh = await ClassicClient.OpenAsync(server, transport);
        await fresh.InvokeAsync("OnRequestEvent", "again");
        Assert.Equal(("EventResponse", "echo:again"), await fresh.NextAsync());
    }
}
