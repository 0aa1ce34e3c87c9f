/*
 * Stands in for the lobby's server and device so that tests control both. A request method notes
 * its name and, where it takes callbacks, usually stores them in properties; nothing is answered
 * until the test invokes the stored callback or calls a Raise method. A newer request of the same
 * kind overwrites the older callbacks, so a test can answer just the latest. The device works the
 * same way with settable checks, and records what was shared or opened.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Wire.Api;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Lobby;

/// <summary>A scripted server for the lobby: records every request and answers when the test says so.</summary>
public sealed class FakeLobbyServices : ILobbyServices
{
    public bool IsInternetReachable { get; set; } = true;

    public bool IsHubConnected { get; set; } = true;

    public bool IsOfflineMode { get; set; }

    /// <summary>
    /// Method names in call order, repeats included; Count reads this list.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Filled by both bet-list methods, so an empty list means neither route was used.
    /// </summary>
    public List<OnlineGameBetReqModel> BetListRequests { get; } = [];

    /// <summary>The pending answer slots of the last requests of each kind.</summary>
    public Action<RpcResponseModel, GameBetDataModel?>? BetListSuccess { get; private set; }

    public Action<string>? BetListFailure { get; private set; }

    public Action<List<OnlineGameBetResModel>>? RpcBetListCallback { get; private set; }

    public Action<NoticeModel?>? NoticeCallback { get; private set; }

    /// <summary>
    /// Null until a profile has been requested. Invoking it carries no data: a test stores the new
    /// profile in the preferences first, then calls this.
    /// </summary>
    public Action? ProfileCallback { get; private set; }

    public Action? CoinBalanceCallback { get; private set; }

    public Action? ReconnectSuccess { get; private set; }

    public Action<string>? ReconnectFailure { get; private set; }

    public Action? ConnectUserSuccess { get; private set; }

    public Action? ConnectUserFailure { get; private set; }

    public List<string> FcmTokens { get; } = [];

    /// <summary>
    /// Matches the exact method name, so pass it with nameof to keep it in step with renames.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public event Action<OnlinePlayers>? OnlinePlayersReceived;
    public event Action? CoinsChanged;
    public event Action? ProfileUpdated;
    public event Action<EditProfileResModel>? ProfileEdited;
    public event Action<List<BannerDataModel>>? BannersReceived;
    public event Action<InternetState>? InternetStateChanged;
    public event Action<ConnectionStates, ConnectionStates>? HubStateChanged;
    public event Action? ReturnedToForeground;

    /// <summary>
    /// An event is null once its last handler is removed, so false proves that the lobby detached
    /// from all eight. A new event has to be added here too, or a leaked handler on it would go
    /// unnoticed.
    /// </summary>
    public bool HasListeners => OnlinePlayersReceived != null || CoinsChanged != null || ProfileUpdated != null || ProfileEdited != null
        || BannersReceived != null || InternetStateChanged != null || HubStateChanged != null || ReturnedToForeground != null;

    /// <summary>
    /// The Raise methods run the handlers at once on the calling thread and do nothing when nobody
    /// listens.
    /// </summary>
    public void RaiseOnlinePlayers(OnlinePlayers players) => OnlinePlayersReceived?.Invoke(players);

    public void RaiseCoinsChanged() => CoinsChanged?.Invoke();

    public void RaiseProfileUpdated() => ProfileUpdated?.Invoke();

    public void RaiseProfileEdited(EditProfileResModel edited) => ProfileEdited?.Invoke(edited);

    public void RaiseBanners(List<BannerDataModel> banners) => BannersReceived?.Invoke(banners);

    public void RaiseInternet(InternetState state) => InternetStateChanged?.Invoke(state);

    public void RaiseHubState(ConnectionStates from, ConnectionStates to) => HubStateChanged?.Invoke(from, to);

    public void RaiseForeground() => ReturnedToForeground?.Invoke();

    /// <summary>
    /// Changes the flag at once, unlike the requests that wait for an answer from the test.
    /// </summary>
    public void LeaveOfflineMode()
    {
        Calls.Add(nameof(LeaveOfflineMode));
        IsOfflineMode = false;
    }

    /// <summary>
    /// Leaves IsHubConnected alone: a test that plays a successful reconnect sets that flag itself.
    /// </summary>
    public void Reconnect(Action onConnected, Action<string> onFailed)
    {
        Calls.Add(nameof(Reconnect));
        ReconnectSuccess = onConnected;
        ReconnectFailure = onFailed;
    }

    public void ConnectUser(string? userId, Action onConnect, Action onFailed)
    {
        Calls.Add(nameof(ConnectUser));
        ConnectUserSuccess = onConnect;
        ConnectUserFailure = onFailed;
    }

    /// <summary>
    /// Has no callback; the reply comes through RaiseOnlinePlayers.
    /// </summary>
    public void GetOnlinePlayers() => Calls.Add(nameof(GetOnlinePlayers));

    public void GetNotice(Action<NoticeModel?> callback)
    {
        Calls.Add(nameof(GetNotice));
        NoticeCallback = callback;
    }

    public void GetGiftList() => Calls.Add(nameof(GetGiftList));

    public void GetProfile(string? userId, Action callback)
    {
        Calls.Add(nameof(GetProfile));
        ProfileCallback = callback;
    }

    public void GetUserCoinBalance(Action callback)
    {
        Calls.Add(nameof(GetUserCoinBalance));
        CoinBalanceCallback = callback;
    }

    public void UpdateFcmToken(string token)
    {
        Calls.Add(nameof(UpdateFcmToken));
        FcmTokens.Add(token);
    }

    /// <summary>
    /// Either outcome can be played afterwards: AnswerBetList calls the success slot and so needs a
    /// request to have been made first.
    /// </summary>
    public void GetBetList(OnlineGameBetReqModel request, Action<RpcResponseModel, GameBetDataModel?> success, Action<string> failure)
    {
        Calls.Add(nameof(GetBetList));
        BetListRequests.Add(request);
        BetListSuccess = success;
        BetListFailure = failure;
    }

    /// <summary>
    /// Shares the request list with GetBetList but has its own answer slot, which AnswerBetList
    /// does not reach.
    /// </summary>
    public void GetOnlineGameBetlist(OnlineGameBetReqModel request, Action<List<OnlineGameBetResModel>> callback)
    {
        Calls.Add(nameof(GetOnlineGameBetlist));
        BetListRequests.Add(request);
        RpcBetListCallback = callback;
    }

    /// <summary>
    /// The callback is dropped, so a location update stays unanswered.
    /// </summary>
    public void UpdateLocation(string latitude, string longitude, Action<UpdateLocationModel?> callback) => Calls.Add(nameof(UpdateLocation));

    /// <summary>Answers the last bet-list request with these bets (and an optional losses warning).</summary>
    public void AnswerBetList(PlayerGameLossesInfo? losses, params OnlineGameBetResModel[] bets) =>
        BetListSuccess!(new RpcResponseModel { Status = true }, new GameBetDataModel { betList = [.. bets], gameLossesInfo = losses });
}

/// <summary>A device whose checks the test sets.</summary>
public sealed class FakeLobbyDevice : ILobbyDevice
{
    public bool IsLocationPermissionGranted { get; set; } = true;

    public bool IsHandheld { get; set; } = true;

    public bool IsRooted { get; set; }

    public bool IsSandboxed { get; set; } = true;

    public List<string> Shared { get; } = [];

    public List<string?> Opened { get; } = [];

    /// <summary>
    /// Counts requests; no location is ever delivered to the caller.
    /// </summary>
    public int LocationRequests { get; private set; }

    /// <summary>
    /// Set to null to play a device that starts listening without obtaining a token.
    /// </summary>
    public string? Token { get; set; } = "token-1";

    public bool Listening { get; private set; }

    public event Action<string>? PushTokenReceived;

    public event Action<string>? PushMessageReceived;

    public void RequestLocation(Action<string, string> onLocation) => LocationRequests++;

    /// <summary>
    /// Raises the token before returning, so the handler must be attached before this call or the
    /// token is missed.
    /// </summary>
    public void StartPushMessaging()
    {
        Listening = true;
        if (Token != null)
            PushTokenReceived?.Invoke(Token);
    }

    public void StopPushMessaging() => Listening = false;

    /// <summary>
    /// Delivers whether or not Listening is set, so it cannot show that messages stop after
    /// StopPushMessaging.
    /// </summary>
    public void Message(string text) => PushMessageReceived?.Invoke(text);

    /// <summary>
    /// Keeps the text and ignores the subject.
    /// </summary>
    public bool Share(string subject, string text)
    {
        Shared.Add(text);
        return true;
    }

    /// <summary>
    /// Accepts any address, null included, so tests see exactly what the lobby passed on.
    /// </summary>
    public bool OpenUrl(string? address)
    {
        Opened.Add(address);
        return true;
    }
}
