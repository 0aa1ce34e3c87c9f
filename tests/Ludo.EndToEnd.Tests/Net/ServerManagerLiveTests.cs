/*
 * Tests ServerManager over real connections to loopback servers, with LiveClient supplying the
 * main loop. A typical test issues a session token on the server, connects and binds the user with
 * it, then causes something: a push, a stopped server, a closed connection or a switch to another
 * address. Client callbacks run only while RunUntil is running frames, so each step stores its
 * outcome in a local variable or list and then waits on it. After a reconnect the user has to be
 * bound again, which several tests check at their end. The client is declared after its server and
 * is therefore disposed first, while the server can still take its close.
 */
using System.Diagnostics;
using Ludo.Client.Net;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Users;
using Ludo.Wire.Crypto;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Net;

/// <summary>The client's connection layer on the real classic client library against the real server on loopback.</summary>
public sealed class ServerManagerLiveTests
{
    /// <summary>
    /// Creates the session on the server directly, without a login; the token returned is what the
    /// client presents when it binds.
    /// </summary>
    private static Task<string> IssueTokenAsync(LoopbackServer server, string userId) =>
        server.Handle.Services.GetRequiredService<SessionService>().IssueAsync(userId, "Player " + userId);

    /// <summary>
    /// Sends to all connections on the hub, sealed with the server's own game key so that the
    /// client can open it. Any filtering by room therefore has to happen in the client.
    /// </summary>
    private static Task PushAsync(LoopbackServer server, string method, object record) =>
        server.Hub.SendAllAsync(method, Envelope.SealRecord(record, server.Options.GameServerKey));

    [Fact]
    public async Task Connect_Bind_Join_ThenOnlyTheActiveRoomsEventsArrive()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var token = await IssueTokenAsync(server, "u-live-1");
        using var client = new LiveClient(server);

        Assert.True(client.ConnectAndBind("u-live-1", token), "the user was not bound");
        Assert.Equal(ConnectionStates.Connected, client.Manager.ConnectionState);
        Assert.Equal($"http://127.0.0.1:{server.Handle.Port}//signalr", client.Manager.GetServerAddress());

        // One variable per callback keeps a refusal apart from silence: the wait ends on either,
        // and the next assertion can print the server's message.
        RoomInfo? joined = null;
        RoomInfo? refused = null;
        // The random suffix of six hex digits gives each run its own room name.
        var table = new TableInfoModel { LobbyName = "FRIENDS", RoomName = "E2E" + Guid.NewGuid().ToString("N")[..6], Plugin = "LudoPlugin", MaxPlayer = 2 };
        client.Manager.JoinGame(table, GameJoinMode.CreateAndJoin, info => joined = info, info => refused = info, false);
        Assert.True(client.RunUntil(() => joined is not null || refused is not null), "no answer to the join");
        Assert.True(joined is not null, "join refused: " + refused?.Msg);
        Assert.False(string.IsNullOrEmpty(joined!.RoomId));
        // The manager must keep the very object it handed to the callback, since the room filter
        // tested below depends on the active room.
        Assert.Same(joined, client.Manager.ActiveRoom);

        var events = new List<BaseDataModel>();
        client.Manager.AttachEvent(events.Add);
        // The foreign event goes out first, so by the time the active room's event arrives the
        // other has had its chance to get through.
        await PushAsync(server, "EventResponse", new BaseDataModel { Type = (int)RequestType.EVENT, RoomId = "another-room", Method = "7" });
        await PushAsync(server, "EventResponse", new BaseDataModel { Type = (int)RequestType.EVENT, RoomId = joined.RoomId, LobbyId = joined.LobbyId, Method = "4" });

