using System.Diagnostics;
using Ludo.Client.App;
using Ludo.Engine.Platform;

namespace Ludo.Client.Lobby;

/// <summary>
/// The desktop's answers to the lobby's device checks. A desktop is not a rooted phone, has no store sandbox to
/// leave and no position to report: the checks allow play and the location stays unknown, unless the player's
/// setting withholds location. Push messaging has a token per installation and never delivers; sharing copies
/// the invitation to the clipboard.
/// </summary>
public sealed class DesktopLobbyDevice : ILobbyDevice
{
    private readonly IClipboard? clipboard;
    private readonly Func<Uri, bool> openAddress;
    private bool listening;

    /// <param name="clipboard">Where shared texts go; none means sharing reports failure.</param>
    /// <param name="locationAllowed">False when the player's setting withholds location: gated actions then warn.</param>
    /// <param name="openAddress">Opens an absolute http(s) address; the system browser when null.</param>
    public DesktopLobbyDevice(IClipboard? clipboard, bool locationAllowed = true, Func<Uri, bool>? openAddress = null)
    {
        this.clipboard = clipboard;
        IsLocationPermissionGranted = locationAllowed;
        this.openAddress = openAddress ?? OpenInBrowser;
    }

    public bool IsLocationPermissionGranted { get; set; }

    public bool IsHandheld => true;

    public bool IsRooted => ApplicationManager.Instance?.IsDeviceRooted() ?? false;

    public bool IsSandboxed => true;

    public event Action<string>? PushTokenReceived;

    public event Action<string>? PushMessageReceived;

    /// <summary>The installation's token: the server may keep it, nothing is ever pushed to it.</summary>
    public static string PushToken => "desktop-" + ApplicationManager.GetDeviceId();

    // A desktop has no satellite or network position to offer; the location stays unknown and nothing is reported.
    public void RequestLocation(Action<string, string> onLocation) =>
        AppLog.Write(nameof(DesktopLobbyDevice), "no location on this device");

    public void StartPushMessaging()
    {
        listening = true;
        PushTokenReceived?.Invoke(PushToken);
    }

    public void StopPushMessaging() => listening = false;

    /// <summary>Delivers a message as the messaging service would (a local notice, or tests).</summary>
    public void Deliver(string message)
    {
        if (listening)
            PushMessageReceived?.Invoke(message);
    }

    public bool Share(string subject, string text)
    {
        if (clipboard == null)
            return false;
        try
        {
            clipboard.SetText(text);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            AppLog.Write(nameof(DesktopLobbyDevice), "clipboard refused the text: " + e.Message);
            return false;
        }
    }

    public bool OpenUrl(string? address)
    {
        // Addresses come from the server: only absolute web addresses are handed to the system.
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            AppLog.Write(nameof(DesktopLobbyDevice), "not a web address: " + address);
            return false;
        }
        return openAddress(uri);
    }

    private static bool OpenInBrowser(Uri uri)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            AppLog.Write(nameof(DesktopLobbyDevice), "no browser: " + e.Message);
            return false;
        }
    }
}
