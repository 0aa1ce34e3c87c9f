using Ludo.Client.App;
using Ludo.Client.Services;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>What the lobby's account dialogs ask of the server; tests put a scripted one in its place.</summary>
public interface IProfileBackend
{
    bool IsInternetReachable { get; }

    /// <summary>MOBILE_VERIFICATION: the server's status and message, no toast.</summary>
    void MobileVerification(REQUEST_TYPE kind, string mobileNo, string otp, Action<bool, string?> answered);

    /// <summary>PIN_CHANGE; only a success is answered (the RPC client toasts a refusal).</summary>
    void ChangePin(ChangePinReqModel request, Action<ChangePinResModel> changed);

    /// <summary>Ends the session on the server; answered with the status, also when the server refuses.</summary>
    void Logout(Action<bool, string?> answered);
}

/// <summary>The app's own: the RPC client.</summary>
public sealed class RpcProfileBackend : IProfileBackend
{
    public bool IsInternetReachable => ApplicationManager.GetInternetStatus();

    public void MobileVerification(REQUEST_TYPE kind, string mobileNo, string otp, Action<bool, string?> answered) =>
        RpcController.Instance?.MobileVerification(kind, answered, mobileNo, otp);

    public void ChangePin(ChangePinReqModel request, Action<ChangePinResModel> changed) => RpcController.Instance?.ChangePassword(request, changed);

    public void Logout(Action<bool, string?> answered)
    {
        if (RpcController.Instance is { } rpc)
            rpc.Logout(everywhere: false, answered);
        else
            answered(false, null);
    }
}
