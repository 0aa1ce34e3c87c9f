using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Online;

/// <summary>
/// Two to four real game clients, each in a process of its own, at one online table of a loopback server, played to
/// the end. Every client's board at every turn is the server's board at that turn; ranking, scores and the final
/// board agree everywhere; every pawn view stands on its cell at the end.
/// </summary>
public sealed class MultiClientTable : IAsyncDisposable
{
    // In hundredths of a coin, as the ledger keeps them: 1,000 coins.
    private const long StartingBalance = 100_000;

    // A public table starts when full; the wait only has to outlast the start of the slowest player process.
    private const int MatchmakingSeconds = 90;

    private static readonly TimeSpan GameLimit = TimeSpan.FromMinutes(6);

    private readonly List<PlayerProcess> players = [];
    private readonly TableRecorder recorder = new();
    private LoopbackServer? server;

    private MultiClientTable(GameMode mode, int seats, double fee, int gameClockSeconds)
    {
        Mode = mode;
        Seats = seats;
        Fee = fee;
        GameClockSeconds = gameClockSeconds;
    }

    public GameMode Mode { get; }
    public int Seats { get; }
    public double Fee { get; }
    public int GameClockSeconds { get; }

    public IReadOnlyList<PlayerProcess> Players => players;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private bool IsTournament => Mode == GameMode.TOURNAMENT;

    /// <summary>Plays one table of the mode with <paramref name="clients"/> player processes and checks everything that must agree.</summary>
    public static async Task PlayAndCheckAsync(GameMode mode, int clients, double fee, int gameClockSeconds = 600)
    {
        var watch = Stopwatch.StartNew();
        // A room has two seats at least; a tournament's seats one player, so each client opens its own.
        await using var table = new MultiClientTable(mode, mode == GameMode.TOURNAMENT ? 2 : clients, fee, gameClockSeconds);
        try
        {
            await table.StartServerAsync();
            await table.StartPlayersAsync(clients);
            await table.WaitForTheEndAsync();
            table.Check();
            await table.CheckLedgerAsync();
        }
        catch (Exception) when (PlayerProcess.WriteLogs(table.players))
        {
            // Never entered: the filter only puts the players' logs beside the failure.
        }
        var turns = table.players[0].Of("turn").Count;
        var skips = Codes(table.players[0]).Count(c => c == (int)LEventCode.TURN_SKIP);
        TestContext.Current.SendDiagnosticMessage(string.Create(CultureInfo.InvariantCulture,
            $"{mode} with {clients} clients: {turns} turns, {skips} skipped, {watch.Elapsed.TotalSeconds:0.0} s; dice/pawn taps {string.Join(", ", table.players.Select(p => p.Last("final")!.Value.GetProperty("diceTaps").GetInt32() + "/" + p.Last("final")!.Value.GetProperty("pawnTaps").GetInt32()))}"));
    }

    public async ValueTask DisposeAsync()
    {
        // The players go first, whatever happened: none may outlive the test.
        foreach (var player in players)
            player.Dispose();
        if (server is not null)
            await server.DisposeAsync();
    }

    private async Task StartServerAsync()
    {
        server = await LoopbackServer.StartAsync(services =>
        {
            services.PostConfigure<LudoGameOptions>(o =>
            {
                o.Pacing = 0;
                o.TurnSeconds = 20;
                o.MatchmakingSeconds = MatchmakingSeconds;
                o.GameClockSeconds = GameClockSeconds;
            });
            recorder.AddTo(services);
        }, cancellationToken: Cancel);
    }

