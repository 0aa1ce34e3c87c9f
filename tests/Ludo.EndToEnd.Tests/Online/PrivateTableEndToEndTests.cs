/*
 * Two tests drive one flow: StartAsync brings up a server with the waits the test needs, World
 * funds and connects the players and creates the table on the server side, and the clients then
 * open it with Created or ByCode. The creator must be at the table before the others open it by
 * code. Clients advance only while RunUntil runs them, so each step is an action followed by a
 * wait on a condition. Outcomes are checked from both ends: on the clients' tables and in the
 * server's ledger.
 */
using Ludo.Client.Table;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Private;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Ludo.Wire.Json;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Online;

/// <summary>
/// Private tables on a loopback server with real game clients on the classic client library: created by one,
/// joined by code by the others, made ready, played out; and a table nobody makes ready, called off.
/// </summary>
public sealed class PrivateTableEndToEndTests
{
    /// <summary>
    /// In ledger coins, where table fees are given in a unit worth 100 coins: a fee of 10 takes
    /// 1,000 from this.
    /// </summary>
    private const long Seed = 10_000;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// The creator's view of the table. Players and fee must repeat what was passed to
    /// World.CreateAsync, and the code it returned goes in as the room name.
    /// </summary>
    private static TableInfoModel Created(string code, int players, double fee) => new()
    {
        gameType = GameType.PRIVATE,
        gameMode = GameMode.CLASSIC,
        MaxPlayer = players,
        BetAmount = fee,
        LobbyName = "PRIVATE",
        RoomName = code,
        Plugin = PluginNames.LudoPlugin,
        PlayerTTL = 120,
        pinColor = PinColor.red,
    };

    /// <summary>
    /// A friend knows only the code, so neither player count nor fee is set here, and IsJoinRoom
    /// marks the request as a join. The colour also decides the seat: green gives position 1 and
    /// blue position 3.
    /// </summary>
    private static TableInfoModel ByCode(string code, PinColor colour) => new()
    {
        gameType = GameType.PRIVATE,
        gameMode = GameMode.CLASSIC,
        LobbyName = "PRIVATE",
        RoomName = code,
        IsJoinRoom = true,
        Plugin = PluginNames.LudoPlugin,
        pinColor = colour,
    };

    /// <summary>
    /// Server-side shortcuts around one running server. It does not own the server, which the test
    /// disposes.
    /// </summary>
    private sealed class World(LoopbackServer server)
    {
        public LoopbackServer Server => server;

        public MoneyLedger Ledger => server.Handle.Services.GetRequiredService<MoneyLedger>();

        /// <summary>
        /// The deposit must report Applied, and its key is built from the user name, so use a
        /// different name for each client on a server. The caller disposes the client.
        /// </summary>
        public async Task<HeadlessTableClient> ClientAsync(string user)
        {
            Assert.Equal(LedgerStatus.Applied, await Ledger.DepositAsync(user, Seed, "e2e-seed:" + user, Cancel));
            var client = new HeadlessTableClient(server, user, await server.Handle.Services.GetRequiredService<SessionService>().IssueAsync(user, cancellationToken: Cancel));
            Assert.True(client.ConnectAndBind(), user + " was not bound: " + string.Join(" | ", client.Ui.Toasts));
            return client;
        }

        public async Task<string> CreateAsync(string user, int players, double fee)
        {
            // Calls the RPC family directly in the server's process, without a client connection.
            // The reply's Data is JSON text, and its TblId is the code that friends join by.
            var family = server.Handle.Services.GetServices<IRpcFamily>().OfType<PrivateTableRpcFamily>().Single();
            var reply = await family.CreateAsync(user, players, fee);
            Assert.True(reply.Status, reply.Message);
            return WireJson.Deserialize<CreatePvtTblResModel>(reply.Data!.ToString())!.TblId!;
        }

        public Task<long> BalanceAsync(string user) => Ledger.CoinsAsync(user, Cancel);

        /// <summary>The ledger's movements whose key names the room.</summary>
        public async Task<List<string>> MovementsAsync(string roomId)
        {
            // Seed deposits are keyed by user name, so they stay out of a room's list.
            await using var db = server.Handle.Services.GetRequiredService<LudoStore>().CreateDbContext();
            return await db.LedgerTransactions.Where(t => t.IdempotencyKey.Contains(roomId)).Select(t => t.IdempotencyKey).ToListAsync(Cancel);
        }
    }

