/*
 * Drives withdrawals, conversions and identity checks against a running loopback server whose
 * verification and payout providers are both sandboxes. StartAsync fixes the limits, fee and tax
 * behind the expected figures; PlayerAsync then books winnings, and VerifyAsync gets a PAN and
 * bank account approved where a payout is wanted. The tests act through RpcLiveClient or directly
 * on the server's services, then check ledger balances and stored records. Requests carry decimal
 * coins while the ledger holds whole hundredths, so "1000" is 100,000 there. Payouts settle in the
 * background after payoutSeconds, which is why UntilAsync polls for the outcome.
 */
using System.Text;
using Ludo.EndToEnd.Tests.Rpc;
using Ludo.EndToEnd.Tests.Support;
using Ludo.Server.Kyc;
using Ludo.Server.Ledger;
using Ludo.Server.Payouts;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Ludo.Wire.Api;
using Ludo.Wire.Net;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.EndToEnd.Tests.Wallet;

/// <summary>
/// Winnings leaving the system through the real server, the real client's RPCs and HTTP posts, and the bundled payout
/// sandbox answering over loopback HTTP with signed callbacks.
/// </summary>
public class CoinsOutEndToEndTests
{
    /// <summary>
    /// The first test searches the data folder and the log for this exact text, and expects the
    /// client to be shown XXXXXX234F instead.
    /// </summary>
    private const string Pan = "ABCDE1234F";
    private const string BankAccount = "123456789012";
    /// <summary>
    /// Passes the bank check like BankAccount does, but the sandbox later reports a payout to it as
    /// failed, with FailedRemark.
    /// </summary>
    private const string FailingAccount = "123456780000";
    private const string Ifsc = "HDFC0001234";
    private const string Holder = "Asha Rao";

    /// <summary>
    /// A property rather than a stored value, because TestContext.Current differs from test to test
    /// and each call must take the running test's token.
    /// </summary>
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static Task<LoopbackServer> StartAsync(double payoutSeconds = 0.5, int callbackCopies = 1, bool autoApprove = true, double autoPayUpTo = 10_000) =>
        LoopbackServer.StartAsync(services =>
        {
            // PostConfigure runs after the ordinary option set-up, so these values win over
            // whatever the server configured for itself.
            services.PostConfigure<PayoutOptions>(o =>
            {
                o.Provider = PayoutOptions.Sandbox;
                o.SandboxSeconds = payoutSeconds;
                o.SandboxCallbackCopies = callbackCopies;
            });
            services.PostConfigure<VerificationOptions>(o => o.Provider = VerificationOptions.Sandbox);
            services.PostConfigure<CoinsOutOptions>(o =>
            {
                o.AutoApproveVerified = autoApprove;
                o.AutoPayoutUpTo = autoPayUpTo;
                o.MinWithdraw = 100;
                o.MaxWithdraw = 10_000;
                // Taken as a percentage because IsBankFixed is false: 1000 coins cost 20. Changing
                // this, TdsFreeAmt or TdsPercent changes the balances expected in the payout
                // tests.
                o.WithdrawChargeBank = 2;
                o.IsBankFixed = false;
                o.TdsFreeAmt = 500;
                o.TdsPercent = 30;
                // Gives the conversion test its bonus: 120.50 coins converted earn 12.05. The zero
                // in CdMaxAmt does not hold that amount back.
                o.CdCashBackPerc = 10;
                o.CdMinAmt = 10;
                o.CdMaxAmt = 0;
            });
        }, cancellationToken: Cancel);

    private static T Service<T>(LoopbackServer server) where T : notnull => server.Handle.Services.GetRequiredService<T>();

    /// <summary>A user with a display name and prize money in their winnings (booked as a game's prize would be).</summary>
    private static async Task<string> PlayerAsync(LoopbackServer server, string userId, long winnings)
    {
        var token = await Service<SessionService>(server).IssueAsync(userId, Holder, cancellationToken: Cancel);
        // The two entries cancel out, so the prize creates no money: Deposits goes down by what
        // the player's winnings gain. A winnings argument of 200,000 is 2000 coins to the client.
        Assert.Equal(LedgerStatus.Applied, await Service<MoneyLedger>(server).MoveAsync("prize-" + userId, "prize",
            [new(LedgerAccounts.Deposits, -winnings), new(LedgerAccounts.Winnings(userId), winnings)], Cancel));
        return token;
    }

