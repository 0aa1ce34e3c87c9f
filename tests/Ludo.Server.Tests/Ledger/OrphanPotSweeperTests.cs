/*
 * Checks which pots the sweeper empties, using a real ledger and store but a hand-moved clock and
 * a fixed answer on which rooms are live. Fees are paid into pots by direct ledger calls, time is
 * stepped past the age limit, and one sweep is followed by another to show that nothing is
 * returned twice. Pots that must stay differ from the swept one in a single respect each: age, a
 * live room or a kept state row.
 */
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Tests.Ledger;

/// <summary>Fees left in the pot of a room no node holds any more go back to their players, once.</summary>
public sealed class OrphanPotSweeperTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Time stands still until a test sets Now, so the age of a pot is exactly what the test makes
    /// it.
    /// </summary>
    private sealed class SteppedTime : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2027, 1, 2, 10, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// A room is live only if its id was passed in. Asked records each question, which lets a test
    /// prove that a pot was ruled out before liveness was looked up.
    /// </summary>
    private sealed class Rooms(params string[] live) : IRoomLiveness
    {
        public List<string> Asked { get; } = [];

        public Task<bool> IsLiveAsync(string roomId, CancellationToken cancellationToken)
        {
            Asked.Add(roomId);
            return Task.FromResult(live.Contains(roomId));
        }
    }

    [Fact]
    public async Task AGoneRoomsFees_GoBackToTheirAccountsOnce_LiveAndYoungPotsAndOtherMovementsStay()
    {
        await using var world = await Game.GameWorld.CreateAsync();
        var time = new SteppedTime();
        var clock = new LudoClock(time);
        var ledger = new MoneyLedger(world.Store, clock, NullLogger<MoneyLedger>.Instance, Options.Create(new MoneyOptions { BonusFeePercent = 50 }));
        var rooms = new Rooms("live");
        var sweeper = new OrphanPotSweeper(world.Store, ledger, rooms, Options.Create(new LudoGameOptions { OrphanPotSeconds = 600 }), clock,
            NullLogger<OrphanPotSweeper>.Instance);
        await CoinAccountsTests.FundAsync(ledger, "u1", deposit: 300, bonus: 100, winnings: 0);
        await CoinAccountsTests.FundAsync(ledger, "u2", deposit: 500, bonus: 0, winnings: 0);
        // Taken after funding and before any fee, this is the state that a complete refund has to
        // restore.
        var u1Before = await ledger.BalancesAsync("u1", Ct);

        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee:gone:1:u1", "u1", "pot:gone:1", 200, Ct));
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee:gone:1:u2", "u2", "pot:gone:1", 200, Ct));
        // The room gave u2's fee back itself before its node went.
        Assert.Equal(LedgerStatus.Applied, await ledger.RefundAsync("refund:gone:1:u2", "fee:gone:1:u2", "pot:gone:1", Ct));
        // These 10 coins reach the pot without being a fee, so they have no player to go back to
        // and must still be there after the sweep.
        Assert.Equal(LedgerStatus.Applied, await ledger.MoveAsync("other:gone", "other", [new(LedgerAccounts.Promotions, -10), new("pot:gone:1", 10)], Ct));
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee:live:1:u2", "u2", "pot:live:1", 100, Ct));

        Assert.Equal(0, await sweeper.SweepOnceAsync(Ct));            // too young to be judged
        // Eleven minutes exceed the 600-second limit. The next fee is paid after the step, so its
        // pot has no age at all when the sweep runs.
        time.Now += TimeSpan.FromMinutes(11);
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee:young:1:u1", "u1", "pot:young:1", 50, Ct));

        // Only u1's fee qualifies: u2's was already refunded, the live room is held, and the young
        // pot is too new. The second sweep finds nothing left.
        Assert.Equal(1, await sweeper.SweepOnceAsync(Ct));
        Assert.Equal(0, await sweeper.SweepOnceAsync(Ct));

        var u1 = await ledger.BalancesAsync("u1", Ct);
        // Traced for u1 from deposit 300 and bonus 100: the first fee leaves 200 and 0, the young
        // fee 150 and 0, and the refund of 100 each gives 250 and 100.
        Assert.Equal(u1Before.Total - 50, u1.Total);
        // The swept fee's bonus came back to the bonus account; the young fee, paid while it was away, took deposit.
        Assert.Equal(u1Before.Bonus, u1.Bonus);
        Assert.Equal(u1Before.Deposit - 50, u1.Deposit);
        // Back to 500 after the room's own refund, less 100 in the live pot; a second refund would
        // show 600.
        Assert.Equal(500 - 100, await ledger.CoinsAsync("u2", Ct));
        Assert.Equal(10, await ledger.BalanceAsync("pot:gone:1", Ct));
        Assert.Equal(100, await ledger.BalanceAsync("pot:live:1", Ct));
        Assert.Equal(50, await ledger.BalanceAsync("pot:young:1", Ct));
        // The room "young" is not live either, so its age alone protects it.
        Assert.DoesNotContain("young", rooms.Asked);
    }

    [Fact]
    public async Task AKeptRoomsPot_IsLeftToThePassOverTheRooms_WhileItsPlayersMayStillComeBack()
    {
        await using var world = await Game.GameWorld.CreateAsync();
        var time = new SteppedTime();
        var clock = new LudoClock(time);
        var ledger = new MoneyLedger(world.Store, clock, NullLogger<MoneyLedger>.Instance, Options.Create(new MoneyOptions()));
        var states = new RoomStates(world.Store, clock);
        // No room is live here, so only the state store passed in can hold the sweeper back.
        var sweeper = new OrphanPotSweeper(world.Store, ledger, new Rooms(), Options.Create(new LudoGameOptions { OrphanPotSeconds = 600 }), clock,
            NullLogger<OrphanPotSweeper>.Instance, states: states);
        await CoinAccountsTests.FundAsync(ledger, "u1", deposit: 300, bonus: 0, winnings: 0);
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee:kept:1:u1", "u1", "pot:kept:1", 200, Ct));
        // No node holds the room, but its row is kept with an hour's player TTL: its player may still rejoin it.
        await states.SaveAsync("kept", ["u1"], 3600, "{}", 1, Ct);
        // Past the 600-second pot limit, but well within the 3600 seconds kept for the player.
        time.Now += TimeSpan.FromMinutes(11);

        Assert.Equal(0, await sweeper.SweepOnceAsync(Ct));
        Assert.Equal(200, await ledger.BalanceAsync("pot:kept:1", Ct));
        // Deleting the row is the only change between the two sweeps; the clock stays put. The
        // different results therefore come from the row alone.
        await states.DeleteAsync("kept", Ct);
        Assert.Equal(1, await sweeper.SweepOnceAsync(Ct));
        Assert.Equal(300, await ledger.CoinsAsync("u1", Ct));
    }
}
