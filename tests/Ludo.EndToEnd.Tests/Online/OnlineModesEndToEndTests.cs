using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Ledger;
using Ludo.Server.Users;
using Ludo.Wire.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Online;

/// <summary>Every online mode of a two-seat public table, played to the end by the headless game client and a classic-library player.</summary>
public sealed class OnlineModesEndToEndTests
{
    // Long enough for a few dozen turns without pauses, short enough that the clock usually ends the game; a quick
    // opponent may bring every pawn home first, and the game over is announced either way.
    private const int GameClockSeconds = 12;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Each row gives the mode, the plugin that both players ask for and the fee in coins. The
    /// fixed-time mode has a plugin of its own, and the row with fee 0 takes the branches where no
    /// money changes hands.
    /// </summary>
    public static TheoryData<GameMode, string, double> Modes => new()
    {
        { GameMode.QUICK, PluginNames.LudoPlugin, 5 },
        { GameMode.TWOGOTI, PluginNames.LudoPlugin, 25 },
        { GameMode.TURBO, PluginNames.LudoPlugin, 10 },
        { GameMode.CLASSICFIXTIME, PluginNames.LudoPluginTimer, 10 },
        { GameMode.SHOLOGUTI, PluginNames.LudoPlugin, 0 },
    };

    /// <summary>
    /// The caller takes ownership of the running server and has to dispose it; the session service
    /// comes out of that server's own container, so the tokens it issues belong to this server.
    /// </summary>
    private static async Task<(LoopbackServer Server, SessionService Sessions)> StartAsync()
    {
        var server = await LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o =>
        {
            o.Pacing = 0;
            o.TurnSeconds = 20;
            o.GameClockSeconds = GameClockSeconds;
        }), cancellationToken: Cancel);
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        // The ledger counts hundredths of a coin, so 10,000 is 100 coins, enough for the highest
        // fee in the table, 25.
        foreach (var user in new[] { "headless-a", "classic-b" })
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, 10_000, "e2e-seed:" + user, Cancel));
        return (server, server.Handle.Services.GetRequiredService<SessionService>());
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public async Task HeadlessClient_PlaysATwoSeatTableOfTheModeToTheEnd_AgreeingWithTheOtherPlayerAndTheServer(GameMode mode, string plugin, double fee)
    {
        var lobby = FormattableString.Invariant($"ONLINE_{mode}_2_{fee}");
        var rules = ModeRules.For(mode);
        var (server, sessions) = await StartAsync();
        await using var _ = server;
        using var opponent = await ClassicOpponent.ConnectAsync(server, "classic-b", await sessions.IssueAsync("classic-b", cancellationToken: Cancel));
        await opponent.CreateAsync(lobby, fee, mode, plugin);
        using var client = new HeadlessTableClient(server, "headless-a", await sessions.IssueAsync("headless-a", cancellationToken: Cancel));
        Assert.True(client.ConnectAndBind(), "the headless client was not bound");

        client.OpenTable(new TableInfoModel
        {
            gameType = GameType.ONLINE,
            gameMode = mode,
            MaxPlayer = 2,
            BetAmount = fee,
            LobbyName = lobby,
            Plugin = plugin,
            IsSearchingEnable = true,
            PlayerTTL = 120,
        });
        Assert.True(client.RunUntil(() => client.Table!.IsCanReJoinGame, 20), "the table never joined its room");
        Assert.Equal(opponent.RoomId, client.Table!.CurrentRoomInfo.RoomId);

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        limit.CancelAfter(TimeSpan.FromMinutes(4));
        var opponentGame = opponent.PlayAsync(limit.Token);
        Assert.True(client.RunUntil(() => client.Winners is not null || opponentGame.IsFaulted, 240, play: true),
            $"the game did not end; {client.TurnBoards.Count} turns, taps {client.DiceTaps}/{client.PawnTaps}");
        await opponentGame.WaitAsync(TimeSpan.FromSeconds(30), Cancel);
        Assert.DoesNotContain(client.Codes, c => c == (int)LEventCode.GAME_LEAVE_RESPONSE);

        // Every turn the server gave, both players had the same board in front of them.
        var mine = client.TurnBoards;
        var theirs = opponent.TurnBoards.ToList();
        Assert.True(mine.Count > 10, "too few turns: " + mine.Count);
        Assert.Equal(theirs.Count, mine.Count);
        for (int i = 0; i < mine.Count; i++)
            Assert.True(mine[i].AsSpan().SequenceEqual(theirs[i]), $"turn {i}: {string.Join(",", mine[i])} against {string.Join(",", theirs[i])}");
        Assert.Equal(opponent.Board, client.Table.OnlineBoard.ToArray());
        Assert.True(client.DiceTaps + client.PawnTaps > 5, "the headless player hardly played");
        Assert.Equal(0, client.Table.OnlineResyncRequests);

        // The ranking agrees on both sides and names both players.
        var winners = client.Winners!;
        Assert.Equal(opponent.Winners!.Select(w => (string?)w["UserId"]), winners.Select(w => w.UserId));
        Assert.Equal(opponent.Winners!.Select(w => (int)w["Rank"]!), winners.Select(w => w.Rank));
        Assert.Equal(new[] { "classic-b", "headless-a" }, winners.Select(w => w.UserId).Order());
        Assert.Equal(1, winners[0].Rank);
        var winnerSeat = client.Table.GetPlayer(winners[0].UserId, -1)!.Position;
        int winnerHome = client.Table.OnlineBoard.Slice(winnerSeat * 4, 4).ToArray().Count(p => p == Ludo.Rules.Board.WinBox);
        if (rules.IsScoring)
        {
            // Scores on the results, the other player's last scores and the table's corner badges are one set of numbers.
            foreach (var row in winners)
            {
                Assert.Equal(opponent.Points[row.UserId!], row.Points);
                var seat = client.Table.GetPlayer(row.UserId, -1)!;
                Assert.Equal(row.Points, client.Table.BoardView.HomePanels[seat.HomePosition].LastScore);
            }
            // A winner who did not bring every pawn home won on points.
            if (winnerHome < rules.PawnsToFinish)
                Assert.True(winners[0].Points >= winners[1].Points, $"winner's {winners[0].Points} points below {winners[1].Points}");
        }
        else
        {
            Assert.True(winnerHome >= rules.PawnsToFinish, $"the winner has {winnerHome} pawns home of {rules.PawnsToFinish}");
        }
        Assert.Equal(fee > 0 ? -fee : 0, winners[1].WinAmt);
        Assert.Equal(fee > 0 ? fee * 2 * 0.9 : 0, winners[0].WinAmt, 2);
        if (rules.HasGameClock)
        {
            int over = client.Codes.IndexOf((int)LEventCode.SET_GAME_OVER);
            Assert.True(over >= 0 && over < client.Codes.IndexOf((int)LEventCode.SET_WINNER), $"no game over before the winners; the winner has {winnerHome} pawns home");
        }

        // Once the walks have caught up, every pawn view stands where the board has it.
        client.RunUntil(() => !client.Table.Pawns.Any(p => p.IsMoving) && client.ViewsAgainstBoard().Count == 0, 15);
        Assert.Empty(client.ViewsAgainstBoard());
        // A timed game's results come up once its "Game Over" has played out (about 2 s), and cover no overlay.
        Assert.True(client.RunUntil(() => client.Table.LocalPlayerWinDialog.ActiveInHierarchy, 10), "no results dialog");
        Assert.False(client.Table.GameOver.Active, "the results came up under the game-over overlay");
        TestContext.Current.SendDiagnosticMessage($"{mode}: {mine.Count} turns, {client.DiceTaps} dice taps and {client.PawnTaps} pawn taps by the headless player, {opponent.Rolls} rolls by the other; winner {winners[0].UserId} with {winners[0].Points} points");
    }
}
