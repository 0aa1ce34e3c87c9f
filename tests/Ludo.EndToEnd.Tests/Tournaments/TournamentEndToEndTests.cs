/*
 * Runs tournaments and the monthly leaderboard against a real server and checks ranks, messages
 * and ledger balances. Each test starts its own TournamentWorld, makes users, buys entries through
 * the API and then moves the hand clock. Passing the end of a tournament or month pays nothing by
 * itself: a sweep has to run afterwards, so the tests advance first and sweep second. Sweeps are
 * repeated around a restart to show that the money moves once. PlayAsync plays bought entries with
 * separate player processes, while Month and Past read the leaderboard over RPC.
 */
using System.Globalization;
using System.Text.Json;
using Ludo.EndToEnd.Tests.Rpc;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Ludo.Server.Tournaments;
using Ludo.Wire.Api;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;

namespace Ludo.EndToEnd.Tests.Tournaments;

/// <summary>
/// Tournaments with the real server: entries bought through the API, played by real clients at their own tables,
/// ranked, completed when the tournament clock passes the end, and paid once, also across a restart.
/// </summary>
public sealed class TournamentEndToEndTests
{
    /// <summary>
    /// The hand clock starts here in the tournament tests, and Cup sets its start and end relative
    /// to it, so the tests do not depend on the real date.
    /// </summary>
    private static readonly DateTime Now = new(2030, 1, 10, 12, 0, 0, DateTimeKind.Utc);

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// By default sales are open at Now and the end is two hours later, so advancing three hours
    /// passes it. Fees and prizes are in coins while the ledger counts hundredths: a fee of 10 is
    /// 1,000 there. The prize pool is 100 + 50 + 2 × 20 = 190, because the last band pays 20 to
    /// each of ranks 3 and 4.
    /// </summary>
    private static TournamentDefinition Cup(string id, int total = 10, int perUser = 2, int min = 2, double fee = 10) => new()
    {
        Id = id,
        EntryFee = fee,
        TotalEntries = total,
        MaxEntriesPerUser = perUser,
        MinEntries = min,
        Start = Now.AddHours(-1),
        End = Now.AddHours(2),
        Prizes = [new() { From = 1, To = 1, Amount = 100 }, new() { From = 2, To = 2, Amount = 50 }, new() { From = 3, To = 4, Amount = 20 }],
        Notes = ["30 moves a game.", "Best score wins."],
    };

