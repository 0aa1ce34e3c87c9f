/*
 * Checks the visible and stored effects of many RPCs with one table-driven test, plus a second
 * test for the data some requests send. Rows names a case, a status and the expected outcome;
 * Cases holds, under the same name, how to make the request, what the server answers and how to
 * read back what was stored. Reply_HasTheDocumentedEffect joins all effects into one line of text
 * and compares it with the row. The readers of stored values take no arguments, so they use the
 * static PreferenceManager and the static r0, which the test sets before each request.
 */
using Ludo.Client.App;
using Ludo.Client.Services;
using Ludo.Client.Tests.Net;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Services;

/// <summary>
/// One row per RPC and outcome: what the caller's callback got, the events raised, the toasts and dialogs shown,
/// what was stored, and whether a loader is still up after the reply.
/// </summary>
public class RpcFamilyTests
{
    /// <summary>
    /// Request makes the call and writes what its callbacks and events receive to the log. Wire and
    /// Data form the reply, with Data used just when it is accepted. Stored is null for an RPC with
    /// no stored value to check.
    /// </summary>
    private sealed record Case(Action<RpcRig, List<string>> Request, string Wire, object? Data, Func<string>? Stored = null);

    /// <summary>
    /// The keys must match the names in Rows, as an unknown name throws at the lookup. The entries
    /// are shared by the rows, so a request has to work on the rig and log it is given and keep no
    /// state itself.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["otp"] = new((r, log) => r.Rpc.GetOtp(new OtpReqModel { MobNo = "9" }, o => log.Add("otp " + o.Otp)), RPC.GET_OTP,
            new OtpResModel { Otp = "1234", MobileNo = "9" }),
        ["referral"] = new((r, log) => r.Rpc.ValidateReferral("AB", (s, m) => log.Add($"referral {s} {m}")), RPC.VALIDATE_REFERRAL, null),
        ["mobile"] = new((r, log) => r.Rpc.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, (s, m) => log.Add($"mobile {s} {m}"), "9", "1"),
            RPC.MOBILE_VERIFICATION, null),
        ["retrieve pin"] = new((r, log) => r.Rpc.RetrievePin(new RetrievePinReqModel(), p => log.Add("pin " + p.Pin)), RPC.RETRIEVE_PIN,
            new RetrievePinResModel { Pin = "1111" }),
        ["pin change"] = new((r, log) => r.Rpc.ChangePassword(new ChangePinReqModel(), p => log.Add("changed " + p.Pin)), RPC.PIN_CHANGE,
            new ChangePinResModel { Pin = "654321", MobNo = "9000000001", UserId = "u-1" },
            () => PreferenceManager.GetUserProfile()!.Pin + " " + PreferenceManager.GetLoginCred()!.MobNo + " " + PreferenceManager.GetLoginCred()!.Pin),
        ["profile"] = new((r, log) =>
            {
                // The log keeps the order of calls: "updated profile Meera" means the event comes
                // before the caller's callback.
                r.Rpc.EventUserProfileUpdated += () => log.Add("updated");
                r.Rpc.GetUserData("u-1", p => log.Add("profile " + p.UName));
            }, RPC.GET_PROFILE, new UserProfileModel { UserId = "u-1", UName = "Meera", IsActive = true },
            () => PreferenceManager.GetUserProfile()!.UName + " " + PreferenceManager.GetUserProfile()!.userType),
        ["inactive profile"] = new((r, log) => r.Rpc.GetUserData("u-1", _ => log.Add("profile")), RPC.GET_PROFILE,
            new UserProfileModel { UserId = "u-1", IsActive = false }, () => (PreferenceManager.GetUserProfile() is null ? "cleared" : "kept") + " " + string.Join(",", Scenes)),
        ["edit profile"] = new((r, log) =>
            {
                // A banner must be stored beforehand, because the edit's reply contains none: the
                // "banners 1" in the log comes from this list, raised again after the profile
                // changed.
                PreferenceManager.SetBannerData("[{\"Id\":\"b1\",\"Url\":null,\"Img\":null}]");
                // This event belongs to the type, while the edit event below belongs to the
                // controller instance. The expected text puts the banners first.
                RpcController.OnBannerResponse += b => log.Add("banners " + b.Count);
                r.Rpc.EventDelegateEditProfile += e => log.Add("edited " + e.UName);
                r.Rpc.EditProfile(new EditProfileReqModel());
            }, RPC.EDIT_PROFILE, new EditProfileResModel { UName = "Kiran", MobNo = "9123456789", IsProfileLock = true },
            () => $"{PreferenceManager.GetUserProfile()!.UName} {PreferenceManager.GetUserProfile()!.MobNo} lock={PreferenceManager.GetUserProfile()!.IsProfileLock}"),
        ["states"] = new((r, log) => r.Rpc.GetStateList(s => log.Add("states " + s.Count)), RPC.GET_STATE_LIST,
            new[] { new StateModel { Id = "1", Name = "Goa" } }),
        ["contact"] = new((r, log) => r.Rpc.GetContactUsData(), RPC.GET_CONTACT_US_DATA, new ContactModel { BaseUrl = "https://ludo.example/", BrandName = "B" },
            () => PreferenceManager.GetContactUsData().BaseUrl + " " + r0!.Net.Manager.Settings.APIBaseURL),
        ["rules"] = new((r, log) => r.Rpc.GetGameRules(), RPC.GAME_RULES, new[] { new GameRulesModel { GameMode = "Classic", GameRules = "Roll." } },
            () => "rules " + PreferenceManager.GetGameRules<GameRulesModel>().Count),
        ["bet list"] = new((r, log) => r.Rpc.GetOnlineGameBetlist(new OnlineGameBetReqModel(), b => log.Add("bets " + b.Count)), RPC.GET_ONLINE_GAME_BETLIST,
            new[] { new OnlineGameBetResModel { BetAmt = 10 }, new OnlineGameBetResModel { BetAmt = 20 } }),
        ["private table"] = new((r, log) => r.Rpc.CreatePvtTable(new CreatePvtTblReqModel(), t => log.Add("table " + t.TblId)), RPC.CREATE_PVT_TABLE,
            new CreatePvtTblResModel { TblId = "123456" }),
        ["upi info"] = new((r, log) => r.Rpc.GetUPITransectionID(new WireMap(), u => log.Add("upi " + (u.Url ?? "none"))), RPC.GET_UPI_TRANS_INFO,
            new UPITransInfo { Url = "upi://pay" }),
        ["withdraw otp"] = new((r, log) => r.Rpc.GetWithdrawOtp(o => log.Add("otp " + o.Otp)), RPC.GET_WITHDRAW_OTP, new OtpResModel { Otp = "42" }),
        ["withdraw"] = new((r, log) =>
            {
                // Two events answer one withdrawal, in this order: first the one without
                // arguments, then the one with the winnings left and the server's message, giving
                // "withdrawn request 15 Refused".
                r.Rpc.EventWithdrawAmount += () => log.Add("withdrawn");
                r.Rpc.EventWithdrawRequestResponse += (w, m) => log.Add($"request {w} {m}");
                r.Rpc.WithdrawAmount(new WithdrawAmountReqModel());
            }, RPC.WITHDRAW_AMOUNT, new WithdrawAmountResModel { Coins = 40, WinCoin = 15 }, () => "coins " + PreferenceManager.GetUserProfile()!.Coins),
        ["convert"] = new((r, log) =>
            {
                // A conversion raises the withdrawal event as well, then its own. Winnings of 0
                // are a normal result here and are passed on as 0.
                r.Rpc.EventWithdrawAmount += () => log.Add("withdrawn");
                r.Rpc.EventConvertRequestResponse += (w, m) => log.Add($"convert {w} {m}");
                r.Rpc.ConvertAmount(new ConvertAmountReqModel());
            }, RPC.CONVERT_AMOUNT, new ConvertAmountResModel { Coins = 60, WinCoin = 0 }, () => "coins " + PreferenceManager.GetUserProfile()!.Coins),
        ["kyc"] = new((r, log) => r.Rpc.GetKycData(k => log.Add("kyc " + k.KycStatus)), RPC.GET_KYC_DATA, new KycModel { KycStatus = "APPROVED" },
            () => "kyc flag " + PreferenceManager.GetUserProfile()!.IsKYC),
        ["headlines"] = new((r, log) => r.Rpc.GetHeadlines(H_TYPE.LOBBY, h => log.Add("headlines " + h.Count)), RPC.GET_HEADLINES,
            new[] { new HeadlinesDataModel { Headlines = "Hi" } }),
        ["gift list"] = new((r, log) => r.Rpc.GetGiftList(new WireMap()), RPC.GIFT_LIST, new[] { new GiftModel { Id = "g", Cost = "5" } },
            () => "gifts " + PreferenceManager.GetGiftList<GiftModel>().Count),
        ["gift claim"] = new((r, log) =>
            {
                // The event receives the whole balance from the reply. The same 50 must end up in
                // the profile, where 5 was stored before.
                r.Rpc.EventDelegateClaimGiftRes += b => log.Add("claimed " + b.Coins);
                r.Rpc.WithdrawGift(new WireMap());
            }, RPC.WITHDRAWAL_REQUEST, new UserCoinBalanceResModel { Coins = 50 }, () => "coins " + PreferenceManager.GetUserProfile()!.Coins),
        ["win details without data"] = new((r, log) => r.Rpc.GetGameWinDetails(GameWinType.PRIVATE, d => log.Add("wins " + d.Count)),
            RPC.GET_GAME_WIN_DETAILS, null),
        ["leaderboard previous"] = new((r, log) => r.Rpc.GetLeaderboardList(new WireMap(), _ => log.Add("current"), p => log.Add("previous " + p.Count)),
            RPC.LEADER_BOARD_PREVIOUS, new[] { new LeaderBoardPrevious { MonthYear = "May" } }),
        ["banners"] = new((r, log) => { }, RPC.BANNER_LIST, new[] { new BannerDataModel { Id = "b" } },
            () => "banners " + PreferenceManager.GetBannerList<BannerDataModel>().Count),
        // A pushed list reaches the lobby as the lock of a profile does.
        ["pushed banners"] = new((r, log) => RpcController.OnBannerResponse += b => log.Add("raised " + b.Count), RPC.BANNER_LIST,
            new[] { new BannerDataModel { Id = "b" }, new BannerDataModel { Id = "c" } }),
    };

    // The contact row reads the connection of the rig it runs on.
    private static RpcRig? r0;
    /// <summary>
    /// Works just while r0 is set, that is, while Reply_HasTheDocumentedEffect is running a row.
    /// </summary>
    private static List<string> Scenes => r0!.Ui.Scenes;

    /// <summary>
    /// Each text lists the log, toasts, dialogs, loader and, where checked, the stored value. Every
    /// reply has the message "Refused", accepted ones too, so "toasts=Refused" in a true row means
    /// that the RPC shows the server's message on success. A row that starts with "|" expects no
    /// callback or event. For "contact", the second address is the base URL with "api/method"
    /// added.
    /// </summary>
    public static TheoryData<string, bool, string> Rows => new()
    {
        { "otp", true, "otp 1234 | toasts= | dialogs= | loader=hidden" },
        { "otp", false, "| toasts=Refused | dialogs= | loader=hidden" },
        { "referral", true, "referral True Refused | toasts= | dialogs= | loader=hidden" },
        { "referral", false, "referral False Refused | toasts= | dialogs= | loader=hidden" },
        { "mobile", false, "mobile False Refused | toasts= | dialogs= | loader=hidden" },
        { "retrieve pin", true, "pin 1111 | toasts=Refused | dialogs= | loader=hidden" },
        { "retrieve pin", false, "| toasts=Refused | dialogs= | loader=hidden" },
        { "pin change", true, "changed 654321 | toasts= | dialogs= | loader=hidden | stored=654321 9000000001 654321" },
        { "profile", true, "updated profile Meera | toasts= | dialogs= | loader=hidden | stored=Meera Registered" },
        { "profile", false, "| toasts=Refused | dialogs= | loader=hidden" },
        { "inactive profile", true, "| toasts=Refused | dialogs= | loader=hidden | stored=cleared _Login" },
        { "edit profile", true, "banners 1 edited Kiran | toasts= | dialogs= | loader=hidden | stored=Kiran 9123456789 lock=True" },
        { "states", true, "states 1 | toasts= | dialogs= | loader=hidden" },
        { "contact", true, "| toasts= | dialogs= | loader=hidden | stored=https://ludo.example/ https://ludo.example/api/method" },
        { "contact", false, "| toasts= | dialogs= | loader=hidden" },
        { "rules", true, "| toasts= | dialogs= | loader=hidden | stored=rules 1" },
        { "bet list", true, "bets 2 | toasts= | dialogs= | loader=hidden" },
        { "bet list", false, "bets 0 | toasts=Refused | dialogs= | loader=hidden" },
        { "private table", true, "table 123456 | toasts= | dialogs= | loader=hidden" },
        { "upi info", false, "upi none | toasts=Refused | dialogs= | loader=hidden" },
        { "withdraw otp", true, "otp 42 | toasts= | dialogs= | loader=hidden" },
        { "withdraw", true, "withdrawn request 15 Refused | toasts= | dialogs= | loader=hidden | stored=coins 40" },
        { "withdraw", false, "| toasts= | dialogs=Message/Refused/Ok | loader=hidden | stored=coins 5" },
        { "convert", true, "withdrawn convert 0 Refused | toasts= | dialogs= | loader=hidden | stored=coins 60" },
        { "convert", false, "| toasts= | dialogs=Message/Refused/Ok | loader=hidden | stored=coins 5" },
        { "kyc", true, "kyc APPROVED | toasts= | dialogs= | loader=hidden | stored=kyc flag True" },
        { "headlines", true, "headlines 1 | toasts= | dialogs= | loader=hidden" },
        { "gift list", true, "| toasts= | dialogs= | loader=hidden | stored=gifts 1" },
        { "gift claim", true, "claimed 50 | toasts=Refused | dialogs= | loader=hidden | stored=coins 50" },
        { "gift claim", false, "| toasts=Refused | dialogs= | loader=hidden | stored=coins 5" },
        { "win details without data", true, "wins 0 | toasts= | dialogs= | loader=hidden" },
        { "leaderboard previous", true, "previous 1 | toasts= | dialogs= | loader=hidden" },
        { "banners", true, "| toasts= | dialogs= | loader=hidden | stored=banners 1" },
        { "banners", false, "| toasts= | dialogs= | loader=hidden | stored=banners 0" },
        { "pushed banners", true, "raised 2 | toasts= | dialogs= | loader=hidden" },
        { "pushed banners", false, "| toasts= | dialogs= | loader=hidden" },
    };

    /// <summary>
    /// The test class runs its rows one after another, as xUnit does within a class, so the static
    /// r0 serves one rig at a time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Reply_HasTheDocumentedEffect(string name, bool status, string expected)
    {
        using var rig = new RpcRig();
        // Must be set before the request and the reply, because a case's reader of stored values
        // has no other way to reach the rig.
        r0 = rig;
        // A balance of 5 is the starting point: refused rows expect "coins 5" unchanged, accepted
        // ones the amount from the reply.
        rig.StoreProfile(RpcRig.SignedIn(coins: 5));
        // The pin change needs saved credentials to overwrite. Both values differ from its reply,
        // 9000000001 and 654321, so the row shows that number and pin were each replaced.
        PreferenceManager.SaveLoginCred(new LoginReqModel { MobNo = "9000000000", Pin = "123456" });
        var log = new List<string>();
        var row = Cases[name];

        // The request comes first, so that a caller is waiting when the reply arrives. In the two
        // banner rows nothing is sent, and the reply is a push.
        row.Request(rig, log);
        // A refused reply has no data, so what a callback still receives then, such as "bets 0",
        // was made up on the client.
        rig.Reply(row.Wire, status, "Refused", status ? row.Data : null);

        // Either loader counts as shown, so one left up after the reply fails the row whichever
        // kind it is.
        var outcome = $"{string.Join(" ", log)} | toasts={string.Join(",", rig.Ui.Toasts)} | dialogs={string.Join(",", rig.Ui.Dialogs.Select(d => $"{d.Title}/{d.Message}/{d.Button}"))}" +
            $" | loader={(rig.Ui.LoaderVisible || rig.Ui.DataLoaderVisible ? "shown" : "hidden")}";
        // An accepted reply always has its stored value checked if the case can read one. A
        // refused one is checked just when the row asks for it: "withdraw" expects 5 coins to
        // remain, while "profile" has a reader but leaves it out.
        if (row.Stored is not null && (status || expected.Contains("stored=", StringComparison.Ordinal)))
            outcome += " | stored=" + row.Stored();
        // With an empty log the text starts with a space before the first bar; trimming it lets
        // such rows begin with "|".
        Assert.Equal(expected, outcome.TrimStart());
        r0 = null;
    }

    /// <summary>
    /// Compares whole JSON texts, so key names, their order and the form of each value are fixed: a
    /// change in any of them fails here even if the meaning stays the same.
    /// </summary>
    [Fact]
    public void Requests_SendTheDocumentedMaps()
    {
        using var rig = new RpcRig();
        // The user id and guid in the expected texts come from this profile; none of the calls
        // below passes them.
        rig.StoreProfile();

        rig.Rpc.MobileVerification(REQUEST_TYPE.GET_OTP, null, "9876543210", "");
        // Enum arguments travel as their names, here "WITHDRAW", not as numbers.
        rig.Rpc.GetHeadlines(H_TYPE.WITHDRAW, null);
        // The id is a number in the model but is sent as text, "17" in quotes.
        rig.Rpc.CancelWithdraw(new WithdrawHistoryModel { Id = 17 }, null);
        rig.Rpc.GetGameWinDetails(GameWinType.FOUR_PLAYER, null);
        rig.Rpc.GetUserCoinBalance(null);

        // The hub is open, so all five requests have gone out already and no frame is needed. The
        // unindented form makes each map one line to compare, in the order of the calls.
        var data = rig.SentRpcs().Select(e => e["Data"]!.ToString(Newtonsoft.Json.Formatting.None)).ToList();
        Assert.Equal(
        [
            "{\"UserId\":\"u-1\",\"Guid\":\"g-1\",\"VerificationReqType\":\"GET_OTP\",\"MobileNo\":\"9876543210\",\"Otp\":\"\"}",
            "{\"UserId\":\"u-1\",\"HType\":\"WITHDRAW\"}",
            "{\"UserId\":\"u-1\",\"Id\":\"17\"}",
            "{\"UserId\":\"u-1\",\"WinType\":\"FOUR_PLAYER\"}",
            "{\"UserId\":\"u-1\",\"Guid\":\"g-1\"}",
        ], data);
    }
}
