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

    public string? ProfileJson => PreferenceManager.GetUserProfile() is { } profile ? WireJson.Serialize(profile) : null;

    public string? HudDataJson => WireJson.Serialize(PreferenceManager.GetHudData());

    public string? IpAddress => DeviceManager.Instance?.IpAddress;

    public string? DeviceId => ApplicationManager.GetDeviceId();

    public string ActiveSceneName => activeSceneName();
}
