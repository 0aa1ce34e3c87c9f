/*
 * Answers the ITournamentServices calls with made-up data, so that the dialogs run without a
 * server. Each method calls its callback before it returns, so callers must have their state ready
 * before they ask. Tournament times are offsets from one fixed clock, which is also sent as
 * CurrentTime where a countdown needs it. The tournament and period arguments hardly matter: an id
 * is at most echoed back, and only the leaderboard period selects between two answers.
 */
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Rpc;

namespace Ludo.Client.Tournament;

/// <summary>Fixed answers for looking at the tournament and leaderboard screens without a server (LUDO_SHOW).</summary>
public sealed class SampleTournamentServices : ITournamentServices
{
    /// <summary>
    /// Id of the first live row, also used by TournamentDialogs to open the detail dialog directly
    /// at start.
    /// </summary>
    public const string SampleId = "DAILY-2027010200";

    /// <summary>
    /// Countdowns use the end minus CurrentTime, so with both tied to this value they begin at the
    /// same figure on each run, whatever the device's date.
    /// </summary>
    private static readonly DateTime Now = new(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The rows cover different looks: a top tournament 640 of 1000 full, one with a single entry
    /// left (100 - 99, so the singular noun), and one that starts tomorrow with no entries. The
    /// first closes 14h 3m 4s after the fixed clock and starts at "Closes In 0d 14h 03m 04s".
    /// </summary>
    public void GetLiveTournamentList(Action<List<TournamentLiveDataModel>?> callback) => callback(
    [
        Live(SampleId, 100_000, 1000, 640, 25_000, 5, 10, true, Now.AddHours(-10), Now.AddHours(14).AddMinutes(3).AddSeconds(4)),
        Live("QUICK6-2027010206", 1_150, 100, 99, 400, 3, 5, false, Now.AddHours(-1), Now.AddHours(3)),
        Live("QUICK6-2027010212", 1_150, 100, 0, 400, 0, 5, false, Now.AddDays(1).AddHours(2), Now.AddDays(1).AddHours(6)),
    ]);

    /// <summary>
    /// Three entries and one entry show both noun forms, and the second row shows a win of zero.
    /// </summary>
    public void GetCompletedTournamentList(Action<List<TournamentCompletedDataModel>?> callback) => callback(
    [
        new() { TId = "DAILY-2027010100", PrizePool = 100_000, FirstPrize = 25_000, EntryAmt = 10, WinAmt = 1_500, EntriesPlayed = 3, CompletedTime = Now.AddHours(-10) },
        new() { TId = "QUICK6-2027010118", PrizePool = 1_150, FirstPrize = 400, EntryAmt = 5, WinAmt = 0, EntriesPlayed = 1, CompletedTime = Now.AddHours(-12) },
    ]);

    /// <summary>
    /// With 640 of 1000 entries taken, a MaxEntry of 5 and an end still ahead, the detail dialog
    /// treats this as open and shows its play button.
    /// </summary>
    public void GetTournamentDetails(string? tId, bool isLive, Action<TournamentDetailsModel?> callback) => callback(new TournamentDetailsModel
    {
        TId = tId,
        PrizePool = 100_000,
        TotalEntries = 1000,
        Entries = 640,
        Prize = 25_000,
        MaxEntry = 5,
        StartTime = Now.AddHours(-10),
        EndTime = Now.AddDays(1).AddHours(2).AddMinutes(3).AddSeconds(4),
        CurrentTime = Now,
        IsTop = true,
        EntryFee = 10,
        PlayStatus = "Play Now",
        Notes = ["Each entry is one game of 30 moves at your own table.", "Ties go to the entry that finished first.", "Prizes are credited to your winnings when the tournament closes."],
    });

    /// <summary>
    /// Rank is text because one line may cover a range, such as "3-5".
    /// </summary>
    public void GetTournamentWinningList(string? tId, bool isLive, Action<List<TournamentWinningsDataModel>?> callback) => callback(
    [
        new() { Rank = "1", Winning = 25_000 }, new() { Rank = "2", Winning = 15_000 }, new() { Rank = "3-5", Winning = 5_000 }, new() { Rank = "6-20", Winning = 1_000 },
    ]);

    /// <summary>
    /// Places belong to entries and not to players, so one name may appear twice. Both "You" rows
    /// carry IsTop, which gives them the own-entry background.
    /// </summary>
    public void GetTournamentLeaderboardList(string? tId, bool isLive, Action<TournamentLeaderboardModel?> callback) => callback(new TournamentLeaderboardModel
    {
        IsCompletedTournament = false,
        LeaderboardList =
        [
            new() { Rank = 1, PlayerName = "Asha", Entry = 2, Score = 412 },
            new() { Rank = 2, PlayerName = "Vikram", Entry = 1, Score = 388 },
            new() { Rank = 3, PlayerName = "You", Entry = 1, Score = 350, IsTop = true },
            new() { Rank = 4, PlayerName = "Meera", Entry = 3, Score = 301 },
            new() { Rank = 9, PlayerName = "You", Entry = 2, Score = 190, IsTop = true },
        ],
    });

    /// <summary>
    /// Joining fails at once, so the detail dialog enables its play button again before OnPlay has
    /// returned and no game scene is loaded.
    /// </summary>
    public void JoinTournament(string? tId, Action<CurrentGameDataModel> callback, Action onFailed) => onFailed();

    /// <summary>
    /// Exactly one of the two callbacks runs per call: current for CurrentMonth, previous for any
    /// other period.
    /// </summary>
    public void GetLeaderboardList(LEADERBOARD_PERIOD period, Action<LeaderboardDataModel> current, Action<List<LeaderBoardPrevious>> previous)
    {
        // As the RPC client does when the answer comes.
        App.ApplicationDialogManager.Instance?.HideDataLoader();
        if (period == LEADERBOARD_PERIOD.CurrentMonth)
        {
            current(new LeaderboardDataModel { LeaderBoardData = [Row("u1", "Asha", 1, 1250, "9876543210"), Row("u2", "Vikram", 2, 1100, "9123456780"), Row("u3", "Meera", 3, 940, "9988776655")] });
            return;
        }
        previous(
        [
            new() { MonthYear = "December 2026", Players = [Prev("u4", "Rohan", 1, 2010), Prev("u1", "Asha", 2, 1800)] },
            new() { MonthYear = "November 2026", Players = [Prev("u2", "Vikram", 1, 1500)] },
        ]);
    }

    public void GetLeaderboardRules(Action<NoticeModel> callback) => callback(new NoticeModel { Msg = "Every online game you finish earns points." });

    private static TournamentLiveDataModel Live(string id, double pool, int total, int taken, double prize, int max, float fee, bool top, DateTime start, DateTime end) => new()
    {
        TId = id,
        PrizePool = pool,
        TotalEntries = total,
        Entries = taken,
        Prize = prize,
        MaxEntry = max,
        EntryFee = fee,
        IsTop = top,
        StartTime = start,
        EndTime = end,
        CurrentTime = Now,
    };

    /// <summary>
    /// The one-character Pic selects a built-in picture, so the rows need no picture address.
    /// </summary>
    private static LeaderboardModel Row(string id, string name, long rank, double points, string mobile) => new() { UserId = id, Name = name, Rank = rank, Points = points, Pic = "1", MobNo = mobile };

    private static LeaderboardModelPrevious Prev(string id, string name, long rank, double points) => new() { UserId = id, Name = name, Rank = rank, Points = points, Pic = "2", MobNo = "9000011111" };
}
