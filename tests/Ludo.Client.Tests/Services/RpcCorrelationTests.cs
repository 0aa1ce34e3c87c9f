/*
 * Checks which waiting callback a reply reaches when requests of one method overlap, repeat, time
 * out or are still queued. A test sends requests through RpcRig, reads their ids from the sent
 * messages in send order, and replies with one of those ids or with none. An id the controller
 * handed out decides alone, so a reply to a finished request is dropped; without a known id, the
 * oldest waiting caller of the method is served. The two tests on a transport drop and a server
 * switch cover sends that wait on the hub together. Time moves by stepping the rig's loop.
 */
using Ludo.Client.Services;
using Ludo.Client.Tests.Net;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Services;

/// <summary>
/// Replies matched to their requests: by the id a request goes out with (echoed by our server), or, from a server
/// that echoes none, by order per method. Every caller is answered once, with its own reply.
/// </summary>
public class RpcCorrelationTests
{
    /// <summary>
    /// Taken from the controller, so the tests follow a change of the timeout. Stepping by this
    /// plus 0.1 puts a request just past it.
    /// </summary>
    private const double Deadline = RpcController.REPLY_TIMEOUT_SECONDS;

    /// <summary>
    /// The flag tells a test whether to reply with an id taken from the sent requests or with none;
    /// the text labels the row.
    /// </summary>
    public static TheoryData<string, bool> Servers => new()
    {
        { "the server echoes the request's id", true },
        { "the server echoes no id", false },
    };

    private static OtpResModel Otp(string otp) => new() { Otp = otp };

