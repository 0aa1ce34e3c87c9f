/*
 * Pins down when the connection manager runs the callbacks handed to Connect, IsAlive and
 * Disconnect, and how often. NetRig provides a fake hub whose opening can succeed, fail or stay
 * pending, and Frames lets the manager handle what the hub has reported. Callbacks run at once if
 * the wanted state already holds; otherwise they wait for the hub's report and then run once. The
 * last tests cover the missing address, the missing network and the form of the hub address.
 */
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

        // The check follows without a frame in between, so the callback has to run inside the call
        // itself.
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
        // Several frames pass after the opening, so a callback left in its slot would have the
        // chance to run again. A single start shows that IsAlive opened the connection itself.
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
        // The hub's close is handled in a later frame, so the callback must not run at the moment
        // of asking.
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
            // Opening and then closing leaves the manager with a finished connection, a different
            // state from one that never started. In both cases no close report is to come, so
            // waiting for one would leave the callback unanswered.
            rig.ConnectNow();
            rig.Hub.Close();
            rig.Frames();
        }
        var ran = false;

        rig.Manager.Disconnect(() => ran = true);

        Assert.True(ran);
    }

    [Fact]
    public void Connect_TwiceBeforeTheOpen_TellsEachCallerOnce()
    {
        using var rig = new NetRig();
        rig.Hub.OpenOutcome = null; // stays opening until the test opens it
        var first = 0;
        var second = 0;

        // Both callers ask while the opening is pending. The second must neither replace the first
        // nor make it run twice.
        rig.Manager.Connect(() => first++, null);
        rig.Manager.Connect(() => second++, null);
        rig.Hub.Open();
        rig.Frames();

        Assert.Equal((1, 1), (first, second));
        rig.Hub.Close();
        rig.Frames();
        rig.Hub.OpenOutcome = true;
        rig.Manager.Connect(() => first++, null);
        rig.Frames();
        // Only the first counter rises on the second opening, so the callbacks were dropped after
        // use and the second caller's is not run again.
        Assert.Equal((2, 1), (first, second));
    }

    public static TheoryData<string, bool> WaitersAndOutcome => new()
    {
        { "the open succeeds", true },
        { "the open fails", false },
    };

    // A Connect, an IsAlive and a send waiting on one opening each hear the one outcome, once.
    [Theory]
    [MemberData(nameof(WaitersAndOutcome))]
    public void CallersWaitingOnOneOpen_EachHearTheOutcomeOnce(string label, bool opens)
    {
        using var rig = new NetRig();
        // A null outcome keeps the opening pending, so all three callers are waiting before the
        // test opens or closes the hub.
        rig.Hub.OpenOutcome = null;
        var heard = new List<string>();

        rig.Manager.Connect(() => heard.Add("connect ok"), e => heard.Add("connect failed"));
        rig.Manager.IsAlive(() => heard.Add("alive ok"), e => heard.Add("alive failed"));
        rig.Manager.IsAlive(() => heard.Add("second alive ok"), e => heard.Add("second alive failed"));
        if (opens)
            rig.Hub.Open();
        else
            rig.Hub.Close();
        rig.Frames(2);
        // A later request gets an outcome of its own. It must not wake the earlier callers again,
        // which the counts per caller check below.
        rig.Manager.IsAlive(() => heard.Add("later ok"), e => heard.Add("later failed"));
        rig.Frames(2);

        var outcome = opens ? "ok" : "failed";
        // Only the first three entries are compared, in the order of asking, since the later
        // request may add a fourth.
        Assert.True(heard.Take(3).SequenceEqual([$"connect {outcome}", $"alive {outcome}", $"second alive {outcome}"]), label + ": " + string.Join(", ", heard));
        Assert.Single(heard, h => h.StartsWith("connect", StringComparison.Ordinal));
        Assert.Single(heard, h => h.StartsWith("alive", StringComparison.Ordinal));
        Assert.Single(heard, h => h.StartsWith("second alive", StringComparison.Ordinal));
    }

    [Fact]
    public void SendsAskedForWhileOpening_AreAllSentOnceOpen()
    {
        using var rig = new NetRig();
        rig.Hub.OpenOutcome = null;

        // Neither send finds an open connection, so both must be held. Keeping only the latest
        // would lose "1", and the check also fixes their order.
        rig.Manager.RaiseEvent(null, "1", null, Ludo.Wire.Net.RequestType.EVENT);
        rig.Manager.RaiseEvent(null, "2", null, Ludo.Wire.Net.RequestType.EVENT);
        rig.Hub.Open();
        rig.Frames();

        Assert.Equal(["1", "2"], rig.SentJson("OnRequestEvent").Select(j => (string?)Newtonsoft.Json.Linq.JObject.Parse(j)["Method"]));
    }

    [Fact]
    public void Disconnect_TwiceBeforeTheClose_RunsBothCallbacksOnce()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var runs = new List<string>();

        rig.Manager.Disconnect(() => runs.Add("first"));
        rig.Manager.Disconnect(() => runs.Add("second"));
        rig.Frames(2);
        // The close has been reported by now, so this callback runs within the call and no further
        // frame is needed.
        rig.Manager.Disconnect(() => runs.Add("third"));

        Assert.Equal(["first", "second", "third"], runs);
    }

    [Fact]
    public void Connect_WithoutAddress_FailsWithTheFixedText()
    {
        // An address of blanks counts as no address: the failure arrives within the call, and no
        // transport is created.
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
        // The failed opening has already been reported. A close coming after it must not reach the
        // same caller as a second failure.
        rig.Hub.Close();
        rig.Frames();

        Assert.Equal(["connection refused"], failures);
    }

    [Fact]
    public void Connect_WithoutNetwork_ShowsTheTipsDialog_WhoseButtonRetries()
    {
        using var rig = new NetRig();
        // Without a network the hub isn't started at all; the request is kept behind the dialog's
        // button.
        rig.Reachability.IsReachable = false;
        var opened = 0;

        rig.Manager.Connect(() => opened++, null);
        Assert.Equal(0, rig.Hub.StartCalls);
        var dialog = Assert.Single(rig.Ui.Dialogs);
        Assert.Equal(("Tips", "Please check internet connection!", "Reconnect"), (dialog.Title, dialog.Message, dialog.Button));

        rig.Reachability.IsReachable = true;
        // The click repeats the original request with its callback, so opened reaches 1 without
        // another call to Connect by the test.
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
