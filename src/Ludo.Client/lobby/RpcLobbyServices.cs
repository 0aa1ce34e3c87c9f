/*
 * Adapts the app-wide RPC client, hub connection and application state to the interface the lobby
 * works against. Requests go straight to whichever RPC client or hub is current at the time of the
 * call. Notifications come the other way: Attach hooks private Raise methods onto the sources, and
 * these re-raise them as this object's own events, sometimes merging several sources or dropping
 * arguments. When the client or hub is missing, some requests report failure or an empty result,
 * while others do nothing at all, so check each method before waiting on its callback.
 */
using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.Wire.Api;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>
/// The lobby's services on the app's RPC client and hub connection. It listens to their events only between
/// <see cref="Attach"/> and <see cref="Detach"/>, which the lobby scene calls on load and unload.
/// </summary>
public sealed class RpcLobbyServices : ILobbyServices
{
    /// <summary>
    /// The client whose events are currently hooked, or null. It is kept apart from Rpc because the
    /// current instance may differ by the time Detach runs, and the handlers must come off the
    /// object they were added to.
    /// </summary>
    private RpcController? attached;

    private static RpcController? Rpc => RpcController.Instance;

    private static ServerManager? Hub => ServerManager.Instance;

    /// <summary>
    /// The hub's own view wins when there is a hub; the application's status is only the fallback.
    /// </summary>
    public bool IsInternetReachable => Hub is { } hub ? !hub.IsDisconnectToInternet : ApplicationManager.GetInternetStatus();

    /// <summary>
    /// A missing hub yields null here, which compares unequal to Connected and so reads as false.
    /// </summary>
    public bool IsHubConnected => Hub?.ConnectionState == ConnectionStates.Connected;

    public bool IsOfflineMode => ApplicationManager.IsOfflineMode;

    public event Action<OnlinePlayers>? OnlinePlayersReceived;
    /// <summary>
    /// Raised for withdrawals, purchases and claimed gifts alike. It carries no amount, so a
    /// listener has to get the new balance elsewhere.
    /// </summary>
    public event Action? CoinsChanged;
    public event Action? ProfileUpdated;
    public event Action<EditProfileResModel>? ProfileEdited;
    public event Action<List<BannerDataModel>>? BannersReceived;
    public event Action<InternetState>? InternetStateChanged;
    public event Action<ConnectionStates, ConnectionStates>? HubStateChanged;
    public event Action? ReturnedToForeground;

    public void Attach()
    {
        // Drops earlier hooks first, so calling Attach twice does not deliver each event twice,
        // and a replaced client is let go.
        Detach();
        attached = Rpc;
        // With no client yet, only the static events below are hooked; the client's own events
        // stay silent until Attach is called again.
        if (attached != null)
        {
            attached.EventGetOnlinePlayers += RaiseOnlinePlayers;
            attached.EventWithdrawAmount += RaiseCoins;
            attached.EventUpdateCoinAfterPurchase += RaiseCoinsAfterPurchase;
            attached.EventDelegateClaimGiftRes += RaiseGift;
            attached.EventUserProfileUpdated += RaiseProfile;
            attached.EventDelegateProfilePicUpdated += RaisePicture;
            attached.EventDelegateEditProfile += RaiseEdited;
        }
        RpcController.OnBannerResponse += RaiseBanners;
        SignalRConnection.InternetStateChange += RaiseInternet;
        SignalRConnection.ConnectionStateChanged += RaiseHubState;
        ApplicationManager.OnApplicationForground += RaiseForeground;
    }

    public void Detach()
    {
        if (attached != null)
        {
            attached.EventGetOnlinePlayers -= RaiseOnlinePlayers;
            attached.EventWithdrawAmount -= RaiseCoins;
            attached.EventUpdateCoinAfterPurchase -= RaiseCoinsAfterPurchase;
            attached.EventDelegateClaimGiftRes -= RaiseGift;
            attached.EventUserProfileUpdated -= RaiseProfile;
            attached.EventDelegateProfilePicUpdated -= RaisePicture;
            attached.EventDelegateEditProfile -= RaiseEdited;
            attached = null;
        }
        // These run even if nothing was attached, since removing a handler that is not subscribed
        // has no effect. Every hook added in Attach needs its counterpart in this method, or the
        // static event keeps this object alive.
        RpcController.OnBannerResponse -= RaiseBanners;
        SignalRConnection.InternetStateChange -= RaiseInternet;
        SignalRConnection.ConnectionStateChanged -= RaiseHubState;
        ApplicationManager.OnApplicationForground -= RaiseForeground;
    }

