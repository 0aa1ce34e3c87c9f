/*
 * Follows accounts through referral, mobile verification, logout and PIN change, each test against
 * its own server with a CodeSender that collects the one-time codes. Two kinds of client take
 * part: AccountLiveClient runs the app's own code and reports through callbacks, toasts and
 * scenes, while DeviceHubClient makes awaited RPC calls and plays the other device. Codes are read
 * as the last one collected, so a code must be requested and the answer awaited before it is used.
 */
using Ludo.Client.Account;
using Ludo.Client.App;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Accounts;
using Ludo.Server.Ledger;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;

namespace Ludo.EndToEnd.Tests.Account;

/// <summary>An account's life through the app's RPC client against the real server: referral, mobile number, log out, PIN change.</summary>
public sealed class AccountLifecycleEndToEndTests
{
    /// <summary>
    /// The number of the account that exists first: the referrer, the owner of a taken number, or
    /// the user with two sessions.
    /// </summary>
    private const string ReferrerNumber = "9876512345";
    /// <summary>
    /// No account holds this number when a test starts, so it is free to register or verify.
    /// </summary>
    private const string NewNumber = "9123498765";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static Task<LoopbackServer> StartAsync(CodeSender sender, double referralBonus = 0) =>
        LoopbackServer.StartAsync(s =>
        {
            s.AddSingleton<IOtpSender>(sender);
            // PostConfigure runs after the ordinary configuration steps, so the bonus given here
            // wins over a configured one.
            s.PostConfigure<AccountOptions>(o => o.ReferralBonus = referralBonus);
        }, cancellationToken: Cancel);

    [Fact]
    public async Task Registration_WithAReferralCode_CreditsTheBonusInTheReferrersAndTheNewPlayersLedgers()
    {
        var sender = new CodeSender();
        await using var server = await StartAsync(sender, referralBonus: 20);
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        using var referrer = await DeviceHubClient.OpenAsync(server);
        // The referrer must have an account first, since the code to be validated comes from its
        // profile.
        var (referrerId, code) = await ReferralCodeAsync(referrer, sender);

        using var app = new AccountLiveClient(server);
        (bool Ok, string? Message)? checkedCode = null;
        // The variable stays null until the callback runs, which keeps "no answer yet" apart from
        // a refusal with Ok false.
        app.Backend.ValidateReferral(code, (ok, message) => checkedCode = (ok, message));
        Assert.True(app.RunUntil(() => checkedCode is not null));
        Assert.True(checkedCode!.Value.Ok, checkedCode.Value.Message);
        OtpResModel? otp = null;
        app.Backend.GetOtp(new OtpReqModel { MobNo = NewNumber, UName = "Newcomer", ReferralCode = code }, r => otp = r);
        Assert.True(app.RunUntil(() => otp is not null));
        UserProfileModel? joined = null;
        // The code is looked up when the connected callback runs, after the OTP answer, so it is
        // the newcomer's and not the one the referrer signed in with earlier.
        app.Backend.ConnectHub(() => app.Backend.RegisterUser(new RegisterReqModel
        {
            MobNo = NewNumber,
            UName = "Newcomer",
            ReferralCode = code,
            Otp = sender.Codes.Last(),
        }, p => joined = p), _ => { });
        Assert.True(app.RunUntil(() => joined is not null), string.Join(" | ", app.Ui.Toasts));

        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        // The option is 20 and the ledger shows 2000, so the ledger counts in hundredths: 20 × 100
        // = 2000, credited once to each side.
        Assert.Equal(2000, (await ledger.BalancesAsync(joined!.UserId!, Cancel)).Bonus);
        Assert.Equal(2000, (await ledger.BalancesAsync(referrerId, Cancel)).Bonus);
        Assert.Equal(code, joined.ReferredBy);
    }

