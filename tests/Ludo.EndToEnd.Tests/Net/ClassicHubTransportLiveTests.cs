using System.Collections.Concurrent;
using Ludo.Client.Net;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Users;
using Ludo.Wire.Net;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Net;

/// <summary>The hub client adapter itself, on the real library and server, without the connection layer around it.</summary>
[Collection(LiveNetCollection.Name)]
public sealed class ClassicHubTransportLiveTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CallsMadeWhileOpening_GoOutOnceOpen_UnlessTheBufferIsCleared(bool clear)
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var token = await server.Handle.Services.GetRequiredService<SessionService>().IssueAsync("u-buffer", "Buffer", cancellationToken: TestContext.Current.CancellationToken);
        using var hub = new ClassicHubTransport(server.HubUrl, "Event");
        var calls = new ConcurrentQueue<string>();
        var connected = new TaskCompletionSource();
        hub.On("OnConnectUser", _ => calls.Enqueue("OnConnectUser"));
        hub.On("OnConnectUserFailed", _ => calls.Enqueue("OnConnectUserFailed"));
        hub.Connected += () => connected.TrySetResult();

        hub.Start();
        Assert.NotEqual(ConnectionStates.Connected, hub.State);
        hub.Invoke("ConnectUser", Envelope.SealRecord(new Actor { UserId = "u-buffer", UserToken = token }, server.Options.GameServerKey));
        if (clear)
            hub.ClearBuffer();
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(15), TestContext.Current.CancellationToken);

        for (var i = 0; i < 100 && calls.IsEmpty; i++)
            await Task.Delay(20, TestContext.Current.CancellationToken);
        Assert.Equal(clear ? [] : ["OnConnectUser"], calls.ToArray());
    }

    [Fact]
    public async Task StopAndStartAgain_ReportsCloseThenOpen()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        using var hub = new ClassicHubTransport(server.HubUrl, "Event");
        var events = new ConcurrentQueue<string>();
        hub.Connected += () => events.Enqueue("connected");
        hub.Closed += () => events.Enqueue("closed");

        hub.Start();
        Assert.True(await Eventually(() => events.Count == 1));
        hub.Stop();
        Assert.True(await Eventually(() => events.Count == 2));
        hub.Start();
        Assert.True(await Eventually(() => events.Count == 3));

        Assert.Equal(["connected", "closed", "connected"], events.ToArray());
        Assert.Equal(ConnectionStates.Connected, hub.State);
    }

    [Fact]
    public async Task OpenToNothing_ReportsAnErrorAndOneClose()
    {
        using var hub = new ClassicHubTransport($"http://127.0.0.1:{LoopbackServer.FreePort()}//signalr", "Event");
        var events = new ConcurrentQueue<string>();
        hub.Connected += () => events.Enqueue("connected");
        hub.Closed += () => events.Enqueue("closed");
        hub.Error += _ => events.Enqueue("error");

        hub.Start();
        Assert.True(await Eventually(() => events.Contains("closed")));
        await Task.Delay(200, TestContext.Current.CancellationToken);

        Assert.DoesNotContain("connected", events);
        Assert.Equal(1, events.Count(e => e == "closed"));
        Assert.Contains("error", events);
        Assert.Equal(ConnectionStates.Closed, hub.State);
    }

    private static async Task<bool> Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
            await Task.Delay(20, TestContext.Current.CancellationToken);
        return condition();
    }
}
