using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using static Ludo.EndToEnd.Tests.Support.KeptTables;

namespace Ludo.EndToEnd.Tests.Game;

/// <summary>
/// The fees in the pot of a room no node holds any more (its node stopped without closing it) go back to the players,
/// while the pot of a room being played stays where it is.
/// </summary>
public sealed class GoneRoomRefundEndToEndTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task AGoneRoomsPot_IsGivenBack_ALiveRoomsPotIsLeft()
    {
        await using var server = await LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o =>
        {
            // Nobody rolls here: the first turn stays open while the sweeps go by.
            o.TurnSeconds = 600;
            o.OrphanPotSeconds = 1;
            o.OrphanPotSweepSeconds = 1;
        }), cancellationToken: Cancel);
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        var store = server.Handle.Services.GetRequiredService<LudoStore>();
        foreach (var user in new[] { "gamer-a", "gamer-b", "gamer-c" })
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));

        using var a = await ClassicOpponent.ConnectAsync(server, "gamer-a", await sessions.IssueAsync("gamer-a", cancellationToken: Cancel));
        using var b = await ClassicOpponent.ConnectAsync(server, "gamer-b", await sessions.IssueAsync("gamer-b", cancellationToken: Cancel));
        await a.CreateAsync("ONLINE_CLASSIC_2_10", 10);
        await b.JoinRandomAsync("ONLINE_CLASSIC_2_10", 10);
        Assert.True(await EventuallyAsync(async () => await ledger.CoinsAsync("gamer-b", Cancel) == 9_000, TimeSpan.FromSeconds(60)), "the game never started");
        await Task.Delay(TimeSpan.FromSeconds(2), Cancel);

        // What a node that died mid-game leaves behind: a fee in the pot of a room that no node holds.
        Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync("fee:room-of-a-dead-node:1:gamer-c", "gamer-c", "pot:room-of-a-dead-node:1", 1_000, Cancel));
        Assert.Equal(9_000, await ledger.CoinsAsync("gamer-c", Cancel));

        Assert.True(await EventuallyAsync(async () => await ledger.CoinsAsync("gamer-c", Cancel) == 10_000, TimeSpan.FromSeconds(60)), "the gone room's fee never came back");
        await using var db = store.CreateDbContext();
        var livePot = await db.LedgerAccounts.AsNoTracking().Where(p => p.Id.StartsWith("pot:" + a.RoomId + ":")).SingleAsync(Cancel);
        Assert.Equal(2_000, livePot.Balance);
        Assert.Equal(9_000, await ledger.CoinsAsync("gamer-a", Cancel));
        Assert.Contains(server.Log.Lines, l => l.Contains("room-of-a-dead-node", StringComparison.Ordinal));
    }
}
