/*
 * Checks the timing of the connection manager: how often a lost network is reported, when a closed
 * connection is retried, and what offline mode silences. NetRig's loop supplies the clock, so
 * seconds pass only when a test steps it. Expected moments are measured from the loss or the close
 * and allow for a few frames of delay.
 */
using Ludo.Client.Net;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;

namespace Ludo.Client.Tests.Net;

public class ConnectionTimerTests
{
    /// <summary>
    /// One frame at 60 per second; three of them, 0.05 s, are the slack given to each expected
    /// moment.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Fact]
    public void InternetLoss_RaisedAfterHalfASecondThenEveryFiveSeconds_AndRegainRaisedOnce()
    {
        using var rig = new NetRig();
        rig.Frames();
        var lostAt = rig.Loop.Now;
        rig.Reachability.IsReachable = false;

        // 10.6 s reaches just past the third report: 0.5, 5.5 and 10.5 s after the loss.
        rig.Loop.Step(10.6);
        Assert.Equal([InternetState.Disconnect, InternetState.Disconnect, InternetState.Disconnect], rig.InternetChanges);
        var offsets = rig.InternetChangesAt.Select(c => c.At - lostAt).ToArray();
        Assert.InRange(offsets[0], 0.5, 0.5 + 3 * Frame);
        Assert.InRange(offsets[1], 5.5, 5.5 + 3 * Frame);
        Assert.InRange(offsets[2], 10.5, 10.5 + 3 * Frame);

        rig.Reachability.IsReachable = true;
        // Twenty seconds would hold several repeats, so a total of 4 means three losses and a
        // single regain.
        rig.Loop.Step(20);
        Assert.Equal(InternetState.Connect, rig.InternetChanges[^1]);
        Assert.Equal(4, rig.InternetChanges.Count);
    }

    [Fact]
    public void ClosedConnection_RetriedFirstAfterOneSecondThenEveryFive_UntilItOpens()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        Assert.Equal(1, rig.Hub.StartCalls);
        rig.Hub.OpenOutcome = false;

        rig.Hub.Close();
        rig.Frames();
        // Pairs of seconds since the close and total opens, including the first one. Retries fall
        // at 1, 6 and 11 s, and each is checked 0.05 s before and after.
        var expectedStarts = new[] { (0.95, 1), (1.05, 2), (5.95, 2), (6.05, 3), (10.95, 3), (11.05, 4) };
        var closedAt = rig.Loop.Now;
        foreach (var (at, starts) in expectedStarts)
        {
            // Steps only the time still missing to the next checkpoint, so the offsets stay
            // measured from the close and don't add up.
            rig.Loop.Step(closedAt + at - rig.Loop.Now);
            Assert.True(starts == rig.Hub.StartCalls, $"at {at} s: {rig.Hub.StartCalls} opens, expected {starts}");
        }

        rig.Hub.OpenOutcome = true;
        // The fourth retry is due at 1 + 3 * 5 = 16 s, and it is the first allowed to succeed. The
        // count must then stay at 5.
        rig.Loop.Step(closedAt + 16.05 - rig.Loop.Now);
        Assert.Equal(5, rig.Hub.StartCalls);
        Assert.Equal(ConnectionStates.Connected, rig.Manager.ConnectionState);
        Assert.Equal(1, rig.Reconnected);

        rig.Loop.Step(20);
        Assert.Equal(5, rig.Hub.StartCalls);
    }

    [Fact]
    public void ClosedWithoutNetwork_NoAttemptUntilTheNetworkIsBack_ThenWithinFiveSeconds()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        rig.Reachability.IsReachable = false;
        rig.Frames();

        rig.Hub.Close();
        rig.Loop.Step(20);
        Assert.Equal(1, rig.Hub.StartCalls);

        rig.Reachability.IsReachable = true;
        // Attempts come every five seconds, so one must fall within this step wherever the cycle
        // stood when the network returned.
        rig.Loop.Step(5.05);
        Assert.Equal(2, rig.Hub.StartCalls);
        Assert.Equal(ConnectionStates.Connected, rig.Manager.ConnectionState);
    }

    [Fact]
    public void OfflineMode_NoStateEvents_NoReconnect_NoInternetEvents()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        var statesBefore = rig.StateChanges.Count;

        // This assignment closes the open connection. The twenty seconds below would otherwise be
        // enough for retries and loss reports.
        rig.Manager.SetIsOfflineMode = true;
        rig.Frames();
        rig.Reachability.IsReachable = false;
        rig.Loop.Step(20);

        Assert.Equal(ConnectionStates.Closed, rig.Manager.ConnectionState);
        Assert.Equal(statesBefore, rig.StateChanges.Count);
        Assert.Equal(1, rig.Hub.StartCalls);
        Assert.Empty(rig.InternetChanges);
        Assert.DoesNotContain(ServerManager.MESSAGE_DISCONNECTED, rig.Ui.Toasts);
    }

    [Fact]
    public void TransportLevelReconnect_RaisesReconnectedToServer_AndCompletesAWaitingIsAlive()
    {
        using var rig = new NetRig();
        rig.ConnectNow();
        rig.Hub.DropTransport();
        rig.Frames();
        var sent = false;

        // The transport is down but the connection isn't closed, so the callback waits for the hub
        // to come back by itself. No stop call may occur on the way.
        rig.Manager.IsAlive(() => sent = true, null);
        Assert.False(sent);
        rig.Hub.TransportBack();
        rig.Frames();

        Assert.True(sent);
        Assert.Equal(1, rig.Reconnected);
        Assert.Equal(0, rig.Hub.StopCalls);
    }
}
