namespace Ludo.Client.Lobby;

/// <summary>
/// The device checks and services the lobby needs: location, integrity, the kind of device, push messaging and
/// sharing. A phone answers them from its platform; <see cref="DesktopLobbyDevice"/> answers them for the desktop.
/// </summary>
public interface ILobbyDevice
{
    bool IsLocationPermissionGranted { get; }

    bool IsHandheld { get; }

    bool IsRooted { get; }

    /// <summary>Runs inside the platform's application sandbox (a store-installed app).</summary>
    bool IsSandboxed { get; }

    /// <summary>Starts a location lookup; <paramref name="onLocation"/> gets latitude and longitude as texts, when there are any.</summary>
    void RequestLocation(Action<string, string> onLocation);

    /// <summary>The push-messaging token, raised when the messaging service hands one out.</summary>
    event Action<string>? PushTokenReceived;

    event Action<string>? PushMessageReceived;

    /// <summary>Starts listening for tokens and messages; a token already known is raised again.</summary>
    void StartPushMessaging();

    void StopPushMessaging();

    /// <summary>Offers <paramref name="text"/> to other apps; true when it went somewhere.</summary>
    bool Share(string subject, string text);

    /// <summary>Opens an address outside the game; false when there is nothing to open.</summary>
    bool OpenUrl(string? address);
}
