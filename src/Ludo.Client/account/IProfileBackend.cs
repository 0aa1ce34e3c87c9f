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

    /// <summary>GET_STATE_LIST.</summary>
    void GetStateList(Action<List<StateModel>> answered);

    /// <summary>EDIT_PROFILE; a success updates the stored profile and raises <see cref="ProfileEdited"/>.</summary>
    void EditProfile(EditProfileReqModel request);

    event Action<EditProfileResModel>? ProfileEdited;

    /// <summary>The picture upload (Base64 of a PNG or JPEG file); a success stores the new address and raises <see cref="PictureUpdated"/>.</summary>
    void UploadPicture(string base64);

    event Action<string>? PictureUpdated;
}

/// <summary>The app's own: the RPC client.</summary>
public sealed class RpcProfileBackend : IProfileBackend
{
    public bool IsInternetReachable => ApplicationManager.GetInternetStatus();

    public void MobileVerification(REQUEST_TYPE kind, string mobileNo, string otp, Action<bool, string?> answered) =>
        RpcController.Instance?.MobileVerification(kind, answered, mobileNo, otp);

    public void ChangePin(ChangePinReqModel request, Action<ChangePinResModel> changed) => RpcController.Instance?.ChangePassword(request, changed);

    public event Action<EditProfileResModel>? ProfileEdited
    {
        add
        {
            if (RpcController.Instance is { } rpc)
                rpc.EventDelegateEditProfile += value;
        }
        remove
        {
            if (RpcController.Instance is { } rpc)
                rpc.EventDelegateEditProfile -= value;
        }
    }

    public event Action<string>? PictureUpdated
    {
        add
        {
            if (RpcController.Instance is { } rpc)
                rpc.EventDelegateProfilePicUpdated += value;
        }
        remove
        {
            if (RpcController.Instance is { } rpc)
                rpc.EventDelegateProfilePicUpdated -= value;
        }
    }

    public void UploadPicture(string base64) =>
        RpcController.Instance?.UploadMediaApi(new Wire.Api.UploadMediaModel { ProfilePic = base64, UserId = PreferenceManager.GetUserProfile()?.UserId });

    public void GetStateList(Action<List<StateModel>> answered) => RpcController.Instance?.GetStateList(answered);

    public void EditProfile(EditProfileReqModel request) => RpcController.Instance?.EditProfile(request);

    public void Logout(Action<bool, string?> answered)
    {
        if (RpcController.Instance is { } rpc)
            rpc.Logout(everywhere: false, answered);
        else
            answered(false, null);
    }
}
