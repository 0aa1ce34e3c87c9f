/*
 * Exercises ClassicHubTransport directly against a loopback server, or against a port where
 * nothing answers. The tests subscribe to the transport's events before calling Start and put a
 * name into a concurrent queue for each one, since the callbacks do not run in step with the test.
 * They then poll that queue through Eventually and compare the recorded order with the expected
 * one. Covered are calls made before the connection is open, a reconnect the server refuses, a
 * stop followed by a start, and an open that cannot succeed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Client.Net;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Users;
using Ludo.Wire.Net;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Net;

/// <summary>The hub client adapter itself, on the real library and server, without the connection layer around it.</summary>
public sealed class ClassicHubTransportLiveTests
{
    /// <summary>
    /// With clear false the early call must be answered after the open; with clear true it must
    /// leave no trace.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task CallsMadeWhileOpening_GoOutOnceOpen_UnlessTheBufferIsCleared(bool clear)
    {
        var cancel = TestContext.Current.CancellationToken;
        // Registered as a startup filter, the gate sits in the server's request pipeline: Reached
        // completes when the client's request gets there, and Open lets it go on.
        var gate = new NegotiateGate();
        await using var server = await LoopbackServer.StartAsync(s => s.AddSingleton<IStartupFilter>(gate), cancellationToken: cancel);
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        var token = await sessions.IssueAsync("u-buffer", "Buffer", cancellationToken: cancel);
        var buffered = Envelope.SealRecord(new Actor { UserId = "u-buffer", UserToken = token }, server.Options.GameServerKey);
        // The probe has the same user but a token whose last two characters are overwritten, so
        // the server answers it with the failure event. That makes its answer distinguishable from
        // the one to the buffered call.
        var probe = Envelope.SealRecord(new Actor { UserId = "u-buffer", UserToken = token[..^2] + "xx" }, server.Options.GameServerKey);
        using var hub = new ClassicHubTransport(server.HubUrl, "Event");
        var calls = new ConcurrentQueue<string>();
        var connected = new TaskCompletionSource();
        hub.On("OnConnectUser", _ => calls.Enqueue("OnConnectUser"));
        hub.On("OnConnectUserFailed", _ => calls.Enqueue("OnConnectUserFailed"));
        // TrySetResult tolerates a repeated event, where SetResult would throw the second time.
        hub.Connected += () => connected.TrySetResult();

        // The server holds the open at its first step, so the call is certainly made while opening.
        hub.Start();
        await gate.Reached.WaitAsync(TimeSpan.FromSeconds(20), cancel);
        hub.Invoke("ConnectUser", buffered);
        if (clear)
            hub.ClearBuffer();
        // Proves that the gate still holds the connection, so the call above was made before the
        // open and not after it.
        Assert.NotEqual(ConnectionStates.Connected, hub.State);
        gate.Open();
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(20), cancel);

        // Answers come back in the order of the calls: once the probe's refusal is here, a buffered call would have been answered.
        hub.Invoke("ConnectUser", probe);
        Assert.True(await Eventually(() => calls.Contains("OnConnectUserFailed")), "the probe was never answered");
        // An absent answer cannot be waited for, so the probe marks the end: with clear true the
        // queue must hold its refusal alone, with clear false the buffered call's success comes
        // before it.
        Assert.Equal(clear ? ["OnConnectUserFailed"] : ["OnConnectUser", "OnConnectUserFailed"], calls.ToArray());
    }

    /// <summary>
    /// A refused reconnect has to end in one close, after which the same transport object can be
    /// started again.
    /// </summary>
    [Fact]
    public async Task ReconnectRefusedByTheServer_ClosesAtOnce_AndAFreshOpenSucceeds()
    {
        var cancel = TestContext.Current.CancellationToken;
        await using var server = await LoopbackServer.StartAsync(cancellationToken: cancel);
        using var hub = new ClassicHubTransport(server.HubUrl, "Event");
        var events = new ConcurrentQueue<string>();
        hub.Connected += () => events.Enqueue("connected");
        hub.Reconnecting += () => events.Enqueue("reconnecting");
        hub.Reconnected += () => events.Enqueue("reconnected");
        hub.Closed += () => events.Enqueue("closed");
        hub.Start();
        Assert.True(await Eventually(() => events.Contains("connected")), "never opened");

        // Back with another token key, as after a redeploy: the connection's token is no longer accepted.
        server.Options.ConnectionTokenKey = new string('k', 40);
        await server.RestartAsync(cancel);
        // The library alone would keep knocking for its whole reconnect window (30 s here), past this wait.
        Assert.True(await Eventually(() => events.Contains("closed")), "still " + hub.State + " after the refused reconnect");

        hub.Start();
        // The match is on the whole word, so a "reconnected" entry does not count; two "connected"
        // entries mean the first open and the fresh one.
        Assert.True(await Eventually(() => events.Count(e => e == "connected") == 2), "the fresh open failed; state " + hub.State);
        // The stopping server may still take one reconnect before it stops listening; the close comes once, at the end.
        var seen = events.ToArray();
        // Only the two ends of the sequence are fixed. An extra "reconnected", "reconnecting" pair
        // in the middle is allowed, while the last two entries must be the single close and the
        // new open.
        Assert.True(seen[0] == "connected" && seen[1] == "reconnecting", string.Join(", ", seen));
        Assert.Equal(["closed", "connected"], seen[^2..]);
        Assert.Single(seen, e => e == "closed");
        Assert.Equal(ConnectionStates.Connected, hub.State);
    }

    [Fact]
    public async Task StopAndStartAgain_ReportsCloseThenOpen()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        using var hub = new ClassicHubTransport(server.HubUrl, "Event");
        var events = new ConcurrentQueue<string>();
        hub.Connected += () => events.Enqueue("connected");
        hub.Closed += () => events.Enqueue("closed");

        // Each step waits for its event before the next call, so the start cannot overtake the
        // stop and the final order is determined.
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
        // Holds a port number at which no server answers, and keeps it until the test ends.
        using var nothing = new DeadPort();
        using var hub = new ClassicHubTransport($"http://127.0.0.1:{nothing.Port}//signalr", "Event");
        var events = new ConcurrentQueue<string>();
        hub.Connected += () => events.Enqueue("connected");
        hub.Closed += () => events.Enqueue("closed");
        hub.Error += _ => events.Enqueue("error");

        hub.Start();
        Assert.True(await Eventually(() => events.Contains("closed")));
        // The wait above ends at the first close; this pause gives a second one time to show up
        // before they are counted.
        await Task.Delay(200, TestContext.Current.CancellationToken);

        Assert.DoesNotContain("connected", events);
        Assert.Equal(1, events.Count(e => e == "closed"));
        Assert.Contains("error", events);
        Assert.Equal(ConnectionStates.Closed, hub.State);
    }

    /// <summary>Polls <paramref name="condition"/> for up to 20 s.</summary>
    private static async Task<bool> Eventually(Func<bool> condition)
    {
        // The condition is evaluated once more after the loop, even when it has just held, so it
        // must be repeatable and free of side effects. The last look also catches a change that
        // came during the final delay.
        var deadline = Stopwatch.StartNew();
        while (!condition() && deadline.Elapsed < TimeSpan.FromSeconds(20))
            await Task.Delay(20, TestContext.Current.CancellationToken);
        return condition();
    }
}
