/*
 * Exercises the operators' rooms page against real ledger entries and real room grains. The refund
 * tests pay fees into a table's pot, then refund it through the page, through the service in
 * parallel, or without the confirmation, and read the balances back from the ledger. The live-room
 * tests seat players through the lobby grain, then end the room from the page or read its board
 * text there. The server and its store are shared by the tests, so rooms get random names, and
 * rows and records are looked up by pot or room id.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Grains;
using Ludo.Server.Ledger;
using Ludo.Server.Operators;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operators.Tests;

public sealed class RoomTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Takes one pot through the whole refund: fees paid in, the row on the page, the confirmation,
    /// the balances, and the audit record. Each of the two players deposits 10,000 and pays 2,500,
    /// so the pot holds 5,000 ledger units, which the page shows as 50.00.
    /// </summary>
    [Fact]
    public async Task AStuckTable_IsRefundedOnce_AfterTheOperatorConfirms()
    {
        var room = "stuck-" + Guid.NewGuid().ToString("N")[..8];
        // The 1 given here is the same number that stands in the fee and refund keys below; pot
        // and keys have to agree for the refund to find its fees.
        var pot = LedgerAccounts.Pot(room, 1);
        var players = new[] { (await server.AddPlayerAsync("A")).UserId, (await server.AddPlayerAsync("B")).UserId };
        foreach (var p in players)
        {
            // The statuses are asserted during the setup, so that a failed booking shows up here
            // and not as a wrong amount on the page.
            Assert.Equal(LedgerStatus.Applied, await server.Ledger.DepositAsync(p, 10_000, "deposit:" + room + p, Cancel));
            Assert.Equal(LedgerStatus.Applied, await server.Ledger.PayFeeAsync("fee:" + room + ":1:" + p, p, pot, 2_500, Cancel));
        }
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        // The question the browser puts, answered yes; kept so the test can tell it was asked.
        await page.AddInitScriptAsync("window.confirm = m => { sessionStorage.setItem('asked', m); return true; };");

        // An init script runs only in documents loaded after it is added, so this navigation has
        // to come after the lines above.
        await page.GotoAsync("/operator/rooms");
        await Screens.SaveAsync(page, "rooms");
        var row = page.Locator("#pots tr", new() { HasText = pot });
        Assert.Contains("50.00", await row.TextContentAsync());
        await row.Locator("input[name=confirm]").CheckAsync();
        await row.Locator("button[type=submit]").ClickAsync();
        await page.WaitForSelectorAsync("text=2 fees refunded to the players.");

        // The submit loads a new document, but sessionStorage lasts for the tab and origin, so the
        // question asked before the submit can still be read here.
        Assert.StartsWith("Refund every fee of this table?", await page.EvaluateAsync<string>("sessionStorage.getItem('asked')"));
        Assert.Equal(0, await page.Locator("#pots tr", new() { HasText = pot }).CountAsync());
        foreach (var p in players)
            Assert.Equal(10_000, await server.Ledger.CoinsAsync(p, Cancel));
        Assert.Equal(0, await server.Ledger.BalanceAsync(pot, Cancel));
        // The table's own refund, should it still run, finds the same keys booked and moves nothing.
        Assert.Equal(LedgerStatus.Duplicate, await server.Ledger.RefundAsync("refund:" + room + ":1:" + players[0], "fee:" + room + ":1:" + players[0], pot, Cancel));

        // SingleAsync also proves that the refund left exactly one audit record for this pot; a
        // second one would make it throw.
        await using var db = server.Store.CreateDbContext();
        var record = await db.Set<AuditRecord>().SingleAsync(a => a.Target == pot, Cancel);
        Assert.Equal(("table.refund", who.Name, "50.00 coins held"), (record.Action, record.Operator, record.Before));
    }

    /// <summary>
    /// Races refunds of one pot and checks that the money moves once. Each player's whole deposit
    /// of 4,000 goes into the fee, so a final balance of 4,000 means exactly one refund: none would
    /// leave 0, two would give 8,000.
    /// </summary>
    [Fact]
    public async Task TwoOperatorsRefundingOneTableAtOnce_RefundEachFeeOnce()
    {
        var room = "twice-" + Guid.NewGuid().ToString("N")[..8];
        var pot = LedgerAccounts.Pot(room, 1);
        var players = new[] { (await server.AddPlayerAsync("D")).UserId, (await server.AddPlayerAsync("E")).UserId, (await server.AddPlayerAsync("F")).UserId };
        foreach (var p in players)
        {
            await server.Ledger.DepositAsync(p, 4_000, "deposit:" + room + p, Cancel);
            await server.Ledger.PayFeeAsync("fee:" + room + ":1:" + p, p, pot, 4_000, Cancel);
        }
        var refunds = server.Services.GetRequiredService<TableRefunds>();
        OperatorIdentity[] operators = [new("finance-a", OperatorRole.Finance, 1), new("finance-b", OperatorRole.Finance, 2)];

        // Eight calls run on the thread pool, with even numbers going to finance-a and odd ones to
        // finance-b. This goes straight to the service, since clicks in a browser would hardly
        // overlap.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => refunds.RefundPotAsync(operators[i % 2], pot, Cancel), Cancel)));

        // A call that comes too late to move anything must still not report a failure to its
        // operator.
        Assert.All(answers, a => Assert.DoesNotContain("could not be", a.Message));
        foreach (var p in players)
            Assert.Equal(4_000, await server.Ledger.CoinsAsync(p, Cancel));
        Assert.Equal(0, await server.Ledger.BalanceAsync(pot, Cancel));
        await using var db = server.Store.CreateDbContext();
        // Counts the bookings themselves, one for each of the three players. The key prefix holds
        // this test's random room name, which leaves out refunds made by other tests.
        Assert.Equal(3, await db.LedgerTransactions.CountAsync(t => t.Kind == "refund" && t.IdempotencyKey.StartsWith("refund:" + room), Cancel));
    }

    /// <summary>
    /// Seats one player in a real room, ends it from the page, and checks the result in the grain,
    /// on the page and in the audit record.
    /// </summary>
    [Fact]
    public async Task ALiveRoom_IsEndedByTheOperator_AfterTheConfirmation()
    {
        var bets = server.Services.GetRequiredService<BetOffers>();
        var offer = bets.All[0];
        // The lobby name is built from an offer that exists, with the same mode, table size and
        // fee, so that the room belongs to a lobby the server itself would use.
        var lobby = BetOffers.PlayLobby("ONLINE", offer.Mode, offer.Players, offer.Terms.Fee);
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var connection = server.Services.GetRequiredService<ConnectionDirectory>().Ref("c-" + Guid.NewGuid().ToString("N"));
        var (userId, _) = await server.AddPlayerAsync("Seated");
        var joined = await grains.GetGrain<ILobbyGrain>(lobby).JoinOrCreateAsync(
            new RoomSpec(lobby, "R-" + Guid.NewGuid().ToString("N")[..6], RoomPluginNames.LudoPlugin, true, offer.Players, 120, 360, []),
            new PlayerJoin(userId, connection, []));
        // The status is given as the message, so that a refused join says why.
        Assert.True(joined.Succeeded, joined.Status.ToString());
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        await page.AddInitScriptAsync("window.confirm = m => { sessionStorage.setItem('asked', m); return true; };");

        await page.GotoAsync("/operator/rooms");
        var row = page.Locator("#rooms tr", new() { HasText = joined.RoomId });
        Assert.Contains(userId, await row.TextContentAsync());
        await row.Locator("input[name=confirm]").CheckAsync();
        await row.Locator("button[type=submit]").ClickAsync();
        await page.WaitForSelectorAsync("text=The room is ended");

        Assert.StartsWith("End this room?", await page.EvaluateAsync<string>("sessionStorage.getItem('asked')"));
        // Asks the room grain directly, because a row missing from the page would not by itself
        // prove that the room is gone.
        Assert.False((await grains.GetGrain<IRoomGrain>(joined.RoomId).GetSnapshotAsync()).Exists);
        Assert.Equal(0, await page.Locator("#rooms tr", new() { HasText = joined.RoomId }).CountAsync());
        await using var db = server.Store.CreateDbContext();
        var record = await db.Set<AuditRecord>().SingleAsync(a => a.Target == "room:" + joined.RoomId, Cancel);
        Assert.Equal(("room.end", who.Name), (record.Action, record.Operator));
        // The record's Before text has to name the seated player, since the room can no longer be
        // asked who was in it.
        Assert.Contains(userId, record.Before);
    }

    /// <summary>
    /// Starts a two-player game by talking to the grains as the apps would, then reads the board
    /// text on the operator's page. The names Asha and Ravi are given so that the seats can be
    /// recognised in that text.
    /// </summary>
    [Fact]
    public async Task ALiveGame_IsShownAsText_WithSeatsPawnsTurnAndDice()
    {
        var bets = server.Services.GetRequiredService<BetOffers>();
        // A free two-seat CLASSIC offer, in step with MaxPlayer 2 and BetAmount 0 in the table
        // info below.
        var offer = bets.All.First(o => o.Players == 2 && o.Terms.Fee == 0 && o.Mode == Ludo.Rules.GameMode.CLASSIC);
        var lobby = BetOffers.PlayLobby("ONLINE", offer.Mode, offer.Players, offer.Terms.Fee);
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var directory = server.Services.GetRequiredService<ConnectionDirectory>();
        var table = Ludo.Wire.Json.WireJson.Serialize(new TableInfoModel { MaxPlayer = 2, gameMode = offer.Mode, BetAmount = 0 });
        var spec = new RoomSpec(lobby, "B-" + Guid.NewGuid().ToString("N")[..6], RoomPluginNames.LudoPlugin, true, 2, 120, 360, new() { ["TableInfo"] = table });
        var first = (await server.AddPlayerAsync("Asha")).UserId;
        var second = (await server.AddPlayerAsync("Ravi")).UserId;
        var connections = new[] { directory.Ref("c-" + Guid.NewGuid().ToString("N")), directory.Ref("c-" + Guid.NewGuid().ToString("N")) };
        var joined = await grains.GetGrain<ILobbyGrain>(lobby).JoinOrCreateAsync(spec, new PlayerJoin(first, connections[0], []));
        var room = grains.GetGrain<IRoomGrain>(joined.RoomId);
        // Read between the two joins, while one seat is still empty; after the second join this
        // text would no longer hold.
        Assert.StartsWith("Waiting for players: 1 of 2 seated.", await room.GetBoardTextAsync());
        Assert.True((await grains.GetGrain<ILobbyGrain>(lobby).JoinOrCreateAsync(spec, new PlayerJoin(second, connections[1], []))).Succeeded);
        // Each app says it has opened the table, as the game screen does.
        foreach (var (user, connection) in new[] { (first, connections[0]), (second, connections[1]) })
            Assert.Equal(RoomEventStatus.Delivered, await room.RaiseEventAsync(user, connection.ConnectionId, HubMessages.RequestTypeEvent, LEventCode.GAME_INIT.ToMethod(), "{}", 0));
        // The table starts its game on its own clock; a loaded machine may take a while.
        for (var i = 0; i < 600 && (await room.GetBoardTextAsync())?.StartsWith("Turn ", StringComparison.Ordinal) != true; i++)
            await Task.Delay(100, Cancel);
        // The wait above ends after 600 pauses of 100 ms, about a minute, and does not fail by
        // itself. If the game has not started by then, the match on "Turn" below fails. A null
        // board text counts as not started.
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Support);

        await page.GotoAsync("/operator/rooms");
        await Screens.SaveAsync(page, "rooms-board");
        var board = await page.Locator("#rooms tr", new() { HasText = joined.RoomId }).Locator("pre.board").TextContentAsync();

        // The game keeps running while the page loads, so any of the three turn states is
        // accepted, for either player. A fitting line is "Turn 3: seat 1 (Asha (12)) to roll, dice
        // 4".
        Assert.Matches(@"^Turn \d+: seat [1-4] \((Asha|Ravi) \(\d+\)\) (to roll, dice [1-6]|to move, dice [1-6]|has played; the next turn comes)", board);
        // The first line is the turn; the lines after it are the seats, one for each player.
        var seats = board!.Split('\n').Skip(1).ToList();
        Assert.Equal(2, seats.Count);
        Assert.Contains(seats, l => l.Contains($"Asha ({first})", StringComparison.Ordinal));
        Assert.Contains(seats, l => l.Contains($"Ravi ({second})", StringComparison.Ordinal));
        // One pawn followed by exactly three more makes four for a seat, as in "· pawns: yard,
        // yard, cell 7, home · 1 home".
        Assert.All(seats, l => Assert.Matches(@"· pawns: (yard|cell \d+|home column [1-5]|home)(, (yard|cell \d+|home column [1-5]|home)){3} · [0-4] home", l));
        await room.EndAsync();
    }

    /// <summary>
    /// Posts the refund form by hand without its confirm field, so that the server's own check is
    /// tested and not the browser's. The full 1,000 must stay in the pot.
    /// </summary>
    [Fact]
    public async Task ARefund_WithoutTheConfirmation_MovesNothing()
    {
        var room = "unconfirmed-" + Guid.NewGuid().ToString("N")[..8];
        var pot = LedgerAccounts.Pot(room, 1);
        var player = (await server.AddPlayerAsync("C")).UserId;
        await server.Ledger.DepositAsync(player, 1_000, "deposit:" + room, Cancel);
        await server.Ledger.PayFeeAsync("fee:" + room + ":1:" + player, player, pot, 1_000, Cancel);
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        await page.GotoAsync("/operator/rooms");
        // The token is read from this pot's own form, so that the missing confirmation is the only
        // thing wrong with the request.
        var token = await page.Locator("#pots tr", new() { HasText = pot }).Locator("input[name=__form_token]").GetAttributeAsync("value");

        var answer = await page.APIRequest.PostAsync("/operator/rooms/refund",
            new() { Form = page.APIRequest.CreateFormData().Set("__form_token", token!).Set("pot", pot) });

        Assert.Contains("Tick the confirmation box", await answer.TextAsync());
        Assert.Equal(1_000, await server.Ledger.BalanceAsync(pot, Cancel));
    }
}