    [Fact]
    public async Task ThreeClients_BuyEntriesAndPlayThem_TheLeaderboardRanksByScore_AndTheEndPaysEachPrizeOnce_AcrossARestartMidPayout()
    {
        await using var world = await TournamentWorld.StartAsync(Now, Cup("CUP"));
        using var a = await world.UserAsync("ta");
        using var b = await world.UserAsync("tb");
        using var c = await world.UserAsync("tc");

        // Purchase order matters below: indexes 0 and 1 are a's two entries, 2 is b's and 3 is
        // c's.
        var entries = new List<(TournamentApiClient User, CurrentGameDataModel Game)>();
        foreach (var user in new[] { a, a, b, c })
            entries.Add((user, await user.ReadAsync<CurrentGameDataModel>(ApiMethod.JOIN_TOURNAMENT, "CUP")));
        Assert.Equal(4, entries.Select(e => e.Game.RoomId).Distinct().Count());
        Assert.All(entries, e =>
        {
            Assert.Equal(GameMode.TOURNAMENT, e.Game.gameMode);
            Assert.Equal("TOURNAMENT_CUP", e.Game.LobbyId);
            Assert.Equal("CUP", e.Game.TId);
        });
        // The fee came out of each purchase, and a third entry is over the limit and costs nothing.
        Assert.Equal(TournamentWorld.StartingBalance - 2_000, (await world.BalanceAsync("ta")).Total);
        Assert.Equal(TournamentWorld.StartingBalance - 1_000, (await world.BalanceAsync("tb")).Total);
        var third = await a.CallAsync(ApiMethod.JOIN_TOURNAMENT, "CUP");
        Assert.False(third.Status);
        Assert.Equal(TournamentService.MessageLimit, third.Message);
        Assert.Equal(TournamentWorld.StartingBalance - 2_000, (await world.BalanceAsync("ta")).Total);

        var live = Assert.Single(await b.ReadAsync<List<TournamentLiveDataModel>>(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        // Seen by b: 4 of 10 entries sold, 1 more that b may buy, a top prize of 100 and a pool of
        // 190. The same field is 0 for a, who has used both entries.
        Assert.Equal((4, 10, 1, 100.0, 190.0), (live.Entries, live.TotalEntries, live.MaxEntry, live.Prize, live.PrizePool));
        Assert.Equal(Now, live.CurrentTime);
        Assert.Equal(0, Assert.Single(await a.ReadAsync<List<TournamentLiveDataModel>>(ApiMethod.GET_LIVE_TOURNAMENT_LIST)).MaxEntry);

        // Every entry is one real client at its own table; one user plays one table at a time, so a's second entry
        // comes after the first round. The tournament clock moves on while they play, so finishes differ.
        await PlayAsync(world, [entries[0], entries[2], entries[3]]);
        await PlayAsync(world, [entries[1]]);

        var board = await a.ReadAsync<TournamentLeaderboardModel>(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST, "CUP");
        Assert.False(board.IsCompletedTournament);
        Assert.Equal([1, 2, 3, 4], board.LeaderboardList.Select(r => r.Rank));
        // Keyed by room, since a user with two entries has a score at each of two tables. The
        // distinct room ids checked above keep ToDictionary from throwing on a duplicate key.
        var scores = entries.ToDictionary(e => e.Game.RoomId!, e => world.Recorder.Room(e.Game.RoomId)!.Points[e.User.UserId]);
        Assert.Equal(scores.Values.OrderDescending(), board.LeaderboardList.Select(r => r.Score));
        Assert.Equal(["ta", "ta"], board.LeaderboardList.Where(r => r.IsTop).Select(r => "ta"));
        Assert.Equal([1, 2], board.LeaderboardList.Where(r => r.IsTop).Select(r => r.Entry).Order());
        var ranked = await RankedUsersAsync(world, "CUP");
        // The display name is "Name " plus the user id, as UserAsync issues it, so the board's
        // rows can be matched to the store's ranking.
        Assert.Equal(board.LeaderboardList.Select(r => r.PlayerName), ranked.Select(u => "Name " + u));

        // A payout cut short: the first prize booked, the tournament frozen, then the process gone.
        world.Clock.Advance(TimeSpan.FromHours(3));
        // Writes the state straight to the store, because a sweep would carry the payout through
        // instead of leaving it half done.
        await using (var db = world.Get<LudoStore>().CreateDbContext())
            await db.Tournaments.Where(t => t.Id == "CUP").ExecuteUpdateAsync(s => s.SetProperty(t => t.State, TournamentState.Completing), Cancel);
        // Books rank 1 under the key the service itself uses for that prize, so the sweep after
        // the restart meets a prize already paid. The two legs cancel out: 10,000 leaves the prize
        // source and 10,000 reaches the winner.
        Assert.Equal(LedgerStatus.Applied, await world.Get<MoneyLedger>().MoveAsync(TournamentService.PrizeKey("CUP", 1), "tournament-prize",
            [new LedgerLeg(TournamentService.PrizeSource, -10_000), new LedgerLeg(LedgerAccounts.Winnings(ranked[0]), 10_000)], Cancel));
        await world.Server.RestartAsync(Cancel);
        await world.SweepAsync();
        // The first sweep after the restart has to finish the payout; this one has to find nothing
        // left to pay.
        await world.SweepAsync();

        // Index 0 is rank 1, in hundredths of a coin: 100, 50, 20 and 20 coins.
        long[] prizes = [10_000, 5_000, 2_000, 2_000];
        // Sorting both sides makes the order of booking irrelevant, while a missing, extra or
        // repeated key still fails.
        Assert.Equal(Enumerable.Range(1, 4).Select(r => TournamentService.PrizeKey("CUP", r)).Order(), (await world.KeysOfKindAsync("tournament-prize")).Order());
        foreach (var user in new[] { "ta", "tb", "tc" })
        {
            // Adds up the prizes of every rank the user holds. If ranked were ta, tb, ta, tc, then
            // ta would have 10,000 + 2,000 = 12,000.
            var won = ranked.Select((u, i) => u == user ? prizes[i] : 0).Sum();
            Assert.Equal(won, (await world.BalanceAsync(user)).Winnings);
        }
        var done = Assert.Single(await a.ReadAsync<List<TournamentCompletedDataModel>>(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST));
        Assert.Equal(("CUP", 2, LedgerAccounts.ToCoins(ranked.Select((u, i) => u == "ta" ? prizes[i] : 0).Sum())), (done.TId, done.EntriesPlayed, done.WinAmt));
        Assert.Empty(await a.ReadAsync<List<TournamentLiveDataModel>>(ApiMethod.GET_LIVE_TOURNAMENT_LIST));
        var final = await a.ReadAsync<TournamentLeaderboardModel>(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST, "CUP", isLive: false);
        Assert.True(final.IsCompletedTournament);
        Assert.Equal(prizes.Select(LedgerAccounts.ToCoins), final.LeaderboardList.Select(r => r.WinAmt));

        // The clock is past the end by now, so the refusal is about the tournament being closed,
        // although c has bought only one of two entries.
        var late = await c.CallAsync(ApiMethod.JOIN_TOURNAMENT, "CUP");
        Assert.Equal((false, TournamentService.MessageNotOpen), (late.Status, late.Message));
    }

    [Fact]
    public async Task EntriesTiedOnScoreFinishAndPurchase_AreListedInTheOrderTheirPrizesArePaidIn()
    {
        await using var world = await TournamentWorld.StartAsync(Now, Cup("TIE"));
        using var reader = await world.UserAsync("qa");
        using var second = await world.UserAsync("qb");
        using var third = await world.UserAsync("qc");
        // The tournament is on sale once a sweep has stored it from the seed and opened it, whatever the start-up's pace.
        await world.SweepAsync();
        // Bought at one instant of the tournament clock: every entry has the same purchase stamp.
        foreach (var user in new[] { reader, second, third, reader, second, third })
            await user.ReadAsync<CurrentGameDataModel>(ApiMethod.JOIN_TOURNAMENT, "TIE");
        // Gives all six entries the same score and finish time. With the equal purchase stamps,
        // none of these three values can separate them, so the order rests on whatever Rank
        // compares after that. The count of 6 proves that every purchase above was stored.
        await using (var db = world.Get<LudoStore>().CreateDbContext())
            Assert.Equal(6, await db.TournamentEntries.Where(e => e.TournamentId == "TIE")
                .ExecuteUpdateAsync(set => set.SetProperty(e => e.Score, 40).SetProperty(e => e.FinishedUtc, Now), Cancel));

        var board = await reader.ReadAsync<TournamentLeaderboardModel>(ApiMethod.GET_TOURNAMENT_LEADERBOARD_LIST, "TIE");
        await using (var db = world.Get<LudoStore>().CreateDbContext())
        {
            var ranked = TournamentService.Rank(await db.TournamentEntries.AsNoTracking().Where(e => e.TournamentId == "TIE").ToListAsync(Cancel));
            // Compares the entry number as well as the name, because each user holds two entries
            // and a swap between those two would not show in the names.
            Assert.Equal(ranked.Select(e => ("Name " + e.UserId, e.Number)), board.LeaderboardList.Select(r => (r.PlayerName!, r.Entry)));
        }
    }

    [Fact]
    public async Task TheLastEntry_WantedByTwoAtOnce_GoesToExactlyOne_AndTheOtherIsChargedNothing()
    {
        const int Rounds = 6;
        // Six tournaments with a single place each repeat the race six times in one world. The
        // minimum of 0 is passed in place of the default 2, which one entry could not reach.
        await using var world = await TournamentWorld.StartAsync(Now, [.. Enumerable.Range(0, Rounds).Select(i => Cup("LAST" + i, total: 1, perUser: 1, min: 0))]);
        using var a = await world.UserAsync("ra");
        using var b = await world.UserAsync("rb");

        for (var i = 0; i < Rounds; i++)
        {
            // Both calls are started before either is awaited, so they can overlap on the server.
            var replies = await Task.WhenAll(a.CallAsync(ApiMethod.JOIN_TOURNAMENT, "LAST" + i), b.CallAsync(ApiMethod.JOIN_TOURNAMENT, "LAST" + i));
            Assert.Single(replies, r => r.Status);
            // The loser must hear that the tournament is full; the limit per user is 1, but the
            // loser has bought nothing.
            Assert.Equal(TournamentService.MessageFull, Assert.Single(replies, r => !r.Status).Message);
        }
        var paid = (await world.KeysOfKindAsync("fee")).Count;
        Assert.Equal(Rounds, paid);
        var total = (await world.BalanceAsync("ra")).Total + (await world.BalanceAsync("rb")).Total;
        // Who wins a round is not fixed, so only the sum of both balances can be foretold: 200,000
        // less six fees of 1,000 is 194,000.
        Assert.Equal(2 * TournamentWorld.StartingBalance - Rounds * 1_000, total);
        var live = await a.ReadAsync<List<TournamentLiveDataModel>>(ApiMethod.GET_LIVE_TOURNAMENT_LIST);
        Assert.All(live, t => Assert.Equal((1, 1, 0), (t.Entries, t.TotalEntries, t.MaxEntry)));
    }

    [Fact]
    public async Task ATournamentBelowItsMinimum_IsCancelledAtTheEnd_AndEveryFeeIsRefundedOnce()
    {
        // Three entries are sold against a minimum of 4, one short, so the end must cancel the
        // tournament rather than rank it.
        await using var world = await TournamentWorld.StartAsync(Now, Cup("THIN", min: 4));
        using var a = await world.UserAsync("ca");
        using var b = await world.UserAsync("cb");
        foreach (var user in new[] { a, a, b })
            Assert.True((await user.CallAsync(ApiMethod.JOIN_TOURNAMENT, "THIN")).Status);
        Assert.Equal(TournamentWorld.StartingBalance - 2_000, (await world.BalanceAsync("ca")).Total);

        world.Clock.Advance(TimeSpan.FromHours(3));
        await world.SweepAsync();
        // The first sweep has cancelled and refunded; the restart and second sweep must not refund
        // again.
        await world.Server.RestartAsync(Cancel);
        await world.SweepAsync();

        // One refund for each entry, not for each user: two for ca and one for cb.
        Assert.Equal(3, (await world.KeysOfKindAsync("refund")).Count);
        Assert.Equal(TournamentWorld.StartingBalance, (await world.BalanceAsync("ca")).Total);
        Assert.Equal(TournamentWorld.StartingBalance, (await world.BalanceAsync("cb")).Total);
        Assert.Empty(await a.ReadAsync<List<TournamentCompletedDataModel>>(ApiMethod.GET_COMPLETED_TOURNAMENT_LIST));
        Assert.Empty(await world.KeysOfKindAsync("tournament-prize"));
    }

    [Fact]
    public async Task AMonthsEnd_InIndiaTime_ArchivesTheLeaderboard_AndCreditsItsPrizesOnce()
    {
        // 18:00 UTC on 31 January is 23:30 in India; an hour later India is in February while UTC is not.
        await using var world = await TournamentWorld.StartAsync(new DateTime(2030, 1, 31, 18, 0, 0, DateTimeKind.Utc));
        // Only the session and the deposit are needed here, so the API clients are disposed of at
        // once; the later calls go over RPC.
        foreach (var user in new[] { "ma", "mb", "mc" })
            (await world.UserAsync(user)).Dispose();
        var tables = world.Get<ITournamentTables>();
        // Users are listed in finishing order, and the world's seed gives 10 points for first and
        // 4 for second.
        await tables.RecordGameAsync("g1", GameMode.CLASSIC, 10, ["ma", "mb"]);
        await tables.RecordGameAsync("g2", GameMode.CLASSIC, 10, ["mc", "ma"]);
        await tables.RecordGameAsync("g3", GameMode.CLASSIC, 10, ["mb", "mc"]);
        await tables.RecordGameAsync("g4", GameMode.CLASSIC, 10, ["mb", "ma"]);
        // The end of a game run again (a room rebuilt after a crash that came just after its prize) counts nothing more.
        await Task.WhenAll(tables.RecordGameAsync("g4", GameMode.CLASSIC, 10, ["mb", "ma"]), tables.RecordGameAsync("g4", GameMode.CLASSIC, 10, ["mb", "ma"]));

        using var client = new RpcLiveClient(world.Server);
        Assert.True(client.Connect("ma", await world.Get<Ludo.Server.Users.SessionService>().IssueAsync("ma", cancellationToken: Cancel)));
        var current = Month(client, LEADERBOARD_PERIOD.CurrentMonth);
        // From the four games, mb has 4 + 10 + 10 = 24, ma has 10 + 4 + 4 = 18 and mc has 10 + 4 =
        // 14. Had g4 counted once more, mb would stand at 34 and ma at 22.
        Assert.Equal([("mb", 1L, 24.0), ("ma", 2L, 18.0), ("mc", 3L, 14.0)], current.LeaderBoardData!.Select(r => (r.UserId!, r.Rank, r.Points)));
        Assert.Empty(Past(client));

        // Moves to 19:00 UTC, which is 00:30 on 1 February in India, so January is over there.
        world.Clock.Advance(TimeSpan.FromHours(1));
        await world.SweepAsync();
        await world.Server.RestartAsync(Cancel);
        await world.SweepAsync();

        // The seed pays 300 coins for rank 1 and 40 each for ranks 2 and 3, which is 30,000 and
        // 4,000 in the ledger.
        Assert.Equal(30_000, (await world.BalanceAsync("mb")).Winnings);
        Assert.Equal(4_000, (await world.BalanceAsync("ma")).Winnings);
        Assert.Equal(4_000, (await world.BalanceAsync("mc")).Winnings);
        Assert.Equal(3, (await world.KeysOfKindAsync("leaderboard-prize")).Count);

        // The server has restarted since the first client connected, so a new client signs in with
        // a new session.
        using var again = new RpcLiveClient(world.Server);
        Assert.True(again.Connect("ma", await world.Get<Ludo.Server.Users.SessionService>().IssueAsync("ma", cancellationToken: Cancel)));
        var month = Assert.Single(Past(again));
        Assert.Equal("January 2030", month.MonthYear);
        Assert.Equal(["mb", "ma", "mc"], month.Players!.Select(p => p.UserId));
        // The games were all recorded in January, so the new month starts without rows.
        Assert.Empty((Month(again, LEADERBOARD_PERIOD.CurrentMonth)).LeaderBoardData!);
        NoticeModel? rules = null;
        again.Rpc.GetLeaderboardRules(r => rules = r);
        Assert.True(again.RunUntil(() => rules is not null));
        Assert.Equal("Points for every finished game.", rules!.Msg);
    }

    /// <summary>
    /// Plays the given entries at the same time, one process each, and returns once all have exited
    /// and their results have been checked. A user may appear only once in a call, since one user
    /// plays one table at a time.
    /// </summary>
    private static async Task PlayAsync(TournamentWorld world, IReadOnlyList<(TournamentApiClient User, CurrentGameDataModel Game)> entries)
    {
        // ToList starts the processes now and only once; a lazy sequence would start new ones each
        // time it was enumerated.
        var players = entries.Select(e =>
        {
            var options = PlayerProcess.Options(world.Server, e.User.UserId, e.User.Token, GameMode.TOURNAMENT, 1, 0, TimeSpan.FromMinutes(6));
            // The lobby and room ids from the purchase lead the process to the table that belongs
            // to this entry.
            options["lobby"] = e.Game.LobbyId!;
            options["room"] = e.Game.RoomId!;
            return PlayerProcess.Start(e.User.UserId, options);
        }).ToList();
        // The catch filter writes the players' logs before the finally block disposes of them,
        // because exception filters run first. The failure reaches the test only if WriteLogs
        // returns false.
        try
        {
            using var ticking = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
            // Advances the clock one second per 100 ms, about ten times real speed. Cup ends two
            // hours after Now, so the rounds a test plays must together take less than about
            // twelve real minutes.
            var ticker = Task.Run(async () =>
            {
                while (!ticking.IsCancellationRequested)
                {
                    world.Clock.Advance(TimeSpan.FromSeconds(1));
                    // The delay takes no token, so cancelling ends the loop at its condition and
                    // awaiting the ticker does not throw.
                    await Task.Delay(100, CancellationToken.None);
                }
            }, CancellationToken.None);
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel))
            {
                // One minute more than the time span given to each player's options, so a player
                // has the chance to end by itself before the wait is cut off.
                limit.CancelAfter(TimeSpan.FromMinutes(7));
                await Task.WhenAll(players.Select(p => p.Exited)).WaitAsync(limit.Token);
            }
            await ticking.CancelAsync();
            await ticker;

            // Zip pairs by position, which holds because players was built from entries in the
            // same order.
            foreach (var (player, entry) in players.Zip(entries))
            {
                Assert.True(player.ExitCode == 0, player.UserId + " ended with " + player.ExitCode + "\n" + player.ErrorTail);
                // The recorder holds the score as the server's table counted it; the event read
                // next is what the client was told, and the two must agree.
                var score = world.Recorder.Room(entry.Game.RoomId)!.Points[player.UserId];
                var end = EventData(player, LEventCode.TOURNY_GAME_END);
                Assert.Equal(score, end.GetProperty("YourScore").GetInt32());
                Assert.True(end.GetProperty("TopScore").GetInt32() >= score);
                // Entries the user may still buy: a bought both of theirs, b and c one of two.
                Assert.Equal(player.UserId == "ta" ? 0 : 1, end.GetProperty("EntryLeft").GetInt32());
                Assert.Contains(player.Of("event"), e => e.GetProperty("code").GetInt32() == (int)LEventCode.SET_TOURNY_HIGH_SCORE_DATA);
            }
        }
        catch (Exception) when (PlayerProcess.WriteLogs(players))
        {
        }
        finally
        {
            foreach (var player in players)
                player.Dispose();
        }
    }

