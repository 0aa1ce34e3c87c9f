using Ludo.Rules;
using Ludo.Server.Rooms;

namespace Ludo.Server.Tests.Game;

/// <summary>What the table tells the room about chat: whether it has any, and who sits at which corner.</summary>
public sealed class LudoTableChatTests
{
    [Theory]
    [InlineData(GameMode.CLASSIC, 2, true)]
    [InlineData(GameMode.TURBO, 4, true)]
    [InlineData(GameMode.CLASSICFIXTIME, 2, true)]
    [InlineData(GameMode.TOURNAMENT, 1, false)]
    public async Task Table_OffersChatOutsideTournaments_AndNamesItsPlayersByCorner(GameMode mode, int players, bool chat)
    {
        await using var world = await GameWorld.CreateAsync();
        var harness = new TableHarness(world, mode, players);
        await harness.JoinAsync("a");
        if (players > 1)
            await harness.JoinAsync("b");
        var table = (ISeatedPlayers)harness.Table;

        Assert.Equal(chat, table.OffersChat);
        var seated = table.SeatedPlayers;
        Assert.Equal(players > 1 ? ["a", "b"] : ["a"], seated.Select(s => s.UserId).Order());
        // Two players sit opposite: corner numbers, not the room's join order 0 and 1.
        if (players == 2)
            Assert.Equal([0, 2], seated.Select(s => s.Pos).Order());
    }
}
