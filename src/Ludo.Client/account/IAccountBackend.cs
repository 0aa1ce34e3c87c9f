using Ludo.Wire.Api;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>
/// What the splash and the sign-in screens need from outside: the network, the startup authorisation, the hub and
/// the sign-in requests, the system browser. The app's version goes through the RPC client and the hub; tests put
/// a scripted one in its place.
/// </summary>
public interface IAccountBackend
{
    bool IsInternetReachable { get; }

    /// <summary>"Android", "IPhonePlayer" or the desktop's platform name; decides which published version counts.</summary>
    string Platform { get; }

    event Action? ReconnectedToServer;

    event Action<InternetState>? InternetStateChange;

    void Authorize(Action<MaintenanceUpdateModel?> answered, Action<string> failed);

    void ConnectHub(Action connected, Action<string> failed);

    void RequestContactAndRules();

    void LoginUser(LoginReqModel request, Action<UserProfileModel> loggedIn, Action failed);

    void RegisterUser(RegisterReqModel request, Action<UserProfileModel> registered);

    void GetOtp(OtpReqModel request, Action<OtpResModel> answered);

    void RetrievePin(RetrievePinReqModel request, Action<RetrievePinResModel> answered);

    /// <summary>VALIDATE_REFERRAL: the server's status and message, no toast.</summary>
    void ValidateReferral(string code, Action<bool, string?> answered);

    /// <summary>Tells the server the signed-in player agreed to the terms and confirmed their age.</summary>
    void AcceptTerms(Action<bool, string?> answered);

    void OpenUrl(string? address);

    void RequestLocationPermission();

    void Quit();
}
