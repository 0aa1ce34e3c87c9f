/*
 * Plays one complete two-seat paid game between two scripted clients over a loopback server, then
 * checks the result from both sides. Coins are deposited first, since each seat pays a fee; one
 * client then creates the table and the other joins it at random. Both play at once until the game
 * ends. The checks compare the two clients' boards and winner lists with each other, then the
 * ledger's balances with the fee and prize.
 */
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Game;

public sealed class ClassicGameEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task TwoClassicClients_PlayATwoSeatTable_ToTheEnd_AndTheirCoinsMoveByFeeAndPrize()
    {
        // The server leaves no pauses for animations, so the game runs at message speed.
        await using var server = await LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o =>
        {
            o.Pacing = 0;
            o.TurnSeconds = 30;
        }), cancellationToken: Cancel);
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        foreach (var user in new[] { "gamer-a", "gamer-b" })
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));

        using var a = await ClassicOpponent.ConnectAsync(server, "gamer-a", await sessions.IssueAsync("gamer-a", cancellationToken: Cancel));
        using var b = await ClassicOpponent.ConnectAsync(server, "gamer-b", await sessions.IssueAsync("gamer-b", cancellationToken: Cancel));
        // The table must exist before the random join, so that the second client can be seated at
        // it; the room id check below confirms that it was.
        await a.CreateAsync("ONLINE_CLASSIC_2_10", 10);
        await b.JoinRandomAsync("ONLINE_CLASSIC_2_10", 10);
        Assert.Equal(a.RoomId, b.RoomId);

        // Stops both players after three minutes, or sooner if the test run is cancelled, so a
        // stalled game can't hang the test.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(TimeSpan.FromMinutes(3));
        await Task.WhenAll(a.PlayAsync(limit.Token), b.PlayAsync(limit.Token));

        Assert.True(a.Rolls > 10 && b.Rolls > 10);
        Assert.Equal(a.Board, b.Board);
        var winner = (string)a.Winners![0]["UserId"]!;
        Assert.Equal(winner, (string)b.Winners![0]["UserId"]!);
        // The winner brought four pawns home on the board both clients worked out themselves.
        var winnerSeat = winner == "gamer-a" ? a.Seat : b.Seat;
        // The board holds four pawns per seat in seat order, so seat 1 owns indexes 4 to 7; 56 is
        // a pawn that is home.
        Assert.All(a.Board.AsSpan(winnerSeat * 4, 4).ToArray(), p => Assert.Equal(56, p));
        var loser = winner == "gamer-a" ? "gamer-b" : "gamer-a";
        // The winner ends with 10,800 and the loser with 9,000: together 200 less than the 20,000
        // deposited, because the prize is smaller than the two fees.
        Assert.Equal(10_000 - 1_000 + 1_800, await ledger.CoinsAsync(winner, Cancel));
        Assert.Equal(10_000 - 1_000, await ledger.CoinsAsync(loser, Cancel));
        // The fees came out of the deposits; the prize is winnings.
        Assert.Equal(new UserBalance(10_000 - 1_000, 0, 1_800), await ledger.BalancesAsync(winner, Cancel));
        Assert.Equal(new UserBalance(10_000 - 1_000, 0, 0), await ledger.BalancesAsync(loser, Cancel));
        // The winners list gives the prize in table units, 100 coins each: 18.0 here is the
        // ledger's 1,800, as the table's 10 is the 1,000 fee.
        Assert.Equal(18.0, (double)a.Winners[0]["WinAmt"]!);
        Assert.Contains(a.Events, e => e.Code == (int)LEventCode.GAME_START_RESPONSE);
    }
}