    private static async Task VerifyAsync(LoopbackServer server, string userId, string account)
    {
        var kyc = Service<KycService>(server);
        // The PAN goes in as lower case, so this set-up also relies on the service accepting it in
        // either case. Both replies are asserted here, so a failed check stops the test before any
        // withdrawal is tried.
        Assert.True((await kyc.SubmitPanAsync(userId, Holder, Pan.ToLowerInvariant(), Cancel)).Status);
        Assert.True((await kyc.AddBankAsync(userId, Holder, account, Ifsc, Cancel)).Status);
    }

    private static Task<long> BalanceAsync(LoopbackServer server, string account) => Service<MoneyLedger>(server).BalanceAsync(account, Cancel);

    private static async Task<WithdrawalRecord> WithdrawalAsync(LoopbackServer server, int id)
    {
        // A new context for each read, without tracking, lets a polling caller see what the server
        // has committed since the last look. SingleAsync throws if the id has no row.
        await using var db = Service<LudoStore>(server).CreateDbContext();
        return await db.Withdrawals.AsNoTracking().SingleAsync(w => w.Id == id, Cancel);
    }

    private static async Task<WithdrawalRecord> UntilAsync(LoopbackServer server, int id, Func<WithdrawalRecord, bool> done)
    {
        // Up to 600 looks, 50 ms apart, give the server at least 30 seconds. Running out of time
        // does not throw: the last state read is returned, so the caller has to check the status
        // itself.
        for (var i = 0; i < 600; i++)
        {
            var record = await WithdrawalAsync(server, id);
            if (done(record))
                return record;
            await Task.Delay(50, Cancel);
        }
        return await WithdrawalAsync(server, id);
    }

    /// <summary>
    /// The account fields stay blank, yet such withdrawals go through once a bank account is
    /// approved, so the destination comes from what the server has stored. Amount is text in coins,
    /// with decimals allowed.
    /// </summary>
    private static WithdrawAmountReqModel Bank(string userId, string amount) =>
        new() { UserId = userId, Guid = "g-" + userId, Type = nameof(WD_TYPE.BANK), AccountHolderName = "", AccountNumber = "", IfscCode = "", Amount = amount };

    [Fact]
    public async Task Winnings_PassPanAndBankChecks_AndArePaidWithFeeAndTaxBooked()
    {
        await using var server = await StartAsync();
        var token = await PlayerAsync(server, "asha", 200_000);
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("asha", token));
        client.Rpc.GetContactUsData();
        // The contact data brings the client its BaseUrl; the test waits until the preferences
        // hold it before it makes the verification calls.
        Assert.True(client.RunUntil(() => Ludo.Client.App.PreferenceManager.GetContactUsData().BaseUrl is not null));

        RpcResponseModel? pan = null, bank = null;
        client.Rpc.KycApi(r => pan = r, null, new KycModel { UserId = "asha", Guid = "g-asha", PanName = Holder, PanNo = Pan });
        Assert.True(client.RunUntil(() => pan is not null));
        client.Rpc.BankAccountVerificationApi(r => bank = r, null, new BvRequest { userId = "asha", guid = "g-asha", name = Holder, phone = "", accountNo = BankAccount, ifscCode = Ifsc });
        Assert.True(client.RunUntil(() => bank is not null));
        Assert.True(pan!.Status, pan.Message);
        Assert.True(bank!.Status, bank.Message);
        Assert.True(Ludo.Wire.Json.WireJson.TryConvert<KycModel>(pan.Data, out var kyc));
        Assert.Equal(("approved", "XXXXXX234F"), (kyc.KycStatus, kyc.PanNo));

        UserCoinBalanceResModel? balance = null;
        client.Rpc.GetUserCoinBalance(b => balance = b);
        Assert.True(client.RunUntil(() => balance is not null));
        // The 200,000 booked reads as 2000.0 coins, the limits are those set in StartAsync, and
        // the account number shows its last four digits only. Bank and UPI approval are separate:
        // one is approved here while the other is still NONE.
        Assert.Equal((2000.0, 100.0, 10_000.0, (int)AccountApprovalStatus.APPROVED, (int)AccountApprovalStatus.NONE, "XXXX9012"),
            (balance!.WinCoin, balance.MinWithdraw, balance.MaxWithdraw, balance.BankAccAddStatus, balance.UpiAddStatus, balance.AccountDetail!.AccountNumber));

