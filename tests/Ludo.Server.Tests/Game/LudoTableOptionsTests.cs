/*
 * Covers the choices a player can make at a table: declaring ready, buying and using the even/odd
 * powerup, and handing the roll to the server. Each test joins silent clients, so requests come
 * only from its own SendAsync calls, and steps the host's clock where the table needs time to act.
 * Results are read from the messages of both players, because much of what is checked is who must
 * not be told.
 */
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Game;

/// <summary>Private tables' ready buttons, the even/odd powerup and auto-roll.</summary>
public sealed class LudoTableOptionsTests
{
    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(500);

    [Fact]
    public async Task PrivateTable_StartsWhenEveryoneThereIsReady_NotBefore()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, Ludo.Rules.GameMode.CLASSIC, 4, isPublic: false, lobby: "PRIVATE");
        await harness.JoinAsync("a", ClientStyle.Silent);
        // One player alone gets no ready button; it appears once a second one sits down, and the
        // message then lists both.
        Assert.Empty(harness.Host.To("a", (int)LEventCode.SET_READY_BUTTON_IS_ENABLE));
        await harness.JoinAsync("b", ClientStyle.Silent);
        Assert.Equal(["a", "b"], harness.Host.To("a", (int)LEventCode.SET_READY_BUTTON_IS_ENABLE).Last().Json!.Select(r => (string)r["UserId"]!));

        await harness.SendAsync("a", LEventCode.SET_PLAYER_READY_STATUS, ("IsReady", "True"));
        // Time alone must not start the table while "b" has not declared ready.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(TableStage.Waiting, harness.Table.Stage);
        Assert.True((bool)harness.Host.To("b", (int)LEventCode.PLAYER_READY_STATUS_RESPONSE).Single().Json!["IsReady"]!);

        await harness.SendAsync("b", LEventCode.SET_PLAYER_READY_STATUS, ("IsReady", "True"));
        await harness.Host.AdvanceAsync(Tick);
        await harness.Host.AdvanceAsync(Tick);

        Assert.Equal(TableStage.Playing, harness.Table.Stage);
        // Two ready players are enough, although the table has four seats.
        Assert.Equal(2, harness.Table.Game!.SeatCount);
    }

    [Fact]
    public async Task EvenOdd_Purchase_DebitsTheCost_AndAChoiceRedrawsTheTurnsValue_ForTheBuyerOnly()
    {
        await using var world = await GameWorld.CreateAsync();
        await world.Ledger.DepositAsync("a", 10_000, "seed-a", TestContext.Current.CancellationToken);
        var harness = new TableHarness(world, Ludo.Rules.GameMode.CLASSIC, 2, seed: 77);
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.JoinAsync("b", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(Tick);
        // The purchase and the choice below are made by "a", who must hold the turn for its value
        // to be redrawn.
        Assert.Equal(0, harness.Table.Game!.CurrentTurnPos);

        await harness.SendAsync("a", LEventCode.PURCHASES_EVEN_ODD, ("EOCost", "1"));

        var bought = harness.Host.To("a", (int)LEventCode.PURCHASES_EVEN_ODD_RESPONSE).Single().Json!;
        // Three uses cost 5 coins, 500 minor units, although the request named a cost of 1: the
        // amount taken does not follow the client's figure.
        Assert.Equal((3, 95.0), ((int)bought["EOCount"]!, (double)bought["Coins"]!));
        Assert.Equal(9_500, await world.BalanceAsync("a"));
        Assert.Equal(500, await world.Ledger.BalanceAsync(LedgerAccounts.Powerups, TestContext.Current.CancellationToken));
        Assert.Empty(harness.Host.To("b", (int)LEventCode.PURCHASES_EVEN_ODD_RESPONSE));

        // Asks for the parity the turn does not have, so a 4 leads to "ODD". Asking for the one it
        // has could pass without any redraw.
        var choice = harness.Table.Game.DiceNumber % 2 == 0 ? "ODD" : "EVEN";
        await harness.SendAsync("a", LEventCode.SET_EVEN_ODD, ("NumberType", choice));

        var update = harness.Host.To("a", (int)LEventCode.SET_PLAYER_TURN).Last().Json!;
        // The redraw reuses the turn event with SetTimer off, which tells it apart from the start
        // of a turn. The check on "b" below relies on that mark.
        Assert.False((bool)update["SetTimer"]!);
        Assert.Equal(choice == "EVEN" ? 0 : 1, (int)update["DiceNumber"]! % 2);
        Assert.Equal(harness.Table.Game.DiceNumber, (int)update["DiceNumber"]!);
        Assert.DoesNotContain(harness.Host.To("b", (int)LEventCode.SET_PLAYER_TURN), m => !(bool)m.Json!["SetTimer"]!);

        // The roll must name the redrawn value, so it is read from the game again and not from the
        // earlier message.
        await harness.SendAsync("a", LEventCode.ON_DICE_ROLL, ("DiceNumber", harness.Table.Game.DiceNumber.ToString()));
        // One of the three uses is spent by now, and only the buyer is told the count.
        Assert.Equal(2, (int)harness.Host.To("a", (int)LEventCode.UPDATE_EVEN_ODD_COUNT).Last().Json!["EOCount"]!);
        Assert.Empty(harness.Host.To("b", (int)LEventCode.UPDATE_EVEN_ODD_COUNT));
    }

    [Fact]
    public async Task AutoRoll_TheServerRollsForThePlayer_AndEchoesTheRollToThem()
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, Ludo.Rules.GameMode.CLASSIC, 2, seed: 5);
        await harness.JoinAsync("a", ClientStyle.Silent);
        await harness.JoinAsync("b", ClientStyle.Silent);
        await harness.Host.AdvanceAsync(Tick);
        // Read before the request, because the roll can move the game on to another value.
        var value = harness.Table.Game!.DiceNumber;

        await harness.SendAsync("a", LEventCode.SET_AUTO_DICE_ROLL, ("IsDiceAuto", "True"));

        // An ordinary roll is shown only to the other seat. Here the client of "a" did not roll,
        // so it has to be told the value as well, once.
        var echo = Assert.Single(harness.Host.To("a", (int)LEventCode.ON_DICE_ROLL_RESPONSE)).Json!;
        Assert.Equal(("a", value), ((string)echo["UserId"]!, (int)echo["DiceNumber"]!));
        Assert.Single(harness.Host.To("b", (int)LEventCode.ON_DICE_ROLL_RESPONSE));
    }
}
