using Ludo.Client.Account;
using Ludo.Client.App;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Accounts;
using Ludo.Server.Users;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;

namespace Ludo.EndToEnd.Tests.Account;

/// <summary>A changed or reset PIN ends the player's other sessions; the device that changed it carries on.</summary>
public sealed class PinChangeSessionsEndToEndTests
{
    /// <summary>
    /// Shared by every sign-in, so all the devices land on one account and compete for its
    /// sessions.
    /// </summary>
    private const string Number = "9876501234";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task ForgotPinReset_ThenPinChange_EachEndTheOtherSessions_AndKeepTheChangingDevice()
    {
        var sender = new CodeSender();
        await using var server = await LoopbackServer.StartAsync(s => s.AddSingleton<IOtpSender>(sender), cancellationToken: Cancel);
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));

        // Device A signs in and binds; the app then signs in on device B, which takes the binding over.
        using var deviceA = await DeviceHubClient.OpenAsync(server);
        var (userId, loginId, tokenA) = await SignInAsync(deviceA, sender);
        Assert.Equal(HubMethods.OnConnectUser, await deviceA.ConnectUserAsync(userId, tokenA));

        using var app = new AccountLiveClient(server);
        UserProfileModel? profile = null;
        OtpResModel? otp = null;
        app.Backend.GetOtp(new OtpReqModel { MobNo = Number, OTPType = nameof(OtpType.Login) }, r => otp = r);
        Assert.True(app.RunUntil(() => otp is not null));
        var connected = false;
        app.Backend.ConnectHub(() => connected = true, _ => { });
        Assert.True(app.RunUntil(() => connected));
        app.Backend.LoginUser(new LoginReqModel { MobNo = Number, Pin = sender.Codes.Last() }, p => profile = p, () => { });
        Assert.True(app.RunUntil(() => profile is not null), string.Join(" | ", app.Ui.Toasts));
        SessionCredentials.Save(profile!);
        Assert.Equal(userId, profile!.UserId);

        // Device C signs in too but has not bound yet.
        using var deviceC = await DeviceHubClient.OpenAsync(server);
        var (_, _, tokenC) = await SignInAsync(deviceC, sender);

        // Forgot PIN on the app: the reset code proves the new PIN.
        RetrievePinResModel? retrieved = null;
        app.Backend.RetrievePin(new RetrievePinReqModel { MobNo = Number }, r => retrieved = r);
        Assert.True(app.RunUntil(() => retrieved is not null));
        Assert.True(ChangePin(app, userId, sender.Codes.Last(), "654321"), string.Join(" | ", app.Ui.Toasts));

        Assert.Equal(HubMethods.OnConnectUserFailed, await deviceA.ConnectUserAsync(userId, tokenA));
        Assert.False((bool)(await deviceA.RpcAsync(RPC.GET_PROFILE, new { UserId = userId }))["Status"]!);
        var resumeC = await deviceC.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { LoginId = loginId, Pin = tokenC });
        Assert.False((bool)resumeC["Status"]!);
        Assert.Equal(AccountMessages.SessionEnded, (string?)resumeC["Message"]);
        Assert.True(await ProfileAnswersAsync(app), "the device that changed the PIN keeps acting");

        // A later change with the new PIN ends the sessions issued since, and again keeps the app's.
        using var deviceD = await DeviceHubClient.OpenAsync(server);
        var (_, _, tokenD) = await SignInAsync(deviceD, sender);
        Assert.True(ChangePin(app, userId, "654321", "777777"), string.Join(" | ", app.Ui.Toasts));
        Assert.Equal(HubMethods.OnConnectUserFailed, await deviceD.ConnectUserAsync(userId, tokenD));

        using var restart = await DeviceHubClient.OpenAsync(server);
        var stored = PreferenceManager.GetLoginCred()!;
        var resumed = await restart.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { LoginId = stored.LoginId, Pin = stored.Pin });
        Assert.True((bool)resumed["Status"]!, (string?)resumed["Message"]);
        Assert.True(await ProfileAnswersAsync(app));

        // Codes, PINs and session tokens went through every request above; the server's log holds none of them.
        string[] secrets = [.. sender.Codes, tokenA, tokenC, tokenD, profile.UserToken!, "654321", "777777"];
        // As a whole word: a six-digit code also turns up inside the long numbers of the trace lines (ports, silo
        // generations, ticks), while a logged secret stands on its own.
        foreach (var secret in secrets)
        {
            var word = new System.Text.RegularExpressions.Regex("(?<![0-9A-Za-z])" + System.Text.RegularExpressions.Regex.Escape(secret) + "(?![0-9A-Za-z])");
            var leaking = server.Log.Lines.FirstOrDefault(word.IsMatch);
            Assert.True(leaking is null, "'" + secret + "' logged in: " + leaking);
        }
    }

    [Fact]
    public async Task BoundConnection_WhoseSessionIsRevoked_IsRefusedAtItsNextRequest()
    {
        var sender = new CodeSender();
        await using var server = await LoopbackServer.StartAsync(s => s.AddSingleton<IOtpSender>(sender), cancellationToken: Cancel);
        using var device = await DeviceHubClient.OpenAsync(server);
        var (userId, _, token) = await SignInAsync(device, sender);
        Assert.Equal(HubMethods.OnConnectUser, await device.ConnectUserAsync(userId, token));
        // The profile must answer before the revocation, otherwise the refusal below would prove
        // nothing.
        Assert.True((bool)(await device.RpcAsync(RPC.GET_PROFILE, new { UserId = userId }))["Status"]!);

        // Called in the server's own container, so no message from the device is involved and its
        // connection stays open.
        await server.Handle.Services.GetRequiredService<SessionService>().RevokeAllAsync(userId, Cancel);

        // The refusal comes back as an ordinary answer on the open connection. Joining a room and
        // binding again are then tried too, since each has a failure reply of its own.
        var refused = await device.RpcAsync(RPC.GET_PROFILE, new { UserId = userId });
        Assert.False((bool)refused["Status"]!);
        Assert.Equal(AccountMessages.SessionEnded, (string?)refused["Message"]);
        Assert.Equal(HubMethods.OnRoomJoinFailed, await device.JoinOrCreateAsync("lobby-1", "room-revoked"));
        Assert.Equal(HubMethods.OnConnectUserFailed, await device.ConnectUserAsync(userId, token));
    }

    /// <summary>A one-time-password login on a device of its own: the user id, login id and the session it was issued.</summary>
    private static async Task<(string UserId, string LoginId, string Token)> SignInAsync(DeviceHubClient device, CodeSender sender)
    {
        // The code request is awaited first, so Codes.Last() is this device's code; the code then
        // serves as the Pin of a login by phone number.
        var sent = await device.RpcAsync(RPC.GET_OTP, new OtpReqModel { MobNo = Number, OTPType = nameof(OtpType.Login) });
        Assert.True((bool)sent["Status"]!, (string?)sent["Message"]);
        var login = await device.RpcAsync(RPC.LOGIN_USER, new LoginReqModel { MobNo = Number, Pin = sender.Codes.Last() });
        Assert.True((bool)login["Status"]!, (string?)login["Message"]);
        var data = (JObject)login["Data"]!;
        return ((string)data["UserId"]!, (string)data["LoginId"]!, (string)data["UserToken"]!);
    }

    /// <summary>
    /// Returns true once the callback has delivered a result, and false if none came while RunUntil
    /// was waiting. The current argument is either a reset code or the PIN in force.
    /// </summary>
    private static bool ChangePin(AccountLiveClient app, string userId, string current, string next)
    {
        ChangePinResModel? changed = null;
        app.Rpc.ChangePassword(new ChangePinReqModel { UserId = userId, CurrentPin = current, NewPin = next }, r => changed = r);
        return app.RunUntil(() => changed is not null);
    }

    private static async Task<bool> ProfileAnswersAsync(AccountLiveClient app)
    {
        UserProfileModel? fresh = null;
        app.Rpc.GetUserData(PreferenceManager.GetUserProfile()?.UserId, p => fresh = p);
        await Task.Yield();
        return app.RunUntil(() => fresh is not null);
    }
}
