using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.TablePlayer;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Online;

/// <summary>
/// Three real clients at a classic table; a few turns in, one client's process is killed outright. The room keeps the
/// seat for the player TTL (its turns run out without counting), then the computer plays it to the end; the two that
/// remain play on, agree with the server at every turn, and the results and the ledger cover all three.
/// </summary>
public sealed class GonePlayerTableEndToEndTests : IAsyncDisposable
{
    private const GameMode Mode = GameMode.CLASSIC;
    private const int Seats = 3;
    private const double Fee = 10;
    private const long StartingBalance = 100_000;

    // The live players' turn time, as at the other multi-client tables: a player process answers at once, but at load
    // 20-60 with a few dozen player processes a turn's taps and walks can take several seconds of real time.
    private const int TurnSeconds = 20;

    // Long enough that the kept seat is given a turn and sees one run out before the computer takes it, wherever in
    // the round the kill falls: a turn of its own still running at the kill, then the two live players' turns, with
    // room for a slow machine. Shorter than the reconnect window (30 s) plus itself, so the take-over's time still
    // tells a TTL run from the drop from one run from the end of the window.
    private const int PlayerTtlSeconds = TurnSeconds + 25;

    // The turns the table has given before the kill: the game is well under way, nowhere near its end.
    private const int TurnsBeforeKill = 12;

    private static readonly TimeSpan GameLimit = TimeSpan.FromMinutes(6);

    private readonly List<PlayerProcess> players = [];
    private readonly TableRecorder recorder = new();
    private LoopbackServer? server;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task APlayerKilledMidGame_KeepsTheSeatForItsTtl_ThenTheComputerPlaysItAndTheOthersFinish()
    {
        try
        {
            await PlayAndCheckAsync();
        }
        catch (Exception) when (PlayerProcess.WriteLogs(players))
        {
            // Never entered: the filter only puts the players' logs beside the failure.
        }
    }

