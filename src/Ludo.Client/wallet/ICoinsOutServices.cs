using Ludo.Wire.Api;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Wallet;

/// <summary>
/// What the withdrawal and KYC dialogs ask of the server: the RPC client's wallet requests and the KYC form posts.
/// Tests put a scripted server behind it.
/// </summary>
public interface ICoinsOutServices
{
    event Action? EventWithdrawAmount;

    event Action<double, string?>? EventWithdrawRequestResponse;

    event Action<double, string?>? EventConvertRequestResponse;

    void GetUserCoinBalance(Action<UserCoinBalanceResModel> callback);

    void WithdrawAmount(WithdrawAmountReqModel data);

    void ConvertAmount(ConvertAmountReqModel data);

    void GetWithdrawHistory(Action<List<WithdrawHistoryModel>> callback);

    void CancelWithdraw(WithdrawHistoryModel entry, Action<WithdrawHistoryModel> callback);

    void KycDataApi(Action<RpcResponseModel> success, Action<string> failure);

    void KycApi(Action<RpcResponseModel> success, Action<string> failure, KycModel data);

    void UpiVerificationApi(Action<RpcResponseModel> success, Action<string> failure, UpiRequest data);

    void BankAccountVerificationApi(Action<RpcResponseModel> success, Action<string> failure, BvRequest data);

    /// <summary>The mobile verification request, which the Aadhaar OTP dialog sends with the Aadhaar number.</summary>
    void MobileVerification(REQUEST_TYPE requestType, Action<bool, string?> callback, string? number, string? otp);

    /// <summary>Opens an address in the system browser.</summary>
    void OpenUrl(string? address);
}
