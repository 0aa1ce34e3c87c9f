/*
 * Starts a loopback server with AllowInsecureHttp off, then on, and checks that the start-up log
 * carries the setting's warning in the second case alone.
 */
using Ludo.EndToEnd.Tests.Support;

namespace Ludo.EndToEnd.Tests.Transport;

public sealed class PlainHttpTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task PlainHttpBeyondLoopback_IsWarnedOfAtStart_OnlyWhenAllowed(bool allow)
    {
        await using var server = await LoopbackServer.StartAsync(tune: o => o.AllowInsecureHttp = allow, cancellationToken: TestContext.Current.CancellationToken);
        using var http = new HttpClient();
        // Loopback is served either way.
        using var ping = await http.GetAsync($"{server.Address}/signalr/ping", TestContext.Current.CancellationToken);
        Assert.True(ping.IsSuccessStatusCode);
        // Comparing with allow tests both directions: the line must be present for true and absent
        // for false.
        Assert.Equal(allow, server.Log.Lines.Any(l => l.Contains("Ludo:AllowInsecureHttp is set", StringComparison.Ordinal)));
    }
}
