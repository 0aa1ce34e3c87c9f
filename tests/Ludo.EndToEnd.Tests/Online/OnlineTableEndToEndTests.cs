using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Online;

/// <summary>The game client's online table, headless, against the real server and a second player on the classic client library.</summary>
public sealed class OnlineTableEndToEndTests
{
    /// <summary>
    /// Shared by the opponent's room and the client's table; if the two names differed, they would
    /// not be asking for the same lobby.
    /// </summary>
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

    /// <summary>
    /// The caller owns the returned server. The turn length varies by test: 20 seconds for the full
    /// game, 8 for the cut one, so that a turn falling to the absent player holds up the game for
    /// less time.
    /// </summary>
    private static async Task<(LoopbackServer Server, SessionService Sessions)> StartAsync(int turnSeconds)
    {
        // No pauses for animations on the server: the client's walks trail behind and its board must still agree.
        var server = await LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o =>
        {
            o.Pacing = 0;
            o.TurnSeconds = turnSeconds;
        }), cancellationToken: Cancel);
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        // In hundredths of a coin: 100 coins each, ten times the fee of this table.
        foreach (var user in new[] { "headless-a", "classic-b" })
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));
        return (server, server.Handle.Services.GetRequiredService<SessionService>());
    }

    /// <summary>True when every board of <paramref name="part"/> appears in <paramref name="whole"/>, in the same order.</summary>
    private static bool IsInOrderWithin(List<int[]> part, List<int[]> whole)
    {
        // The position only moves forward, which is what enforces the order. With A, B, C as the
        // whole, A, C is found at 0 and 2, while C, A stops at 2 and then runs off the end.
        int at = 0;
        foreach (var board in part)
        {
            // A match does not advance the position, so a repeated board in the part could match
            // the same entry twice; callers pass both lists through Distinct first.
            while (at < whole.Count && !whole[at].AsSpan().SequenceEqual(board))
                at++;
            if (at == whole.Count)
                return false;
        }

        // An empty part also gets here, which is why the check after the rejoin asks for at least
        // one board as well.
        return true;
    }

    /// <summary>
    /// Drops only repeats that follow each other: A, A, B, A becomes A, B, A. A board that comes
    /// back later is kept, since the order check depends on it.
    /// </summary>
    private static List<int[]> Distinct(IEnumerable<int[]> boards)
    {
        var list = new List<int[]>();
        foreach (var b in boards)
        {
            // The count test comes first because an empty list has no last element to compare
            // with.
            if (list.Count == 0 || !list[^1].AsSpan().SequenceEqual(b))
                list.Add(b);
        }

        return list;
    }

    [Fact]
    public async Task HeadlessClient_PlaysATwoSeatClassicTableToTheEnd_WithTheSameBoardAsTheOtherPlayerAtEveryTurn()
    {
        var (server, sessions) = await StartAsync(turnSeconds: 20);
        await using var _ = server;
        using var opponent = await ClassicOpponent.ConnectAsync(server, "classic-b", await sessions.IssueAsync("classic-b", cancellationToken: Cancel));
        await opponent.CreateAsync(Lobby, 10);
        using var client = new HeadlessTableClient(server, "headless-a", await sessions.IssueAsync("headless-a", cancellationToken: Cancel));
        Assert.True(client.ConnectAndBind(), "the headless client was not bound");

        client.OpenTable(PublicTable());
        Assert.True(client.RunUntil(() => client.Table!.IsCanReJoinGame, 20), "the table never joined its room");
        Assert.Equal(opponent.RoomId, client.Table!.CurrentRoomInfo.RoomId);
        Assert.True(client.Table.SearchingPanel is { IsActive: true }, "no matchmaking panel while the table fills");

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(TimeSpan.FromMinutes(4));
        var opponentGame = opponent.PlayAsync(limit.Token);
        Assert.True(client.RunUntil(() => client.Winners is not null || opponentGame.IsFaulted, 240, play: true), "the game did not end; taps " + client.DiceTaps);
        await opponentGame.WaitAsync(TimeSpan.FromSeconds(30), Cancel);

        // Every turn the server gave, both players had the same board in front of them.
        var mine = client.TurnBoards;
        var theirs = opponent.TurnBoards.ToList();
        Assert.True(mine.Count > 20, "too few turns: " + mine.Count);
        Assert.Equal(theirs.Count, mine.Count);
        for (int i = 0; i < mine.Count; i++)
            Assert.True(mine[i].AsSpan().SequenceEqual(theirs[i]), $"turn {i}: {string.Join(",", mine[i])} against {string.Join(",", theirs[i])}");
        Assert.Equal(opponent.Board, client.Table.OnlineBoard.ToArray());
        Assert.True(client.DiceTaps > 5, "the headless player hardly played");
        Assert.Equal(0, client.Table.OnlineResyncRequests);

        // The ranking agrees, and the winner's pawns are all home on the shared board.
        var winner = client.Winners![0].UserId;
        Assert.Equal((string?)opponent.Winners![0]["UserId"], winner);
        Assert.Equal(1, client.Winners[0].Rank);
        int winnerSeat = winner == client.UserId ? client.Table.GetMePlayer()!.Position : 2 - client.Table.GetMePlayer()!.Position;
        Assert.All(client.Table.OnlineBoard.Slice(winnerSeat * 4, 4).ToArray(), p => Assert.Equal(Ludo.Rules.Board.WinBox, p));

        // Once the walks have caught up, every pawn view stands where the board has it.
        client.RunUntil(() => !client.Table.Pawns.Any(p => p.IsMoving) && client.ViewsAgainstBoard().Count == 0, 15);
        Assert.Empty(client.ViewsAgainstBoard());
        Assert.True(client.Table.LocalPlayerWinDialog.ActiveInHierarchy, "no results dialog");
        // The real client checked every roll of the hand against the server's promise and its reveal.
        Assert.Equal(Ludo.Client.Table.DiceWitness.Verified, client.Table.LocalPlayerWinDialog.DiceLine);
        TestContext.Current.SendDiagnosticMessage($"{mine.Count} turns, {client.DiceTaps} dice taps and {client.PawnTaps} pawn taps by the headless player, {opponent.Rolls} rolls by the other; winner {winner}");
    }

    [Fact]
    public async Task HeadlessClient_WhoseConnectionIsCutMidGame_RejoinsAndIsResynchronised()
    {
        var (server, sessions) = await StartAsync(turnSeconds: 8);
        await using var _ = server;
        using var opponent = await ClassicOpponent.ConnectAsync(server, "classic-b", await sessions.IssueAsync("classic-b", cancellationToken: Cancel));
        await opponent.CreateAsync(Lobby, 10);
        using var client = new HeadlessTableClient(server, "headless-a", await sessions.IssueAsync("headless-a", cancellationToken: Cancel));
        Assert.True(client.ConnectAndBind());
        client.OpenTable(PublicTable());
        Assert.True(client.RunUntil(() => client.Table!.IsCanReJoinGame, 20), "the table never joined its room");

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(TimeSpan.FromMinutes(4));
        var opponentGame = opponent.PlayAsync(limit.Token);
        Assert.True(client.RunUntil(() => client.TurnBoards.Count >= 12, 120, play: true), "the game did not get going");
        var before = Distinct(client.TurnBoards);
        int syncsBefore = client.Codes.Count(c => c == (int)LEventCode.SYNC_GAME_DATA);

        // The connection goes; the app's reconnect timer brings it back, and the table rejoins its room.
        bool closed = false;
        var cutWatch = System.Diagnostics.Stopwatch.StartNew();
        client.Manager.Disconnect(() => closed = true);
        Assert.True(client.RunUntil(() => closed, 20), "the close was never reported");
        Assert.True(client.RunUntil(() => client.Codes.Count(c => c == (int)LEventCode.SYNC_GAME_DATA) > syncsBefore, 30, play: true),
            "no SYNC_GAME_DATA after the reconnect; state " + client.Manager.ConnectionState);
        int turnsAtRejoin = client.TurnBoards.Count;
        Assert.Contains(Ludo.Client.Net.ServerManager.MESSAGE_SYNCHRONIZING, client.Ui.Loaders);
        Assert.True(client.Table!.IsCanReJoinGame && client.Table.CurrentRoomInfo.RoomId == opponent.RoomId, "not back in the same room");
        TestContext.Current.SendDiagnosticMessage($"cut after {before.Count} boards; resynchronised {cutWatch.Elapsed.TotalSeconds:0.00} s after the cut");

        // After the rejoin the board is the server's: at the next turns it is the other player's board.
        Assert.True(client.RunUntil(() => client.TurnBoards.Count >= turnsAtRejoin + 6 || client.Winners is not null, 120, play: true), "the game did not go on after the rejoin");
        var after = Distinct(client.TurnBoards.Skip(turnsAtRejoin));
        var theirs = Distinct(opponent.TurnBoards.ToList());
        Assert.True(IsInOrderWithin(before, theirs), "a board before the cut was never the other player's");
        Assert.True(after.Count > 0 && IsInOrderWithin(after, theirs), "a board after the rejoin was never the other player's");
        // Both stop playing, so the walks on their way can land: while the game goes on a loaded machine may never
        // show a frame with every pawn still.
        limit.Cancel();
        client.RunUntil(() => !client.Table!.Pawns.Any(p => p.IsMoving) && client.ViewsAgainstBoard().Count == 0, 20);
        Assert.Empty(client.ViewsAgainstBoard());
        Assert.Equal(Ludo.Client.Net.ConnectionStates.Connected, client.Manager.ConnectionState);
        try
        {
            await opponentGame;
        }
        catch (OperationCanceledException)
        {
        }
    }
}
