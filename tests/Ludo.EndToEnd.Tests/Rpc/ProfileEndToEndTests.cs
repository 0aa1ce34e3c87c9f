/*
 * Follows a profile from account creation by one-time code, through a ledger deposit, to the copy
 * a live client stores when it asks for its user data. The login supplies the user id and token
 * that the deposit and the connection need, so the steps must run in this order. CodeSender stands
 * in for the real delivery of codes and is shared with the content tests.
 */
using Ludo.Client.App;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Accounts;
using Ludo.Server.Ledger;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Rpc;

public class ProfileEndToEndTests
{
    private const string Number = "9812345670";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task GetProfile_StoresTheLedgerBalance_AndRaisesTheUpdate_WithoutPinOrToken()
    {
        var sender = new CodeSender();
        await using var server = await LoopbackServer.StartAsync(s => s.AddSingleton<IOtpSender>(sender), cancellationToken: Cancel);
        var accounts = server.Handle.Services.GetRequiredService<AccountService>();
        Assert.True((await accounts.GetOtpAsync(new OtpReqModel { MobNo = Number, OTPType = "Login" }, Cancel)).Status);
        var login = Assert.IsType<UserProfileModel>((await accounts.LoginAsync(new LoginReqModel { MobNo = Number, Pin = sender.Last }, Cancel)).Data);
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        // The ledger counts in hundredths: 25,050 here must appear as 250.5 coins in the stored
        // profile.
        Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(login.UserId!, 25_050, "e2e-profile-deposit", Cancel));
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect(login.UserId, login.UserToken));
        var updates = 0;
        // Attached before the request so that no update is missed; the count must end at exactly
        // one.
        client.Rpc.EventUserProfileUpdated += () => updates++;

        UserProfileModel? answered = null;
        client.Rpc.GetUserData(login.UserId, p => answered = p);

        Assert.True(client.RunUntil(() => answered is not null), string.Join(" | ", client.Ui.Toasts));
        var stored = PreferenceManager.GetUserProfile()!;
        Assert.Equal((250.5, login.UserId, login.MobNo, login.Guid, UserType.Registered), (stored.Coins, stored.UserId, stored.MobNo, stored.Guid, stored.userType));
        // Neither secret may be in the profile kept on the client, although the login answer did
        // carry the token used to connect above.
        Assert.Equal((null, null), (stored.Pin, stored.UserToken));
        Assert.Equal(1, updates);
        Assert.Empty(client.Ui.Toasts);
        Assert.False(client.Ui.DataLoaderVisible);
    }

    /// <summary>
    /// Keeps only the latest code, so a test must log in with it before requesting another. It is
    /// internal because ContentEndToEndTests uses it too.
    /// </summary>
    internal sealed class CodeSender : IOtpSender
    {
        public string Last { get; private set; } = string.Empty;

        public Task SendAsync(string mobNo, string code, CancellationToken cancellationToken)
        {
            Last = code;
            return Task.CompletedTask;
        }
    }
}
