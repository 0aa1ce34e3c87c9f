/*
 * Plays a private table in a test harness to check what its creator may do before and after the
 * start, and what happens to seats and money when someone leaves. TableAsync funds the users,
 * marks "boss" as creator and seats two players; the tests then send events, move the host's clock
 * and read the messages each player was sent. Fees are taken at the start, so an unchanged balance
 * of 10,000 shows that a table called off or left earlier cost nothing.
 */
using Ludo.Server.Game;
using Ludo.Server.Private;
using Ludo.Server.Tests.Game;
using Ludo.Wire.Game;

namespace Ludo.Server.Tests.Private;

/// <summary>A private table's creator: who may send players away, when, and what the creator's leaving does.</summary>
public sealed class PrivateTableCreatorTests
{
    /// <summary>
    /// Funds three users but seats only two. With the default three seats the table therefore stays
    /// open and waiting, while seats: 2 fills it and lets it start by itself. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    private static async Task<(GameWorld World, TableHarness Harness)> TableAsync(int seats = 3)
    {
        var world = await GameWorld.CreateAsync();
        foreach (var user in new[] { "boss", "b", "c" })
            await world.Ledger.DepositAsync(user, 10_000, "seed:" + user, TestContext.Current.CancellationToken);
        var harness = new TableHarness(world, Ludo.Rules.GameMode.CLASSIC, seats, fee: 10, isPublic: false, lobby: PrivateTableCodes.Lobby);
        harness.Host.Properties[PrivateTableCodes.CreatorProperty] = "boss";
        await harness.JoinAsync("boss", ClientStyle.Silent);
        await harness.JoinAsync("b", ClientStyle.Silent);
        return (world, harness);
    }

    /// <summary>
    /// Reads the newest flash message. Last throws when the user was sent none, so a missing
    /// message fails the test too.
    /// </summary>
    private static string Flash(TableHarness harness, string user) =>
        (string)harness.Host.To(user, (int)LEventCode.FLASH_MESSAGE).Last().Json!["Msg"]!;

