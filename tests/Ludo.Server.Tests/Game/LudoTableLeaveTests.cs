/*
 * Plays out two departures on a table harness: one in the middle of a running fee game, one before
 * the start. RunningAsync funds and seats the players, starts the game and plays a few turns; the
 * mid-game test then has one player leave, runs the game to its end and compares messages, seat
 * state and ledger balances. The order of calls matters: fund, join, advance the host's clock,
 * then drain the queued messages. Fees are given in coins and balances in minor units, 100 to the
 * coin.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

/// <summary>A player who leaves with GAME_LEAVE_REQUEST: what they lose, what the others see, and that the game goes on.</summary>
public sealed class LudoTableLeaveTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// In minor units: enough for the dearest fee used here, 25.0 coins or 2,500.
    /// </summary>
    private const long Start = 10_000;

    /// <summary>Seats funded players on a fee table, starts it and lets them play a few turns.</summary>
    private static async Task<(TableHarness Harness, List<string> Users)> RunningAsync(GameWorld world, int players, double fee, ulong seed)
    {
        var harness = new TableHarness(world, GameMode.CLASSIC, players, fee: fee, seed: seed);
        var users = Enumerable.Range(0, players).Select(i => "p" + i).ToList();
        foreach (var user in users)
        {
            Assert.Equal(LedgerStatus.Applied, await world.Ledger.DepositAsync(user, Start, "seed:" + user, Ct));
            await harness.JoinAsync(user, ClientStyle.Silent);
        }
        await harness.Host.AdvanceAsync(Tick);
        // The switch to playing comes before the drain: the first turn's messages are still
        // queued, so the clients answer that turn instead of letting it run out.
        foreach (var user in users)
            harness.SetStyle(user, ClientStyle.Plays);
        // A few turns on: a classic game is far from over by then.
        await harness.DrainAsync(limit: 60);
        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        return (harness, users);
    }

    /// <summary>
    /// The prize is 90% of the pot: 4 x 2,500 = 10,000 gives 9,000, and 2 x 1,000 = 2,000 gives
    /// 1,800.
    /// </summary>
    [Theory]
    [InlineData("four players: three play on", 4, 25.0, 9000L, 21UL)]
    [InlineData("two players: the one who stays wins", 2, 10.0, 1800L, 22UL)]
    public async Task LeaverMidGame_LosesTheFee_TheOthersSeeTheSeatEmptied_AndTheWinnerTakesThePot(string label, int players, double fee, long prize, ulong seed)
    {
        await using var world = await GameWorld.CreateAsync();
        var (harness, users) = await RunningAsync(world, players, fee, seed);
        var leaver = users[1];
        var seat = harness.Table.SeatOf(leaver);
        // Drops what was sent so far, so the single-message checks below count from the departure
        // on.
        harness.Host.Log.Clear();

        await harness.SendAsync(leaver, LEventCode.GAME_LEAVE_REQUEST);
        // The client leaves the room once answered; that must not count as a second departure.
        await harness.Table.OnPlayerLeftAsync(harness.Host.RemoveSeat(leaver), LeaveReason.Left);
        // With the seat removed, the harness sends this repeat under a made-up seat; it must bring
        // neither a second answer nor a second debit.
        await harness.SendAsync(leaver, LEventCode.GAME_LEAVE_REQUEST);
        await harness.DrainAsync();

        Assert.Single(harness.Host.To(leaver, (int)LEventCode.GAME_LEAVE_RESPONSE));
        foreach (var other in users.Where(u => u != leaver))
        {
            var standUp = Assert.Single(harness.Host.To(other, (int)LEventCode.STANDUP_RESPONSE)).Json!;
            Assert.Equal((leaver, seat), ((string?)standUp["UserId"], (int)standUp["Pos"]!));
        }
        Assert.Equal(PlayerState.INACTIVE, harness.Table.Game!.State(seat));

        await harness.RunAsync(Tick);
        Assert.True(harness.Table.Stage == TableStage.Over, label);
        var winnerSeat = WinnerSeat(harness.Table.Game);
        Assert.NotEqual(seat, winnerSeat);
        var minorFee = (long)(fee * 100);
        Assert.Equal(Start - minorFee, await world.BalanceAsync(leaver));
        // At a fee of 25.0 the winner ends on 10,000 - 2,500 + 9,000 = 16,500 and the other two
        // who stayed on 7,500.
        foreach (var user in users.Where(u => u != leaver))
            Assert.Equal(Start - minorFee + (harness.Table.SeatOf(user) == winnerSeat ? prize : 0), await world.BalanceAsync(user));
        Assert.Equal(0, await world.Ledger.BalanceAsync(LedgerAccounts.Pot(harness.Host.RoomId, 1), Ct));
        // The leaver is gone from the room: the result goes to the players who stayed, with the leaver's loss in it.
        Assert.Empty(harness.Host.To(leaver, (int)LEventCode.SET_WINNER));
        // The leaver is users[1], so users[0] is still there to receive the result. WinAmt is in
        // coins: -25.0, not -2,500.
        var rows = harness.Host.To(users[0], (int)LEventCode.SET_WINNER).Single().Json!;
        Assert.Equal(-fee, (double)rows.Single(r => (string?)r["UserId"] == leaver)["WinAmt"]!);
    }

    /// <summary>
    /// GetRanking fills the buffer with seat numbers, winner first; four slots cover the largest
    /// table.
    /// </summary>
    private static int WinnerSeat(LudoGame game)
    {
        Span<int> seats = stackalloc int[4];
        game.GetRanking(seats);
        return seats[0];
    }

    [Fact]
    public async Task LeavingBeforeTheStart_DebitsNothing_AndTheTableWaitsForAnotherPlayer()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, fee: 10);
        Assert.Equal(LedgerStatus.Applied, await world.Ledger.DepositAsync("early", Start, "seed:early", Ct));
        await harness.JoinAsync("early", ClientStyle.Silent);

        await harness.SendAsync("early", LEventCode.GAME_LEAVE_REQUEST);
        // The same two steps as a mid-game departure, request and then seat removal, but with no
        // game running there is no fee to lose.
        await harness.Table.OnPlayerLeftAsync(harness.Host.RemoveSeat("early"), LeaveReason.Left);
        await harness.Host.AdvanceAsync(Tick);

        Assert.Single(harness.Host.To("early", (int)LEventCode.GAME_LEAVE_RESPONSE));
        Assert.Equal(TableStage.Waiting, harness.Table.Stage);
        Assert.Equal(Start, await world.BalanceAsync("early"));
    }
}