    /// <summary>
    /// The wait is a parameter because the tests need opposite things: 600 seconds keeps the
    /// call-off away from a game that should start, 20 brings it on soon.
    /// </summary>
    private static async Task<LoopbackServer> StartAsync(int privateWaitSeconds) =>
        await LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o =>
        {
            o.Pacing = 0;
            // Three clients share one thread: a loaded machine must not make a turn run out.
            o.TurnSeconds = 60;
            o.PrivateWaitSeconds = privateWaitSeconds;
        }), cancellationToken: Cancel);

    [Fact]
    public async Task APrivateTable_CreatedByOne_JoinedByCodeByTwo_MadeReady_IsPlayedOut_WithFeesAndPrizeInTheLedger()
    {
        await using var server = await StartAsync(privateWaitSeconds: 600);
        var world = new World(server);
        using var a = await world.ClientAsync("pvt-a");
        using var b = await world.ClientAsync("pvt-b");
        using var c = await world.ClientAsync("pvt-c");
        HeadlessTableClient[] all = [a, b, c];
        // Four seats for three friends: the table starts when everyone there is ready, not when full.
        var code = await world.CreateAsync("pvt-a", players: 4, fee: 10);

        a.OpenTable(Created(code, 4, 10));
        // Only the creator has opened a table so far, so the condition looks at that one alone
        // while all three clients are run.
        Assert.True(HeadlessTableClient.RunUntil(all, () => a.Table!.PrivateRoomInfo is { Active: true }, 60), "the creator never saw the room code");
        Assert.Equal(code, a.Table!.PrivateRoomInfo!.TxtRoomCode.Content);
        b.OpenTable(ByCode(code, PinColor.green));
        c.OpenTable(ByCode(code, PinColor.blue));
        // Being seated is not enough: the ready button must be showing before it is clicked below.
        Assert.True(HeadlessTableClient.RunUntil(all, () => all.All(p => p.Table!.IsCanReJoinGame && p.Table.BtnReady is { Active: true }), 60),
            "not everyone was seated with a ready button: " + string.Join(" | ", all.SelectMany(p => p.Ui.Toasts)));
        // One distinct room id means the code led everybody to the same room.
        Assert.Single(all.Select(p => p.Table!.CurrentRoomInfo.RoomId).Distinct());
        // The colour wishes sent with the code chose the seats.
        Assert.Equal([1, 3], new[] { b, c }.Select(p => p.Table!.GetMePlayer()!.Position));

        foreach (var player in all)
        {
            // Each client has its own host, which has to be entered around a direct call into its
            // table.
            using (player.Harness.Host.Enter())
                player.Table!.OnClickReady();
        }
        Assert.True(HeadlessTableClient.RunUntil(all, () => all.All(p => p.Codes.Contains((int)LEventCode.GAME_START_RESPONSE)), 60), "the game never started");
        Assert.All(all, p => Assert.False(p.Table!.BtnReady!.Active));
        // The fee is taken by the time the game has started: 10 becomes 1,000 coins.
        Assert.Equal(Seed - 1_000, await world.BalanceAsync("pvt-a"));

        Assert.True(HeadlessTableClient.RunUntil(all, () => all.All(p => p.IsGameOver), 1_500, play: true),
            $"the game did not end: taps {string.Join(", ", all.Select(p => p.DiceTaps + "/" + p.PawnTaps))}");

        var winner = a.Winners!.Single(w => w.Rank == 1).UserId!;
        var room = a.Table.CurrentRoomInfo.RoomId!;
        // Three fees of 1,000 make a pot of 3,000: 2,700 goes to the winner and 300 to commission.
        // The winner ends on 11,700 and the others on 9,000.
        foreach (var user in new[] { "pvt-a", "pvt-b", "pvt-c" })
            Assert.Equal(user == winner ? Seed - 1_000 + 2_700 : Seed - 1_000, await world.BalanceAsync(user));
        Assert.Equal(300, await world.Ledger.BalanceAsync(LedgerAccounts.Commission, Cancel));
        // Three fees and one prize, counted by key prefix, show that the empty fourth seat was not
        // charged and the prize was paid once.
        var movements = await world.MovementsAsync(room);
        Assert.Equal(3, movements.Count(k => k.StartsWith("fee:", StringComparison.Ordinal)));
        Assert.Single(movements, k => k.StartsWith("prize:", StringComparison.Ordinal));
        TestContext.Current.SendDiagnosticMessage($"won by {winner}; taps {string.Join(", ", all.Select(p => p.DiceTaps + "/" + p.PawnTaps))}");
    }

    [Fact]
    public async Task APrivateTableNobodyMakesReady_IsCalledOff_ForEveryone_AndCostsNobodyAnything()
    {
        // Long enough for both to sit down on a loaded machine; the call-off is what is waited for.
        await using var server = await StartAsync(privateWaitSeconds: 20);
        var world = new World(server);
        using var a = await world.ClientAsync("off-a");
        using var b = await world.ClientAsync("off-b");
        HeadlessTableClient[] both = [a, b];
        var code = await world.CreateAsync("off-a", players: 3, fee: 25);

        a.OpenTable(Created(code, 3, 25));
        Assert.True(HeadlessTableClient.RunUntil(both, () => a.Table!.IsCanReJoinGame, 120), "the creator never joined");
        b.OpenTable(ByCode(code, PinColor.yellow));
        Assert.True(HeadlessTableClient.RunUntil(both, () => b.Table!.IsCanReJoinGame, 120), "the friend never joined");
        // Kept while the creator is still seated, because the ledger is searched for this room
        // after the call-off.
        var room = a.Table!.CurrentRoomInfo.RoomId!;
        // The creator alone gets ready. The friend never does, so the table cannot start and its
        // wait runs out.
        using (a.Harness.Host.Enter())
            a.Table.OnClickReady();

        Assert.True(HeadlessTableClient.RunUntil(both, () => both.All(p => p.Codes.Contains((int)LEventCode.GAME_LEAVE_RESPONSE)), 120), "the table was not called off");
        Assert.All(both, p => Assert.DoesNotContain((int)LEventCode.GAME_START_RESPONSE, p.Codes));
        Assert.Equal((Seed, Seed), (await world.BalanceAsync("off-a"), await world.BalanceAsync("off-b")));
        // Unchanged balances would also fit a fee that was taken and refunded; an empty list rules
        // that out.
        Assert.Empty(await world.MovementsAsync(room));

        // The code names nothing any more: a late friend is turned away and no room is made again.
        using var late = await world.ClientAsync("off-c");
        late.OpenTable(ByCode(code, PinColor.red));
        // Waits for either answer, so a wrongly accepted join ends the wait at once and fails on
        // the next line.
        Assert.True(late.RunUntil(() => late.Table!.IsLeavingTable || late.Table.IsCanReJoinGame, 30), "the late join was never answered");
        Assert.False(late.Table!.IsCanReJoinGame);
    }
}
