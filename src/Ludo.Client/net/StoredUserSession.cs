using Ludo.Client.App;
using Ludo.Wire.Json;

namespace Ludo.Client.Net;

/// <summary>The signed-in user and the device as the preference store and the device services hold them, read on each use.</summary>
public sealed class StoredUserSession : IUserSession
{
    private readonly Func<string> activeSceneName;

    public StoredUserSession(Func<string> activeSceneName) => this.activeSceneName = activeSceneName;

    public string? UserId => PreferenceManager.GetUserProfile()?.UserId;

    public string? UserToken => PreferenceManager.GetUserToken();

    /// <summary>The profile as other players receive it in the room: without the PIN and the login token.</summary>
    public string? ProfileJson
    {
        get
        {
            if (PreferenceManager.GetUserProfile() is not { } profile)
                return null;
            profile.Pin = null;
            profile.UserToken = null;
            return WireJson.Serialize(profile);
        }
    }

    public string? HudDataJson => WireJson.Serialize(PreferenceManager.GetHudData());

    public string? IpAddress => DeviceManager.Instance?.IpAddress;

    public string? DeviceId => ApplicationManager.GetDeviceId();

    public string ActiveSceneName => activeSceneName();
}
