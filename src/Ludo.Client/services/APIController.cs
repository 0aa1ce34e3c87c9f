using Ludo.Client.App;
using Ludo.Client.Net;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Services;

/// <summary>
/// The tournament API: six methods sent as enciphered envelopes through the connection's HTTP form, with the
/// replies coming back as API envelopes. One callback slot per method; a new request replaces the previous one.
/// </summary>
public sealed class APIController
{
    public const string DIALOG_ALERT = "Alert";
    public const string BUTTON_OK = "Ok";

    private readonly ServerManager manager;
    private readonly IRpcUi ui;

    public APIController(ServerManager manager, IRpcUi ui)
    {
        this.manager = manager;
        this.ui = ui;
    }

    public static APIController? Instance { get => ClientHost.Current.Api; private set => ClientHost.Current.Api = value; }

    public static APIController Create(ServerManager manager, IRpcUi ui)
    {
        var controller = new APIController(manager, ui);
        controller.Activate();
        controller.Start();
        return controller;
    }

#pragma warning disable IDE1006 // the design's names
    public Action<List<TournamentLiveDataModel>?>? OnResponseGetLiveTournamentList;
    public Action<List<TournamentCompletedDataModel>?>? OnResponseGetCompletedTournamentList;
    public Action<TournamentDetailsModel?>? OnResponseGetTournamentDetails;
    public Action<List<TournamentWinningsDataModel>?>? OnResponseGetTournamentWinningList;
    public Action<TournamentLeaderboardModel?>? OnResponseGetTournamentLeaderboard;
    public Action<CurrentGameDataModel>? OnResponseJoinTournament;
    public Action? OnResponseJoinTournamentFailed;
#pragma warning restore IDE1006

    public void Activate() => Instance = this;

    public void Start() => manager.AttachApi(ApiResponse);

    public void Deactivate()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    public void GetLiveTournamentList(Action<List<TournamentLiveDataModel>?>? callback)
    {
        OnResponseGetLiveTournamentList = callback;
        Raise(ApiMethod.GET_LIVE_TOURNAMENT_LIST, UserMap());
    }

    public void GetCompletedTournamentList(Action<List<TournamentCompletedDataModel>?>? callback)
    {
        OnResponseGetCompletedTournamentList = callback;
        Raise(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST, UserMap());
    }

    public void GetTournamentDetails(string? tId, bool IsLive, Action<TournamentDetailsModel?>? callback)
    {
        OnResponseGetTournamentDetails = callback;
        Raise(ApiMethod.GET_TOURNAMENT_DETAILS, TournamentMap(tId, IsLive));
    }

    public void GetTournamentWinningList(string? tId, bool IsLive, Action<List<TournamentWinningsDataModel>?>? callback)
    {
        OnResponseGetTournamentWinningList = callback;
        Raise(ApiMethod.GET_TOURNAMENT_WINNING_LIST, TournamentMap(tId, IsLive));
    }

    public void GetTournamentLeaderboardList(string? tId, bool IsLive, Action<TournamentLeaderboardModel?>? callback)
    {
        OnResponseGetTournamentLeaderboard = callback;
        Raise(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST, TournamentMap(tId, IsLive));
    }

    public void JoinTournament(string? tId, Action<CurrentGameDataModel>? callback, Action? onFailed)
    {
        OnResponseJoinTournament = callback;
        OnResponseJoinTournamentFailed = onFailed;
        var map = UserMap();
        map.Remove(RpcController.TokenField);
        map.With(RpcKeys.Tid, tId).With(RpcController.TokenField, Token);
        Raise(ApiMethod.JOIN_TOURNAMENT, map);
    }

    /// <summary>The API reply entry point; the list and detail records are read whatever the status says.</summary>
    public void ApiResponse(BaseDataModel response)
    {
        if (AppLog.Enabled)
            Log("API RESPONSE-->" + response.Method + "--->\n" + LogRedaction.Json(response.Data));
        if (string.IsNullOrEmpty(response.Method))
        {
            ui.ShowMessageDialog(DIALOG_ALERT, response.Message ?? string.Empty, BUTTON_OK);
            return;
        }
        switch (response.Method.ToLowerInvariant())
        {
            case ApiMethod.GET_LIVE_TOURNAMENT_LIST:
                Deliver(response, OnResponseGetLiveTournamentList);
                break;
            case ApiMethod.GET_COMPLETED_TOURNAMENT_LIST:
                Deliver(response, OnResponseGetCompletedTournamentList);
                break;
            case ApiMethod.GET_TOURNAMENT_DETAILS:
                Deliver(response, OnResponseGetTournamentDetails);
                break;
            case ApiMethod.GET_TOURNAMENT_WINNING_LIST:
                Deliver(response, OnResponseGetTournamentWinningList);
                break;
            case ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST:
                Deliver(response, OnResponseGetTournamentLeaderboard);
                break;
            case ApiMethod.JOIN_TOURNAMENT:
                ui.HideDataLoader();
                if (response.Status && WireJson.TryConvert<CurrentGameDataModel>(response.Data, out var game))
                {
                    OnResponseJoinTournament?.Invoke(game);
                    return;
                }
                OnResponseJoinTournamentFailed?.Invoke();
                if (!string.IsNullOrEmpty(response.Message))
                    ui.ShowToast(response.Message);
                break;
        }
    }

    // A record that does not read is handed on as none, as a reply without data is.
    private void Deliver<T>(BaseDataModel response, Action<T?>? callback)
        where T : class
    {
        ui.HideDataLoader();
        callback?.Invoke(WireJson.TryConvert<T>(response.Data, out var record) ? record : null);
    }

    private void Raise(string method, WireMap data)
    {
        ui.ShowDataLoader();
        if (AppLog.Enabled)
            Log("Request API :: " + method + " || Data :: " + LogRedaction.Json(data));
        manager.RaiseAPI(method, data, null, 0);
    }

    private static WireMap UserMap()
    {
        var profile = PreferenceManager.GetUserProfile();
        return new WireMap().With(RpcKeys.UserId, profile?.UserId).With(RpcKeys.Guid, profile?.Guid).With(RpcController.TokenField, Token);
    }

    private static WireMap TournamentMap(string? tId, bool isLive)
    {
        var map = UserMap();
        map.Remove(RpcController.TokenField);
        return map.With(RpcKeys.IsLive, isLive).With(RpcKeys.Tid, tId).With(RpcController.TokenField, Token);
    }

    private static string Token
    {
        get
        {
            var token = PreferenceManager.GetUserToken();
            return token.Length > 0 ? token : PreferenceManager.GetUserProfile()?.UserToken ?? string.Empty;
        }
    }

    private static void Log(string message) => AppLog.Write(nameof(APIController), message);
}
