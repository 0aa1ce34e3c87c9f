/*
 * Checks TcpReachability against sockets on the loopback address. ProbeAsync is called directly
 * for a single answer, while the background probe is started once and watched through IsReachable
 * as a listener stops and returns on the same port. The helpers keep the ports predictable: one
 * holds a port that refuses connections, the other finds a port that can be taken again. The
 * background probe runs on its own clock, so its changes are polled for and not expected at a
 * fixed moment.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Client.Net;

namespace Ludo.Client.Tests.Net;

public class TcpReachabilityTests
{
    [Fact]
    public async Task Probe_ListeningLoopbackServer_IsReachable()
    {
        // Port 0 lets the system choose a free port, whose number can be read only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // The probe's own 2 s ran out once on a machine at load 60; reaching a listener is what is checked here.
            var reachability = new TcpReachability(() => new Uri($"http://127.0.0.1:{port}//signalr"), timeout: TimeSpan.FromSeconds(30));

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
        // Held until the test ends, so that nobody can start listening on the port while the probe
        // runs.
        using var closed = ClosedPort(out var port);
        // The port is known only at run time, hence the {closed} mark in the row; targets without
        // it pass unchanged.
        var uri = target is null ? null : new Uri(target.Replace("{closed}", port.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var reachability = new TcpReachability(() => uri, timeout: TimeSpan.FromSeconds(3));

        Assert.False(await reachability.ProbeAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task BackgroundProbe_FollowsTheServerGoingAwayAndComingBack()
    {
        var (listener, port) = ListenBelowEphemeralPorts();
        using var reachability = new TcpReachability(() => new Uri($"http://127.0.0.1:{port}"), interval: TimeSpan.FromMilliseconds(50));
        reachability.Start();

        listener.Stop();
        Assert.True(await Eventually(() => !reachability.IsReachable), "the probe never noticed the closed port");

        // It must be the same port, because the probe's target does not change.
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

    /// <summary>A port bound but never listening: it refuses connections and nobody else can take it meanwhile.</summary>
    private static Socket ClosedPort(out int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        return socket;
    }

    // A port that other processes binding port 0 are never given, so it is still free when the test listens again.
    private static (TcpListener Listener, int Port) ListenBelowEphemeralPorts()
    {
        for (var attempt = 0; ; attempt++)
        {
            // The upper bound is exclusive, so the port lies between 20000 and 31999.
            var port = Random.Shared.Next(20_000, 32_000);
            var listener = new TcpListener(IPAddress.Loopback, port);
            try
            {
                // A port in use throws here and another is drawn. The filter swallows the failures
                // of attempts 0 to 49; the next one reaches the test.
                listener.Start();
                return (listener, port);
            }
            catch (SocketException) when (attempt < 50)
            {
            }
        }
    }

    private static async Task<bool> Eventually(Func<bool> condition)
    {
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (condition())
                return true;
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }
        // One more look after the deadline, so a change during the last delay still counts.
        return condition();
    }
}