    private async Task PlayAndCheckAsync()
    {
        var watch = Stopwatch.StartNew();
        await StartServerAsync();
        await StartPlayersAsync();

        var gone = players[1];
        var remaining = players.Where(p => p != gone).ToList();
        await UntilAsync(() => gone.Of("turn").Count >= TurnsBeforeKill || players.Any(p => p.ExitCode is not null), TimeSpan.FromSeconds(150), "the table never got going");
        Assert.True(gone.ExitCode is null, "a player ended before the kill: " + Describe());
        var room = RoomOf(players[0]);
        Assert.All(players, p => Assert.Equal(room, RoomOf(p)));
        gone.Kill();
        var killedAt = DateTimeOffset.UtcNow;

        await WaitForAsync(remaining);
        foreach (var player in remaining)
        {
            Assert.True(player.ExitCode == TablePlayerRun.GameOver, $"{player.UserId} ended with {player.ExitCode}: {Describe()}");
            Assert.Empty(player.Of("error"));
        }

        var record = recorder.Room(room);
        Assert.NotNull(record);
        lock (record)
        {
            CheckSeatKeptThenPlayed(record, gone.UserId, killedAt, remaining);
            CheckBoards(record, remaining);
            CheckRanking(record, remaining);
        }
        await CheckLedgerAsync(record);

        var botAfter = (record.BotSince[gone.UserId] - killedAt).TotalSeconds;
        TestContext.Current.SendDiagnosticMessage(string.Create(CultureInfo.InvariantCulture,
            $"{record.Turns.Count} turns, killed after {TurnsBeforeKill}, computer from {botAfter:0.0} s after the kill (TTL {PlayerTtlSeconds} s), {record.Turns.Count(t => t.At > record.BotSince[gone.UserId] && t.UserId == gone.UserId)} of its turns by the computer, winner {record.Winners![0].UserId}, {watch.Elapsed.TotalSeconds:0.0} s"));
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
                o.TurnSeconds = TurnSeconds;
                o.MatchmakingSeconds = 90;
            });
            recorder.AddTo(services);
        }, tune: null, Cancel);
    }

    private async Task StartPlayersAsync()
    {
        var ledger = server!.Handle.Services.GetRequiredService<MoneyLedger>();
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        var options = new List<Dictionary<string, string>>();
        for (int i = 0; i < Seats; i++)
        {
            var user = "player-" + (char)('a' + i);
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, StartingBalance, "e2e-seed:" + user, Cancel));
            var o = PlayerProcess.Options(server, user, await sessions.IssueAsync(user, cancellationToken: Cancel), Mode, Seats, Fee, GameLimit);
            // The room takes its TTL from the options of whoever opens it; all give the same.
            o["player-ttl"] = PlayerTtlSeconds.ToString(CultureInfo.InvariantCulture);
            options.Add(o);
        }

        // The first player opens the room; the others' random joins then find it.
        players.Add(PlayerProcess.Start(options[0]["user"], options[0]));
        await UntilAsync(() => players[0].Has("joined") || players[0].ExitCode is not null, TimeSpan.FromSeconds(90), "the first player never joined a room");
        foreach (var more in options.Skip(1))
            players.Add(PlayerProcess.Start(more["user"], more));
    }

    private async Task WaitForAsync(IEnumerable<PlayerProcess> remaining)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(GameLimit + TimeSpan.FromSeconds(60));
        try
        {
            await Task.WhenAll(remaining.Select(p => p.Exited)).WaitAsync(limit.Token);
        }
        catch (OperationCanceledException) when (!Cancel.IsCancellationRequested)
        {
            Assert.Fail("the remaining players did not finish: " + Describe());
        }
    }

    private static void CheckSeatKeptThenPlayed(RoomRecord record, string goneUser, DateTimeOffset killedAt, IReadOnlyList<PlayerProcess> remaining)
    {
        // Not stood up, neither when it vanished nor later: the seat stays in the game to its end.
        Assert.DoesNotContain(goneUser, record.StoodUp);
        Assert.True(record.BotSince.TryGetValue(goneUser, out var botSince), "the computer never took the gone player's seat");
        Assert.True(record.BotSince.Keys.SequenceEqual([goneUser]), "the computer took a live seat: " + string.Join(", ", record.BotSince.Keys));
        // The TTL runs from the moment the socket closed, not from the end of the reconnect window.
        var botAfter = botSince - killedAt;
        var earliest = TimeSpan.FromSeconds(PlayerTtlSeconds);
        Assert.True(botAfter >= earliest, $"the computer took over {botAfter.TotalSeconds:0.0} s after the kill, before the TTL ({earliest.TotalSeconds} s)");
        // The room sweeps its seats every second; allow for a loaded machine.
        Assert.True(botAfter <= earliest + TimeSpan.FromSeconds(15), $"the computer took over only {botAfter.TotalSeconds:0.0} s after the kill");

        // Meanwhile the seat kept getting its turns, which ran out; afterwards the computer played them.
        var goneTurnsWhileKept = record.Turns.Count(t => t.UserId == goneUser && t.At > killedAt && t.At < botSince);
        Assert.True(goneTurnsWhileKept >= 1, "the kept seat was given no turn within its TTL");
        var goneTurnsPlayed = record.Turns.Where(t => t.UserId == goneUser && t.At > botSince).ToList();
        Assert.True(goneTurnsPlayed.Count >= 3, $"the computer had only {goneTurnsPlayed.Count} turns");

        foreach (var player in remaining)
        {
            // The others learned that the computer plays the seat.
            Assert.Contains(player.Of("event"), e => e.GetProperty("code").GetInt32() == (int)LEventCode.SET_PLAYER_DATA &&
                e.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Array &&
                data.EnumerateArray().Any(r => r.GetProperty("UserId").GetString() == goneUser && r.GetProperty("IsBot").GetBoolean()));
            // Turns ran out only for the gone seat. One that was already running at the kill may run out inside the
            // reconnect window, while the server still counts the player as connected; after the drop none counts.
            var skips = player.Of("event").Where(e => e.GetProperty("code").GetInt32() == (int)LEventCode.TURN_SKIP).Select(e => e.GetProperty("data")).ToList();
            Assert.True(skips.Count >= 1, player.UserId + " saw no turn run out while the seat was kept");
            Assert.All(skips, s => Assert.Equal(goneUser, s.GetProperty("UserId").GetString()));
            var counted = skips.Select(s => s.GetProperty("TurnSkiped").GetInt32()).ToList();
            Assert.True(counted.Max() <= 1 && counted.SequenceEqual(counted.Order()), $"{player.UserId} saw the gone seat's skips counted: {string.Join(", ", counted)}");
            Assert.Equal(0, player.Last("final")!.Value.GetProperty("resyncs").GetInt32());
        }
    }

    private static void CheckBoards(RoomRecord record, IReadOnlyList<PlayerProcess> remaining)
    {
        // Every turn the server gave, every remaining client had the server's board in front of it, the computer's turns included.
        foreach (var player in remaining)
            MultiClientTable.AssertServersBoards(record, player);
    }

    private void CheckRanking(RoomRecord record, IReadOnlyList<PlayerProcess> remaining)
    {
        // One ranking, the server's, on every remaining client, naming all three, the gone player too.
        Assert.NotNull(record.Winners);
        var expected = record.Winners.Select(w => (w.UserId, w.Rank, w.Points, w.WinAmt)).ToList();
        Assert.Equal(players.Select(p => p.UserId).Order(), expected.Select(w => w.UserId).Order());
        Assert.Equal(1, expected[0].Rank);
        foreach (var player in remaining)
        {
            var rows = player.Last("winners")!.Value.GetProperty("rows").EnumerateArray()
                .Select(r => ((string?)r.GetProperty("user").GetString(), r.GetProperty("rank").GetInt32(), r.GetProperty("points").GetInt32(), r.GetProperty("winAmt").GetDouble()))
                .ToList();
            Assert.Equal(expected, rows);
        }

        Assert.Equal(Fee * Seats * 0.9, expected[0].WinAmt, 2);
        Assert.All(expected.Skip(1), w => Assert.Equal(-Fee, w.WinAmt));
        // The winner, whoever it is (the computer's seat may win), has every pawn home.
        var seats = SeatsOf(remaining[0]);
        foreach (var player in remaining)
        {
            Assert.Equal(seats, SeatsOf(player));
            Assert.Equal(seats[player.UserId], player.Last("final")!.Value.GetProperty("seat").GetInt32());
        }
        int winnerSeat = seats[expected[0].UserId!];
        Assert.Equal(Ludo.Rules.Board.PawnsPerSeat, record.FinalBoard!.Skip(winnerSeat * Ludo.Rules.Board.PawnsPerSeat).Take(Ludo.Rules.Board.PawnsPerSeat).Count(p => p == Ludo.Rules.Board.WinBox));
    }

    private async Task CheckLedgerAsync(RoomRecord record)
    {
        // The gone player's stake was played out like the others': the prize to the winner, the fee from everyone
        // else, the rest to the house, nothing left in the pot.
        var ledger = server!.Handle.Services.GetRequiredService<MoneyLedger>();
        double moved = 0;
        foreach (var row in record.Winners!)
        {
            var balance = LedgerAccounts.ToCoins(await ledger.CoinsAsync(row.UserId!, Cancel));
            var change = balance - LedgerAccounts.ToCoins(StartingBalance);
            Assert.Equal(row.Rank == 1 ? row.WinAmt - Fee : -Fee, change, 2);
            moved += change;
        }

        var commission = LedgerAccounts.ToCoins(await ledger.BalanceAsync(LedgerAccounts.Commission, Cancel));
        Assert.Equal(Fee * Seats * 0.1, commission, 2);
        Assert.Equal(0, moved + commission, 2);
    }

    // Each user's seat as the table last listed the players to this client (SET_PLAYER_DATA).
    private static Dictionary<string, int> SeatsOf(PlayerProcess player)
    {
        var list = player.Of("event").Last(e => e.GetProperty("code").GetInt32() == (int)LEventCode.SET_PLAYER_DATA && e.TryGetProperty("data", out _));
        return list.GetProperty("data").EnumerateArray().ToDictionary(r => r.GetProperty("UserId").GetString()!, r => r.GetProperty("Pos").GetInt32(), StringComparer.Ordinal);
    }

    private static string? RoomOf(PlayerProcess player) => player.Last("joined")?.GetProperty("room").GetString();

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
