using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Ludo.Server.Transport;
using Ludo.Wire.Crypto;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>
/// Streaming transports never say what arrived until they reconnect: the buffer lets go of what a reconnect's cursor
/// confirms and of what has outlived every reconnect window, and replay keeps working.
/// </summary>
public sealed class ReplayBufferTests
{
    public static readonly TheoryData<string> Streaming = new() { "webSockets", "serverSentEvents" };

    [Theory]
    [MemberData(nameof(Streaming))]
    public async Task ReplayBuffer_LetsGoOfWhatCannotBeAskedForAgain_AndReplayStillWorks(string transport)
    {
        await using var server = await LoopbackServer.StartAsync(services => services.AddSingleton<IEventHubHandler>(sp =>
            new EchoHandler(sp.GetRequiredService<IHubClients>(), sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.GameServerKey)),
            cancellationToken: TestContext.Current.CancellationToken);
        using var client = await ClassicClient.OpenAsync(server, transport);
        var id = client.Connection.ConnectionId;
        var key = server.Options.GameServerKey;
        var clients = server.Handle.Services.GetRequiredService<IHubClients>();
        var connection = server.Hub.Find(id)!;

        // In rounds smaller than the buffer, so a stream that writes behind the sender loses none.
        for (var round = 0; round < 300; round += 50)
        {
            for (var i = round; i < round + 50; i++)
                await clients.SendAsync(id, "EventResponse", Encrypt.ToEncrypt("n" + i, key));
            for (var i = round; i < round + 50; i++)
                Assert.Equal(("EventResponse", "n" + i), await client.NextAsync());
        }
        Assert.Equal(server.Options.Transport.ReplayBufferSize, connection.Buffered);

        // A reconnect's cursor shows what the client has; only what it missed stays, and not even that once a later
        // cursor has confirmed it (a loaded client may reconnect once more).
        await DropAndReconnectAsync(server, client, "while away");
        Assert.True(await Until.TrueAsync(() => connection.Buffered <= 1), $"{connection.Buffered} kept after the reconnect");

        // Past every reconnect window nothing can be asked for; the buffer empties and shrinks.
        var heartbeat = server.Handle.Services.GetRequiredService<ClassicHeartbeat>();
        await heartbeat.BeatAsync(Environment.TickCount64 + (long)server.Options.Transport.ReplayWindow.TotalMilliseconds + 1);
        Assert.Equal(0, connection.Buffered);
        Assert.True(connection.BufferSlots <= 4, $"{connection.BufferSlots} slots");

        await DropAndReconnectAsync(server, client, "after expiry");
        await client.InvokeAsync("OnRequestEvent", "still");
        Assert.Equal(("EventResponse", "echo:still"), await client.NextAsync());
    }

    private static async Task DropAndReconnectAsync(LoopbackServer server, ClassicClient client, string missed)
    {
        var id = client.Connection.ConnectionId;
        Assert.True(await Until.TrueAsync(() => server.Hub.DropTransport(id)), "no transport was held to drop");
        await server.Handle.Services.GetRequiredService<IHubClients>().SendAsync(id, "EventResponse", Encrypt.ToEncrypt(missed, server.Options.GameServerKey));
        await client.WaitReconnectedAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(("EventResponse", missed), await client.NextAsync());
    }
}