        (double Coins, string? Message)? answer = null;
        // Subscribed before the request is sent, so the answer cannot arrive unheard.
        client.Rpc.EventWithdrawRequestResponse += (coins, message) => answer = (coins, message);
        client.Rpc.WithdrawAmount(Bank("asha", "1000"));
        Assert.True(client.RunUntil(() => answer is not null));
        Assert.Equal((1000.0, WithdrawalService.MessageRequested), answer);

        List<WithdrawHistoryModel>? history = null;
        client.Rpc.GetWithdrawHistory(h => history = h);
        Assert.True(client.RunUntil(() => history is not null));
        var entry = Assert.Single(history!);
        // Pending is seen only because the history is fetched within the half second the sandbox
        // takes to pay; a much shorter payoutSeconds could make this read Paid.
        Assert.Equal(("Pending", "1000.00", "BANK"), (entry.Action, entry.Cost, entry.TxnType));

        var paid = await UntilAsync(server, entry.Id, w => w.Status == WithdrawalStatus.Paid);
        Assert.Equal(WithdrawalStatus.Paid, paid.Status);
        // Cleared so that RunUntil waits for the new answer instead of passing at once on the old
        // list.
        history = null;
        client.Rpc.GetWithdrawHistory(h => history = h);
        Assert.True(client.RunUntil(() => history is not null));
        Assert.Equal("Paid", Assert.Single(history!).Action);
        // Of 100,000 withdrawn, the 2% fee takes 2,000. Tax is 30% of what exceeds the free 50,000
        // after the fee: 98,000 - 50,000 = 48,000, giving 14,400. The remaining 83,600 is paid
        // out, the held account is back at zero and the other 100,000 stays in winnings.
        Assert.Equal((100_000L, 0L, 2_000L, 14_400L, 83_600L), (await BalanceAsync(server, LedgerAccounts.Winnings("asha")),
            await BalanceAsync(server, WithdrawalLedger.HeldAccount(paid.Reference)), await BalanceAsync(server, WithdrawalLedger.Fees),
            await BalanceAsync(server, WithdrawalLedger.Tax), await BalanceAsync(server, WithdrawalLedger.Payouts)));
        // Refusals reach the player as toasts starting with "Message", so none may have appeared
        // on this successful path.
        Assert.DoesNotContain(client.Ui.Toasts, t => t.StartsWith("Message", StringComparison.Ordinal));

