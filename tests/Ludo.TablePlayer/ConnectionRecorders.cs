using Ludo.Client.Net;

namespace Ludo.TablePlayer;

/// <summary>The connection layer's dialogs, loaders and toasts, written down instead of shown.</summary>
public sealed class RecordingUi : IConnectionUi
{
    public List<string> Loaders { get; } = [];
    public List<string> Toasts { get; } = [];

    public void ShowLoader(string message) => Loaders.Add(message);

    public void ShowToast(string message, bool isAutoHide) => Toasts.Add(message);

    public void ShowNetworkDialog(string title, string message, string buttonAction, Action onClickActionButton) => Toasts.Add(title + ": " + message);
}

/// <summary>The signed-in user as the connection layer asks for it, without the preference store.</summary>
public sealed class LiveSession : IUserSession
{
    public string? UserId { get; set; }
    public string? UserToken { get; set; }
    public string? ProfileJson { get; set; } = "{\"UserId\":\"e2e\"}";
    public string? HudDataJson { get; set; } = "{}";
    public string? IpAddress { get; set; } = "127.0.0.1";
    public string? DeviceId { get; set; } = "e2e-device";
    public string ActiveSceneName { get; set; } = "_Lobby";
}