    private async Task StartPlayersAsync(int clients)
    {
        var ledger = server!.Handle.Services.GetRequiredService<MoneyLedger>();
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        var options = new List<Dictionary<string, string>>();
        for (int i = 0; i < clients; i++)
        {
            var user = "player-" + (char)('a' + i);
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, StartingBalance, "e2e-seed:" + user, Cancel));
            options.Add(PlayerProcess.Options(server, user, await sessions.IssueAsync(user, cancellationToken: Cancel), Mode, Seats, Fee, GameLimit));
            // A tournament lobby is the tournament's own; one per player keeps a random join from finding another's table.
            if (IsTournament)
                options[^1]["lobby"] = "TOURNAMENT_" + user;
        }

        // The first player opens the room (its random join finds none); the others' random joins then find it.
        players.Add(PlayerProcess.Start(options[0]["user"], options[0]));
        if (!IsTournament)
            await UntilAsync(() => players[0].Has("joined") || players[0].ExitCode is not null, TimeSpan.FromSeconds(90), "the first player never joined a room");
        foreach (var more in options.Skip(1))
            players.Add(PlayerProcess.Start(more["user"], more));
    }

    private async Task WaitForTheEndAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(GameLimit + TimeSpan.FromSeconds(60));
        try
        {
            await Task.WhenAll(players.Select(p => p.Exited)).WaitAsync(limit.Token);
        }
        catch (OperationCanceledException) when (!Cancel.IsCancellationRequested)
        {
            Assert.Fail("the players did not finish: " + Describe());
        }
    }

    private void Check()
    {
        foreach (var player in players)
        {
            Assert.True(player.ExitCode == TablePlayerRun.GameOver, $"{player.UserId} ended with {player.ExitCode}: {Describe()}");
            Assert.Empty(player.Of("error"));
        }

        if (IsTournament)
        {
            // Each player sits alone in a room of its own.
            Assert.Equal(players.Count, players.Select(RoomOf).Distinct().Count());
            foreach (var player in players)
                CheckRoom([player]);
        }
        else
        {
            Assert.Single(players.Select(RoomOf).Distinct());
            CheckRoom(players);
        }
    }

    private void CheckRoom(IReadOnlyList<PlayerProcess> atTable)
    {
        var rules = ModeRules.For(Mode);
        var record = recorder.Room(RoomOf(atTable[0]));
        Assert.NotNull(record);
        lock (record)
        {
            // Every turn the server gave, every client had the server's board in front of it.
            var serverTurns = record.Turns;
            Assert.True(serverTurns.Count > 10, "too few turns: " + serverTurns.Count);
            foreach (var player in atTable)
            {
                var final = AssertServersBoards(record, player);
                Assert.Equal(0, final.GetProperty("resyncs").GetInt32());
                Assert.True(final.GetProperty("diceTaps").GetInt32() + final.GetProperty("pawnTaps").GetInt32() > 2, player.UserId + " hardly played");
                if (rules.HasGameClock)
                    Assert.Contains(Codes(player), c => c == (int)LEventCode.SET_GAME_OVER);
                Assert.DoesNotContain(Codes(player), c => c == (int)LEventCode.GAME_LEAVE_RESPONSE);
                // Every player answers its turns at once, so a turn that ran out means a tap the server would not take.
                var skips = player.Of("event").Where(e => e.GetProperty("code").GetInt32() == (int)LEventCode.TURN_SKIP).Select(e => e.GetProperty("t").GetDouble()).ToList();
                Assert.True(skips.Count == 0, $"{player.UserId} saw {skips.Count} turns run out, at {string.Join(", ", skips)} s; its last taps: {string.Join(" ", player.Of("tap").TakeLast(5).Select(t => t.GetRawText()))}");
            }

            if (IsTournament)
            {
                var player = atTable[0];
                Assert.Contains(Codes(player), c => c == (int)LEventCode.TOURNY_GAME_END);
                // The tournament's end stands the own seat up, as its result shows.
                Assert.False(player.Last("final")!.Value.GetProperty("seated").GetBoolean(), player.UserId + " still seated after the tournament's end");
                var points = player.Last("points")!.Value.GetProperty("rows").EnumerateArray().Single();
                Assert.Equal(record.Points[player.UserId], points.GetProperty("points").GetInt32());
                var badge = player.Last("final")!.Value.GetProperty("badges").EnumerateArray().Single();
                Assert.Equal(record.Points[player.UserId], badge.GetProperty("score").GetInt32());
                return;
            }

            CheckRanking(atTable, record, rules);
        }
    }

    private void CheckRanking(IReadOnlyList<PlayerProcess> atTable, RoomRecord record, ModeRules rules)
    {
        // One ranking, the server's, on every client, naming every player.
        Assert.NotNull(record.Winners);
        var expected = record.Winners.Select(w => (w.UserId, w.Rank, w.Points, w.WinAmt)).ToList();
        Assert.Equal(atTable.Select(p => p.UserId).Order(), expected.Select(w => w.UserId).Order());
        Assert.Equal(1, expected[0].Rank);
        foreach (var player in atTable)
        {
            var rows = player.Last("winners")!.Value.GetProperty("rows").EnumerateArray()
                .Select(r => ((string?)r.GetProperty("user").GetString(), r.GetProperty("rank").GetInt32(), r.GetProperty("points").GetInt32(), r.GetProperty("winAmt").GetDouble()))
                .ToList();
            Assert.Equal(expected, rows);
        }

        Assert.Equal(Fee * atTable.Count * 0.9, expected[0].WinAmt, 2);
        Assert.All(expected.Skip(1), w => Assert.Equal(-Fee, w.WinAmt));
        var finalBoard = record.FinalBoard!;
        var winnerSeat = atTable.First(p => p.UserId == expected[0].UserId).Last("final")!.Value.GetProperty("seat").GetInt32();
        int winnerHome = finalBoard.Skip(winnerSeat * Ludo.Rules.Board.PawnsPerSeat).Take(Ludo.Rules.Board.PawnsPerSeat).Count(p => p == Ludo.Rules.Board.WinBox);
        if (!rules.IsScoring)
        {
            Assert.True(winnerHome >= rules.PawnsToFinish, $"the winner has {winnerHome} pawns home of {rules.PawnsToFinish}");
            return;
        }

        // Scores on the results, the server's last scores and every client's corner badges are one set of numbers.
        foreach (var (user, _, points, _) in expected)
        {
            Assert.Equal(record.Points[user!], points);
            foreach (var player in atTable)
            {
                var badge = player.Last("final")!.Value.GetProperty("badges").EnumerateArray().Single(b => b.GetProperty("user").GetString() == user);
                Assert.True(points == badge.GetProperty("score").GetInt32(), $"{player.UserId} shows {badge.GetProperty("score")} on {user}'s corner, the results {points}");
            }
        }
        if (winnerHome < rules.PawnsToFinish)
            Assert.True(expected[0].Points >= expected[1].Points, $"winner's {expected[0].Points} points below {expected[1].Points}");
    }

    private async Task CheckLedgerAsync()
    {
        if (IsTournament || Fee == 0)
            return;
        // The stakes moved as the results said: the winner's prize, everyone else's fee.
        var ledger = server!.Handle.Services.GetRequiredService<MoneyLedger>();
        var winners = recorder.Room(RoomOf(players[0]))!.Winners!;
        foreach (var row in winners)
        {
            var balance = LedgerAccounts.ToCoins(await ledger.CoinsAsync(row.UserId!, Cancel));
            Assert.Equal(LedgerAccounts.ToCoins(StartingBalance) + (row.Rank == 1 ? row.WinAmt - Fee : -Fee), balance, 2);
        }
    }

    private static string? RoomOf(PlayerProcess player) => player.Last("joined")?.GetProperty("room").GetString();

    /// <summary>
    /// The client had the server's board, player and value at every turn the server gave, and at the end the server's
    /// final board with every view on its cell; returns the client's final observation.
    /// </summary>
    internal static JsonElement AssertServersBoards(RoomRecord record, PlayerProcess player)
    {
        var serverTurns = record.Turns;
        var turns = player.Of("turn");
        Assert.True(turns.Count == serverTurns.Count, $"{player.UserId} saw {turns.Count} turns of the server's {serverTurns.Count}");
        for (int i = 0; i < turns.Count; i++)
        {
            var board = Board(turns[i].GetProperty("board"));
            var given = serverTurns[i];
            Assert.True(board.SequenceEqual(given.Board), $"{player.UserId} turn {i}: {string.Join(",", board)} against the server's {string.Join(",", given.Board)}");
            Assert.Equal((given.UserId, given.DiceNumber), (turns[i].GetProperty("user").GetString(), turns[i].GetProperty("dice").GetInt32()));
        }

        var final = player.Last("final")!.Value;
        Assert.True(final.GetProperty("gameOver").GetBoolean());
        Assert.NotNull(record.FinalBoard);
        Assert.Equal(record.FinalBoard, Board(final.GetProperty("board")));
        Assert.True(final.GetProperty("viewsOffBoard").GetArrayLength() == 0, $"{player.UserId}: pawn views off their cells: {final.GetProperty("viewsOffBoard")}");
        return final;
    }

    internal static int[] Board(JsonElement board) => [.. board.EnumerateArray().Select(c => c.GetInt32())];

    private static IEnumerable<int> Codes(PlayerProcess player) => player.Of("event").Select(e => e.GetProperty("code").GetInt32());

    private string Describe() => string.Join("; ", players.Select(p =>
        $"{p.UserId}: exit {p.ExitCode?.ToString(CultureInfo.InvariantCulture) ?? "none"}, {p.Of("turn").Count} turns, errors [{string.Join(" | ", p.Of("error").Select(e => e.GetProperty("message").GetString()))}], last {(p.Observations.Count > 0 ? p.Observations.Last().GetRawText() : "nothing")}" +
        (p.ExitCode is not null and not 0 ? "\n stderr: " + p.ErrorTail[Math.Max(0, p.ErrorTail.Length - 3000)..] : string.Empty)));

    private async Task UntilAsync(Func<bool> condition, TimeSpan limit, string failure)
    {
        var end = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
                Assert.Fail(failure + ": " + Describe());
            await Task.Delay(50, Cancel);
        }
    }
}
