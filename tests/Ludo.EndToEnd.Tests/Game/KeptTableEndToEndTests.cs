using System.Diagnostics;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Ludo.Server.Tests.Hosting;
using Microsoft.EntityFrameworkCore;
using static Ludo.EndToEnd.Tests.Support.KeptTables;

namespace Ludo.EndToEnd.Tests.Game;

/// <summary>
/// A paid table outlives its server: the server process is killed (SIGKILL) in the middle of a two-player game and
/// started again on the same data folder. Players who come back find the room in "currentgame", rejoin it and play it
/// to the end; a seat whose player stays away past the player TTL is played by the computer; a room nobody comes back
/// to is closed by the start-up sweep with each fee refunded once. Every coin ends up out of the pot.
/// </summary>
public sealed class KeptTableEndToEndTests : IDisposable
{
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
        // Long enough for both to come back; short where someone is meant to stay away past it, yet long enough for the
        // one who does come back to sign in on a loaded machine after the restart.
        var playerTtl = returning switch { Returning.Both => 120, Returning.OnlyFirst => 15, _ => 6 };
        string lobbyId, roomId;
        int[] kept;
        var (first, address) = await StartAsync();
        await using (first)
        {
            using var store = OpenStore();
            foreach (var user in Users)
                Assert.Equal(LedgerStatus.Applied, await Ledger(store).DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));
            using var a = await ConnectAsync(store, HubUrl(address), gameServerKey, Users[0], playerTtl);
            using var b = await ConnectAsync(store, HubUrl(address), gameServerKey, Users[1], playerTtl);
            (lobbyId, roomId) = await PlayPartOfAGameAsync(a, b, Ledger(store));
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

        var clients = new List<ClassicOpponent>();
        try
        {
            foreach (var user in returning == Returning.Both ? Users : [Users[0]])
            {
                var client = await ConnectAsync(check, HubUrl(again), gameServerKey, user, playerTtl);
                clients.Add(client);
                var current = await client.CurrentGameAsync();
                Assert.Equal((roomId, lobbyId), ((string?)current?["RoomId"], (string?)current?["LobbyId"]));
                await client.RejoinAsync(lobbyId, roomId);
            }
            TestContext.Current.TestOutputHelper?.WriteLine($"restart to rejoined: {restarting.Elapsed.TotalMilliseconds:0} ms");

            await FinishAsync(clients, kept, ledger, Users);
            if (returning == Returning.OnlyFirst)
                Assert.Contains(clients[0].Winners!, w => (string?)w["UserId"] == Users[1] && (string?)w["Remark"] == "Played by the computer");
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
}
