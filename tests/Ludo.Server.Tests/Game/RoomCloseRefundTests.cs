/*
 * Closes a room in the order the room grain uses while a paid game is running, and checks that
 * both fees come back and the pot is empty.
 */
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;

namespace Ludo.Server.Tests.Game;

public sealed class RoomCloseRefundTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>As the room grain closes a room: every seat leaves with RoomClosed, then the room is closed.</summary>
    [Fact]
    public async Task ClosingARoomUnderARunningGame_TheWayTheGrainDoes_RefundsEveryFee()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, GameMode.CLASSIC, 2, fee: 50);
        foreach (var user in new[] { "a", "b" })
        {
            Assert.Equal(LedgerStatus.Applied, await world.Ledger.DepositAsync(user, 10_000, "seed:" + user, Ct));
            await harness.JoinAsync(user, ClientStyle.Silent);
        }
        await harness.Host.AdvanceAsync(TimeSpan.FromMilliseconds(500));
        Assert.Equal(TableStage.Playing, harness.Table.Stage);

        // Both seats go before the room itself closes, so the table sees its players depart from a
        // live game. The RoomClosed reason must keep this from counting as a forfeit that hands
        // the pot to whoever is left.
        foreach (var user in new[] { "a", "b" })
            await harness.Table.OnPlayerLeftAsync(harness.Host.RemoveSeat(user), LeaveReason.RoomClosed);
        await harness.Table.OnRoomClosedAsync();

        // 10,000 - 5,000 at the start + 5,000 refunded.
        Assert.Equal(10_000, await world.BalanceAsync("a"));
        Assert.Equal(10_000, await world.BalanceAsync("b"));
        Assert.Equal(0, await world.Ledger.BalanceAsync(LedgerAccounts.Pot(harness.Host.RoomId, 1), Ct));
    }
}
