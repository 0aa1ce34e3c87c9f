/*
 * Checks what RpcController does when a hub reply is late, missing or in time. Tests issue a
 * request and move the rig's loop by fractions or multiples of the controller's own timeout, so
 * they follow that constant if it changes. They then look at the loaders, toasts, callbacks and
 * the waiting state kept per method name. Reply plays the server's side where an answer is wanted.
 */
using Ludo.Client.Services;
using Ludo.Client.Tests.Net;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Services;

public class RpcReplyTimeoutTests
{
    private const double Deadline = RpcController.REPLY_TIMEOUT_SECONDS;

    /// <summary>
    /// The last value selects which of the two loaders the request is expected to show: true for
    /// the full loader, false for the data loader.
    /// </summary>
    public static TheoryData<string, Action<RpcController>, string, bool> WaitedRequests => new()
    {
        { "full loader", c => c.GetOtp(new OtpReqModel { MobNo = "9876543210" }, null), RPC.GET_OTP, true },
        { "data loader", c => c.GetWithdrawHistory(null), RPC.WITHDRAWAL_LIST, false },
        { "pin change", c => c.ChangePassword(new ChangePinReqModel(), null), RPC.PIN_CHANGE, true },
    };

    [Theory]
    [MemberData(nameof(WaitedRequests))]
    public void NoReply_BeforeTheDeadline_KeepsWaiting_ThenHidesTheLoaderAndToasts(string label, Action<RpcController> request, string wireName, bool fullLoader)
    {
        using var rig = new RpcRig();
        rig.StoreProfile();

        request(rig.Rpc);
        // Stops half a second short of the deadline; the later step of 1 lands half a second past
        // it, so the timeout is bracketed from both sides.
        rig.Net.Loop.Step(Deadline - 0.5);

        Assert.True(fullLoader ? rig.Ui.LoaderVisible : rig.Ui.DataLoaderVisible, label);
        Assert.True(rig.Rpc.IsAwaitingReply(wireName));
        Assert.Empty(rig.Ui.Toasts);

        rig.Net.Loop.Step(1);

        Assert.False(rig.Ui.LoaderVisible || rig.Ui.DataLoaderVisible, label);
        Assert.False(rig.Rpc.IsAwaitingReply(wireName));
        Assert.Equal([RpcController.MESSAGE_REQUEST_FAILED], rig.Ui.Toasts);
    }

    [Fact]
    public void LateReply_AfterTheDeadline_IsDropped_ButTheNextRequestsReplyIsTaken()
    {
        using var rig = new RpcRig();
        var answers = new List<string?>();
        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "9876543210" }, r => answers.Add(r.MobileNo));
        rig.Net.Loop.Step(Deadline + 0.1);

        // The wait has already ended, so this reply finds no request to complete and the callback
        // must not run.
        rig.Reply(RPC.GET_OTP, true, data: new OtpResModel { MobileNo = "late" });
        Assert.Empty(answers);

        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "9876543210" }, r => answers.Add(r.MobileNo));
        rig.Reply(RPC.GET_OTP, true, data: new OtpResModel { MobileNo = "fresh" });
        // Passes the second request's deadline too; the single toast asserted below belongs to the
        // first request, showing that the answered one no longer times out.
        rig.Net.Loop.Step(Deadline + 1);

        Assert.Equal(["fresh"], answers);
        Assert.Equal([RpcController.MESSAGE_REQUEST_FAILED], rig.Ui.Toasts);
    }

    [Fact]
    public void ReplyInTime_CancelsTheDeadline()
    {
        using var rig = new RpcRig();
        var answers = 0;
        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "9876543210" }, _ => answers++);
        rig.Net.Loop.Step(Deadline / 2);

        rig.Reply(RPC.GET_OTP, true, data: new OtpResModel());
        // By now two and a half deadlines have passed in total, so a timer left running would have
        // produced a toast.
        rig.Net.Loop.Step(Deadline * 2);

        Assert.Equal(1, answers);
        Assert.Empty(rig.Ui.Toasts);
        Assert.False(rig.Rpc.IsAwaitingReply(RPC.GET_OTP));
    }

    [Fact]
    public void QueuedWhileTheHubIsDown_TheSlotIsFreedAtTheDeadline_SoALaterRequestIsSent()
    {
        using var rig = new RpcRig(connect: false);
        // Keeps the connection from completing until Hub.Open is called below, so the request
        // stays in RpcRequestsList instead of being sent.
        rig.Net.Hub.OpenOutcome = null;
        rig.Rpc.GetUserData("first", null);
        rig.Net.Frames();
        Assert.Single(rig.Rpc.RpcRequestsList);

        rig.Net.Loop.Step(Deadline + 0.1);
        Assert.Empty(rig.Rpc.RpcRequestsList);

        rig.Rpc.GetUserData("second", null);
        rig.Net.Hub.Open();
        rig.Net.Frames();

        // The timed-out request must have left the queue: had it only stopped waiting, "first"
        // would also be sent on opening and Single would fail.
        Assert.Equal("second", (string?)Assert.Single(rig.SentRpcs())["Data"]!["UserId"]);
    }

    [Fact]
    public void Login_WithoutReply_RunsItsFailureCallback_AndToasts()
    {
        using var rig = new RpcRig();
        var failed = 0;
        rig.Rpc.LoginUser(new LoginReqModel { MobNo = "9876543210", Pin = "1234" }, _ => Assert.Fail("no profile"), () => failed++);

        rig.Net.Loop.Step(Deadline + 0.1);

        Assert.Equal(1, failed);
        Assert.Equal([RpcController.MESSAGE_REQUEST_FAILED], rig.Ui.Toasts);
    }

    /// <summary>
    /// Both callbacks take a success flag and a message, so the timeout is delivered through them
    /// and a toast would report it twice.
    /// </summary>
    [Fact]
    public void CallbacksThatHearFailures_GetTheFailure_InsteadOfAToast()
    {
        using var rig = new RpcRig();
        rig.StoreProfile();
        var heard = new List<(bool, string?)>();
        rig.Rpc.ValidateReferral("CODE", (ok, message) => heard.Add((ok, message)));
        rig.Rpc.MobileVerification(REQUEST_TYPE.GET_OTP, (ok, message) => heard.Add((ok, message)), "9876543210", null);

        rig.Net.Loop.Step(Deadline + 0.1);

        Assert.Equal([(false, RpcController.MESSAGE_REQUEST_FAILED), (false, RpcController.MESSAGE_REQUEST_FAILED)], heard);
        Assert.Empty(rig.Ui.Toasts);
    }

    [Fact]
    public void BackgroundRequests_GiveUpSilently_AndUnaskedNoticesStillArrive()
    {
        using var rig = new RpcRig();
        rig.Rpc.GetContactUsData();
        rig.Rpc.UpdateFcmToken("push");

        rig.Net.Loop.Step(Deadline + 0.1);
        // No banner list was requested, yet the notice is stored, so dropping late replies must
        // not extend to messages the server sends on its own.
        rig.Reply(RPC.BANNER_LIST, true, data: new[] { new { Id = 1 } });

        Assert.Empty(rig.Ui.Toasts);
        Assert.False(rig.Rpc.IsAwaitingReply(RPC.GET_CONTACT_US_DATA));
        Assert.Contains("\"Id\":1", Ludo.Client.App.PreferenceManager.GetBannerData(), StringComparison.Ordinal);
    }
}
