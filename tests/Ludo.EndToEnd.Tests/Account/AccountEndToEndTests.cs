/*
 * Runs the client's account code against a real server on loopback, from one-time code to stored
 * session. The first test passes one login through three clients in turn: the first signs in and
 * saves the credentials, the second logs in with them, and the third is refused after the server
 * revokes the user's sessions. The clients answer through callbacks that fill local variables, and
 * RunUntil waits for those before the test goes on.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Ludo.Client.Account;
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.EndToEnd.Tests.Rpc;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Engine;
using Ludo.Server.Accounts;
using Ludo.Server.Users;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Account;

public sealed class AccountEndToEndTests
{
    private const string Number = "9876543210";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task OtpLogin_BindsTheHub_AndTheStoredSessionLogsInNextTime_UntilTheServerRevokesIt()
    {
        // Takes the place of the server's code delivery, so the test can read the code here; the
        // answer to the client carries an empty Otp.
        var sender = new CodeSender();
        await using var server = await LoopbackServer.StartAsync(s => s.AddSingleton<IOtpSender>(sender), cancellationToken: Cancel);
        // Sets the store behind the static PreferenceManager, so it has to come before anything is
        // saved or read through it.
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        LoginReqModel stored;
        string userId;
        using (var first = new AccountLiveClient(server))
        {
            OtpResModel? otp = null;
            first.Backend.GetOtp(new OtpReqModel { MobNo = Number, OTPType = nameof(OtpType.Login) }, r => otp = r);
            Assert.True(first.RunUntil(() => otp is not null));
            Assert.Equal(string.Empty, otp!.Otp);
            var code = Assert.Single(sender.Codes);

            UserProfileModel? profile = null;
            var connected = false;
            first.Backend.ConnectHub(() => connected = true, _ => { });
            Assert.True(first.RunUntil(() => connected));
            // The callback runs only once the hub has bound the user with the session of this very login.
            first.Backend.LoginUser(new LoginReqModel { MobNo = Number, Pin = code }, p => profile = p, () => { });
            Assert.True(first.RunUntil(() => profile is not null), string.Join(" | ", first.Ui.Toasts));
            // Saving the profile and reading it back gives the login request a restarted app would
            // send; its Pin must differ from the one-time code.
            SessionCredentials.Save(profile!);
            stored = PreferenceManager.GetLoginCred()!;
            userId = profile!.UserId!;
            Assert.NotEqual(code, stored.Pin);
            // A log line may hold the code or the number, but not both together.
            Assert.DoesNotContain(server.Log.Lines, l => l.Contains(code, StringComparison.Ordinal) && l.Contains(Number, StringComparison.Ordinal));
        }

        using (var second = new AccountLiveClient(server))
        {
            UserProfileModel? again = null;
            // The login is sent from the connected callback, so it cannot go out before the hub
            // connection is up.
            second.Backend.ConnectHub(() => second.Backend.LoginUser(stored, p => again = p, () => { }), _ => { });
            Assert.True(second.RunUntil(() => again is not null), string.Join(" | ", second.Ui.Toasts));
            Assert.Equal(userId, again!.UserId);
        }

        // The third client sends the same stored request that just worked for the second, so the
        // revocation is what makes it fail.
        await server.Handle.Services.GetRequiredService<SessionService>().RevokeAllAsync(userId, Cancel);
        using var third = new AccountLiveClient(server);
        var failed = false;
        third.Backend.ConnectHub(() => third.Backend.LoginUser(stored, _ => { }, () => failed = true), _ => { });
        Assert.True(third.RunUntil(() => failed));
        Assert.Contains(AccountMessages.SessionEnded, third.Ui.Toasts);
    }

    [Fact]
    public async Task GuestRegistration_ThroughTheRpcClient_BindsAndStoresTheToken()
    {
        await using var server = await LoopbackServer.StartAsync(cancellationToken: Cancel);
        PreferenceManager.Use(new PreferenceStore(null, Constant.ProtectedKeys, null));
        using var client = new AccountLiveClient(server);
        // Taken before registering, so that the profile's LoginId can be compared with the
        // credential kept on the device.
        var guest = GuestCredential.GetOrCreate();

        var profile = client.RegisterGuest();

        Assert.True(profile is not null, string.Join(" | ", client.Ui.Toasts));
        Assert.Equal(guest.Id, profile!.LoginId);
        Assert.Equal(profile.UserToken, PreferenceManager.GetUserToken());
    }
}
