using System.Net;
using System.Net.Sockets;
using Ludo.Client.Net;

namespace Ludo.Client.Tests.Net;

public class TcpReachabilityTests
{
    [Fact]
    public async Task Probe_ListeningLoopbackServer_IsReachable()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var reachability = new TcpReachability(() => new Uri($"http://127.0.0.1:{port}//signalr"));

            Assert.True(await reachability.ProbeAsync(TestContext.Current.CancellationToken));
        }
        finally
        {
            listener.Stop();
        }
    }

    public static TheoryData<string, string?> Unreachable => new()
    {
        { "closed port", "http://127.0.0.1:{closed}//signalr" },
        { "host that does not resolve", "http://no-such-host.invalid:80//signalr" },
        { "no target", null },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public async Task Probe_Unreachable_IsFalse(string label, string? target)
    {
        Assert.NotNull(label);
        var closed = ClosedPort();
        var uri = target is null ? null : new Uri(target.Replace("{closed}", closed.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var reachability = new TcpReachability(() => uri, timeout: TimeSpan.FromSeconds(3));

        Assert.False(await reachability.ProbeAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task BackgroundProbe_FollowsTheServerGoingAwayAndComingBack()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var reachability = new TcpReachability(() => new Uri($"http://127.0.0.1:{port}"), interval: TimeSpan.FromMilliseconds(50));
        reachability.Start();

        listener.Stop();
        Assert.True(await Eventually(() => !reachability.IsReachable), "the probe never noticed the closed port");

        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        try
        {
            Assert.True(await Eventually(() => reachability.IsReachable), "the probe never noticed the port open again");
        }
        finally
        {
            listener.Stop();
        }
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static async Task<bool> Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 100; i++)
        {
            if (condition())
                return true;
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }
        return condition();
    }
}
