/*
 * Passes the wallet dialogs' requests and event subscriptions on to the app's RPC client, keeping
 * no state beyond the URL action. The client is looked up anew on each call, so this object can be
 * created before the client exists. Replies go straight from the client to the caller's callbacks.
 */
using Ludo.Client.Services;
using Ludo.Wire.Api;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>The dialogs' requests on the app's RPC client; with no client (a test without one) nothing is sent.</summary>
public sealed class RpcCoinsOutServices(Action<string?> openUrl) : ICoinsOutServices
{
    private static RpcController? Rpc => RpcController.Instance;

    public event Action? EventWithdrawAmount
    {
        // The handler is attached to the client itself, not stored here. If there is no client at
        // that moment the subscription is dropped, and a client created later will not raise it.
        add { if (Rpc is { } rpc) rpc.EventWithdrawAmount += value; }
        // Removal only takes effect while the client that was subscribed to is still the current
        // one.
        remove { if (Rpc is { } rpc) rpc.EventWithdrawAmount -= value; }
    }

    public event Action<double, string?>? EventWithdrawRequestResponse
    {
        add { if (Rpc is { } rpc) rpc.EventWithdrawRequestResponse += value; }
        remove { if (Rpc is { } rpc) rpc.EventWithdrawRequestResponse -= value; }
    }

    public event Action<double, string?>? EventConvertRequestResponse
    {
        add { if (Rpc is { } rpc) rpc.EventConvertRequestResponse += value; }
        remove { if (Rpc is { } rpc) rpc.EventConvertRequestResponse -= value; }
    }

    public void GetUserCoinBalance(Action<UserCoinBalanceResModel> callback) => Rpc?.GetUserCoinBalance(callback);

    public void WithdrawAmount(WithdrawAmountReqModel data) => Rpc?.WithdrawAmount(data);

    public void ConvertAmount(ConvertAmountReqModel data) => Rpc?.ConvertAmount(data);

    public void GetWithdrawHistory(Action<List<WithdrawHistoryModel>> callback) => Rpc?.GetWithdrawHistory(callback);

    public void CancelWithdraw(WithdrawHistoryModel entry, Action<WithdrawHistoryModel> callback) => Rpc?.CancelWithdraw(entry, callback);

    /// <summary>
    /// With no client neither callback runs, so a caller must not count on one of them to end a
    /// waiting state.
    /// </summary>
    public void KycDataApi(Action<RpcResponseModel> success, Action<string> failure) => Rpc?.KycDataApi(success, failure);

    public void KycApi(Action<RpcResponseModel> success, Action<string> failure, KycModel data) => Rpc?.KycApi(success, failure, data);

    public void UpiVerificationApi(Action<RpcResponseModel> success, Action<string> failure, UpiRequest data) => Rpc?.UpiVerificationApi(success, failure, data);

    public void BankAccountVerificationApi(Action<RpcResponseModel> success, Action<string> failure, BvRequest data) =>
        Rpc?.BankAccountVerificationApi(success, failure, data);

    public void MobileVerification(REQUEST_TYPE requestType, Action<bool, string?> callback, string? number, string? otp) =>
        Rpc?.MobileVerification(requestType, callback, number, otp);

    /// <summary>
    /// Goes to the action given at construction, so it works without an RPC client.
    /// </summary>
    public void OpenUrl(string? address) => openUrl(address);
}