        Assert.True(client.RunUntil(() => events.Count > 0), "the active room's event never arrived");
        // Runs frames for another 0.3 seconds with a condition that never holds, to let a late
        // stray event arrive before the count is taken.
        client.RunUntil(() => false, 0.3);
        Assert.Equal("4", Assert.Single(events).Method);
    }

    /// <summary>
    /// A message that cannot be opened must neither reach the handler nor disturb the connection.
    /// </summary>
    [Fact]
    public async Task WrongKeyMessage_IsDropped_AndTheNextGoodOneIsDelivered()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var token = await IssueTokenAsync(server, "u-live-2");
        using var client = new LiveClient(server);
        Assert.True(client.ConnectAndBind("u-live-2", token));
        var replies = new List<string?>();
        // The messages below carry no event type and no room, and are expected at the RPC handler,
        // not at the event handler used in the room test.
        client.Manager.AttachRpc(r => replies.Add(r.Method));

        // Encrypted under a different key and sent past PushAsync, which would have used the right
        // one. The good message follows it, so its arrival shows that the bad one did not stop the
        // stream.
        await server.Hub.SendAllAsync("EventResponse", Encrypt.ToEncrypt(WireJson.Serialize(new BaseDataModel { Method = "forged" }), "a-wrong-key-1234"));
        await PushAsync(server, "EventResponse", new BaseDataModel { Method = "genuine" });

        Assert.True(client.RunUntil(() => replies.Count > 0));
        client.RunUntil(() => false, 0.3);
        Assert.Equal(["genuine"], replies);
        Assert.Equal(ConnectionStates.Connected, client.Manager.ConnectionState);
    }

    [Fact]
    public async Task ServerKilledAndRestarted_ClientShowsTheLossAndReconnectsWithinAboutFiveSeconds()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var token = await IssueTokenAsync(server, "u-live-3");
        using var client = new LiveClient(server);
        Assert.True(client.ConnectAndBind("u-live-3", token));
        // Connecting may already have shown a loader or a toast; clearing both lists leaves only
        // what the loss itself causes.
        client.Ui.Toasts.Clear();
        client.Ui.Loaders.Clear();

        await server.Handle.StopAsync(TestContext.Current.CancellationToken); // the process is gone; the handle keeps its port for the restart
        Assert.True(client.RunUntil(() => client.Ui.Toasts.Count > 0 && client.Ui.Loaders.Contains("Connecting"), 20),
            "no toast or loader after the server went away; state " + client.Manager.ConnectionState);
        // The loopback server is gone while the network is up: the player is told the server is missing, not the network.
        Assert.True(client.Ui.Toasts.Contains("Disconnected from server!") || client.Ui.Toasts.Contains(ServerManager.MESSAGE_SERVER_UNREACHABLE),
            "unexpected toasts: " + string.Join(" | ", client.Ui.Toasts));
        // The reachability probe aims at the server's own address, so a dead server could be
        // mistaken for a dead network; this rules that message out.
        Assert.DoesNotContain(ServerManager.MESSAGE_INTERNET_CONNECTION_ERROR, client.Ui.Toasts);

        // A stopping server may still have taken one reconnect; only one to the new process counts.
        var before = client.Reconnects;
        await server.RestartAsync(TestContext.Current.CancellationToken);
        // Timing starts once the server is up again, so the server's own start-up time is not
        // charged to the client.
        var restarted = Stopwatch.StartNew();
        Assert.True(client.RunUntil(() => client.Reconnects > before && client.Manager.ConnectionState == ConnectionStates.Connected, 20), "never reconnected");
        var took = restarted.Elapsed;
        // The limit of seven seconds leaves about two over the five-second repeat of the reconnect
        // timer, for the connection itself and a busy machine.
        Assert.True(took < TimeSpan.FromSeconds(7), $"reconnect took {took.TotalSeconds:0.0} s");
        TestContext.Current.SendDiagnosticMessage($"reconnected {took.TotalSeconds:0.00} s after the restart");

        // A reopened hub is a new session on the server: the caller binds again.
        Assert.True(client.Bind(), "rebinding after the reconnect failed");
    }

    /// <summary>
    /// Checks the manager's own timer, as opposed to the reconnect the library does by itself after
    /// a lost connection.
    /// </summary>
    [Fact]
    public async Task ClosedConnection_DisconnectedShownOnce_AndTheReconnectTimerReopensItAfterASecond()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var token = await IssueTokenAsync(server, "u-live-6");
        using var client = new LiveClient(server);
        Assert.True(client.ConnectAndBind("u-live-6", token));
        var closed = false;

        // A close the library does not undo by itself; the app's own timer has to bring the connection back.
        client.Manager.Disconnect(() => closed = true);
        Assert.True(client.RunUntil(() => closed, 20), "the close was never reported");
        // Both conditions are needed: the reconnect count shows that the connection was reopened,
        // and the state shows that it is still up.
        Assert.True(client.RunUntil(() => client.Reconnects > 0 && client.Manager.ConnectionState == ConnectionStates.Connected, 20),
            "never reopened; state " + client.Manager.ConnectionState);

        // On the loop's clock: the first attempt comes a second after the close, well before the five-second repeat.
        var closedAt = client.States.First(s => s.State == ConnectionStates.Closed).At;
        var reopenedAt = client.States.First(s => s.At >= closedAt && s.State == ConnectionStates.Connecting).At;
        // A close at 4.00 and a new attempt at 5.01 give 1.01, which passes. An immediate attempt
        // falls below the range, and one that came only after more than five seconds falls above
        // it. The lower bound sits a hundredth under one second as a margin for rounding.
        Assert.InRange(reopenedAt - closedAt, 0.99, 5);
        Assert.Equal(1, client.Ui.Toasts.Count(t => t == "Disconnected from server!"));
        Assert.Contains("Connecting", client.Ui.Loaders);
        Assert.True(client.Bind(), "rebinding after the reopen failed");
    }

    /// <summary>
    /// Here the server ends a single connection while it keeps running, so the client has to come
    /// back with a new connection and not with the old one.
    /// </summary>
    [Fact]
    public async Task ServerEndsTheConnection_LossShownOnce_AndAFreshConnectionComesBack()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var token = await IssueTokenAsync(server, "u-live-7");
        using var client = new LiveClient(server);
        Assert.True(client.ConnectAndBind("u-live-7", token));
        // The server is this test's own, so the only connection on it is the client's; its id is
        // kept to recognise it later.
        var ended = Assert.Single(server.Hub.Connections).Id;

        // Whether the server's "disconnect" frame arrives or the socket is simply gone, the server refuses this
        // connection from now on; the library's own reconnect would knock for 30 s.
        await server.Hub.DisconnectAsync(ended);
        var deadline = Stopwatch.StartNew();
        Assert.True(client.RunUntil(() => client.Reconnects > 0 && client.Manager.ConnectionState == ConnectionStates.Connected, 20),
            $"never reopened; state {client.Manager.ConnectionState} after {deadline.Elapsed.TotalSeconds:0.0} s");

        // A recorded Closed state shows that the old connection was really given up. Without it,
        // the library resuming the same connection could look like success.
        Assert.Contains(client.States, s => s.State == ConnectionStates.Closed);
        Assert.Equal(1, client.Ui.Toasts.Count(t => t == "Disconnected from server!"));
        Assert.DoesNotContain(server.Hub.Connections, c => c.Id == ended);
        Assert.True(client.Bind(), "binding the fresh connection failed");
    }

    [Fact]
    public async Task SwitchServer_ToASecondServerAndBack()
    {
        await using var home = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        // The client's settings were made from the home server and stay the same across the
        // switch, so the second server must share its game key and API key to understand the
        // client.
        await using var table = await LoopbackServer.StartAsync(tune: o =>
        {
            o.GameServerKey = home.Options.GameServerKey;
            o.APIKey = home.Options.APIKey;
        }, cancellationToken: TestContext.Current.CancellationToken);
        var token = await IssueTokenAsync(home, "u-live-4");
        // The two servers keep separate sessions. The token issued at home is seeded here as well,
        // otherwise the bind that ends the switch would be refused.
        await table.Handle.Services.GetRequiredService<SessionService>().SeedAsync("u-live-4", token, "Player 4", TestContext.Current.CancellationToken);
        using var client = new LiveClient(home);
        Assert.True(client.ConnectAndBind("u-live-4", token));

        string? outcome = null;
        // Success and failure write to the same variable, so when the switch fails the assertion
        // below shows the reported error in place of "bound".
        client.Manager.SwitchServer(false, "127.0.0.1:" + table.Handle.Port, () => outcome = "bound", e => outcome = e);
        // A switch is a disconnect, a connect and a bind; on a machine at load 100 that has taken over 15 s.
        Assert.True(client.RunUntil(() => outcome is not null, 45), "the switch never finished");
        Assert.Equal("bound", outcome);
        Assert.Equal($"http://127.0.0.1:{table.Handle.Port}//signalr", client.Manager.GetServerAddress());
        Assert.False(client.Manager.IsSwitchingServer);

        // Has to be reset, since the wait for the way back would otherwise end at once on the old
        // "bound".
        outcome = null;
        // Passing true with no address leads back to the server from the client's settings, as the
        // address check below confirms.
        client.Manager.SwitchServer(true, null, () => outcome = "bound", e => outcome = e);
        Assert.True(client.RunUntil(() => outcome is not null, 45), "the switch back never finished");
        Assert.Equal("bound", outcome);
        Assert.Equal($"http://127.0.0.1:{home.Handle.Port}//signalr", client.Manager.GetServerAddress());
        // A switch closes the connection on purpose, so the player must not be told of a loss in
        // either direction.
        Assert.DoesNotContain("Disconnected from server!", client.Ui.Toasts);
    }

    /// <summary>
    /// A switch that cannot connect must still call back, with one fixed text and not whatever
    /// error the transport gave.
    /// </summary>
    [Fact]
    public async Task SwitchServer_ToAServerThatIsDown_ReportsTheFixedFailure()
    {
        await using var home = await LoopbackServer.StartAsync(cancellationToken: TestContext.Current.CancellationToken);
        var token = await IssueTokenAsync(home, "u-live-5");
        using var client = new LiveClient(home);
        Assert.True(client.ConnectAndBind("u-live-5", token));

        string? outcome = null;
        // Kept until the end of the test so that the port stays without a server while the client
        // tries it.
        using var down = new DeadPort();
        client.Manager.SwitchServer(false, "127.0.0.1:" + down.Port, () => outcome = "bound", e => outcome = e);

        // The wait is longer than the default of 15 seconds because the failure is reported only
        // after the client has given up on the address.
        Assert.True(client.RunUntil(() => outcome is not null, 30), "the failed switch was never reported");
        Assert.Equal("ConnectUser failed on GameServer!", outcome);
    }
}
