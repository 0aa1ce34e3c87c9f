/*
 * Stands in for the tournament service so that a test decides when, and with what, the server
 * answers. Each call adds a short text to Requests and, for most calls, stores its callback in a
 * property; the test then invokes that property to deliver the answer. A callback property is null
 * until its request has been made, and a newer request of the same kind replaces the older
 * callback.
 */
using Ludo.Client.Tournament;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tests.Tournament;

/// <summary>A scripted server: every request is recorded and waits until the test answers it.</summary>
public sealed class FakeTournamentServices : ITournamentServices
{
    /// <summary>
    /// Entries stay in call order and contain the arguments, as in "details T1 True", so tests can
    /// compare the whole sequence.
    /// </summary>
    public List<string> Requests { get; } = [];

    public Action<List<TournamentLiveDataModel>?>? Live { get; private set; }
    public Action<TournamentDetailsModel?>? Details { get; private set; }
    public Action<TournamentLeaderboardModel?>? Board { get; private set; }
    public Action<CurrentGameDataModel>? Joined { get; private set; }
    public Action? JoinFailed { get; private set; }
    public Action<LeaderboardDataModel>? Month { get; private set; }
    public Action<List<LeaderBoardPrevious>>? PastMonths { get; private set; }
    public Action<NoticeModel>? Rules { get; private set; }

    public void GetLiveTournamentList(Action<List<TournamentLiveDataModel>?> callback)
    {
        Requests.Add("live");
        Live = callback;
    }

    /// <summary>
    /// The callback is not kept, so a test can see this request but cannot answer it.
    /// </summary>
    public void GetCompletedTournamentList(Action<List<TournamentCompletedDataModel>?> callback) => Requests.Add("completed");

    public void GetTournamentDetails(string? tId, bool isLive, Action<TournamentDetailsModel?> callback)
    {
        Requests.Add("details " + tId + " " + isLive);
        Details = callback;
    }

    public void GetTournamentWinningList(string? tId, bool isLive, Action<List<TournamentWinningsDataModel>?> callback) => Requests.Add("winnings " + tId);

    public void GetTournamentLeaderboardList(string? tId, bool isLive, Action<TournamentLeaderboardModel?> callback)
    {
        Requests.Add("leaderboard " + tId + " " + isLive);
        Board = callback;
    }

    public void JoinTournament(string? tId, Action<CurrentGameDataModel> callback, Action onFailed)
    {
        Requests.Add("join " + tId);
        // Success and failure are stored side by side, and the test picks the outcome by invoking
        // one of them.
        Joined = callback;
        JoinFailed = onFailed;
    }

    public void GetLeaderboardList(LEADERBOARD_PERIOD period, Action<LeaderboardDataModel> current, Action<List<LeaderBoardPrevious>> previous)
    {
        Requests.Add("month " + period);
        // Both callbacks are stored whatever the period, so a test can deliver either kind of
        // answer after one request.
        Month = current;
        PastMonths = previous;
    }

    public void GetLeaderboardRules(Action<NoticeModel> callback)
    {
        Requests.Add("rules");
        Rules = callback;
    }
}
