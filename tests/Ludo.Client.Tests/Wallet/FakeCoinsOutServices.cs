/*
 * Stands in for the server behind the coins-out dialogs and answers at once, inside the call, from
 * properties a test can set beforehand. Requests that submit something are added to Sent before
 * their callback runs. Withdrawals and conversions get no answer of their own: the test raises
 * their events through RaiseWithdrawn or RaiseConverted. Failure callbacks are never invoked, so a
 * refusal is scripted as a reply with Status false.
 */
using Ludo.Client.Wallet;
using Ludo.Wire.Api;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Wallet;

/// <summary>A scripted server for the coins-out dialogs: records what was sent and answers from its fields.</summary>
public sealed class FakeCoinsOutServices : ICoinsOutServices
{
    private Action? withdrawAmount;
    private Action<double, string?>? withdrawResponse;
    private Action<double, string?>? convertResponse;

    public UserCoinBalanceResModel Balance { get; set; } = new();
    public List<WithdrawHistoryModel> History { get; set; } = [];
    public RpcResponseModel KycData { get; set; } = new() { Status = true, Data = new KycModel { KycStatus = "" } };
    /// <summary>
    /// Shared by the UPI and the bank account checks, so a test that uses both gets the same
    /// verdict for each.
    /// </summary>
    public RpcResponseModel AccountReply { get; set; } = new() { Status = true };
    public (bool Ok, string? Message) VerificationReply { get; set; } = (true, "");
    /// <summary>
    /// Keeps requests of different types in call order; tests check the type when they take one
    /// out. Reads such as the balance or the history are not listed.
    /// </summary>
    public List<object> Sent { get; } = [];
    public int BalanceRequests { get; private set; }

    /// <summary>
    /// Adds up the handlers of all three events. A delegate field is null once its last handler is
    /// gone, hence the fallback to 0.
    /// </summary>
    public int Subscribers =>
        (withdrawAmount?.GetInvocationList().Length ?? 0) + (withdrawResponse?.GetInvocationList().Length ?? 0) + (convertResponse?.GetInvocationList().Length ?? 0);

    public event Action? EventWithdrawAmount { add => withdrawAmount += value; remove => withdrawAmount -= value; }

    public event Action<double, string?>? EventWithdrawRequestResponse { add => withdrawResponse += value; remove => withdrawResponse -= value; }

    public event Action<double, string?>? EventConvertRequestResponse { add => convertResponse += value; remove => convertResponse -= value; }

    /// <summary>
    /// Fires the general event before the specific reply, and either may have no subscriber.
    /// </summary>
    public void RaiseWithdrawn(double winnings, string message)
    {
        withdrawAmount?.Invoke();
        withdrawResponse?.Invoke(winnings, message);
    }

    public void RaiseConverted(double winnings, string message)
    {
        withdrawAmount?.Invoke();
        convertResponse?.Invoke(winnings, message);
    }

    public void GetUserCoinBalance(Action<UserCoinBalanceResModel> callback)
    {
        BalanceRequests++;
        callback(Balance);
    }

    public void WithdrawAmount(WithdrawAmountReqModel data) => Sent.Add(data);

    public void ConvertAmount(ConvertAmountReqModel data) => Sent.Add(data);

    public void GetWithdrawHistory(Action<List<WithdrawHistoryModel>> callback) => callback(History);

    /// <summary>
    /// Answers with a new object that shares only the Id, leaving the entry it was given unchanged,
    /// so the caller has to apply the new status itself.
    /// </summary>
    public void CancelWithdraw(WithdrawHistoryModel entry, Action<WithdrawHistoryModel> callback)
    {
        Sent.Add(entry);
        callback(new WithdrawHistoryModel { Id = entry.Id, Action = "Cancelled", Remark = "Cancelled by you." });
    }

    public void KycDataApi(Action<RpcResponseModel> success, Action<string> failure) => success(KycData);

    /// <summary>
    /// Replies with the same KycData that KycDataApi returns, not with the submitted data.
    /// </summary>
    public void KycApi(Action<RpcResponseModel> success, Action<string> failure, KycModel data)
    {
        Sent.Add(data);
        success(KycData);
    }

    public void UpiVerificationApi(Action<RpcResponseModel> success, Action<string> failure, UpiRequest data)
    {
        Sent.Add(data);
        success(AccountReply);
    }

    public void BankAccountVerificationApi(Action<RpcResponseModel> success, Action<string> failure, BvRequest data)
    {
        Sent.Add(data);
        success(AccountReply);
    }

    /// <summary>
    /// Serves both asking for an OTP and checking it; the recorded tuple's first element tells them
    /// apart, and one VerificationReply answers both.
    /// </summary>
    public void MobileVerification(REQUEST_TYPE requestType, Action<bool, string?> callback, string? number, string? otp)
    {
        Sent.Add((requestType, number, otp));
        callback(VerificationReply.Ok, VerificationReply.Message);
    }

    public List<string?> Opened { get; } = [];

    public void OpenUrl(string? address) => Opened.Add(address);
}
