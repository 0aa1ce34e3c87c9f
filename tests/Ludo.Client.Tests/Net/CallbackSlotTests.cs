using Ludo.Client.Net;

namespace Ludo.Client.Tests.Net;

public class CallbackSlotTests
{
    [Fact]
    public void IsAlive_WhenConnected_RunsBeforeItReturns()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var ran = false;

        rig.Manager.IsAlive(() => ran = true, null);

        Assert.True(ran);
    }

    [Fact]
    public void IsAlive_WhenClosed_OpensAndRunsOnceOpen()
    {
        using var rig = new NetRig();
        var runs = 0;

        rig.Manager.IsAlive(() => runs++, null);
        Assert.Equal(0, runs);
        rig.Frames(3);

        Assert.Equal(1, runs);
        Assert.Equal(1, rig.Hub.StartCalls);
    }

    [Fact]
    public void Disconnect_OnOpenConnection_RunsOnlyWhenTheCloseIsReported()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var ran = false;

        rig.Manager.Disconnect(() => ran = true);
        Assert.False(ran);
        rig.Frames();

        Assert.True(ran);
        Assert.True(rig.Manager.IsDisconnected);
    }

    public static TheoryData<string, bool> ClosedOrNeverOpened => new()
    {
        { "closed after an open", true },
        { "never opened", false },
    };

    [Theory]
    [MemberData(nameof(ClosedOrNeverOpened))]
    public void Disconnect_OnClosedConnection_RunsAtOnce(string label, bool openFirst)
    {
        Assert.NotNull(label);
        using var rig = new NetRig();
        if (openFirst)
        {
            rig.ConnectNow();
            rig.Hub.Close();
            rig.Frames();
        }
        var ran = false;

        rig.Manager.Disconnect(() => ran = true);

        Assert.True(ran);
    }

    [Fact]
    public void Connect_TwiceBeforeTheOpen_OnlyTheLastCallerIsTold()
    {
        using var rig = new NetRig();
        rig.Hub.OpenOutcome = null; // stays opening until the test opens it
        var first = 0;
        var second = 0;

        rig.Manager.Connect(() => first++, null);
        rig.Manager.Connect(() => second++, null);
        rig.Hub.Open();
        rig.Frames();

        Assert.Equal((0, 1), (first, second));
        rig.Hub.Close();
        rig.Frames();
        rig.Hub.OpenOutcome = true;
        rig.Manager.Connect(() => first++, null);
        rig.Frames();
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void Connect_WithoutAddress_FailsWithTheFixedText()
    {
        using var rig = new NetRig(address: "  ");
        string? failure = null;

        rig.Manager.Connect(() => Assert.Fail("opened without an address"), e => failure = e);

        Assert.Equal("Invelid server address!", failure);
        Assert.Empty(rig.Transports);
    }

    [Fact]
    public void Connect_WhenTheOpenFails_TellsTheCallerOnce()
    {
        using var rig = new NetRig();
        rig.Hub.OpenOutcome = false;
        var failures = new List<string>();

        rig.Manager.Connect(() => Assert.Fail("reported open"), failures.Add);
        rig.Frames();
        rig.Hub.Close();
        rig.Frames();

        Assert.Equal(["connection refused"], failures);
    }

    [Fact]
    public void Connect_WithoutNetwork_ShowsTheTipsDialog_WhoseButtonRetries()
    {
        using var rig = new NetRig();
        rig.Reachability.IsReachable = false;
        var opened = 0;

        rig.Manager.Connect(() => opened++, null);
        Assert.Equal(0, rig.Hub.StartCalls);
        var dialog = Assert.Single(rig.Ui.Dialogs);
        Assert.Equal(("Tips", "Please check internet connection!", "Reconnect"), (dialog.Title, dialog.Message, dialog.Button));

        rig.Reachability.IsReachable = true;
        dialog.OnClick();
        rig.Frames();
        Assert.Equal(1, opened);
        Assert.Contains("Connecting", rig.Ui.Loaders);
    }

    [Theory]
    [InlineData(true, "127.0.0.1:5000", "http://127.0.0.1:5000//signalr")]
    [InlineData(true, " 10.0.0.2:80 ", "http://10.0.0.2:80//signalr")]
    [InlineData(false, "http://127.0.0.1:5000", "http://127.0.0.1:5000//signalr")]
    [InlineData(false, "https://play.example.com", "https://play.example.com//signalr")]
    [InlineData(true, "https://play.example.com:8443", "https://play.example.com:8443//signalr")]
    public void HubUrl_HasTheSchemeOnceAndTheDoubleSlashSuffix(bool isAllowHttp, string address, string expected)
    {
        using var rig = new NetRig(address: address, isAllowHttp: isAllowHttp);

        Assert.Equal(expected, rig.Manager.BuildHubUrl(address));
        Assert.Equal(expected, rig.Hub.Url.OriginalString);
        Assert.Equal(rig.Hub.Url.AbsoluteUri, rig.Manager.GetServerAddress());
    }
}
