/*
 * Checks how finished games are recorded and read back as history, statistics and the figures
 * shown at a table. Some tests play a whole game through PlayAsync and then query a GameResults
 * built over the same world's store; others write GameResult rows by hand to control rank, prize
 * and time. Money is stored in minor units, 100 to a coin, while the answers are strings in coins.
 * A GameWorld belongs to one test, so user names such as "s" or "n0" can be reused.
 */
using Ludo.Rules;
using Ludo.Server.Content;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Rpc;
using Ludo.Server.Tests.Game;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;
using Newtonsoft.Json.Linq;

namespace Ludo.Server.Tests.Content;

public sealed class GameResultsTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(500);

    private static GameResults Results(GameWorld world) => new(world.Store, NullLogger<GameResults>.Instance);

    /// <summary>
    /// Plays one game to its end with users named prefix plus index, so callers can rebuild the
    /// names afterwards. Deposits come before joining because a paid seat needs coins, and a free
    /// game skips them.
    /// </summary>
    private static async Task<TableHarness> PlayAsync(GameWorld world, int players, double fee, bool isPublic, string prefix, ulong seed = 31)
    {
        var harness = new TableHarness(world, GameMode.QUICK, players, fee: fee, seed: seed, isPublic: isPublic, lobby: isPublic ? null : "PRIVATE");
        for (var i = 0; i < players; i++)
        {
            var user = prefix + i;
            if (fee > 0)
                Assert.Equal(LedgerStatus.Applied, await world.Ledger.DepositAsync(user, 10_000, "seed:" + user, Ct));
            await harness.JoinAsync(user);
        }
        await harness.RunAsync(Tick);
        // Results are only worth querying once the game has finished, so a run that stops early
        // fails here rather than in a caller.
        Assert.Equal(TableStage.Over, harness.Table.Stage);
        return harness;
    }

    /// <summary>
    /// Prizes are in minor units and equal nine tenths of the fees: two seats at 10 coins make 2000
    /// and pay 1800, four at 25 make 10000 and pay 9000.
    /// </summary>
    [Theory]
    [InlineData(2, 10.0, true, GameWinType.TWO_PLAYER, "1800")]
    [InlineData(4, 25.0, true, GameWinType.FOUR_PLAYER, "9000")]
    [InlineData(2, 0.0, false, GameWinType.PRIVATE, "0")]
    public async Task FinishedGame_RecordsEverySeat_UnderItsKind_WithRankFeeAndPrize(int players, double fee, bool isPublic, GameWinType kind, string prizeMinor)
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = await PlayAsync(world, players, fee, isPublic, "r");
        var results = Results(world);
        var winners = new List<string>();
        for (var i = 0; i < players; i++)
        {
            var user = "r" + i;
            var history = await results.HistoryAsync(user, kind, 1, Ct);
            var row = Assert.Single(history);
            Assert.Equal("Quick", row.Game);
            Assert.Equal(fee.ToString(System.Globalization.CultureInfo.InvariantCulture), row.Bet);
            // The expected rank comes from the table itself, so the test does not depend on who
            // happens to win.
            Assert.Equal(harness.Table.Game!.Rank(harness.Table.SeatOf(user)).ToString(System.Globalization.CultureInfo.InvariantCulture), row.WinRank);
            if (row.WinRank == "1")
            {
                winners.Add(user);
                // Converts minor units to coins as the history does: 1800 / 100.0 is written as
                // "18", without trailing zeros.
                Assert.Equal((long.Parse(prizeMinor, System.Globalization.CultureInfo.InvariantCulture) / 100.0).ToString(System.Globalization.CultureInfo.InvariantCulture), row.WinAmt);
            }
            else
            {
                Assert.Equal("0", row.WinAmt);
            }
            // Nothing lands under the other kinds.
            foreach (var other in Enum.GetValues<GameWinType>().Where(k => k != kind))
                Assert.Empty(await results.HistoryAsync(user, other, 1, Ct));
        }
        // The loop accepts any number of first places, so this is what pins the game to a single
        // winner.
        Assert.Single(winners);
    }

    [Fact]
    public async Task Statistics_CountWinsPerKind_Earnings_AndAWholeWinRate()
    {
        await using var world = await GameWorld.CreateAsync();
        var results = Results(world);
        var start = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The room differs on each call while hand and user stay fixed. That makes each row a
        // separate game; a repeated room would count as the same one.
        GameResult Row(string room, GameWinType kind, int rank, long prize) => new()
        {
            RoomId = room,
            Hand = 1,
            UserId = "s",
            Mode = GameMode.CLASSIC,
            WinType = kind,
            Players = 2,
            Fee = 1000,
            Prize = prize,
            Rank = rank,
            EndedUtc = start,
        };
        await results.RecordAsync([Row("a", GameWinType.TWO_PLAYER, 1, 1800)], Ct);
        await results.RecordAsync([Row("b", GameWinType.TWO_PLAYER, 2, 0)], Ct);
        await results.RecordAsync([Row("c", GameWinType.FOUR_PLAYER, 1, 3650)], Ct);
        // Rank 0 is no win, but the game still counts as played. Without it the win rate below
        // would be 3 of 5, or 60, instead of 50.
        await results.RecordAsync([Row("d", GameWinType.PRIVATE, 0, 0)], Ct);
        await results.RecordAsync([Row("e", GameWinType.PRIVATE, 3, 0)], Ct);
        await results.RecordAsync([Row("f", GameWinType.PRIVATE, 1, 5)], Ct);

        var stats = await results.StatisticsAsync("s", Ct);

        // 1800 + 3650 + 5 = 5455 minor units, or 54.55 coins. Three first places in six games give
        // a rate of 50, and there is one win of each kind.
        Assert.Equal("54.55", stats.Earnings);
        Assert.Equal("3", stats.GWon);
        Assert.Equal("50", stats.WinR);
        Assert.Equal(("1", "1", "1"), (stats.TwoPWin, stats.FourPWin, stats.PvtTblWin));
        var profile = new UserProfileModel { UserId = "s" };
        // Filling a profile must give the same figures as asking for the statistics directly.
        await results.FillProfileAsync(profile, Ct);
        Assert.Equal((stats.Earnings, stats.GWon, stats.WinR, stats.TwoPWin, stats.FourPWin, stats.PvtTblWin),
            (profile.Earnings, profile.GWon, profile.WinR, profile.TwoPWin, profile.FourPWin, profile.PvtTblWin));
        // A user without games gets zeros, so the win rate must not divide by a game count of
        // zero.
        var none = await results.StatisticsAsync("nobody", Ct);
        Assert.Equal(("0", "0", "0", "0"), (none.Earnings, none.GWon, none.WinR, none.TwoPWin));
    }

    [Fact]
    public async Task History_IsNewestFirst_InPagesOfTwenty_AndAReplayedWriteAddsNothing()
    {
        await using var world = await GameWorld.CreateAsync();
        var results = Results(world);
        var start = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 25; i++)
        {
            // Fee is i coins in minor units, so Bet reads back as i and identifies the row when
            // the order is checked. The end times lie one minute apart to make that order
            // definite.
            var row = new GameResult
            {
                RoomId = "room" + i,
                Hand = 1,
                UserId = "h",
                Mode = GameMode.TURBO,
                WinType = GameWinType.FOUR_PLAYER,
                Players = 4,
                Fee = i * 100,
                Rank = 2,
                EndedUtc = start.AddMinutes(i),
            };
            await results.RecordAsync([row], Ct);
        }
        // The same game written again (a restored room) is one game still.
        await results.RecordAsync([new GameResult { RoomId = "room24", Hand = 1, UserId = "h", WinType = GameWinType.FOUR_PLAYER, Rank = 1, EndedUtc = start }], Ct);

        // Pages count from 1. Twenty-five games fill one page and leave five for the second, and a
        // page past the end is empty, not an error.
        var first = await results.HistoryAsync("h", GameWinType.FOUR_PLAYER, 1, Ct);
        var second = await results.HistoryAsync("h", GameWinType.FOUR_PLAYER, 2, Ct);
        var third = await results.HistoryAsync("h", GameWinType.FOUR_PLAYER, 3, Ct);

        Assert.Equal(20, first.Count);
        Assert.Equal(5, second.Count);
        Assert.Empty(third);
        Assert.Equal([.. Enumerable.Range(0, 25).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))],
            first.Concat(second).Select(d => d.Bet));
        // The newest row ended 24 minutes after the start. Had the repeated write replaced it, the
        // date would read 00:00 and the rank 1.
        Assert.Equal("01 Jan 2027 00:24", first[0].Date);
        Assert.Equal("2", first[0].WinRank);
        await using var db = world.Store.CreateDbContext();
        // Counts the stored rows themselves, since a duplicate could otherwise hide behind the
        // paging.
        Assert.Equal(25, await db.GameResults.CountAsync(Ct));
    }

    [Fact]
    public async Task NextTable_ShowsTheRecordedStatistics_InTheSeatRecord()
    {
        await using var world = await GameWorld.CreateAsync();
        var first = await PlayAsync(world, 2, 10, isPublic: true, "n");
        // The winner depends on the play, so it is looked up by rank. Single also fails if there
        // are two or none.
        var winner = Enumerable.Range(0, 2).Select(i => "n" + i).Single(u => first.Table.Game!.Rank(first.Table.SeatOf(u)) == 1);

        // A second table in the same world reads what the first one stored. Only the newcomer
        // needs a deposit, as the winner still holds coins from the first game.
        var next = new TableHarness(world, GameMode.QUICK, 2, fee: 10, seed: 5);
        await world.Ledger.DepositAsync("other", 10_000, "seed:other", Ct);
        await next.JoinAsync(winner);
        await next.JoinAsync("other");

        // Takes the last seat record sent to "other", because earlier ones may predate the second
        // player's arrival.
        var seats = (JArray)next.Host.To("other", (int)LEventCode.SET_PLAYER_DATA).Last().Json!;
        var seat = seats.Single(s => (string?)s["UserId"] == winner);
        // HudData is JSON held in a string inside the seat's JSON, so it takes a second parse.
        var hud = WireJson.Deserialize<HudDataModel>((string)seat["HudData"]!)!;
        // One win in one game gives a rate of 100, and earnings of 18 coins are the prize of a
        // two-seat table at 10 each.
        Assert.Equal(("1", "100", "1", "18"), (hud.GWon, hud.WinR, hud.TwoPWin, hud.Earnings));
        var newcomer = WireJson.Deserialize<HudDataModel>((string)seats.Single(s => (string?)s["UserId"] == "other")["HudData"]!)!;
        Assert.Equal(("0", "0"), (newcomer.GWon, newcomer.WinR));
    }

    /// <summary>
    /// The kind may be a name or its number as text. A missing page and the unreadable "x" are both
    /// answered, while page 0 is a number outside the range and is refused.
    /// </summary>
    [Theory]
    [InlineData("TWO_PLAYER", null, true)]
    [InlineData("2", "1", true)]
    [InlineData("THREE_PLAYER", null, false)]
    [InlineData("", null, false)]
    [InlineData("PRIVATE", "0", false)]
    [InlineData("PRIVATE", "x", true)]
    public async Task HistoryRequest_ReadsTheKindByName_AndRefusesWhatIsNoKindOrPage(string winType, string? page, bool answered)
    {
        await using var world = await GameWorld.CreateAsync();
        var family = new GameHistoryRpcFamily(Results(world));
        var map = new JObject { ["UserId"] = "u1", ["WinType"] = winType };
        // Leaves the field out entirely for null, so those rows test a missing page and not an
        // empty one.
        if (page is not null)
            map["Page"] = page;
        var reply = await family.HandleAsync(new RpcCall(new RpcRequest("c1", "u1", RPC.GET_GAME_WIN_DETAILS, map, 0, null, null), RPC.GET_GAME_WIN_DETAILS, map), Ct);
        Assert.Equal(answered, reply.Status);
        // No game has been recorded for this user, so a valid request is answered with an empty
        // array rather than null or a refusal.
        if (answered)
            Assert.Equal(JTokenType.Array, reply.Data!.Type);
    }
}