    [Fact]
    public async Task Guest_VerifiesAMobileNumber_AndAnotherAccountsNumberIsRefused()
    {
        var sender = new CodeSender();
        await using var server = await StartAsync(sender);
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        using var owner = await DeviceHubClient.OpenAsync(server);
        // Signing in ties the number to an account, which is what makes the guest's request for it
        // fail below.
        await SignInAsync(owner, sender, ReferrerNumber);

        using var app = new AccountLiveClient(server);
        var profile = app.RegisterGuest();
        Assert.True(profile is not null, string.Join(" | ", app.Ui.Toasts));
        Assert.Null(profile!.MobNo);

        // The order matters: the refused request comes first, then a code is sent to the free
        // number, and only then is the last collected code the one that verifies it.
        Assert.Equal((false, AccountMessages.MobileTaken), Verify(app, REQUEST_TYPE.GET_OTP, ReferrerNumber, ""));
        Assert.Equal((true, AccountMessages.MobileOtpSent), Verify(app, REQUEST_TYPE.GET_OTP, NewNumber, ""));
        Assert.Equal((true, AccountMessages.MobileVerified), Verify(app, REQUEST_TYPE.VERIFY_MOBILE, NewNumber, sender.Codes.Last()));

        UserProfileModel? fresh = null;
        // The profile is fetched again because the one from registration still has no number; this
        // shows that the server stored it.
        app.Rpc.GetUserData(profile.UserId, p => fresh = p);
        Assert.True(app.RunUntil(() => fresh is not null));
        Assert.Equal(NewNumber, fresh!.MobNo);
    }

