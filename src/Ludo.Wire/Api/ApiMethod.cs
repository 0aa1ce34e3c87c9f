/*
 * Fixes the tournament call names as lower-case compile-time constants and gathers the same
 * constants into one read-only list for callers that need the whole set.
 */
namespace Ludo.Wire.Api;

/// <summary>Method names of the tournament API, sent as enciphered envelopes to "api/method".</summary>
public static class ApiMethod
{
    public const string GET_LIVE_TOURNAMENT_LIST = "livetournamentlist";
    public const string GET_COMPLETED_TOURNAMENT_LIST = "completedtournamentlist";
    public const string GET_TOURNAMENT_DETAILS = "tournamentdetails";
    public const string GET_TOURNAMENT_WINNING_LIST = "tournamentwinninglist";
    public const string GET_TOURNAMENT_LEADERBOARD_LIST = "tournamentleaderboardlist";
    public const string JOIN_TOURNAMENT = "jointournament";

    /// <summary>
    /// Filled by hand from the constants above, so a method name added there stays missing here
    /// until it is listed too.
    /// </summary>
    public static readonly IReadOnlyList<string> All =
    [
        GET_LIVE_TOURNAMENT_LIST, GET_COMPLETED_TOURNAMENT_LIST, GET_TOURNAMENT_DETAILS,
        GET_TOURNAMENT_WINNING_LIST, GET_TOURNAMENT_LEADERBOARD_LIST, JOIN_TOURNAMENT,
    ];
}
