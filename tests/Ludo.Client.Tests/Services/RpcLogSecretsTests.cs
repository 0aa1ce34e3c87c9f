/*
 * Runs login, PIN, withdrawal, KYC, UPI and tournament traffic with AppLog captured into a list,
 * then searches that list for the secret values used. The hub side goes through RpcRig.Reply,
 * while HTTP replies come from the scripted poster, which answers the API method path with an
 * encrypted body and other paths with a KYC record. Checks that expected lines exist come before
 * the search, since an empty log would otherwise pass. AppLog is static, so its previous sink and
 * switch are put back in the finally block.
 */
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.Client.Tests.Net;
using Ludo.Wire.Api;
using Ludo.Wire.Crypto;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Services;

/// <summary>The client's diagnostic log, switched on and captured, over a session of secret-bearing requests and replies.</summary>
public class RpcLogSecretsTests
{
    /// <summary>
    /// These values double as search needles, so they should be distinctive: one that also occurred
    /// in harmless log text, such as a phone number or a URL, would fail the test wrongly.
    /// </summary>
    private const string Otp = "4821";
    private const string OldPin = "135790";
    private const string NewPin = "246802";
    private const string SessionToken = "sess-TOKEN-9f3a";
    private const string PushToken = "push-TOKEN-77c1";
    private const string AccountNo = "001122334455";
    private const string Upi = "asha@okbank";
    private const string Pan = "ABCDE1234F";
    private const string AccountGuid = "guid-5d1e-acct";

    /// <summary>
    /// Only values in this array are searched for, so a new secret used in the session below must
    /// be added here to be covered.
    /// </summary>
    private static readonly string[] Secrets = [Otp, OldPin, NewPin, SessionToken, PushToken, AccountNo, Upi, Pan, AccountGuid];

    [Fact]
    public void RequestsAndReplies_AreLogged_WithoutAnySecret()
    {
        var lines = new List<string>();
        var (previousSink, previousEnabled) = (AppLog.Sink, AppLog.Enabled);
        AppLog.Sink = lines.Add;
        AppLog.Enabled = true;
        try
        {
            // Declared inside the try, so the rig is disposed before the finally block restores
            // the log settings, and its teardown is still captured by the test's sink.
            using var rig = new RpcRig();
            // A loopback base lets the KYC and UPI posts below go out over plain http; another
            // http host would be refused and leave nothing to log.
            PreferenceManager.SetContactUsData(WireJson.Serialize(new ContactModel { BaseUrl = "http://127.0.0.1:5000/" }));
            rig.StoreProfile(new UserProfileModel { UserId = "u-1", Guid = AccountGuid, UserToken = SessionToken, IsActive = true });
            PreferenceManager.SetUserToken(SessionToken);
            var api = new APIController(rig.Net.Manager, rig.Ui);
            api.Activate();
            api.Start();
            // Secrets are planted in replies as well as requests: the session token inside the
            // encrypted API body, and the PAN and account guid in the plain one.
            rig.Poster.Answer = url => WireJson.Serialize(url.EndsWith(ApiPaths.Method, StringComparison.Ordinal)
                ? new ApiDataModel { Data = Encrypt.ToEncrypt(WireJson.Serialize(new BaseDataModel { Method = ApiMethod.JOIN_TOURNAMENT, Status = false, Data = new { UserToken = SessionToken } }), NetRig.ApiKey) }
                : new RpcResponseModel { Method = "m", Status = true, Data = new KycModel { UserId = "u-1", PanNo = Pan, Guid = AccountGuid } });

            // Each request here that is followed by Reply has secrets on at least one side of the
            // exchange, so both the outgoing and incoming log paths are exercised.
            rig.Rpc.LoginUser(new LoginReqModel { MobNo = "9876543210", Pin = Otp, DeviceToken = PushToken }, null, null);
            rig.Reply(RPC.LOGIN_USER, true, data: new UserProfileModel { UserId = "u-1", Guid = AccountGuid, UserToken = SessionToken, Pin = OldPin, IsActive = true });
            rig.Rpc.GetOtp(new OtpReqModel { MobNo = "9876543210", PIN = OldPin }, null);
            rig.Reply(RPC.GET_OTP, true, data: new OtpResModel { Otp = Otp, MobileNo = "9876543210" });
            rig.Rpc.RetrievePin(new RetrievePinReqModel { MobNo = "9876543210" }, null);
            rig.Reply(RPC.RETRIEVE_PIN, true, data: new RetrievePinResModel { Pin = OldPin });
            rig.Rpc.ChangePassword(new ChangePinReqModel { UserId = "u-1", CurrentPin = OldPin, NewPin = NewPin }, null);
            rig.Reply(RPC.PIN_CHANGE, true, data: new ChangePinResModel { UserId = "u-1", Pin = NewPin });
            rig.Rpc.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, null, "9876543210", Otp);
            rig.Rpc.WithdrawAmount(new WithdrawAmountReqModel { UserId = "u-1", Guid = AccountGuid, AccountNumber = AccountNo, Upi = Upi, Otp = Otp, Amount = "50" });
            rig.Rpc.GetUserCoinBalance(null);
            rig.Reply(RPC.GET_USER_COIN_BALANCE, true, data: new UserCoinBalanceResModel { Coins = 5, AccountDetail = new UserAccountDetail { AccountNumber = AccountNo, Upi = Upi } });
            rig.Rpc.KycApi(null, null, new KycModel { UserId = "u-1", PanNo = Pan });
            rig.Rpc.UpiVerificationApi(null, null, new UpiRequest { userId = "u-1", vpa = Upi });
            api.JoinTournament("T1", null, null);
            // Lets the posted requests and their replies be processed before the log is examined.
            rig.Net.Frames(3);

            Assert.Contains(lines, l => l.Contains("LudoRpc.LOGIN_USER", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("LudoRpc.PIN_CHANGE", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("LudoRpc.WITHDRAW_AMOUNT", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains(":::GET_OTP:::", StringComparison.Ordinal));
            // The field name PanNo must survive in a response line while its value must not, so
            // redaction has to keep the structure of the message.
            Assert.Contains(lines, l => l.Contains("Response", StringComparison.Ordinal) && l.Contains("PanNo", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("Request API :: " + ApiMethod.JOIN_TOURNAMENT, StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains(LogRedaction.Mask, StringComparison.Ordinal));
            foreach (var secret in Secrets)
            {
                // Looks for the secret anywhere in a line, ignoring field names, so a value
                // leaking under an unexpected key or in free text is found too.
                var leaking = lines.FirstOrDefault(l => l.Contains(secret, StringComparison.Ordinal));
                Assert.True(leaking is null, "'" + secret + "' logged in: " + leaking);
            }
            api.Deactivate();
        }
        finally
        {
            (AppLog.Sink, AppLog.Enabled) = (previousSink, previousEnabled);
        }
    }
}