    [Fact]
    public async Task TheCreator_RemovesAPlayerBeforeTheStart_WhoIsToldAndSentBack_AndOwesNothing()
    {
        var (world, harness) = await TableAsync();
        // Here the underscore is a real variable, not a discard: it keeps the world alive until
        // the test ends and then disposes it.
        await using var _ = world;

        await harness.SendAsync("boss", LEventCode.REMOVE_PLAYER_REQUEST, ("RemoveUserId", "b"));
        await harness.DrainAsync();

        Assert.Equal(PrivateTableCodes.Removed, Flash(harness, "b"));
        Assert.Single(harness.Host.To("b", (int)LEventCode.GAME_LEAVE_RESPONSE));
        // The creator's client is told once whose seat became free.
        Assert.Equal("b", (string)harness.Host.To("boss", (int)LEventCode.STANDUP_RESPONSE).Single().Json!["UserId"]!);
        Assert.Equal(10_000, await world.BalanceAsync("b"));

        // The one left cannot start alone; the removed player's ready no longer counts.
        await harness.SendAsync("b", LEventCode.SET_PLAYER_READY_STATUS, ("IsReady", "True"));
        // Only one seated player is ready now. Three seconds is longer than the two after which
        // the tests below find a ready table started, so still waiting means it will not start.
        await harness.SendAsync("boss", LEventCode.SET_PLAYER_READY_STATUS, ("IsReady", "True"));
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(3));
        Assert.Equal(TableStage.Waiting, harness.Table.Stage);
    }

    [Theory]
    [InlineData("b", "c")]      // not the creator
    [InlineData("boss", "boss")] // the creator cannot remove themselves
    [InlineData("boss", "ghost")] // nobody of that id is seated
    public async Task ARemoveRequest_FromAnyoneButTheCreator_OrForNoOtherPlayer_RemovesNobody(string sender, string target)
    {
        // Four seats for three players keep one free, so the start further down can come only from
        // the ready messages and not from a full table.
        var (world, harness) = await TableAsync(seats: 4);
        await using var _ = world;
        await harness.JoinAsync("c", ClientStyle.Silent);

        await harness.SendAsync(sender, LEventCode.REMOVE_PLAYER_REQUEST, ("RemoveUserId", target));
        await harness.DrainAsync();

        Assert.All(new[] { "boss", "b", "c" }, user =>
        {
            Assert.Empty(harness.Host.To(user, (int)LEventCode.GAME_LEAVE_RESPONSE));
            Assert.Empty(harness.Host.To(user, (int)LEventCode.STANDUP_RESPONSE));
        });
        // A player who is not the creator is told why; for the creator's own pointless requests
        // the test only checks that nobody is moved.
        if (sender != "boss")
            Assert.Equal(PrivateTableCodes.NotYours, Flash(harness, sender));
        // Everyone is still there: all three ready starts the table.
        foreach (var user in new[] { "boss", "b", "c" })
            await harness.SendAsync(user, LEventCode.SET_PLAYER_READY_STATUS, ("IsReady", "True"));
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(2));
        // Had the request removed someone, the game would have fewer than three seats or would not
        // exist.
        Assert.Equal(3, harness.Table.Game!.SeatCount);
    }

    [Fact]
    public async Task AfterTheStart_TheCreatorCannotRemoveAnyone()
    {
        // Two seats are filled by the two players, so the game starts after two seconds without
        // any ready message.
        var (world, harness) = await TableAsync(seats: 2);
        await using var _ = world;
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(2));
        Assert.Equal(TableStage.Playing, harness.Table.Stage);

        await harness.SendAsync("boss", LEventCode.REMOVE_PLAYER_REQUEST, ("RemoveUserId", "b"));

        Assert.Empty(harness.Host.To("b", (int)LEventCode.GAME_LEAVE_RESPONSE));
        Assert.Contains(harness.Table.PlayersInGame, u => u == "b");
        // 10,000 less the fee of 10 coins, which is 1,000 minor units: the refused removal gives
        // nothing back.
        Assert.Equal(9_000, await world.BalanceAsync("b"));
    }

    [Theory]
    [InlineData(true)]  // through the game menu's leave request
    [InlineData(false)] // by leaving the room
    public async Task TheCreatorLeavingBeforeTheStart_CallsTheTableOff_ForEveryone_AndNoFeeIsTaken(bool request)
    {
        var (world, harness) = await TableAsync();
        await using var _ = world;
        await harness.SendAsync("b", LEventCode.SET_PLAYER_READY_STATUS, ("IsReady", "True"));

        // Both ways out must end alike. In the second the host drops the seat first and the table
        // then hears of it, as when a client leaves the room without a game message.
        if (request)
            await harness.SendAsync("boss", LEventCode.GAME_LEAVE_REQUEST);
        else
            await harness.Table.OnPlayerLeftAsync(harness.Host.RemoveSeat("boss"), Ludo.Server.Rooms.LeaveReason.Left);
        await harness.DrainAsync();

        Assert.Equal(TableStage.Cancelled, harness.Table.Stage);
        Assert.Equal(PrivateTableCodes.CreatorLeft, Flash(harness, "b"));
        Assert.False(harness.Host.IsOpen);
        // Runs the clock on to show that no start left pending takes a fee afterwards.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((10_000L, 10_000L), (await world.BalanceAsync("boss"), await world.BalanceAsync("b")));
    }

    [Fact]
    public async Task AnotherPlayerLeavingBeforeTheStart_LeavesTheTableWaiting()
    {
        var (world, harness) = await TableAsync();
        await using var _ = world;

        await harness.SendAsync("b", LEventCode.GAME_LEAVE_REQUEST);

        Assert.Equal(TableStage.Waiting, harness.Table.Stage);
        // The creator is not sent away, in contrast to the others when the creator leaves.
        Assert.Empty(harness.Host.To("boss", (int)LEventCode.GAME_LEAVE_RESPONSE));
    }

    [Fact]
    public async Task ATableCalledOffAfterTheWait_TakesNoFee()
    {
        var (world, harness) = await TableAsync();
        await using var _ = world;

        // One second past the waiting time, taken from the default options so that the test
        // follows a changed default.
        await harness.Host.AdvanceAsync(TimeSpan.FromSeconds(new LudoGameOptions().PrivateWaitSeconds + 1));
        await harness.DrainAsync();

        Assert.Equal(TableStage.Cancelled, harness.Table.Stage);
        Assert.Equal((10_000L, 10_000L), (await world.BalanceAsync("boss"), await world.BalanceAsync("b")));
        // The pot is empty too, so the unchanged balances do not hide coins left there.
        Assert.Equal(0, await world.Ledger.BalanceAsync(Ludo.Server.Ledger.LedgerAccounts.Pot(harness.Host.RoomId, 1), TestContext.Current.CancellationToken));
    }
}
