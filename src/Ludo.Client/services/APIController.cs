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
/// replies coming back as API envelopes. Each request keeps its own callers and goes out with an id in ActionCode,
/// which comes back on its reply; a reply without one answers the oldest request of its method.
/// </summary>
public sealed class APIController
{
    public const string DIALOG_ALERT = "Alert";
    public const string BUTTON_OK = "Ok";

    // Ids of answered requests remembered, so a repeated reply that names one reaches nobody.
    private const int FinishedIdsKept = 64;

    private readonly ServerManager manager;
    private readonly IRpcUi ui;
    private readonly List<PendingApi> pending = [];
    private readonly HashSet<int> finishedIds = [];
    private readonly Queue<int> finishedOrder = new();
    private int lastId;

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
    // The callback the next reply of each method goes to: that of the oldest request still waiting for it.
    public Action<List<TournamentLiveDataModel>?>? OnResponseGetLiveTournamentList => Waiting(ApiMethod.GET_LIVE_TOURNAMENT_LIST)?.Answer as Action<List<TournamentLiveDataModel>?>;
    public Action<List<TournamentCompletedDataModel>?>? OnResponseGetCompletedTournamentList => Waiting(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST)?.Answer as Action<List<TournamentCompletedDataModel>?>;
    public Action<TournamentDetailsModel?>? OnResponseGetTournamentDetails => Waiting(ApiMethod.GET_TOURNAMENT_DETAILS)?.Answer as Action<TournamentDetailsModel?>;
    public Action<List<TournamentWinningsDataModel>?>? OnResponseGetTournamentWinningList => Waiting(ApiMethod.GET_TOURNAMENT_WINNING_LIST)?.Answer as Action<List<TournamentWinningsDataModel>?>;
    public Action<TournamentLeaderboardModel?>? OnResponseGetTournamentLeaderboard => Waiting(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST)?.Answer as Action<TournamentLeaderboardModel?>;
    public Action<CurrentGameDataModel>? OnResponseJoinTournament => Waiting(ApiMethod.JOIN_TOURNAMENT)?.Answer as Action<CurrentGameDataModel>;
    public Action? OnResponseJoinTournamentFailed => Waiting(ApiMethod.JOIN_TOURNAMENT)?.Failure as Action;
#pragma warning restore IDE1006

    /// <summary>True while a request of this method waits for its reply.</summary>
    public bool IsAwaitingReply(string method) => Waiting(method.ToLowerInvariant()) is not null;

    public void Activate() => Instance = this;

    public void Start() => manager.AttachApi(ApiResponse);

    public void Deactivate()
    {
        // The check keeps a controller that has already been replaced from clearing the Instance
        // of its successor.
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    public void GetLiveTournamentList(Action<List<TournamentLiveDataModel>?>? callback) =>
        Raise(ApiMethod.GET_LIVE_TOURNAMENT_LIST, UserMap(), callback);

    public void GetCompletedTournamentList(Action<List<TournamentCompletedDataModel>?>? callback) =>
        Raise(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST, UserMap(), callback);

    public void GetTournamentDetails(string? tId, bool IsLive, Action<TournamentDetailsModel?>? callback) =>
        Raise(ApiMethod.GET_TOURNAMENT_DETAILS, TournamentMap(tId, IsLive), callback);

    public void GetTournamentWinningList(string? tId, bool IsLive, Action<List<TournamentWinningsDataModel>?>? callback) =>
        Raise(ApiMethod.GET_TOURNAMENT_WINNING_LIST, TournamentMap(tId, IsLive), callback);

    public void GetTournamentLeaderboardList(string? tId, bool IsLive, Action<TournamentLeaderboardModel?>? callback) =>
        Raise(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST, TournamentMap(tId, IsLive), callback);

    public void JoinTournament(string? tId, Action<CurrentGameDataModel>? callback, Action? onFailed) =>
        Raise(ApiMethod.JOIN_TOURNAMENT, Signed(UserFields().With(RpcKeys.Tid, tId)), callback, onFailed);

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
        var method = response.Method.ToLowerInvariant();
        if (!ApiMethod.All.Contains(method, StringComparer.Ordinal))
            return;
        if (!TryTake(method, response.ActionCode, out var request))
        {
            Log("Reply to a request already answered; dropped: " + method);
            return;
        }
        switch (method)
        {
            case ApiMethod.GET_LIVE_TOURNAMENT_LIST:
                Deliver(response, request?.Answer as Action<List<TournamentLiveDataModel>?>);
                break;
            case ApiMethod.GET_COMPLETED_TOURNAMENT_LIST:
                Deliver(response, request?.Answer as Action<List<TournamentCompletedDataModel>?>);
                break;
            case ApiMethod.GET_TOURNAMENT_DETAILS:
                Deliver(response, request?.Answer as Action<TournamentDetailsModel?>);
                break;
            case ApiMethod.GET_TOURNAMENT_WINNING_LIST:
                Deliver(response, request?.Answer as Action<List<TournamentWinningsDataModel>?>);
                break;
            case ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST:
                Deliver(response, request?.Answer as Action<TournamentLeaderboardModel?>);
                break;
            case ApiMethod.JOIN_TOURNAMENT:
                ui.HideDataLoader();
                if (response.Status && WireJson.TryConvert<CurrentGameDataModel>(response.Data, out var game))
                {
                    (request?.Answer as Action<CurrentGameDataModel>)?.Invoke(game);
                    return;
                }
                (request?.Failure as Action)?.Invoke();
                if (!string.IsNullOrEmpty(response.Message))
                    ui.ShowToast(response.Message);
                break;
        }
    }

