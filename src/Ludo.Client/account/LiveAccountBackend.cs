/*
 * Carries out what the sign-in screens ask for by forwarding to the app's shared services.
 * Requests go to whatever RpcController.Instance is at the moment of the call, the hub connection
 * goes through ServerManager.Instance, and neither is cached here. Authorize, ConnectHub and
 * LoginUser report a missing instance through their failure callback; the other requests do
 * nothing in that case. The constructor subscribes to two SignalRConnection events and raises its
 * own in turn, so whoever creates the object must call Dispose when done with it.
 */
using System.Diagnostics;
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.Engine;
using Ludo.Wire.Api;
using Ludo.Wire.Models;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Account;

/// <summary>The app's own backend: the RPC client, the one hub connection and the desktop's browser.</summary>
public sealed class LiveAccountBackend : IAccountBackend, IDisposable
{
    private readonly GameHost host;

    public LiveAccountBackend(GameHost host)
    {
        this.host = host;
        // The events belong to the type, not to an instance, so the subscription keeps this object
        // reachable until Dispose removes it.
        SignalRConnection.ReconnectedToServer += OnReconnected;
        SignalRConnection.InternetStateChange += OnInternetState;
    }

    public event Action? ReconnectedToServer;

    public event Action<InternetState>? InternetStateChange;

    public bool IsInternetReachable => ApplicationManager.GetInternetStatus();

    /// <summary>
    /// Phones get fixed names; elsewhere it is the PlatformID name, for example "Win32NT" on
    /// Windows or "Unix" on Linux.
    /// </summary>
    public string Platform => OperatingSystem.IsAndroid() ? "Android" : OperatingSystem.IsIOS() ? "IPhonePlayer" : Environment.OSVersion.Platform.ToString();

    public void Authorize(Action<MaintenanceUpdateModel?> answered, Action<string> failed)
    {
        if (RpcController.Instance is not { } rpc)
        {
            failed(MissingClient);
            return;
        }
        rpc.CheckForMaintenanceAndUpdateApi((_, record) => answered(record), failed);
    }

    public void ConnectHub(Action connected, Action<string> failed)
    {
        if (ServerManager.Instance is not { } manager)
        {
            failed(MissingClient);
            return;
        }
        manager.Connect(connected, failed);
    }

    public void RequestContactAndRules()
    {
        RpcController.Instance?.GetContactUsData();
        RpcController.Instance?.GetGameRules();
    }

    public void LoginUser(LoginReqModel request, Action<UserProfileModel> loggedIn, Action failed)
    {
        if (RpcController.Instance is not { } rpc)
        {
            failed();
            return;
        }
        rpc.LoginUser(request, loggedIn, failed);
    }

    public void RegisterUser(RegisterReqModel request, Action<UserProfileModel> registered) => RpcController.Instance?.RegisterUser(request, registered);

    public void GetOtp(OtpReqModel request, Action<OtpResModel> answered) => RpcController.Instance?.GetOtp(request, answered);

    public void RetrievePin(RetrievePinReqModel request, Action<RetrievePinResModel> answered) => RpcController.Instance?.RetrievePin(request, answered);

    public void ValidateReferral(string code, Action<bool, string?> answered) => RpcController.Instance?.ValidateReferral(code, answered);

    public void AcceptTerms(Action<bool, string?> answered) => RpcController.Instance?.AcceptTerms(answered);

    public void OpenUrl(string? address)
    {
        // Addresses come from the server: only web and mail addresses are handed to the system.
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            // A host name without a scheme does not parse as absolute and ends here, and so does
            // an ftp or file address, which parses but has the wrong scheme.
            AppLog.Write(nameof(LiveAccountBackend), "not an address to open: " + address);
            return;
        }
        try
        {
            // UseShellExecute makes the system pick the program for the address; without it .NET
            // would look for an executable of that name. Disposing the Process releases the handle
            // only and leaves the browser running.
            using var process = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            AppLog.Write(nameof(LiveAccountBackend), "no browser: " + e.Message);
        }
    }

    // The desktop has no location permission to ask for; the lobby reads the location when it needs it.
    public void RequestLocationPermission() => AppLog.Write(nameof(LiveAccountBackend), "location permission: granted by the desktop");

    public void Quit() => host.Quit();

    public void Dispose()
    {
        SignalRConnection.ReconnectedToServer -= OnReconnected;
        SignalRConnection.InternetStateChange -= OnInternetState;
    }

    private const string MissingClient = "no connection to the game server is set up";

    /// <summary>
    /// A named method, so that Dispose can remove the same handler the constructor added; a lambda
    /// written twice would not match.
    /// </summary>
    private void OnReconnected() => ReconnectedToServer?.Invoke();

    private void OnInternetState(InternetState state) => InternetStateChange?.Invoke(state);
}
