/*
 * Passes the screens' requests to whichever API or RPC client exists at the moment of the call,
 * and lets the answers come back through callbacks. Tournament requests go through Api and
 * leaderboard requests through Rpc. Both helpers return the current instance or, by way of
 * Missing, log its absence and return null, which makes the null-conditional call do nothing.
 * JoinTournament instead tells its caller when there is no client.
 */
using Ludo.Client.Services;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tournament;

/// <summary>What the tournament and leaderboard screens ask of the server; the app's API and RPC clients, or a test's script.</summary>
public interface ITournamentServices
{
    /// <summary>
    /// The callback's type allows a null list, so a caller has to handle null as well as an empty
    /// list.
    /// </summary>
    void GetLiveTournamentList(Action<List<TournamentLiveDataModel>?> callback);
    void GetCompletedTournamentList(Action<List<TournamentCompletedDataModel>?> callback);
    void GetTournamentDetails(string? tId, bool isLive, Action<TournamentDetailsModel?> callback);
    void GetTournamentWinningList(string? tId, bool isLive, Action<List<TournamentWinningsDataModel>?> callback);
    void GetTournamentLeaderboardList(string? tId, bool isLive, Action<TournamentLeaderboardModel?> callback);
    void JoinTournament(string? tId, Action<CurrentGameDataModel> callback, Action onFailed);
    /// <summary>
    /// Takes one callback for each answer shape, current month or past months, and the caller
    /// supplies both whichever period it asks for.
    /// </summary>
    void GetLeaderboardList(LEADERBOARD_PERIOD period, Action<LeaderboardDataModel> current, Action<List<LeaderBoardPrevious>> previous);
    void GetLeaderboardRules(Action<NoticeModel> callback);
}

/// <summary>The screens' requests on the app's long-lived clients; a request without a client is dropped (and logged).</summary>
public sealed class AppTournamentServices : ITournamentServices
{
    public void GetLiveTournamentList(Action<List<TournamentLiveDataModel>?> callback) => Api()?.GetLiveTournamentList(callback);

    public void GetCompletedTournamentList(Action<List<TournamentCompletedDataModel>?> callback) => Api()?.GetCompletedTournamentList(callback);

    public void GetTournamentDetails(string? tId, bool isLive, Action<TournamentDetailsModel?> callback) => Api()?.GetTournamentDetails(tId, isLive, callback);

    public void GetTournamentWinningList(string? tId, bool isLive, Action<List<TournamentWinningsDataModel>?> callback) =>
        Api()?.GetTournamentWinningList(tId, isLive, callback);

    public void GetTournamentLeaderboardList(string? tId, bool isLive, Action<TournamentLeaderboardModel?> callback) =>
        Api()?.GetTournamentLeaderboardList(tId, isLive, callback);

    public void JoinTournament(string? tId, Action<CurrentGameDataModel> callback, Action onFailed)
    {
        // A missing client counts as a failed join, so the caller hears of it through onFailed at
        // once, before this method returns.
        if (Api() is { } api)
            api.JoinTournament(tId, callback, onFailed);
        else
            onFailed();
    }

    /// <summary>
    /// The period travels as its enum member name, for example "CurrentMonth", so renaming a member
    /// changes what is sent. The user id is null when there is no stored profile. Without a client
    /// the map is not built at all.
    /// </summary>
    public void GetLeaderboardList(LEADERBOARD_PERIOD period, Action<LeaderboardDataModel> current, Action<List<LeaderBoardPrevious>> previous) =>
        Rpc()?.GetLeaderboardList(new Ludo.Wire.Json.WireMap()
            .With(RpcKeys.UserId, App.PreferenceManager.GetUserProfile()?.UserId)
            .With("Time", period.ToString()), current, previous);

    public void GetLeaderboardRules(Action<NoticeModel> callback) => Rpc()?.GetLeaderboardRules(callback);

    /// <summary>
    /// Looked up again for each request, so a client created or replaced later is picked up without
    /// rebuilding this object.
    /// </summary>
    private static APIController? Api() => APIController.Instance ?? Missing<APIController>();

    private static RpcController? Rpc() => RpcController.Instance ?? Missing<RpcController>();

    /// <summary>
    /// Returns null as a T so that it can end a ?? expression; the type argument supplies the name
    /// in the log line, such as "no RpcController to send the request".
    /// </summary>
    private static T? Missing<T>()
        where T : class
    {
        App.AppLog.Write(nameof(AppTournamentServices), "no " + typeof(T).Name + " to send the request");
        return null;
    }
}