    // A record that does not read is handed on as none, as a reply without data is.
    private void Deliver<T>(BaseDataModel response, Action<T?>? callback)
        where T : class
    {
        // Hidden before the callback, so that a callback which sends another request keeps the
        // loader that request shows.
        ui.HideDataLoader();
        callback?.Invoke(WireJson.TryConvert<T>(response.Data, out var record) ? record : null);
    }

    private void Raise(string method, WireMap data, Delegate? callback, Delegate? onFailed = null)
    {
        ui.ShowDataLoader();
        if (AppLog.Enabled)
            Log("Request API :: " + method + " || Data :: " + LogRedaction.Json(data));
        lastId = lastId == int.MaxValue ? 1 : lastId + 1;
        pending.Add(new PendingApi(lastId, method, callback, onFailed));
        manager.RaiseAPI(method, data, null, lastId);
    }

    private PendingApi? Waiting(string method) => pending.Find(p => p.Method == method);

    /// <summary>
    /// The request a reply answers, ended; null for a reply nobody waits for. False for a repeat of a reply already
    /// delivered, which must reach nobody.
    /// </summary>
    private bool TryTake(string method, int actionCode, out PendingApi? request)
    {
        request = actionCode == 0 ? null : pending.Find(p => p.Id == actionCode && p.Method == method);
        if (request is null && actionCode != 0 && finishedIds.Contains(actionCode))
            return false;
        request ??= Waiting(method);
        if (request is null)
            return true;
        pending.Remove(request);
        if (finishedIds.Add(request.Id))
        {
            finishedOrder.Enqueue(request.Id);
            if (finishedOrder.Count > FinishedIdsKept)
                finishedIds.Remove(finishedOrder.Dequeue());
        }
        return true;
    }

    /// <summary>One request waiting for its reply, with its caller's callbacks.</summary>
    private sealed record PendingApi(int Id, string Method, Delegate? Answer, Delegate? Failure);

    private static WireMap UserMap() => Signed(UserFields());

    private static WireMap TournamentMap(string? tId, bool isLive) => Signed(UserFields().With(RpcKeys.IsLive, isLive).With(RpcKeys.Tid, tId));

    private static WireMap UserFields()
    {
        var profile = PreferenceManager.GetUserProfile();
        return new WireMap().With(RpcKeys.UserId, profile?.UserId).With(RpcKeys.Guid, profile?.Guid);
    }

    // The session token goes last, after the method's own fields.
    private static WireMap Signed(WireMap map) => map.With(RpcController.TokenField, Token);

    private static string Token
    {
        get
        {
            // Read afresh for each map, so a newly stored token counts from the next request. The
            // separately stored token wins; if it is empty, the profile's token is used, and with
            // no profile the result is an empty string, not null.
            var token = PreferenceManager.GetUserToken();
            return token.Length > 0 ? token : PreferenceManager.GetUserProfile()?.UserToken ?? string.Empty;
        }
    }

    private static void Log(string message) => AppLog.Write(nameof(APIController), message);
}
