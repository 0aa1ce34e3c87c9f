using Ludo.Client.Net;
using Ludo.Wire.Api;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Lobby;

/// <summary>
/// What the lobby and its set-up dialogs ask of the RPC client and the hub connection. The screens talk to this
/// and nothing else, so they run headless against a scripted server in tests.
/// </summary>
public interface ILobbyServices
{
    bool IsInternetReachable { get; }

    bool IsHubConnected { get; }

    bool IsOfflineMode { get; }

    /// <summary>Leaves offline mode (the lobby became active with the internet back).</summary>
    void LeaveOfflineMode();

    /// <summary>Drops the hub connection and opens it again; exactly one of the two callbacks runs.</summary>
    void Reconnect(Action onConnected, Action<string> onFailed);

    void ConnectUser(string? userId, Action onConnect, Action onFailed);

    /// <summary>GET_ONLINE_PLAYERS; the answer arrives through <see cref="OnlinePlayersReceived"/>.</summary>
    void GetOnlinePlayers();

    /// <summary>GET_NOTICE with an empty map.</summary>
    void GetNotice(Action<NoticeModel?> callback);

    /// <summary>GIFT_LIST with an empty map; the answer is stored, nobody is called.</summary>
    void GetGiftList();

    /// <summary>GET_PROFILE; the answer is stored before <paramref name="callback"/> runs.</summary>
    void GetProfile(string? userId, Action callback);

    /// <summary>GET_USER_COIN_BALANCE; the balance is stored before <paramref name="callback"/> runs.</summary>
    void GetUserCoinBalance(Action callback);

    void UpdateFcmToken(string token);

    /// <summary>The "api/bet-list" form post; the answer's data (or null without data), or the transport error text.</summary>
    void GetBetList(OnlineGameBetReqModel request, Action<RpcResponseModel, GameBetDataModel?> success, Action<string> failure);

    /// <summary>GET_ONLINE_GAME_BETLIST; a refused request still hands over an empty list.</summary>
    void GetOnlineGameBetlist(OnlineGameBetReqModel request, Action<List<OnlineGameBetResModel>> callback);

    /// <summary>The "api/updateloc" form post; null when the answer carried no data.</summary>
    void UpdateLocation(string latitude, string longitude, Action<UpdateLocationModel?> callback);

    event Action<OnlinePlayers>? OnlinePlayersReceived;

    /// <summary>The stored coin balance changed (withdrawal, purchase, gift claimed).</summary>
    event Action? CoinsChanged;

    /// <summary>The stored profile changed (profile answer, new picture).</summary>
    event Action? ProfileUpdated;

    event Action<EditProfileResModel>? ProfileEdited;

    /// <summary>The server sent banners (a profile that just became complete, or its banner push).</summary>
    event Action<List<BannerDataModel>>? BannersReceived;

    event Action<InternetState>? InternetStateChanged;

    event Action<ConnectionStates, ConnectionStates>? HubStateChanged;

    /// <summary>The window came back to the foreground.</summary>
    event Action? ReturnedToForeground;
}
