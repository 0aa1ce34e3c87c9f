using System.Text.Json;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Game;

/// <summary>
/// A paid table outlives its server: stopped in the middle of a game (the grains and every connection gone, the data
/// folder kept) and started again on the same folder, its players rejoin the same room and play it to the end, or,
/// when nobody comes back within the player TTL, the start-up sweep gives every fee back once.
/// </summary>
public sealed class KeptTableEndToEndTests
{
    private const string Lobby = "ONLINE_CLASSIC_2_10";
    private static readonly string[] Users = ["keeper-a", "keeper-b"];

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task AServerRestartedMidGame_RebuildsTheRoom_BothPlayersRejoinAndFinish_TheLedgerBalances()
    {
        await using var server = await StartAsync(sweepSeconds: 600);
        var (lobbyId, roomId) = await PlayPartOfAGameAsync(server, playerTtl: 120);
        var kept = await KeptBoardAsync(server, roomId);

        await server.RestartAsync(Cancel);

        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        using var a = await ClassicOpponent.ConnectAsync(server, Users[0], await sessions.IssueAsync(Users[0], cancellationToken: Cancel));
        using var b = await ClassicOpponent.ConnectAsync(server, Users[1], await sessions.IssueAsync(Users[1], cancellationToken: Cancel));
        await a.RejoinAsync(lobbyId, roomId);
        await b.RejoinAsync(lobbyId, roomId);
        Assert.Equal(roomId, a.RoomId);

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(TimeSpan.FromMinutes(4));
        await Task.WhenAll(a.PlayAsync(limit.Token), b.PlayAsync(limit.Token));

        // The first board each rejoined client was shown is the one the store kept.
        Assert.True(a.TurnBoards.TryPeek(out var firstOfA));
        Assert.True(b.TurnBoards.TryPeek(out var firstOfB));
        Assert.True(firstOfA.SequenceEqual(kept) || firstOfB.SequenceEqual(kept), "the rejoined clients were not shown the kept board");
        Assert.Equal(a.Board, b.Board);
        var winner = (string)a.Winners![0]["UserId"]!;
        Assert.Equal(winner, (string)b.Winners![0]["UserId"]!);
        var loser = winner == Users[0] ? Users[1] : Users[0];
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        Assert.Equal(10_000 - 1_000 + 1_800, await ledger.CoinsAsync(winner, Cancel));
        Assert.Equal(10_000 - 1_000, await ledger.CoinsAsync(loser, Cancel));
        await AssertPotsEmptyAndRowGoneAsync(server, roomId);
    }

    [Fact]
    public async Task ARoomNobodyComesBackTo_IsClosedAtStartUp_EachFeeRefundedOnce()
    {
        await using var server = await StartAsync(sweepSeconds: 1);
        var (_, roomId) = await PlayPartOfAGameAsync(server, playerTtl: 5);
        // The players' TTL runs out while the server is down.
        await server.RestartAsync(Cancel, async () =>
        {
            using var store = new LudoStore(StoreSettings.Resolve(null, server.Options.DataFolder));
            await using var db = store.CreateDbContext();
            Assert.Equal(1, await db.RoomStates.Where(r => r.RoomId == roomId)
                .ExecuteUpdateAsync(set => set.SetProperty(r => r.UpdatedUtc, r => r.UpdatedUtc.AddMinutes(-10)), Cancel));
        });
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        Assert.True(await EventuallyAsync(async () => await ledger.CoinsAsync(Users[0], Cancel) == 10_000 && await ledger.CoinsAsync(Users[1], Cancel) == 10_000,
            TimeSpan.FromSeconds(60)), "the fees of the room nobody came back to were not given back");
        // Later sweeps and the room's own refund key leave it at one refund each.
        var sweeper = server.Handle.Services.GetRequiredService<OrphanPotSweeper>();
        Assert.Equal(0, await sweeper.SettleKeptRoomsAsync(Cancel));
        Assert.Equal(0, await sweeper.SweepOnceAsync(Cancel));
        Assert.Equal(10_000, await ledger.CoinsAsync(Users[0], Cancel));
        Assert.Equal(10_000, await ledger.CoinsAsync(Users[1], Cancel));
        await using var check = server.Handle.Services.GetRequiredService<LudoStore>().CreateDbContext();
        Assert.Equal(2, await check.LedgerTransactions.CountAsync(t => t.IdempotencyKey.Contains(roomId) && t.Kind == "refund", Cancel));
        await AssertPotsEmptyAndRowGoneAsync(server, roomId);
    }

