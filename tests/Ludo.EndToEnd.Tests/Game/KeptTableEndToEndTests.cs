using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Store;
using Ludo.Server.Tests.Hosting;
using Ludo.Server.Users;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Ludo.EndToEnd.Tests.Game;

/// <summary>
/// A paid table outlives its server: the server process is killed (SIGKILL) in the middle of a two-player game and
/// started again on the same data folder. Players who come back find the room in "currentgame", rejoin it and play it
/// to the end; a seat whose player stays away past the player TTL is played by the computer; a room nobody comes back
/// to is closed by the start-up sweep with each fee refunded once. Every coin ends up out of the pot.
/// </summary>
public sealed class KeptTableEndToEndTests : IDisposable
{
    private const string Lobby = "ONLINE_CLASSIC_2_10";
    private static readonly string[] Users = ["keeper-a", "keeper-b"];

    private readonly string root = Directory.CreateTempSubdirectory("ludo-kept-").FullName;
    private readonly string gameServerKey = RandomKey(16);

    public enum Returning
    {
        Both,
        OnlyFirst,
        Neither,
    }

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private string Data => Path.Combine(root, "data");

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(Returning.Both)]
    [InlineData(Returning.OnlyFirst)]
    [InlineData(Returning.Neither)]
    public async Task AServerKilledMidPaidGame_RestartedOnItsFolder_SettlesTheTableAsItsPlayersReturn(Returning returning)
    {
        // Long enough for both to come back; short where someone is meant to stay away past it.
        var playerTtl = returning == Returning.Both ? 120 : 6;
        string lobbyId, roomId;
        int[] kept;
        var (first, address) = await StartAsync();
        await using (first)
        {
            using var store = OpenStore();
            foreach (var user in Users)
                Assert.Equal(LedgerStatus.Applied, await Ledger(store).DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));
            (lobbyId, roomId) = await PlayPartOfAGameAsync(store, address, playerTtl);
            kept = await KeptBoardAsync(store, roomId);
        }
        // Disposing the process kills it outright: no shutdown, nothing closed, nothing refunded on the way out.

        if (returning == Returning.Neither)
            await Task.Delay(TimeSpan.FromSeconds(playerTtl + 1), Cancel);
        var restarting = Stopwatch.StartNew();
        var (second, again) = await StartAsync();
        await using var owned = second;
        using var check = OpenStore();
        var ledger = Ledger(check);

        if (returning == Returning.Neither)
        {
            Assert.True(await EventuallyAsync(async () => await ledger.CoinsAsync(Users[0], Cancel) == 10_000 && await ledger.CoinsAsync(Users[1], Cancel) == 10_000,
                TimeSpan.FromSeconds(60)), "the fees of the room nobody came back to were not given back\n" + second.Output);
            await using var db = check.CreateDbContext();
            Assert.Equal(2, await db.LedgerTransactions.CountAsync(t => t.IdempotencyKey.Contains(roomId) && t.Kind == "refund", Cancel));
            await AssertSettledAsync(check, roomId);
            return;
        }

        var back = returning == Returning.Both ? Users : [Users[0]];
        var clients = new List<ClassicOpponent>();
        try
        {
            foreach (var user in back)
            {
                var client = await ConnectAsync(check, again, user, playerTtl);
                clients.Add(client);
                var current = await client.CurrentGameAsync();
                Assert.Equal(roomId, (string?)current?["RoomId"]);
                Assert.Equal(lobbyId, (string?)current?["LobbyId"]);
                await client.RejoinAsync(lobbyId, roomId);
            }
            TestContext.Current.TestOutputHelper?.WriteLine($"restart to rejoined: {restarting.Elapsed.TotalMilliseconds:0} ms");

            using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
            limit.CancelAfter(TimeSpan.FromMinutes(4));
            await Task.WhenAll(clients.Select(c => c.PlayAsync(limit.Token)));

            // The first board a rejoined client was shown is the one the store kept, and they all agree to the end.
            Assert.Contains(clients, c => c.TurnBoards.TryPeek(out var firstBoard) && firstBoard.SequenceEqual(kept));
            Assert.All(clients, c => Assert.Equal(clients[0].Board, c.Board));
            var winners = clients[0].Winners!;
            var winner = (string)winners[0]["UserId"]!;
            Assert.All(clients, c => Assert.Equal(winner, (string)c.Winners![0]["UserId"]!));
            if (returning == Returning.OnlyFirst)
                Assert.Contains(winners, w => (string?)w["UserId"] == Users[1] && (string?)w["Remark"] == "Played by the computer");
            var loser = winner == Users[0] ? Users[1] : Users[0];
            Assert.Equal(10_000 - 1_000 + 1_800, await ledger.CoinsAsync(winner, Cancel));
            Assert.Equal(10_000 - 1_000, await ledger.CoinsAsync(loser, Cancel));
            await AssertSettledAsync(check, roomId);
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
        }
    }

    private Task<(ServerProcess Server, Uri Address)> StartAsync() =>
        ServerProcess.StartListeningAsync(root,
        [
            "--Ludo:GameServerKey=" + gameServerKey, "--Ludo:APIKey=" + RandomKey(32), "--Ludo:DataFolder=" + Data,
            "--Ludo:Game:Pacing=0", "--Ludo:Game:TurnSeconds=20", "--Ludo:Game:OrphanPotSweepSeconds=1",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        ], Cancel);

    private LudoStore OpenStore() => new(StoreSettings.Resolve(null, Data));

    private static MoneyLedger Ledger(LudoStore store) =>
        new(store, LudoClock.System, NullLogger<MoneyLedger>.Instance, Options.Create(new MoneyOptions()));

    private async Task<ClassicOpponent> ConnectAsync(LudoStore store, Uri address, string user, int playerTtl)
    {
        var token = await new SessionService(store, LudoClock.System, NullLogger<SessionService>.Instance).IssueAsync(user, cancellationToken: Cancel);
        return await ClassicOpponent.ConnectAsync(address.ToString().TrimEnd('/') + "//signalr", gameServerKey, user, token, playerTtl);
    }

    /// <summary>Both players pay and play some turns; then their clients go quiet, as a crash finds them.</summary>
    private async Task<(string LobbyId, string RoomId)> PlayPartOfAGameAsync(LudoStore store, Uri address, int playerTtl)
    {
        using var a = await ConnectAsync(store, address, Users[0], playerTtl);
        using var b = await ConnectAsync(store, address, Users[1], playerTtl);
        await a.CreateAsync(Lobby, 10);
        await b.JoinRandomAsync(Lobby, 10);
        using var quiet = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        var play = Task.WhenAll(a.PlayAsync(quiet.Token), b.PlayAsync(quiet.Token));
        Assert.True(await EventuallyAsync(() => Task.FromResult(a.TurnBoards.Count >= 6 || play.IsCompleted), TimeSpan.FromSeconds(90)), "the game never got going");
        await quiet.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => play);
        Assert.Null(a.Winners);
        Assert.Equal(9_000, await Ledger(store).CoinsAsync(Users[0], Cancel));
        return (a.LobbyId!, a.RoomId!);
    }

    /// <summary>The board in the room's kept row, once the row has caught up with the last step.</summary>
    private static async Task<int[]> KeptBoardAsync(LudoStore store, string roomId)
    {
        var states = new RoomStates(store, LudoClock.System);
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

    /// <summary>No coin is left in the room's pots and its kept row is gone with it.</summary>
    private static async Task AssertSettledAsync(LudoStore store, string roomId)
    {
        await using (var db = store.CreateDbContext())
            Assert.All(await db.LedgerAccounts.AsNoTracking().Where(p => p.Id.StartsWith("pot:" + roomId + ":")).ToListAsync(Cancel), p => Assert.Equal(0, p.Balance));
        var states = new RoomStates(store, LudoClock.System);
        Assert.True(await EventuallyAsync(async () => !await states.ExistsAsync(roomId, Cancel), TimeSpan.FromSeconds(90)), "the room's kept row outlived the room");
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

    private static string RandomKey(int length) =>
        RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);
}