    [Fact]
    public void EveryRequest_GoesOutWithAnIdOfItsOwn()
    {
        using var rig = new RpcRig();

        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "1" }, null);
        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "2" }, null);
        rig.Rpc.GetGameRules();

        var ids = rig.SentIds();
        Assert.Equal(3, ids.Distinct().Count());
        // Zero means "no id" in a reply, so a request numbered zero could not be told from an
        // unasked notice.
        Assert.DoesNotContain(0, ids);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void TwoCallersOfOneRequest_EachGetTheirOwnReply(string label, bool echoes)
    {
        using var rig = new RpcRig();
        var answers = new List<string>();

        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "1" }, r => answers.Add("first " + r.Otp));
        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "2" }, r => answers.Add("second " + r.Otp));
        var ids = rig.SentIds();
        if (echoes)
        {
            // Answered out of order: the ids still say whose is whose.
            rig.Reply(RPC.GET_OTP, true, data: Otp("2222"), actionCode: ids[1]);
            rig.Reply(RPC.GET_OTP, true, data: Otp("1111"), actionCode: ids[0]);
            Assert.Equal(["second 2222", "first 1111"], answers);
        }
        else
        {
            // With no ids, the order of arrival is all there is: the first reply goes to the first
            // caller and the second to the next.
            rig.Reply(RPC.GET_OTP, true, data: Otp("1111"));
            rig.Reply(RPC.GET_OTP, true, data: Otp("2222"));
            Assert.Equal(["first 1111", "second 2222"], answers);
        }
        // Both callers are answered, so nothing may be left waiting. The label is passed as the
        // message to show if this fails.
        Assert.False(rig.Rpc.IsAwaitingReply(RPC.GET_OTP), label);
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void ARepeatedReply_ReachesNobodyTwice(string label, bool echoes)
    {
        using var rig = new RpcRig();
        var answers = new List<string?>();
        var failures = 0;
        rig.Rpc.LoginUser(new LoginReqModel(), p => answers.Add(p.UserId), () => failures++);
        // Zero makes the reply look as if it came from a server that echoes nothing.
        var id = echoes ? rig.SentIds()[0] : 0;

        rig.Reply(RPC.LOGIN_USER, false, "Wrong PIN", actionCode: id);
        rig.Reply(RPC.LOGIN_USER, false, "Wrong PIN", actionCode: id);

        Assert.Equal(1, failures);
        Assert.Empty(answers);
        // A repeat that names its request is dropped whole; one without an id reads as a notice and only toasts.
        Assert.Equal(echoes ? ["Wrong PIN"] : ["Wrong PIN", "Wrong PIN"], rig.Ui.Toasts);
        Assert.False(rig.Rpc.IsAwaitingReply(RPC.LOGIN_USER), label);
    }

    /// <summary>
    /// The repeat arrives while a second caller of the same method waits. Matching by order would
    /// hand it over as "second 1111"; the finished id keeps it away.
    /// </summary>
    [Fact]
    public void ARepeatedReplyWithItsId_DoesNotTakeTheNextCallersAnswer()
    {
        using var rig = new RpcRig();
        var answers = new List<string>();
        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "1" }, r => answers.Add("first " + r.Otp));
        var firstId = rig.SentIds()[0];
        rig.Reply(RPC.GET_OTP, true, data: Otp("1111"), actionCode: firstId);

        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "2" }, r => answers.Add("second " + r.Otp));
        rig.Reply(RPC.GET_OTP, true, data: Otp("1111"), actionCode: firstId);
        // The repeat was dropped without ending the second request, which can still receive 2222.
        Assert.True(rig.Rpc.IsAwaitingReply(RPC.GET_OTP));

        rig.Reply(RPC.GET_OTP, true, data: Otp("2222"), actionCode: rig.SentIds()[1]);
        Assert.Equal(["first 1111", "second 2222"], answers);
    }

    [Fact]
    public void ALateReplyWithItsId_IsDropped_WhileANewerRequestOfTheNameWaits()
    {
        using var rig = new RpcRig();
        var answers = new List<string>();
        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "1" }, r => answers.Add("first " + r.Otp));
        rig.Net.Loop.Step(Deadline + 0.1);
        // Running out of time ends the first request with a toast; its callback is not run, then
        // or later.
        Assert.Equal([RpcController.MESSAGE_REQUEST_FAILED], rig.Ui.Toasts);

        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "2" }, r => answers.Add("second " + r.Otp));
        var ids = rig.SentIds();
        rig.Reply(RPC.GET_OTP, true, data: Otp("late"), actionCode: ids[0]);

        Assert.Empty(answers);
        Assert.True(rig.Rpc.IsAwaitingReply(RPC.GET_OTP));
        // The loader now belongs to the second request, so the late reply to the first must not
        // take it down.
        Assert.True(rig.Ui.LoaderVisible);

        rig.Reply(RPC.GET_OTP, true, data: Otp("2222"), actionCode: ids[1]);
        Assert.Equal(["second 2222"], answers);
    }

    [Fact]
    public void ALateReply_DoesNotHideAnUnaskedNoticeThatFollows()
    {
        using var rig = new RpcRig();
        rig.StoreProfile(RpcRig.SignedIn(coins: 5));
        var answers = new List<double>();
        var purchases = new List<double>();
        rig.Rpc.EventUpdateCoinAfterPurchase += purchases.Add;
        rig.Rpc.GetUserCoinBalance(b => answers.Add(b.Coins));
        rig.Net.Loop.Step(Deadline + 0.1);
        // The timeout also lowers the flag, so the balance no longer counts as being asked for.
        Assert.False(rig.Rpc.isCalled);

        // This late 6 names a finished request and is dropped whole. The 120 that follows has no
        // id and nobody waiting, so it is the one that raises the purchase event.
        rig.Reply(RPC.GET_USER_COIN_BALANCE, true, data: new UserCoinBalanceResModel { Coins = 6 }, actionCode: rig.SentIds()[0]);
        rig.Reply(RPC.GET_USER_COIN_BALANCE, true, data: new UserCoinBalanceResModel { Coins = 120 });

        Assert.Empty(answers);
        Assert.Equal([120.0], purchases);
    }

    /// <summary>
    /// The requests start half a deadline apart. At one deadline plus 0.1 the first is overdue,
    /// while the second has waited just half a deadline plus 0.1.
    /// </summary>
    [Fact]
    public void EachRequest_HasItsOwnDeadline()
    {
        using var rig = new RpcRig();
        var heard = new List<string>();
        rig.Rpc.GetOnlineGameBetlist(new OnlineGameBetReqModel(), b => heard.Add("first " + b.Count));
        rig.Net.Loop.Step(Deadline / 2);
        rig.Rpc.GetOnlineGameBetlist(new OnlineGameBetReqModel(), b => heard.Add("second " + b.Count));

        rig.Net.Loop.Step(Deadline / 2 + 0.1);
        // A bet list that times out still answers its caller, with an empty list, hence the count
        // of 0.
        Assert.Equal(["first 0"], heard);
        Assert.True(rig.Rpc.IsAwaitingReply(RPC.GET_ONLINE_GAME_BETLIST));

        rig.Reply(RPC.GET_ONLINE_GAME_BETLIST, true, data: new[] { new OnlineGameBetResModel { BetAmt = 10 } }, actionCode: rig.SentIds()[1]);
        // A further full deadline passes the second request's limit too. Its timer must have ended
        // with the reply, or "second 0" would be added.
        rig.Net.Loop.Step(Deadline);
        Assert.Equal(["first 0", "second 1"], heard);
    }

    /// <summary>
    /// Both calls are made before the hub opens, so they share one queued request and one id. Its
    /// single reply has to reach both callbacks, in the order they joined.
    /// </summary>
    [Fact]
    public void CallersOfARequestStillQueued_JoinIt_AndAreAllAnsweredByItsReply()
    {
        using var rig = new RpcRig(connect: false);
        rig.Net.Hub.OpenOutcome = null;
        var answers = new List<string>();
        rig.Rpc.GetUserData("u-1", p => answers.Add("lobby " + p.UName));
        rig.Rpc.GetUserData("u-1", p => answers.Add("profile " + p.UName));
        rig.Net.Hub.Open();
        rig.Net.Frames();

        var id = Assert.Single(rig.SentIds());
        rig.Reply(RPC.GET_PROFILE, true, data: new UserProfileModel { UserId = "u-1", UName = "Meera", IsActive = true }, actionCode: id);
        // The repeat finds the id finished, so neither callback runs again.
        rig.Reply(RPC.GET_PROFILE, true, data: new UserProfileModel { UserId = "u-1", UName = "Meera", IsActive = true }, actionCode: id);

        Assert.Equal(["lobby Meera", "profile Meera"], answers);
    }

    [Fact]
    public void AReplyWithAnIdThatIsNotOurs_IsMatchedByOrder()
    {
        using var rig = new RpcRig();
        var answers = new List<string>();
        rig.Rpc.GetOtp(new OtpReqModel { MobNo = "1" }, r => answers.Add("first " + r.Otp));

        // This controller never sent 9999, so the id is ignored and order decides. That differs
        // from an id it did send and has finished with, which causes a drop.
        rig.Reply(RPC.GET_OTP, true, data: Otp("1111"), actionCode: 9_999);

        Assert.Equal(["first 1111"], answers);
    }

    // A table's join asked for during a transport blip used to lose its place to the lobby's next RPC, so the seat was
    // never taken; every send waiting on the hub now goes out once it is back.
    [Fact]
    public void AJoinAskedForDuringATransportBlip_IsSent_AlsoWhenAnRpcWaitsWithIt()
    {
        using var rig = new RpcRig();
        rig.Net.Hub.DropTransport();
        rig.Net.Frames();

        rig.Net.Manager.JoinGame("L-1", "R-1", "ONLINE_CLASSIC_2", "room", "LudoPlugin", true, null, null);
        rig.Rpc.GetOnlinePlayers();
        // Nothing may go out while the transport is down; the join has to wait just as the RPC
        // does.
        Assert.Empty(rig.Net.SentJson("JoinRoom"));

        rig.Net.Hub.TransportBack();
        rig.Net.Frames();

        // Both waiting sends went out, once each. The join is a hub message of its own, so it does
        // not appear among the RPC methods.
        Assert.Single(rig.Net.SentJson("JoinRoom"));
        Assert.Equal([RPC.GET_ONLINE_PLAYERS], rig.SentMethods());
    }

    // A table served by another game server switches to it, then binds the user there; an RPC asked for while the
    // new hub opened used to take the switch's place, so the user was never bound and the table never joined.
    [Fact]
    public void AServerSwitch_BindsTheUser_AlsoWhenAnRpcIsAskedForWhileTheNewHubOpens()
    {
        using var rig = new RpcRig();
        // The next hub's opening is left pending, which creates the gap in which the RPC is asked
        // for.
        rig.Net.NextOpenOutcome = null;
        var switched = 0;

        rig.Net.Manager.SwitchServer(false, "127.0.0.1:6000", () => switched++, e => Assert.Fail(e));
        rig.Net.Frames(2);
        // The first transport and the one for the new server: the switch has begun, but its hub is
        // not open yet.
        Assert.Equal(2, rig.Net.Transports.Count);
        rig.Rpc.GetOnlinePlayers();
        rig.Net.Hub.Open();
        rig.Net.Frames(2);

        Assert.Single(rig.Net.SentJson("ConnectUser"));
        Assert.Equal([RPC.GET_ONLINE_PLAYERS], rig.SentMethods());
        rig.Net.ServerSends("OnConnectUser", new Ludo.Wire.Net.LobbyInfo { Msg = "ok" });
        // The new server's confirmation completes the switch, and its callback runs once.
        Assert.Equal(1, switched);
    }

    /// <summary>
    /// The property shows the callback next in line, not the one set last. It moves on as replies
    /// arrive and is null once nobody waits. The two lambdas do the same, so they are told apart by
    /// reference.
    /// </summary>
    [Fact]
    public void TheSlotsRead_TheOldestWaitingCallersCallback()
    {
        using var rig = new RpcRig();
        Action<OtpResModel> first = _ => { };
        Action<OtpResModel> second = _ => { };

        rig.Rpc.GetOtp(new OtpReqModel(), first);
        rig.Rpc.GetOtp(new OtpReqModel(), second);
        Assert.Same(first, rig.Rpc.OnResponseGetOtp);

        rig.Reply(RPC.GET_OTP, true, data: Otp("1"), actionCode: rig.SentIds()[0]);
        Assert.Same(second, rig.Rpc.OnResponseGetOtp);

        rig.Reply(RPC.GET_OTP, true, data: Otp("2"), actionCode: rig.SentIds()[1]);
        Assert.Null(rig.Rpc.OnResponseGetOtp);
    }
}