    private static Task<LoopbackServer> StartAsync(int sweepSeconds) =>
        LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o =>
        {
            o.Pacing = 0;
            o.TurnSeconds = 20;
            o.OrphanPotSweepSeconds = sweepSeconds;
        }), cancellationToken: Cancel);

    /// <summary>Two players pay and play some turns; then their clients go quiet, as a crash leaves them.</summary>
    private static async Task<(string LobbyId, string RoomId)> PlayPartOfAGameAsync(LoopbackServer server, int playerTtl)
    {
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        foreach (var user in Users)
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));
        using var a = await ClassicOpponent.ConnectAsync(server, Users[0], await sessions.IssueAsync(Users[0], cancellationToken: Cancel), playerTtl);
        using var b = await ClassicOpponent.ConnectAsync(server, Users[1], await sessions.IssueAsync(Users[1], cancellationToken: Cancel), playerTtl);
        await a.CreateAsync(Lobby, 10);
        await b.JoinRandomAsync(Lobby, 10);
        using var quiet = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        var play = Task.WhenAll(a.PlayAsync(quiet.Token), b.PlayAsync(quiet.Token));
        Assert.True(await EventuallyAsync(() => Task.FromResult(a.TurnBoards.Count >= 6 || play.IsCompleted), TimeSpan.FromSeconds(90)), "the game never got going");
        await quiet.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => play);
        Assert.Null(a.Winners);
        Assert.Equal(9_000, await ledger.CoinsAsync(Users[0], Cancel));
        return (a.LobbyId!, a.RoomId!);
    }

    /// <summary>The board in the room's kept row, once the row has caught up with the last step.</summary>
    private static async Task<int[]> KeptBoardAsync(LoopbackServer server, string roomId)
    {
        var states = server.Handle.Services.GetRequiredService<RoomStates>();
        string? last = null;
        for (var i = 0; i < 50; i++)
        {
            var row = await states.LoadAsync(roomId, Cancel);
            Assert.NotNull(row);
            if (row.State == last)
                break;
            last = row.State;
            await Task.Delay(100, Cancel);
        }
        using var room = JsonDocument.Parse(last!);
        using var table = JsonDocument.Parse(room.RootElement.GetProperty("Table").GetString()!);
        return [.. table.RootElement.GetProperty("Board").EnumerateArray().Select(e => e.GetInt32())];
    }

    private static async Task AssertPotsEmptyAndRowGoneAsync(LoopbackServer server, string roomId)
    {
        await using var db = server.Handle.Services.GetRequiredService<LudoStore>().CreateDbContext();
        Assert.All(await db.LedgerAccounts.AsNoTracking().Where(p => p.Id.StartsWith("pot:" + roomId + ":")).ToListAsync(Cancel), p => Assert.Equal(0, p.Balance));
        Assert.True(await EventuallyAsync(async () => !await server.Handle.Services.GetRequiredService<RoomStates>().ExistsAsync(roomId, Cancel), TimeSpan.FromSeconds(30)),
            "the room's kept row outlived the room");
    }

    private static async Task<bool> EventuallyAsync(Func<Task<bool>> condition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!await condition())
        {
            if (DateTime.UtcNow > until)
                return false;
            await Task.Delay(100, Cancel);
        }
        return true;
    }
}
