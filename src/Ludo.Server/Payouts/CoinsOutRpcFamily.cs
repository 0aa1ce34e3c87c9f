/*
 * Routes each coins-out call to the withdrawal or KYC service and turns the result into an RPC
 * reply. The balance is the wallet's record, overlaid with the configured rules and then with KYC
 * details. OTP calls first look up the player's stored mobile number, since the client's own
 * number is not used for withdrawals. Mobile verification is shared: Aadhaar numbers are handled
 * here and the rest is handed to another registered family.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Kyc;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Payouts;

/// <summary>
/// The coins-out RPCs: withdrawal, its history and cancel, its OTP, conversion, KYC data, and the balance record with
/// the withdrawal rules and payout-account statuses filled in. Registered after the wallet's family, so these names
/// are answered here.
/// </summary>
public sealed class CoinsOutRpcFamily(WalletRpcFamily wallet, WithdrawalService withdrawals, KycService kyc, LudoStore store,
    IOptions<CoinsOutOptions> options, IServiceProvider services, OtpService? otp = null) : IRpcFamily
{
    public const string MessageNoMobile = "Please verify your mobile number first.";
    public const string MessageOtpSent = "We have sent an OTP on your registered mobile no!";
    public const string MessageOtpFailed = "The OTP could not be sent. Please try again later.";
    public const string MessageOtpWrong = "The OTP is not valid.";

    /// <summary>
    /// A name listed here also needs a case in HandleAsync; without one it falls to the default
    /// branch and is refused as unavailable.
    /// </summary>
    public IReadOnlyCollection<string> Methods { get; } =
    [
        RPC.GET_USER_COIN_BALANCE, RPC.GET_WITHDRAW_OTP, RPC.WITHDRAW_AMOUNT, RPC.CONVERT_AMOUNT, RPC.WITHDRAWAL_LIST,
        RPC.WITHDRAW_CANCEL, RPC.GET_KYC_DATA, RPC.MOBILE_VERIFICATION,
    ];

    public bool RequiresUser(string method) => true;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        var userId = call.UserId!;
        switch (call.Method)
        {
            case RPC.GET_USER_COIN_BALANCE:
                return RpcDispatcher.Ok(await BalanceAsync(userId, cancellationToken));
            case RPC.WITHDRAWAL_LIST:
                return RpcDispatcher.Ok(await withdrawals.ListAsync(userId, cancellationToken));
            case RPC.GET_KYC_DATA:
                return RpcDispatcher.Ok(await kyc.KycDataAsync(userId, cancellationToken));
            case RPC.WITHDRAW_CANCEL:
                // The pattern binds id only when the call carries a readable integer, so a missing
                // Id is a bad request and never reaches CancelAsync.
                return call.Int("Id") is { } id ? Reply(await withdrawals.CancelAsync(userId, id, cancellationToken)) : RpcDispatcher.Refuse(RpcMessages.BadRequest);
            case RPC.CONVERT_AMOUNT:
                return WireJson.TryConvert<ConvertAmountReqModel>(call.Map, out var convert)
                    ? Reply(await withdrawals.ConvertAsync(userId, convert, cancellationToken))
                    : RpcDispatcher.Refuse(RpcMessages.BadRequest);
            case RPC.WITHDRAW_AMOUNT:
                // The request must be converted first, because both the OTP check and the
                // withdrawal read their values from it.
                if (!WireJson.TryConvert<WithdrawAmountReqModel>(call.Map, out var request))
                    return RpcDispatcher.Refuse(RpcMessages.BadRequest);
                // The dialog sends no OTP; one that is sent must be right.
                if (!string.IsNullOrEmpty(request.Otp) && (otp is null || await MobileAsync(userId, cancellationToken) is not { } mobile ||
                    await otp.VerifyAsync(mobile, request.Otp, cancellationToken) != OtpCheck.Valid))
                    return RpcDispatcher.Refuse(MessageOtpWrong);
                // Reached only after the OTP condition above, whose parts run in order: the OTP
                // service must exist, then a stored number must be found, and only then is the
                // code verified against that number.
                return Reply(await withdrawals.WithdrawAsync(userId, request, cancellationToken));
            case RPC.GET_WITHDRAW_OTP:
                return await WithdrawOtpAsync(userId, cancellationToken);
            case RPC.MOBILE_VERIFICATION:
                return await VerificationAsync(call, cancellationToken);
            default:
                return RpcDispatcher.Refuse(RpcMessages.Unavailable);
        }
    }

    /// <summary>The wallet's balance record with the withdrawal rules and the payout accounts as they stand.</summary>
    public async Task<UserCoinBalanceResModel> BalanceAsync(string userId, CancellationToken cancellationToken)
    {
        // Calls the wallet family directly, because a lookup by method name would lead back to
        // this family.
        var record = await wallet.BalanceAsync(userId, cancellationToken);
        // IOptions computes its value once and keeps it, so a changed setting shows here after a
        // restart.
        var rules = options.Value;
        record.MinWithdraw = rules.MinWithdraw;
        record.MaxWithdraw = rules.MaxWithdraw;
        record.WithdrawChargeBank = rules.WithdrawChargeBank;
        record.IsBankFixed = rules.IsBankFixed;
        record.WithdrawChargeUpi = rules.WithdrawChargeUpi;
        record.IsUpiFixed = rules.IsUpiFixed;
        record.TdsFreeAmt = rules.TdsFreeAmt;
        record.TdsPercent = rules.TdsPercent;
        record.TdsQueryUrl = rules.TdsQueryUrl;
        record.CdCashBackPerc = rules.CdCashBackPerc;
        record.CdNote = rules.CdNote;
        record.CdMinAmt = rules.CdMinAmt;
        // A 0 is passed on as it stands, so the receiver has to read it as "up to the winnings"
        // and not as a maximum of nothing.
        record.CdMaxAmt = rules.CdMaxAmt;
        // Fills the same record object in place and runs last, so whatever it writes stands over
        // the values set above.
        await kyc.FillBalanceAsync(record, userId, cancellationToken);
        return record;
    }

    /// <summary>
    /// The Aadhaar OTP dialog sends its number through the mobile verification request. A twelve-digit number goes to
    /// the verification provider, never to the mobile path; every other request goes on to the family that had the
    /// name before this one.
    /// </summary>
    private async Task<RpcReply> VerificationAsync(RpcCall call, CancellationToken cancellationToken)
    {
        // Spaces are removed for the test and for the KYC calls only: "1234 5678 9012" becomes
        // twelve digits and counts as Aadhaar, while "98765 43210" becomes ten and goes on. A
        // missing number becomes empty text and goes on too. The call itself is passed along
        // unchanged.
        var number = (call.Text("MobileNo") ?? string.Empty).Replace(" ", string.Empty, StringComparison.Ordinal);
        if (number.Length == 12 && number.All(char.IsAsciiDigit))
        {
            // Only the exact text "VERIFY_MOBILE" checks a code; any other value, or none, takes
            // the AadhaarOtpAsync branch.
            var reply = call.Text("VerificationReqType") == "VERIFY_MOBILE"
                ? await kyc.VerifyAadhaarAsync(call.UserId!, number, call.Text("Otp"), cancellationToken)
                : await kyc.AadhaarOtpAsync(call.UserId!, number, cancellationToken);
            return reply.Status ? RpcDispatcher.Ok(null, reply.Message) : RpcDispatcher.Refuse(reply.Message);
        }
        // Takes the last other family registered for the name, in keeping with the rule that later
        // registrations answer first. Leaving out this instance prevents an endless call to
        // itself. The families are fetched at call time because this object is one of them: asking
        // for all of them in the constructor would need this one to exist already.
        var mobile = services.GetServices<IRpcFamily>().LastOrDefault(f => !ReferenceEquals(f, this) && f.Methods.Contains(RPC.MOBILE_VERIFICATION));
        return mobile is null ? RpcDispatcher.Refuse(RpcMessages.Unavailable) : await mobile.HandleAsync(call, cancellationToken);
    }

    private async Task<RpcReply> WithdrawOtpAsync(string userId, CancellationToken cancellationToken)
    {
        if (await MobileAsync(userId, cancellationToken) is not { } mobile)
            return RpcDispatcher.Refuse(MessageNoMobile);
        // The OTP service is optional in the constructor, so a host without one gives the same
        // message as a failed send.
        if (otp is null || await otp.IssueAsync(mobile, cancellationToken) != OtpIssue.Sent)
            return RpcDispatcher.Refuse(MessageOtpFailed);
        // The code is left empty in the reply and the number is masked, so the client learns where
        // the OTP went but not what it is.
        return RpcDispatcher.Ok(new OtpResModel { Otp = string.Empty, MobileNo = OtpService.Mask(mobile) }, MessageOtpSent);
    }

    private async Task<string?> MobileAsync(string userId, CancellationToken cancellationToken)
    {
        // A context is opened for each lookup and disposed at its end, because this family is a
        // singleton serving concurrent calls and a DbContext cannot be shared between them.
        await using var db = store.CreateDbContext();
        // Gives null both when the player has no profile and when the profile has no number;
        // callers treat the two alike.
        return await db.AccountProfiles.AsNoTracking().Where(p => p.UserId == userId).Select(p => p.MobNo).FirstOrDefaultAsync(cancellationToken);
    }

    /// <summary>
    /// A refusal carries the message only; any Data in the reply is dropped.
    /// </summary>
    private static RpcReply Reply(CoinsOutReply reply) =>
        reply.Status ? RpcDispatcher.Ok(reply.Data, reply.Message) : RpcDispatcher.Refuse(reply.Message);
}