    private static LeaderboardDataModel Month(RpcLiveClient client, LEADERBOARD_PERIOD period)
    {
        LeaderboardDataModel? answer = null;
        // GetLeaderboardList takes two callbacks, and the answer for the current month arrives at
        // the first. RunUntil keeps the client working until the callback has set the answer.
        client.Rpc.GetLeaderboardList(new WireMap().With("UserId", client.Session.UserId).With("Time", period.ToString()), r => answer = r, null);
        Assert.True(client.RunUntil(() => answer is not null));
        return answer!;
    }

    private static List<LeaderBoardPrevious> Past(RpcLiveClient client)
    {
        List<LeaderBoardPrevious>? answer = null;
        // The past months arrive at the second callback, as a list with one item for each archived
        // month.
        client.Rpc.GetLeaderboardList(new WireMap().With("UserId", client.Session.UserId).With("Time", nameof(LEADERBOARD_PERIOD.LastMonth)), null, r => answer = r);
        Assert.True(client.RunUntil(() => answer is not null));
        return answer!;
    }

    /// <summary>The users of the entries in the order the store ranks them.</summary>
    private static async Task<List<string>> RankedUsersAsync(TournamentWorld world, string tid)
    {
        await using var db = world.Get<LudoStore>().CreateDbContext();
        // A user appears once for each entry, so positions in the list are ranks less one and can
        // index the prizes.
        return [.. TournamentService.Rank(await db.TournamentEntries.AsNoTracking().Where(e => e.TournamentId == tid).ToListAsync(Cancel)).Select(e => e.UserId)];
    }

    /// <summary>
    /// Takes the latest event with the code, and throws if the player received none.
    /// </summary>
    private static JsonElement EventData(PlayerProcess player, LEventCode code) =>
        player.Of("event").Last(e => e.GetProperty("code").GetInt32() == (int)code).GetProperty("data");
}