    [Fact]
    public async Task Logout_EndsTheSession_SoItsTokenIsRefused_AndTheOtherConnectionOfThatSessionGoesToTheLogin()
    {
        var sender = new CodeSender();
        await using var server = await StartAsync(sender);
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        using var app = new AccountLiveClient(server);
        var profile = await AppSignInAsync(app, sender, ReferrerNumber);
        // The same session bound on a second connection (a second window of the same installation), which takes
        // the binding and logs out from there.
        using var twin = await DeviceHubClient.OpenAsync(server);
        // Binding with the app's own token, instead of signing in anew, puts both connections in
        // one session.
        Assert.Equal(HubMethods.OnConnectUser, await twin.ConnectUserAsync(profile.UserId!, profile.UserToken));

        var answer = await twin.RpcAsync(OwnRpc.LOGOUT, new { Everywhere = "False" });
        Assert.True((bool)answer["Status"]!, (string?)answer["Message"]);

        // The app made no logout call itself, so reaching the login scene shows that the server
        // told it.
        Assert.True(app.RunUntil(() => app.Ui.Scenes.Contains(Constant.SCENE_LOGIN)), string.Join(",", app.Ui.Scenes));
        // The connection that asked for the logout gets its result as the RPC answer, not as a
        // notice too.
        Assert.DoesNotContain(RPC.N_LOGOUT, twin.RpcMethods);
        using var restart = await DeviceHubClient.OpenAsync(server);
        // The ended token is tried both ways it could be used: as the Pin of a login by LoginId,
        // and below to bind a connection to the user.
        var resumed = await restart.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { LoginId = profile.LoginId, Pin = profile.UserToken });
        Assert.False((bool)resumed["Status"]!);
        Assert.Equal(AccountMessages.SessionEnded, (string?)resumed["Message"]);
        Assert.Equal(HubMethods.OnConnectUserFailed, await restart.ConnectUserAsync(profile.UserId!, profile.UserToken));
    }

    [Fact]
    public async Task PinChange_EndsTheOtherSession_WhoseAppIsToldWithNLogout_AndGoesToTheLogin()
    {
        var sender = new CodeSender();
        await using var server = await StartAsync(sender);
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        using var other = new AccountLiveClient(server);
        var first = await AppSignInAsync(other, sender, ReferrerNumber);
        using var changer = await DeviceHubClient.OpenAsync(server);
        // Signing in again with the same number opens a second session of the same user; the equal
        // user ids are asserted further down.
        var (userId, _, token) = await SignInAsync(changer, sender, ReferrerNumber);
        Assert.Equal(HubMethods.OnConnectUser, await changer.ConnectUserAsync(userId, token));

        // A fresh one-time code serves as the current PIN. It is requested while the arguments are
        // built, so it has arrived before the PIN change is sent.
        var changed = await changer.RpcAsync(RPC.PIN_CHANGE, new ChangePinReqModel { UserId = userId, CurrentPin = await NewCodeAsync(changer, sender), NewPin = "482913" });
        Assert.True((bool)changed["Status"]!, (string?)changed["Message"]);

        Assert.Equal(first.UserId, userId);
        Assert.True(other.RunUntil(() => other.Ui.Scenes.Contains(Constant.SCENE_LOGIN)), string.Join(",", other.Ui.Scenes));
        // The session that changed the PIN stays signed in and must not be told to log out.
        Assert.DoesNotContain(RPC.N_LOGOUT, changer.RpcMethods);
    }

    /// <summary>
    /// Sends one verification request and waits for its answer, turning the callback into a return
    /// value, so that status and message can be compared in one assertion.
    /// </summary>
    private static (bool, string?) Verify(AccountLiveClient app, REQUEST_TYPE kind, string mobile, string otp)
    {
        (bool, string?)? answer = null;
        app.Rpc.MobileVerification(kind, (ok, message) => answer = (ok, message), mobile, otp);
        Assert.True(app.RunUntil(() => answer is not null));
        return answer!.Value;
    }

    /// <summary>
    /// Signs in as the app does: requests a code, then logs in from the connected callback with the
    /// newest one. The returned profile carries the UserToken that a second connection can bind
    /// with.
    /// </summary>
    private static async Task<UserProfileModel> AppSignInAsync(AccountLiveClient app, CodeSender sender, string number)
    {
        OtpResModel? otp = null;
        app.Backend.GetOtp(new OtpReqModel { MobNo = number, OTPType = nameof(OtpType.Login) }, r => otp = r);
        Assert.True(app.RunUntil(() => otp is not null));
        UserProfileModel? profile = null;
        app.Backend.ConnectHub(() => app.Backend.LoginUser(new LoginReqModel { MobNo = number, Pin = sender.Codes.Last() }, p => profile = p, () => { }), _ => { });
        Assert.True(app.RunUntil(() => profile is not null), string.Join(" | ", app.Ui.Toasts));
        await Task.Yield();
        return profile!;
    }

    /// <summary>
    /// Signs in over plain RPC and returns the ids and token from the answer. It does not bind the
    /// connection; a caller that needs that calls ConnectUserAsync afterwards.
    /// </summary>
    private static async Task<(string UserId, string LoginId, string Token)> SignInAsync(DeviceHubClient device, CodeSender sender, string number)
    {
        await NewCodeAsync(device, sender, number);
        var login = await device.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = number, Pin = sender.Codes.Last() });
        Assert.True((bool)login["Status"]!, (string?)login["Message"]);
        var data = (JObject)login["Data"]!;
        return ((string)data["UserId"]!, (string)data["LoginId"]!, (string)data["UserToken"]!);
    }

    /// <summary>
    /// Returns the newest collected code, which belongs to this number only as long as no other
    /// request runs at the same time. Without a number it asks for the referrer's.
    /// </summary>
    private static async Task<string> NewCodeAsync(DeviceHubClient device, CodeSender sender, string number = ReferrerNumber)
    {
        var sent = await device.RpcAsync(RPC.GET_OTP, new OtpReqModel { MobNo = number, OTPType = nameof(OtpType.Login) });
        Assert.True((bool)sent["Status"]!, (string?)sent["Message"]);
        return sender.Codes.Last();
    }

    /// <summary>
    /// Logs the referrer in and takes the code from the login answer; the key "RefferCode" is
    /// spelled as the data has it.
    /// </summary>
    private static async Task<(string UserId, string Code)> ReferralCodeAsync(DeviceHubClient device, CodeSender sender)
    {
        var login = await device.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = ReferrerNumber, Pin = await NewCodeAsync(device, sender) });
        var data = (JObject)login["Data"]!;
        return ((string)data["UserId"]!, (string)data["RefferCode"]!);
    }

    private static async Task<bool> WaitAsync(Func<bool> condition)
    {
        for (var i = 0; i < 300 && !condition(); i++)
            await Task.Delay(50, Cancel);
        return condition();
    }
}
