/*
 * Plays a three-seat quick game with HeadlessTableClient instances and takes the second one out
 * through the menu dialogs once six turns have been seen. RunUntil advances the listed clients
 * together, and play: true is passed wherever the game itself has to move on. The test follows the
 * money through the ledger at three points: the deposit, the fee already taken mid-game, and the
 * final balances. Client calls that touch dialogs are made inside that client's host.
 */
using Ludo.Client.App;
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
/// Three real clients at one fee table of a loopback server; one leaves through the game menu mid-game. The two others
/// play the game to its end, the leaver's client is back on its way to the lobby, and the ledger shows the leaver's
/// fee in the winner's prize.
/// </summary>
public sealed class LeaveMidGameEndToEndTests
{
    private const string Lobby = "ONLINE_QUICK_3_10";
    /// <summary>
    /// Both amounts are in hundredths of a coin, as the ledger counts: 100 coins and 10 coins. Fee
    /// must stay equal to the table's BetAmount of 10, or the balance checks break.
    /// </summary>
    private const long Funds = 10_000;
    private const long Fee = 1_000;

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// MaxPlayer must match the number of users in the test, since all of them are expected in one
    /// room.
    /// </summary>
    private static TableInfoModel QuickTable() => new()
    {
        gameType = GameType.ONLINE,
        gameMode = GameMode.QUICK,
        MaxPlayer = 3,
        BetAmount = 10,
        LobbyName = Lobby,
        Plugin = PluginNames.LudoPlugin,
        IsSearchingEnable = true,
        PlayerTTL = 120,
    };

    [Fact]
    public async Task PlayerWhoLeavesThroughTheMenu_LosesTheFee_IsSentToTheLobby_AndTheOthersPlayToTheEnd()
    {
        await using var server = await LoopbackServer.StartAsync(services => services.PostConfigure<LudoGameOptions>(o =>
        {
            o.Pacing = 0;
            // Three clients share one thread: a loaded machine must not make a turn run out.
            o.TurnSeconds = 60;
        }), cancellationToken: Cancel);
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        string[] users = ["leave-a", "leave-b", "leave-c"];
        foreach (var user in users)
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, Funds, "e2e-seed:" + user, Cancel));

        var clients = new List<HeadlessTableClient>();
        try
        {
            foreach (var user in users)
            {
                var client = new HeadlessTableClient(server, user, await sessions.IssueAsync(user, cancellationToken: Cancel));
                // Listed before it connects, so the finally block disposes it even when binding
                // fails.
                clients.Add(client);
                // Each client gets a dialog manager under its own host; the exit question is later
                // read from Instance under the leaver's host.
                using (client.Harness.Host.Enter())
                    ApplicationDialogManager.Create(client.Harness.Host);
                Assert.True(client.ConnectAndBind(), user + " was not bound: " + string.Join(" | ", client.Ui.Toasts));
            }

            foreach (var client in clients)
            {
                // One client at a time, so a room is there before the next one looks for it. The
                // whole list keeps running meanwhile.
                client.OpenTable(QuickTable());
                Assert.True(HeadlessTableClient.RunUntil(clients, () => client.Table!.IsCanReJoinGame, 60), client.UserId + " never joined a room");
            }
            var room = clients[0].Table!.CurrentRoomInfo.RoomId;
            Assert.All(clients, c => Assert.Equal(room, c.Table!.CurrentRoomInfo.RoomId));

            var (leaver, stayers) = (clients[1], new[] { clients[0], clients[2] });
            // Also stops on an early game over, which the next assertion reports as such instead
            // of as a timeout.
            Assert.True(HeadlessTableClient.RunUntil(clients, () => leaver.TurnBoards.Count >= 6 || leaver.IsGameOver, 120, play: true),
                $"the game did not get going: {leaver.TurnBoards.Count} turns");
            Assert.False(leaver.IsGameOver, "the game ended before anyone left");
            // The fee is gone before anyone leaves: 10,000 - 1,000 = 9,000. Leaving must therefore
            // take nothing more.
            Assert.Equal(Funds - Fee, await ledger.CoinsAsync(leaver.UserId, Cancel));

            // As a player does it: the menu, its exit, and "Yes" to the question.
            var leftToLobby = 0;
            using (leaver.Harness.Host.Enter())
            {
                // Subscribed before the first click, so the event can't be missed.
                leaver.Table!.LeftToLobby += () => leftToLobby++;
                leaver.Harness.Click("BtnMenu");
            }
            // The condition is never true, so this runs for its full limit and gives the menu time
            // to open before its exit button is clicked.
            HeadlessTableClient.RunUntil(clients, () => false, 0.6);
            using (leaver.Harness.Host.Enter())
                leaver.Harness.Click("MenuDialog/Panel/BtnExit");
            HeadlessTableClient.RunUntil(clients, () => false, 0.6);
            using (leaver.Harness.Host.Enter())
            {
                // Makes sure the open question is the exit one before it is confirmed.
                Assert.Equal("Exit to Lobby", ApplicationDialogManager.Instance!.ConfirmationDialog.Title);
                leaver.Harness.Click("ConfirmationDialog/Panel/BtnConfirm");
            }

            Assert.True(HeadlessTableClient.RunUntil(clients, () => leftToLobby == 1, 30, play: true), "the leaver never got back to the lobby");
            Assert.Contains((int)LEventCode.GAME_LEAVE_RESPONSE, leaver.Codes);
            foreach (var stayer in stayers)
            {
                Assert.True(HeadlessTableClient.RunUntil(clients, () => stayer.Codes.Contains((int)LEventCode.STANDUP_RESPONSE), 20, play: true), stayer.UserId + " never saw the seat emptied");
                using (stayer.Harness.Host.Enter())
                    Assert.Null(stayer.Table!.GetPlayer(leaver.UserId, -1));
            }

            // Counted after both stayers saw the seat emptied, so a higher count at the end proves
            // that turns went on without the leaver.
            int turnsAtLeave = stayers[0].TurnBoards.Count;
            // Only the stayers are run from here on.
            Assert.True(HeadlessTableClient.RunUntil(stayers, () => stayers.All(s => s.IsGameOver), 300, play: true),
                $"the two who stayed did not finish: {stayers[0].TurnBoards.Count} turns");
            Assert.True(stayers[0].TurnBoards.Count > turnsAtLeave, "nobody played on after the leave");
            Assert.Null(leaver.Winners);

            var winners = stayers[0].Winners!;
            var winner = (string)winners[0].UserId!;
            Assert.NotEqual(leaver.UserId, winner);
            // The leaver still has one row in the results, with the loss in coins, not hundredths.
            Assert.Equal(-10, winners.Single(w => w.UserId == leaver.UserId).WinAmt);
            // The three fees less a tenth: 3,000 - 300 = 2,700. The winner ends with 10,000 -
            // 1,000 + 2,700 = 11,700, the other two with 9,000 each.
            const long prize = 3 * Fee - 3 * Fee / 10;
            foreach (var user in users)
            {
                long expected = Funds - Fee + (user == winner ? prize : 0);
                Assert.Equal(expected, await ledger.CoinsAsync(user, Cancel));
            }
            TestContext.Current.SendDiagnosticMessage($"left after {turnsAtLeave} turns; the game ended after {stayers[0].TurnBoards.Count}; {winner} won");
        }
        finally
        {
            // Runs before the server is disposed, because the server's await using encloses this
            // block.
            foreach (var client in clients)
                client.Dispose();
        }
    }
}
