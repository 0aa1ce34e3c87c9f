using Ludo.Server.Rooms;
using Ludo.Wire.Api;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tournaments;

/// <summary>
/// The six methods of the tournament API, answered by method name for a user whose session the endpoint has already
/// checked. Lists and details answer with status true and the record (none for an unknown tournament); a join answers
/// the table to open, or status false with the reason.
/// </summary>
public sealed class TournamentApi(TournamentService tournaments)
{
    public async Task AnswerAsync(BaseDataModel reply, string method, string userId, JObject? data, CancellationToken cancellationToken)
    {
        var tid = data?.Value<string>(RpcKeys.Tid);
        switch (method)
        {
            case ApiMethod.GET_LIVE_TOURNAMENT_LIST:
                Ok(reply, await tournaments.LiveListAsync(userId, cancellationToken));
                break;
            case ApiMethod.GET_COMPLETED_TOURNAMENT_LIST:
                Ok(reply, await tournaments.CompletedListAsync(userId, cancellationToken));
                break;
            case ApiMethod.GET_TOURNAMENT_DETAILS:
                Found(reply, await tournaments.DetailsAsync(userId, tid, cancellationToken));
                break;
            case ApiMethod.GET_TOURNAMENT_WINNING_LIST:
                Found(reply, await tournaments.WinningsAsync(tid, cancellationToken));
                break;
            case ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST:
                Found(reply, await tournaments.LeaderboardAsync(userId, tid, cancellationToken));
                break;
            case ApiMethod.JOIN_TOURNAMENT:
                var outcome = await tournaments.JoinAsync(userId, tid, cancellationToken);
                if (outcome.Game is { } game)
                    Ok(reply, game);
                else
                    reply.Message = outcome.Message;
                break;
        }
    }

    private static void Ok(BaseDataModel reply, object data)
    {
        reply.Status = true;
        reply.Message = string.Empty;
        reply.Data = HubMessages.ToToken(data);
    }

    private static void Found(BaseDataModel reply, object? data)
    {
        if (data is null)
            reply.Message = TournamentService.MessageNotFound;
        else
            Ok(reply, data);
    }
}
