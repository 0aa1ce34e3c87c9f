using System.Security.Cryptography;
using System.Text.Json;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.EndToEnd.Tests.Support;

/// <summary>
/// What the tests of tables that outlive their server share: the store opened beside the server processes, paid
/// players, part of a game played and left, the room's kept board, and the check that the room is settled.
/// </summary>
public static class KeptTables
{
    public const string Lobby = "ONLINE_CLASSIC_2_10";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public static MoneyLedger Ledger(LudoStore store) =>
        new(store, LudoClock.System, NullLogger<MoneyLedger>.Instance, Options.Create(new MoneyOptions()));

    public static string RandomKey(int length) =>
        RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);

    /// <summary>The hub address the client builds from a server's address.</summary>
    public static string HubUrl(Uri address) => address.ToString().TrimEnd('/') + "//signalr";

    /// <summary>Signs <paramref name="user"/> in through the store and binds a classic client to the hub.</summary>
    public static async Task<ClassicOpponent> ConnectAsync(LudoStore store, string hubUrl, string gameServerKey, string user, int playerTtl)
    {
        var token = await new SessionService(store, LudoClock.System, NullLogger<SessionService>.Instance).IssueAsync(user, cancellationToken: Cancel);
        return await ClassicOpponent.ConnectAsync(hubUrl, gameServerKey, user, token, playerTtl);
    }

    /// <summary>Two paid players sit down and play some turns; then their clients go quiet, as a crash finds them.</summary>
    public static async Task<(string LobbyId, string RoomId)> PlayPartOfAGameAsync(ClassicOpponent a, ClassicOpponent b, MoneyLedger ledger)
    {
        await a.CreateAsync(Lobby, 10);
        await b.JoinRandomAsync(Lobby, 10);
        Assert.Equal(a.RoomId, b.RoomId);
        using var quiet = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        var play = Task.WhenAll(a.PlayAsync(quiet.Token), b.PlayAsync(quiet.Token));
        Assert.True(await EventuallyAsync(() => Task.FromResult(a.TurnBoards.Count >= 6 || play.IsCompleted), TimeSpan.FromSeconds(90)), "the game never got going");
        await quiet.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => play);
        Assert.Null(a.Winners);
        Assert.Equal(9_000, await ledger.CoinsAsync(a.UserId, Cancel));
        return (a.LobbyId!, a.RoomId!);
    }

    /// <summary>The board in the room's kept row, once the row has caught up with the last step.</summary>
    public static async Task<int[]> KeptBoardAsync(LudoStore store, string roomId)
    {
        var states = new RoomStates(store, LudoClock.System);
        string? last = null;
        // Settled once two reads a while apart agree: longer apart than a room holds back the write of a quick step.
        for (var i = 0; i < 40; i++)
        {
            var row = await states.LoadAsync(roomId, Cancel);
            Assert.NotNull(row);
            if (row.State == last)
                break;
            last = row.State;
            await Task.Delay(500, Cancel);
        }
        using var room = JsonDocument.Parse(last!);
        return [.. room.RootElement.GetProperty("Table").GetProperty("Board").EnumerateArray().Select(e => e.GetInt32())];
    }

    /// <summary>
    /// The returning clients play the rebuilt room to the end: the first board one of them is shown is the kept one,
    /// they all agree on the board and the winner, and the winner's prize and the loser's fee are booked once.
    /// </summary>
    public static async Task<string> FinishAsync(IReadOnlyList<ClassicOpponent> clients, int[] kept, MoneyLedger ledger, string[] players)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(TimeSpan.FromMinutes(4));
        await Task.WhenAll(clients.Select(c => c.PlayAsync(limit.Token)));
        Assert.Contains(clients, c => c.TurnBoards.TryPeek(out var firstBoard) && firstBoard.SequenceEqual(kept));
        Assert.All(clients, c => Assert.Equal(clients[0].Board, c.Board));
        var winner = (string)clients[0].Winners![0]["UserId"]!;
        Assert.All(clients, c => Assert.Equal(winner, (string)c.Winners![0]["UserId"]!));
        foreach (var player in players)
            Assert.Equal(player == winner ? 10_000 - 1_000 + 1_800 : 10_000 - 1_000, await ledger.CoinsAsync(player, Cancel));
        return winner;
    }

    /// <summary>No coin is left in the room's pots and its kept row is gone with it.</summary>
    public static async Task AssertSettledAsync(LudoStore store, string roomId)
    {
        await using (var db = store.CreateDbContext())
            Assert.All(await db.LedgerAccounts.AsNoTracking().Where(p => p.Id.StartsWith("pot:" + roomId + ":")).ToListAsync(Cancel), p => Assert.Equal(0, p.Balance));
        var states = new RoomStates(store, LudoClock.System);
        Assert.True(await EventuallyAsync(async () => !await states.ExistsAsync(roomId, Cancel), TimeSpan.FromSeconds(90)), "the room's kept row outlived the room");
    }

    public static async Task<bool> EventuallyAsync(Func<Task<bool>> condition, TimeSpan limit)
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