    private void RaiseOnlinePlayers(OnlinePlayers players) => OnlinePlayersReceived?.Invoke(players);

    private void RaiseCoins() => CoinsChanged?.Invoke();

    private void RaiseCoinsAfterPurchase(double coins) => CoinsChanged?.Invoke();

    private void RaiseGift(UserCoinBalanceResModel balance) => CoinsChanged?.Invoke();

    private void RaiseProfile() => ProfileUpdated?.Invoke();

    /// <summary>
    /// The picture is dropped: a new picture and a changed profile reach listeners as the same
    /// event.
    /// </summary>
    private void RaisePicture(string? picture) => ProfileUpdated?.Invoke();

    private void RaiseEdited(EditProfileResModel edited) => ProfileEdited?.Invoke(edited);

    private void RaiseBanners(List<BannerDataModel> banners) => BannersReceived?.Invoke(banners);

    private void RaiseInternet(InternetState state) => InternetStateChanged?.Invoke(state);

    private void RaiseHubState(IHubTransport transport, ConnectionStates oldState, ConnectionStates newState) => HubStateChanged?.Invoke(oldState, newState);

    private void RaiseForeground() => ReturnedToForeground?.Invoke();

    public void LeaveOfflineMode() => ApplicationManager.SetOfflineMode(false);

    public void Reconnect(Action onConnected, Action<string> onFailed)
    {
        if (Hub is not { } hub)
        {
            onFailed("no hub connection");
            return;
        }
        // Connect waits for the disconnect callback, so the old connection is down before the new
        // one is opened. Both steps use the captured hub, even if the current instance changes in
        // between.
        hub.Disconnect(() => hub.Connect(onConnected, onFailed));
    }

    public void ConnectUser(string? userId, Action onConnect, Action onFailed)
    {
        if (Hub is { } hub)
            hub.ConnectUser(userId, onConnect, onFailed);
        else
            onFailed();
    }

    public void GetOnlinePlayers() => Rpc?.GetOnlinePlayers();

    /// <summary>
    /// Without an RPC client the callback never runs, so a caller must not block on it; GetProfile,
    /// GetUserCoinBalance and UpdateLocation behave the same way.
    /// </summary>
    public void GetNotice(Action<NoticeModel?> callback) => Rpc?.GetNoticeData(new WireMap(), notice => callback(notice));

    public void GetGiftList() => Rpc?.GetGiftList(new WireMap());

    /// <summary>
    /// The fetched data is discarded; the callback only signals that the answer has arrived.
    /// </summary>
    public void GetProfile(string? userId, Action callback) => Rpc?.GetUserData(userId, _ => callback());

    public void GetUserCoinBalance(Action callback) => Rpc?.GetUserCoinBalance(_ => callback());

    public void UpdateFcmToken(string token) => Rpc?.UpdateFcmToken(token);

    public void GetBetList(OnlineGameBetReqModel request, Action<RpcResponseModel, GameBetDataModel?> success, Action<string> failure)
    {
        if (Rpc is { } rpc)
            rpc.BetListApi(request, success, failure);
        else
            failure("no RPC client");
    }

    public void GetOnlineGameBetlist(OnlineGameBetReqModel request, Action<List<OnlineGameBetResModel>> callback)
    {
        if (Rpc is { } rpc)
            rpc.GetOnlineGameBetlist(request, callback);
        else
            callback([]);
    }

    public void UpdateLocation(string latitude, string longitude, Action<UpdateLocationModel?> callback) =>
        Rpc?.UpdateLocationApi(latitude, longitude, location => callback(location));
}
