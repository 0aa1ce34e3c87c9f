using Ludo.Client.App;
using Ludo.Wire.Models;

namespace Ludo.Client.Account;

/// <summary>
/// What the automatic login keeps: the login id and the session the server issued, never a one-time password or
/// the guest's secret. The server can revoke the session, and then the next start opens the login scene.
/// The mobile number is left out on purpose, so a PIN change answer never writes a PIN over the session.
/// </summary>
public static class SessionCredentials
{
    public static LoginReqModel From(UserProfileModel profile) => new()
    {
        MobNo = null,
        LoginId = profile.LoginId,
        Pin = profile.UserToken,
        DeviceId = ApplicationManager.GetDeviceId(),
        DeviceToken = PreferenceManager.GetFcmToken(),
    };

    /// <summary>Stores the session for the next start and for the hub binding; a profile without one stores nothing.</summary>
    public static void Save(UserProfileModel profile)
    {
        if (string.IsNullOrEmpty(profile.UserToken) || string.IsNullOrEmpty(profile.LoginId))
        {
            AppLog.Write(nameof(SessionCredentials), "signed in without a session credential; nothing stored");
            return;
        }
        PreferenceManager.SetUserToken(profile.UserToken);
        PreferenceManager.SaveLoginCred(From(profile));
    }
}
