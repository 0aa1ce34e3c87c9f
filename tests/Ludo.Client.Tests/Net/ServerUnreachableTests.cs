using Ludo.Client.Net;

namespace Ludo.Client.Tests.Net;

/// <summary>
/// A server that does not answer while the device's network is up (a stopped or wrong local server) is told as such,
/// and no loader covers the screen's own way to try again.
/// </summary>
public class ServerUnreachableTests
{
    [Theory]
    [InlineData(true, ServerManager.MESSAGE_SERVER_UNREACHABLE, false)]
    [InlineData(false, ServerManager.MESSAGE_INTERNET_CONNECTION_ERROR, true)]
    public void LostServer_SaysWhatIsMissing_AndWaitsBehindALoaderOnlyForTheNetwork(bool networkUp, string toast, bool loader)
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        rig.Ui.Loaders.Clear();
        rig.Reachability.IsReachable = false;
        rig.Reachability.NetworkUp = networkUp;

        rig.Loop.Step(1);

        Assert.Equal(toast, Assert.Single(rig.Ui.Toasts.Distinct()));
        Assert.Equal(loader, rig.Ui.Loaders.Contains(ServerManager.MESSAGE_CONNECTING));
    }

    [Theory]
    [InlineData(true, ServerManager.MESSAGE_SERVER_UNREACHABLE)]
    [InlineData(false, ServerManager.MESSAGE_INTERNET_CONNECTION_ERROR)]
    public void ConnectToAnUnreachableServer_OffersReconnect_WithTheRightReason(bool networkUp, string message)
    {
        using var rig = new NetRig();
        rig.Reachability.IsReachable = false;
        rig.Reachability.NetworkUp = networkUp;

        rig.Manager.Connect(null, null);

        Assert.Equal(message, Assert.Single(rig.Ui.Dialogs).Message);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/")]
    [InlineData("http://[::1]:9/")]
    [InlineData("http://localhost:9/")]
    public void LoopbackServer_NeedsNoNetwork(string address) =>
        Assert.True(TcpReachability.NetworkServes(new Uri(address)));

    [Fact]
    public async Task ProbeOfAClosedLoopbackPort_IsUnreachable_WithTheNetworkUp()
    {
        // Port 9 (discard) is closed on a test machine; the probe is refused at once.
        using var probe = new TcpReachability(() => new Uri("http://127.0.0.1:9/"), TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(30));
        probe.Start();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (probe.IsReachable && waited.Elapsed < TimeSpan.FromSeconds(60))
            await Task.Delay(20, TestContext.Current.CancellationToken);

        Assert.False(probe.IsReachable);
        Assert.True(probe.IsNetworkUp);
    }
}