        // Neither the database (with its journal) nor any other file of the data folder, nor a log line, holds the
        // full account number or PAN.
        foreach (var file in Directory.EnumerateFiles(server.Options.DataFolder, "*", SearchOption.AllDirectories))
        {
            var bytes = await File.ReadAllBytesAsync(file, Cancel);
            // Compared as raw UTF-8 bytes, so the text is found inside binary database pages as
            // well as in plain files.
            foreach (var secret in new[] { BankAccount, Pan })
                Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, $"{secret} found in {file}");
        }
        // The PAN is matched in either case, so a lower-cased copy in the log would count as a
        // leak too.
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains(BankAccount, StringComparison.Ordinal) || l.Contains(Pan, StringComparison.OrdinalIgnoreCase));
        // The payout secrets file must be readable and writable by its owner alone. Unix modes are
        // not supported on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(server.Options.DataFolder, PayoutSecrets.FileName)));
    }

    [Fact]
    public async Task Refusals_WithoutKyc_AboveTheWinnings_BelowTheMinimum_OrToAnUnapprovedAccount_MoveNothing()
    {
        await using var server = await StartAsync();
        var token = await PlayerAsync(server, "ravi", 50_000);
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("ravi", token));

        // Clears earlier toasts first, so Assert.Single speaks for this request alone, and checks
        // after each refusal that the full 500 coins are still in winnings.
        async Task<string> RefusalAsync(WithdrawAmountReqModel request)
        {
            client.Ui.Toasts.Clear();
            client.Rpc.WithdrawAmount(request);
            Assert.True(client.RunUntil(() => client.Ui.Toasts.Count > 0));
            Assert.Equal(50_000, await BalanceAsync(server, LedgerAccounts.Winnings("ravi")));
            return Assert.Single(client.Ui.Toasts);
        }

        // The order matters from here on: each step removes the cause of the previous refusal, so
        // that the next check is the one that answers.
        Assert.Equal("Message: " + WithdrawalService.MessageNoKyc, await RefusalAsync(Bank("ravi", "200")));
        Assert.True((await Service<KycService>(server).SubmitPanAsync("ravi", Holder, Pan, Cancel)).Status);
        Assert.Equal("Message: Please add an approved bank account before withdrawing.", await RefusalAsync(Bank("ravi", "200")));
        // A penny drop that finds somebody else's name leaves the account rejected, with the reason.
        var other = await Service<KycService>(server).AddBankAsync("ravi", Holder, "123456789999", Ifsc, Cancel);
        Assert.Equal((false, KycService.MessageHolderMismatch), (other.Status, other.Message));
        Assert.Equal("Message: Please add an approved bank account before withdrawing.", await RefusalAsync(Bank("ravi", "200")));
        Assert.True((await Service<KycService>(server).AddBankAsync("ravi", Holder, BankAccount, Ifsc, Cancel)).Status);
        // One hundredth under the minimum of 100; the next request is one hundredth over the 500
        // coins held. Both edges are tested with an approved account, since otherwise the account
        // refusal would come first.
        Assert.Equal("Message: Min. amount required is 100", await RefusalAsync(Bank("ravi", "99.99")));
        Assert.Equal("Message: " + WithdrawalService.MessageInsufficient, await RefusalAsync(Bank("ravi", "500.01")));
        // The approved bank account does not count for UPI, which needs an approval of its own.
        Assert.Equal("Message: Please add an approved UPI account before withdrawing.", await RefusalAsync(new WithdrawAmountReqModel { UserId = "ravi", Type = nameof(WD_TYPE.UPI), Upi = "", Amount = "200" }));
        await using var db = Service<LudoStore>(server).CreateDbContext();
        // Holds whether a refused request leaves a row or not; what it rules out is a row in
        // another state, such as one waiting for payout.
        Assert.DoesNotContain(await db.Withdrawals.AsNoTracking().ToListAsync(Cancel), w => w.Status != WithdrawalStatus.Refused);
    }

    [Fact]
    public async Task AFailedPayout_ReturnsTheMoneyOnce_EvenWhenItsCallbackArrivesTwice()
    {
        await using var server = await StartAsync(callbackCopies: 2);
        await PlayerAsync(server, "meena", 100_000);
        await VerifyAsync(server, "meena", FailingAccount);

        var reply = await Service<WithdrawalService>(server).WithdrawAsync("meena", Bank("meena", "600"), Cancel);
        Assert.True(reply.Status, reply.Message);
        // The 60,000 leaves winnings as soon as the request is accepted, not when it is paid. This
        // must be read before the sandbox reports the failure, which puts the balance back to
        // 100,000.
        Assert.Equal(40_000, await BalanceAsync(server, LedgerAccounts.Winnings("meena")));
        var id = (await Service<WithdrawalService>(server).ListAsync("meena", Cancel)).Single().Id;
        var failed = await UntilAsync(server, id, w => w.Status == WithdrawalStatus.Failed);

        // The status is asserted again because UntilAsync also returns an unfinished record when
        // its time runs out.
        Assert.Equal((WithdrawalStatus.Failed, SandboxPayoutProvider.FailedRemark), (failed.Status, failed.Remark));
        // The second copy of the callback comes right after the first; give it time to arrive and move nothing.
        await Task.Delay(1000, Cancel);
        // 40,000 plus the 60,000 returned. Had the second callback been booked as well, winnings
        // would stand at 160,000 and the held account at -60,000.
        Assert.Equal(100_000, await BalanceAsync(server, LedgerAccounts.Winnings("meena")));
        Assert.Equal(0, await BalanceAsync(server, WithdrawalLedger.HeldAccount(failed.Reference)));
        Assert.Equal(0, await BalanceAsync(server, WithdrawalLedger.Payouts));
        await using var db = Service<LudoStore>(server).CreateDbContext();
        Assert.Equal(1, await db.LedgerTransactions.CountAsync(t => t.Kind == WithdrawalLedger.ReturnKind, Cancel));
    }

    [Fact]
    public async Task ACancelRacingThePayout_ExactlyOneWins()
    {
        await using var server = await StartAsync(payoutSeconds: 0.3);
        await PlayerAsync(server, "kiran", 1_000_000);
        await VerifyAsync(server, "kiran", BankAccount);
        var service = Service<WithdrawalService>(server);
        const int Rounds = 12;

        for (var round = 0; round < Rounds; round++)
        {
            Assert.True((await service.WithdrawAsync("kiran", Bank("kiran", "100"), Cancel)).Status);
            // Relies on the list starting with the newest withdrawal, as earlier rounds remain in
            // it.
            var id = (await service.ListAsync("kiran", Cancel))[0].Id;
            // Cancels land around the moment the sandbox pays: some before, some after.
            await Task.Delay(220 + round * 15, Cancel);
            // The reply is ignored, because a cancel that comes too late is a valid outcome.
            // Delays run from 220 to 385 ms, on both sides of the 300 ms payout time.
            await service.CancelAsync("kiran", id, Cancel);
            await UntilAsync(server, id, w => w.Status is WithdrawalStatus.Paid or WithdrawalStatus.Cancelled);
        }

        var all = await service.ListAsync("kiran", Cancel);
        var paid = all.Count(h => h.Action == "Paid");
        var cancelled = all.Count(h => h.Action == "Cancelled");
        // Also catches a round that never settled, since the result of UntilAsync is not looked at
        // in the loop.
        Assert.Equal(Rounds, paid + cancelled);
        Assert.Equal(1_000_000 - paid * 10_000L, await BalanceAsync(server, LedgerAccounts.Winnings("kiran")));
        // Each paid round sends 10,000 less the 200 fee, and no tax as 98 coins is under the free
        // 500. With 7 paid and 5 cancelled, payouts are 68,600 and winnings 930,000.
        Assert.Equal(paid * 9_800L, await BalanceAsync(server, WithdrawalLedger.Payouts));
        await using var db = Service<LudoStore>(server).CreateDbContext();
        // One closing transaction for each round: a withdrawal that was both paid and returned
        // would push the count above 12.
        Assert.Equal(Rounds, await db.LedgerTransactions.CountAsync(t => t.Kind == WithdrawalLedger.PaidKind || t.Kind == WithdrawalLedger.ReturnKind, Cancel));
    }

    [Fact]
    public async Task AForgedPayoutCallback_IsRefusedAndMovesNothing()
    {
        // A minute's delay keeps the genuine callback from settling the withdrawal while the
        // forged ones are being tried.
        await using var server = await StartAsync(payoutSeconds: 60);
        await PlayerAsync(server, "dev", 100_000);
        await VerifyAsync(server, "dev", BankAccount);
        Assert.True((await Service<WithdrawalService>(server).WithdrawAsync("dev", Bank("dev", "200"), Cancel)).Status);
        var record = await WithdrawalAsync(server, (await Service<WithdrawalService>(server).ListAsync("dev", Cancel)).Single().Id);
        using var http = new HttpClient();

        // The reference is the real one, so the signature is what has to stop this body from
        // returning the money.
        var body = Encoding.UTF8.GetBytes("{\"Reference\":\"" + record.Reference + "\",\"State\":\"Failed\",\"Remark\":\"\"}");
        foreach (var signature in new[] { "", PayoutCallback.Sign("not the secret", body), new string('0', 64) })
        {
            // Built anew for each signature, because HttpClient refuses to send the same request
            // message twice.
            using var message = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Address, PayoutEndpoints.CallbackPath)) { Content = new ByteArrayContent(body) };
            message.Headers.Add(PayoutCallback.SignatureHeader, signature);
            using var response = await http.SendAsync(message, Cancel);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, response.StatusCode);
        }

        Assert.Equal(WithdrawalStatus.Pending, (await WithdrawalAsync(server, record.Id)).Status);
        Assert.Equal(80_000, await BalanceAsync(server, LedgerAccounts.Winnings("dev")));
        Assert.Equal(20_000, await BalanceAsync(server, WithdrawalLedger.HeldAccount(record.Reference)));
    }

    [Fact]
    public async Task AnAadhaarOtp_GoesThroughTheVerificationSandbox_NeverTheMobilePath_AndOnlyTheLastFourAreKept()
    {
        await using var server = await StartAsync();
        var token = await PlayerAsync(server, "uma", 100);
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("uma", token));

        var answers = new List<(bool, string?)>();
        // The number is sent with spaces here and without them below, and both forms must lead to
        // the same check. Each answer is awaited before the next call, which fixes the order
        // compared afterwards.
        client.Rpc.MobileVerification(REQUEST_TYPE.GET_OTP, (ok, message) => answers.Add((ok, message)), "2341 2341 2346", "");
        Assert.True(client.RunUntil(() => answers.Count == 1));
        client.Rpc.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, (ok, message) => answers.Add((ok, message)), "234123412346", "000000");
        Assert.True(client.RunUntil(() => answers.Count == 2));
        client.Rpc.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, (ok, message) => answers.Add((ok, message)), "234123412346", SandboxVerificationProvider.AadhaarCode);
        Assert.True(client.RunUntil(() => answers.Count == 3));

        Assert.Equal([(true, KycService.MessageAadhaarOtpSent), (false, SandboxVerificationProvider.AadhaarWrongCode), (true, KycService.MessageAadhaarVerified)], answers);
        await using var db = Service<LudoStore>(server).CreateDbContext();
        Assert.Equal(("2346", CheckStatus.Approved), await db.KycRecords.Where(k => k.UserId == "uma").Select(k => ValueTuple.Create(k.AadhaarLast4, k.AadhaarStatus)).SingleAsync(Cancel));
        // No row here shows that the code was not issued by the server's own one-time password
        // path, which the same client call could otherwise have used.
        Assert.Empty(await db.OneTimePasswords.ToListAsync(Cancel));
        // The sandbox answers only its own server.
        using var http = new HttpClient();
        using var forged = await http.PostAsync(new Uri(server.Address, "sandbox/verification/pan"), new StringContent("{}", Encoding.UTF8, "application/json"), Cancel);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, forged.StatusCode);
    }

    [Fact]
    public async Task AConversion_MovesWinningsToDeposit_WithCashBackAsBonus()
    {
        await using var server = await StartAsync();
        var token = await PlayerAsync(server, "nila", 30_000);
        using var client = new RpcLiveClient(server);
        Assert.True(client.Connect("nila", token));

        (double Coins, string? Message)? answer = null;
        client.Rpc.EventConvertRequestResponse += (coins, message) => answer = (coins, message);
        client.Rpc.ConvertAmount(new ConvertAmountReqModel { UserId = "nila", Guid = "g-nila", Amount = "120.50" });
        Assert.True(client.RunUntil(() => answer is not null));

        Assert.Equal((179.5, WithdrawalService.MessageConverted), answer);
        var balance = await Service<MoneyLedger>(server).BalancesAsync("nila", Cancel);
        // 120.50 coins leave 300.00, so winnings keep 17,950, deposit gains 12,050 and the 10%
        // cash back adds 1,205 as bonus.
        Assert.Equal(new UserBalance(12_050, 1_205, 17_950), balance);
        // The client's own profile must follow with the sum of all three: 120.50 + 12.05 + 179.50
        // = 312.05.
        Assert.Equal(312.05, Ludo.Client.App.PreferenceManager.GetUserProfile()!.Coins);

        client.Ui.Toasts.Clear();
        // More than the 179.50 left in winnings, though less than the 312.05 total, so deposit and
        // bonus must not count towards a conversion.
        client.Rpc.ConvertAmount(new ConvertAmountReqModel { UserId = "nila", Guid = "g-nila", Amount = "180.01" });
        Assert.True(client.RunUntil(() => client.Ui.Toasts.Count > 0));
        Assert.Equal("Message: " + WithdrawalService.MessageConvertInsufficient, Assert.Single(client.Ui.Toasts));
        Assert.Equal(balance, await Service<MoneyLedger>(server).BalancesAsync("nila", Cancel));
    }
}
