/*
 * Plays one paid two-player game to its end and follows the money from stake to payout. The
 * loopback server is tuned through its options, both players are funded in the ledger, and two
 * headless clients are pumped together until the loser has left through the menu. The clients are
 * then disposed, and the rest of the test talks directly to the server's ledger, KYC and
 * withdrawal services. The withdrawal comes last because it draws on the prize the game has put in
 * the winnings and follows the PAN and bank steps.
 */
using Ludo.Client.App;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Kyc;
using Ludo.Server.Ledger;
using Ludo.Server.Payouts;
using Ludo.Server.Users;
using Ludo.TablePlayer;
using Ludo.Wire.Game;
using Ludo.Wire.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Wallet;

/// <summary>
/// Winnings earned at a real table: two clients sit at a paid table, one gives up through the menu, and the winner
/// withdraws the prize through the payout sandbox.
/// </summary>
public sealed class PaidGameWithdrawalEndToEndTests
{
    /// <summary>
    /// Ledger amounts are in hundredths, so each player starts with 1,000.00, twice the fee.
    /// </summary>
    private const long Funds = 100_000;
    private const long Fee = 50_000;
    /// <summary>
    /// Equals the name the session is issued with ("Player " + "winner"), so profile, PAN and bank
    /// account all carry the same holder.
    /// </summary>
    private const string Holder = "Player winner";

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// The bet is in whole units while the fee is in hundredths: 50,000 / 100 = 500, the figure
    /// that also ends the lobby name. Change them together.
    /// </summary>
    private static TableInfoModel QuickTable() => new()
    {
        gameType = GameType.ONLINE,
        gameMode = GameMode.QUICK,
        MaxPlayer = 2,
        BetAmount = Fee / 100,
        LobbyName = "ONLINE_QUICK_2_500",
        Plugin = PluginNames.LudoPlugin,
        IsSearchingEnable = true,
        PlayerTTL = 120,
    };

    [Fact]
    public async Task TheWinnerOfAPaidGame_WithdrawsThePrize_AndSeesItPaid()
    {
        await using var server = await LoopbackServer.StartAsync(services =>
        {
            // PostConfigure runs after every Configure, so these values win over whatever the
            // server sets for itself.
            services.PostConfigure<LudoGameOptions>(o =>
            {
                o.Pacing = 0;
                o.TurnSeconds = 60;
            });
            services.PostConfigure<PayoutOptions>(o =>
            {
                o.Provider = PayoutOptions.Sandbox;
                o.SandboxSeconds = 0.5;
            });
            services.PostConfigure<VerificationOptions>(o => o.Provider = VerificationOptions.Sandbox);
            // Nobody approves the withdrawal in this test, so reaching "Paid" depends on these two
            // options.
            services.PostConfigure<CoinsOutOptions>(o =>
            {
                o.AutoApproveVerified = true;
                o.AutoPayoutUpTo = 10_000;
            });
        }, cancellationToken: Cancel);
        var ledger = server.Handle.Services.GetRequiredService<MoneyLedger>();
        var sessions = server.Handle.Services.GetRequiredService<SessionService>();
        string[] users = ["winner", "loser"];
        foreach (var user in users)
            Assert.Equal(LedgerStatus.Applied, await ledger.DepositAsync(user, Funds, "e2e-seed:" + user, Cancel));

        var clients = new List<HeadlessTableClient>();
        try
        {
            foreach (var user in users)
            {
                var client = new HeadlessTableClient(server, user, await sessions.IssueAsync(user, "Player " + user, cancellationToken: Cancel));
                // Added before connecting, so the finally block disposes a client even when its
                // binding fails.
                clients.Add(client);
                using (client.Harness.Host.Enter())
                    ApplicationDialogManager.Create(client.Harness.Host);
                Assert.True(client.ConnectAndBind(), user + " was not bound: " + string.Join(" | ", client.Ui.Toasts));
            }
            foreach (var client in clients)
            {
                // The whole list is pumped while one client joins, so the first player stays live
                // while the second is seated.
                client.OpenTable(QuickTable());
                Assert.True(HeadlessTableClient.RunUntil(clients, () => client.Table!.IsCanReJoinGame, 60), client.UserId + " never joined a room");
            }
            var loser = clients[1];
            Assert.True(HeadlessTableClient.RunUntil(clients, () => loser.TurnBoards.Count >= 2 || loser.IsGameOver, 120, play: true), "the game did not get going");

            using (loser.Harness.Host.Enter())
                loser.Harness.Click("BtnMenu");
            // The condition is never true, so this just runs both clients for the full 0.6, giving
            // the menu time to appear before the next click; the result is ignored on purpose.
            HeadlessTableClient.RunUntil(clients, () => false, 0.6);
            using (loser.Harness.Host.Enter())
                loser.Harness.Click("MenuDialog/Panel/BtnExit");
            HeadlessTableClient.RunUntil(clients, () => false, 0.6);
            using (loser.Harness.Host.Enter())
                loser.Harness.Click("ConfirmationDialog/Panel/BtnConfirm");
            Assert.True(HeadlessTableClient.RunUntil(clients, () => clients[0].IsGameOver, 60, play: true), "the game did not end");
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
        }

        // The pot minus the commission is the winner's, in the winnings: what may leave.
        const long prize = 2 * Fee - 2 * Fee / 10;
        // In numbers: stakes of 100,000 less 10,000 commission leave a prize of 90,000, and the
        // winner's own deposit is down to 50,000.
        Assert.Equal(new UserBalance(Funds - Fee, 0, prize), await ledger.BalancesAsync("winner", Cancel));
        var kyc = server.Handle.Services.GetRequiredService<KycService>();
        Assert.True((await kyc.SubmitPanAsync("winner", Holder, "ABCDE1234F", Cancel)).Status);
        Assert.True((await kyc.AddBankAsync("winner", Holder, "123456789012", "SBIN0001234", Cancel)).Status);
        var withdrawals = server.Handle.Services.GetRequiredService<WithdrawalService>();
        // The amount is in whole units, so "900" takes the entire 90,000. Winnings must end at
        // zero, and fee, tax and net payout must add up to it: 1,800 + 11,460 + 76,740 = 90,000.
        var reply = await withdrawals.WithdrawAsync("winner", new WithdrawAmountReqModel { Type = "BANK", Amount = "900" }, Cancel);
        Assert.True(reply.Status, reply.Message);
        Assert.Equal("Pending", (await withdrawals.ListAsync("winner", Cancel)).Single().Action);

        var paid = false;
        // Polls up to 300 times with 50 ms between, about 15 seconds, and stops at the first
        // "Paid".
        for (var i = 0; i < 300 && !paid; i++)
        {
            await Task.Delay(50, Cancel);
            paid = (await withdrawals.ListAsync("winner", Cancel)).Single().Action == "Paid";
        }
        Assert.True(paid, "the payout never came");
        // 900 at 2 % with 500 tax-free and 30 %: fee 18.00, tax (900 - 518) x 30 % = 114.60, net 767.40.
        Assert.Equal((0L, 1_800L, 11_460L, 76_740L), (await ledger.BalanceAsync(LedgerAccounts.Winnings("winner"), Cancel),
            await ledger.BalanceAsync(WithdrawalLedger.Fees, Cancel), await ledger.BalanceAsync(WithdrawalLedger.Tax, Cancel),
            await ledger.BalanceAsync(WithdrawalLedger.Payouts, Cancel)));
    }
}
