using System.Net;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Hosting;
using Ludo.Server.Hubs;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.EndToEnd.Tests.Transport;

/// <summary>A server that has begun to stop but still listens: its clients leave at once and nobody gets back in.</summary>
public sealed class HostStoppingTests
{
    public static readonly TheoryData<string> Transports = new() { "webSockets", "serverSentEvents", "longPolling" };

    private static Task<LoopbackServer> StartAsync(StoppingGate gate) => LoopbackServer.StartAsync(services =>
    {
        services.AddSingleton<IEventHubHandler>(sp =>
            new EchoHandler(sp.GetRequiredService<IHubClients>(), sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.GameServerKey));
        gate.AddTo(services);
    }, cancellationToken: TestContext.Current.CancellationToken);

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task StoppingHost_SendsClientsAway_AndRefusesNegotiateConnectAndReconnect(string transport)
    {
        var cancel = TestContext.Current.CancellationToken;
        var gate = new StoppingGate();
        await using var server = await StartAsync(gate);
        using var client = await ClassicClient.OpenAsync(server, transport);
        var id = client.Connection.ConnectionId;
        var echo = (EchoHandler)server.Handle.Services.GetRequiredService<IEventHubHandler>();
        var hubUrl = server.HubUrl;
        var leaving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Connection.StateChanged += change =>
        {
            if (change.NewState != ConnectionState.Connected)
                leaving.TrySetResult();
        };

        // Off the test's thread: the host runs its stopping callbacks, the held gate among them, on the caller's.
        var stopping = Task.Run(server.StopAsync, cancel);
        try
        {
            await gate.Reached.WaitAsync(TimeSpan.FromSeconds(20), cancel);

            // Told to go: the client leaves the node without waiting for its keep-alive timeout or the host's end.
            await leaving.Task.WaitAsync(TimeSpan.FromSeconds(8), cancel);
            // Its reconnect reaches the node that still listens, and is refused.
            Assert.True(await Until.TrueAsync(() => server.Log.Lines.Any(l => l.Contains("Refused a Reconnect request: the host is stopping.", StringComparison.Ordinal))),
                "the client's reconnect never reached the stopping node");
            Assert.False(echo.Saw("reconnected", id));
            Assert.NotEqual(ConnectionState.Connected, client.Connection.State);

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var negotiate = await http.GetAsync(hubUrl + "/negotiate?clientProtocol=2.1&connectionData=" + Uri.EscapeDataString("""[{"Name":"Event"}]"""), cancel);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, negotiate.StatusCode);

            using var newcomer = new HubConnection(hubUrl, useDefaultUrl: false) { TraceLevel = TraceLevels.None };
            newcomer.CreateHubProxy("Event");
            await Assert.ThrowsAnyAsync<Exception>(() => newcomer.Start(ClassicClient.Transport(transport)).WaitAsync(TimeSpan.FromSeconds(20), cancel));
            Assert.NotEqual(ConnectionState.Connected, newcomer.State);
        }
        finally
        {
            gate.Release();
            await stopping;
        }
    }
}
