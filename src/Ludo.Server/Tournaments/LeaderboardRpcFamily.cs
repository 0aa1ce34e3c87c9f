/*
 * Turns each leaderboard call into one read of MonthlyLeaderboard and wraps the result as a reply.
 * HandleAsync picks the read by method name and, for a list request, by its "Time" text. Nothing
 * is written here, so past months appear only once RollOverAsync has archived them.
 */
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Rpc;

namespace Ludo.Server.Tournaments;

/// <summary>
/// The monthly leaderboard's RPCs. A list request for "LastMonth" is answered under "getleaderboardlistprevious",
/// which is where the client looks for the past months.
/// </summary>
public sealed class LeaderboardRpcFamily(MonthlyLeaderboard leaderboard) : IRpcFamily
{
    public IReadOnlyCollection<string> Methods { get; } = [RPC.GET_LEADERBOARD_LIST, RPC.LEADER_BOARD_PREVIOUS, RPC.LEADER_BOARD_RULES];

    public bool RequiresUser(string method) => true;

    public async Task<RpcReply> HandleAsync(RpcCall call, CancellationToken cancellationToken)
    {
        switch (call.Method)
        {
            case RPC.LEADER_BOARD_RULES:
                return RpcDispatcher.Ok(leaderboard.Rules());
            case RPC.LEADER_BOARD_PREVIOUS:
                return Previous(await leaderboard.PreviousAsync(cancellationToken));
            default:
                // A missing "Time" means the current month. TryParse also accepts numbers, so "99"
                // would parse; IsDefined refuses values the enum lacks. Case counts: "lastmonth"
                // is refused.
                if (!Enum.TryParse<LEADERBOARD_PERIOD>(call.Text("Time") ?? nameof(LEADERBOARD_PERIOD.CurrentMonth), ignoreCase: false, out var period) ||
                    !Enum.IsDefined(period))
                    return RpcDispatcher.Refuse(RpcMessages.BadRequest);
                return period == LEADERBOARD_PERIOD.LastMonth
                    ? Previous(await leaderboard.PreviousAsync(cancellationToken))
                    : RpcDispatcher.Ok(await leaderboard.CurrentAsync(cancellationToken));
        }
    }

    /// <summary>
    /// Both routes to the past months end here, so they reply under the same method name.
    /// </summary>
    private static RpcReply Previous(List<LeaderBoardPrevious> months) => RpcDispatcher.Ok(months) with { Method = RPC.LEADER_BOARD_PREVIOUS };
}
