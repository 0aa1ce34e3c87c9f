using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Online;

/// <summary>
/// Two real game clients in this one process, each headless on a host of its own with its own preferences, keys and
/// hub connection on the classic client library, seated at one table of a loopback server and driven from one thread.
/// </summary>
public sealed class TwoClientsOneProcessEndToEndTests
{
    private const string Lobby = "ONLINE_CLASSIC_2_10";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static TableInfoModel PublicTable() => new()
    {
        gameType = GameType.ONLINE,
        gameMode = GameMode.CLASSIC,
        MaxPlayer = 2,
        BetAmount = 10,
        LobbyName = Lobby,
        Plugin = PluginNames.LudoPlugin,
        IsSearchingEnable = true,
        PlayerTTL = 120,
    };

    [Fact]
    public async Task TwoClientsInOneProcess_SitAtOneTable_AndSeeTheServersBoardAtEveryTurn()
    {
        var recorder = new TableRecorder();
        await using var server = await LoopbackServer.StartAsync(services =>
        {
            services.PostConfigure<LudoGameOptions>(o =>
            {
                o.Pacing = 0;
                // Both clients share one thread: a loaded machine must not make a turn run out.
                o.TurnSeconds = 30;
            });
            recorder.AddTo(services);
        }, cancellationToken: Cancel);
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        foreach (var user in new[] { "one-a", "one-b" })
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));

        using var a = new HeadlessTableClient(server, "one-a", await sessions.IssueAsync("one-a", cancellationToken: Cancel));
        using var b = new HeadlessTableClient(server, "one-b", await sessions.IssueAsync("one-b", cancellationToken: Cancel));
        HeadlessTableClient[] both = [a, b];
        Assert.True(a.ConnectAndBind(), "a was not bound: " + string.Join(" | ", a.Ui.Toasts));
        Assert.True(b.ConnectAndBind(), "b was not bound: " + string.Join(" | ", b.Ui.Toasts));
        // Each client's state is its own: its hub connection, its stored user.
        Assert.NotSame(a.Manager, b.Manager);
        foreach (var (client, user) in new[] { (a, "one-a"), (b, "one-b") })
        {
            using (client.Harness.Host.Enter())
            {
                Assert.Same(client.Manager, Ludo.Client.Net.ServerManager.Instance);
                Assert.Equal(user, Ludo.Client.App.PreferenceManager.GetUserProfile()?.UserId);
            }
        }

        // The first opens the room; the second's random join then finds it.
        a.OpenTable(PublicTable());
        Assert.True(HeadlessTableClient.RunUntil(both, () => a.Table!.IsCanReJoinGame, 60), "a never joined a room");
        b.OpenTable(PublicTable());
        Assert.True(HeadlessTableClient.RunUntil(both, () => b.Table!.IsCanReJoinGame, 60), "b never joined a room");
        Assert.Equal(a.Table!.CurrentRoomInfo.RoomId, b.Table!.CurrentRoomInfo.RoomId);
        Assert.NotSame(a.Table, b.Table);

        const int Turns = 16;
        Assert.True(HeadlessTableClient.RunUntil(both, () => (a.TurnBoards.Count >= Turns && b.TurnBoards.Count >= Turns) || a.IsGameOver, 240, play: true),
            $"the game did not get going: {a.TurnBoards.Count} and {b.TurnBoards.Count} turns, taps {a.DiceTaps}/{a.PawnTaps} and {b.DiceTaps}/{b.PawnTaps}");
        // Both took part, each through its own table.
        Assert.True(a.DiceTaps > 0 && b.DiceTaps > 0, $"dice taps {a.DiceTaps} and {b.DiceTaps}");
        Assert.Equal(a.Table.GetMePlayer()!.Position, 2 - b.Table.GetMePlayer()!.Position);

        var record = recorder.Room(a.Table.CurrentRoomInfo.RoomId);
        Assert.NotNull(record);
        List<RecordedTurn> serverTurns;
        lock (record)
            serverTurns = [.. record.Turns];
        int seen = Math.Min(a.TurnBoards.Count, b.TurnBoards.Count);
        Assert.True(serverTurns.Count >= seen, $"the server gave {serverTurns.Count} turns, the clients saw {seen}");
        for (int i = 0; i < seen; i++)
        {
            Assert.True(a.TurnBoards[i].AsSpan().SequenceEqual(b.TurnBoards[i]), $"turn {i}: a {string.Join(",", a.TurnBoards[i])}, b {string.Join(",", b.TurnBoards[i])}");
            Assert.True(a.TurnBoards[i].AsSpan().SequenceEqual(serverTurns[i].Board), $"turn {i}: clients {string.Join(",", a.TurnBoards[i])}, server {string.Join(",", serverTurns[i].Board)}");
        }

        // Once the walks have landed, every pawn view of each client stands on its cell.
        Assert.True(HeadlessTableClient.RunUntil(both, () => !a.Table.Pawns.Any(p => p.IsMoving) && !b.Table.Pawns.Any(p => p.IsMoving)
            && a.ViewsAgainstBoard().Count == 0 && b.ViewsAgainstBoard().Count == 0, 30), string.Join("; ", a.ViewsAgainstBoard().Concat(b.ViewsAgainstBoard())));
        Assert.Equal(0, a.Table.OnlineResyncRequests + b.Table.OnlineResyncRequests);
        Assert.DoesNotContain(a.Codes.Concat(b.Codes), c => c == (int)LEventCode.TURN_SKIP);
        TestContext.Current.SendDiagnosticMessage($"{seen} turns seen by both; taps a {a.DiceTaps}/{a.PawnTaps}, b {b.DiceTaps}/{b.PawnTaps}");
    }
}
