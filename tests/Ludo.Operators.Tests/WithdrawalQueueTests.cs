/*
 * Drives the operator withdrawals page in a real browser against a running payout server, then
 * checks the result in the database, the ledger and the audit records. Each test begins with
 * HeldAsync, which leaves one new player with a withdrawal waiting for an operator, and then signs
 * operators in and submits the page's approve or reject form. The server and its store are shared
 * by the tests through the class fixture, so each test finds its own rows by user id, withdrawal
 * id or reference. Payment completes after the page has answered, so the tests that expect it poll
 * the stored status through ReadAsync.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Ledger;
using Ludo.Server.Operators;
using Ludo.Server.Payouts;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Ludo.Operators.Tests;

public sealed class WithdrawalQueueTests(Chromium chromium, PayoutServer server) : IClassFixture<PayoutServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private WithdrawalService Withdrawals => server.Services.GetRequiredService<WithdrawalService>();

    /// <summary>A withdrawal of 500 coins by UPI, held for an operator.</summary>
    private async Task<(string UserId, WithdrawalRecord Held)> HeldAsync(string name)
    {
        // The player starts with 100,000 in winnings, the figure the later balance checks count
        // from.
        var userId = await server.AddPayablePlayerAsync(name, 100_000);
        var reply = await Withdrawals.WithdrawAsync(userId, new WithdrawAmountReqModel { Amount = "500", Type = "UPI" }, Cancel);
        Assert.Equal(WithdrawalService.MessageHeld, reply.Message);
        // The queue may also hold withdrawals left by other tests on the same server, so the new
        // one is picked by its user; Single also fails if the request was queued twice.
        return (userId, (await Withdrawals.HeldAsync(Cancel)).Single(w => w.UserId == userId));
    }

    private async Task<WithdrawalRecord> ReadAsync(int id)
    {
        // A new context without tracking makes each call read the stored row, which the polling
        // loops depend on to see a change made by the server.
        await using var db = server.Store.CreateDbContext();
        return await db.Withdrawals.AsNoTracking().SingleAsync(w => w.Id == id, Cancel);
    }

    [Fact]
    public async Task AReleasedWithdrawal_IsPaidByTheSandboxProvider()
    {
        var (userId, held) = await HeldAsync("Kiran Shah");
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        // The script must be added before the page is opened, because it only applies to later
        // navigations. It answers the confirm dialog with yes and keeps the question in
        // sessionStorage, which outlives the page load after the form is sent.
        await page.AddInitScriptAsync("window.confirm = m => { sessionStorage.setItem('asked', m); return true; };");

        await page.GotoAsync("/operator/withdrawals");
        await Screens.SaveAsync(page, "withdrawals");
        await page.CheckAsync($"#approve-{held.Id} input[name=confirm]");
        await page.ClickAsync($"#approve-{held.Id} button[type=submit]");
        await page.WaitForSelectorAsync($"text=Withdrawal {held.Id} released to the payout provider");

        Assert.StartsWith($"Release withdrawal {held.Id}?", await page.EvaluateAsync<string>("sessionStorage.getItem('asked')"));
        // The player is charged the whole amount, but only what is left after fee and tax goes to
        // the payouts account.
        var net = held.Amount - held.Fee - held.Tax;
        // The sandbox pays after its pending second and calls back; a loaded machine gets two minutes.
        var deadline = DateTime.UtcNow.AddMinutes(2);
        // The loop ends on payment or at the deadline without telling which, so the status is
        // asserted again afterwards and a timeout shows up as a wrong status.
        while ((await ReadAsync(held.Id)).Status != WithdrawalStatus.Paid && DateTime.UtcNow < deadline)
            await Task.Delay(200, Cancel);
        Assert.Equal(WithdrawalStatus.Paid, (await ReadAsync(held.Id)).Status);
        await using var db = server.Store.CreateDbContext();
        // The closing transaction is found by the key derived from the withdrawal's reference, and
        // SingleAsync demands exactly one entry on the payouts account in it.
        var paid = await db.LedgerTransactions.AsNoTracking().Where(t => t.IdempotencyKey == WithdrawalLedger.CloseKey(held.Reference))
            .SelectMany(t => t.Entries).SingleAsync(e => e.AccountId == WithdrawalLedger.Payouts, Cancel);
        Assert.Equal(net, paid.Amount);
        Assert.Equal(100_000 - held.Amount, (await server.Ledger.BalancesAsync(userId, Cancel)).Winnings);
        // SingleAsync also proves that the release left one audit record and no second one for
        // this withdrawal.
        var record = await db.Set<AuditRecord>().SingleAsync(a => a.Target == "withdrawal:" + held.Id, Cancel);
        Assert.Equal(("withdrawal.release", who.Name), (record.Action, record.Operator));
        // The page was loaded before the payment was confirmed, so it is loaded again to show the
        // new status in the recent list.
        await page.ReloadAsync();
        Assert.Contains("Paid", await page.Locator("#recent tr", new() { HasText = userId }).TextContentAsync());
    }

    [Fact]
    public async Task ARejectedWithdrawal_GivesTheCoinsBackOnce_WithTheRemark()
    {
        var (userId, held) = await HeldAsync("Lata Iyer");
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        // Without this answer the confirm dialog would be dismissed by Playwright and the form
        // would not go through.
        await page.AddInitScriptAsync("window.confirm = () => true;");

        await page.GotoAsync("/operator/withdrawals");
        await page.FillAsync($"#reject-{held.Id} input[name=remark]", "Please use an account in your own name.");
        await page.CheckAsync($"#reject-{held.Id} input[name=confirm]");
        await page.ClickAsync($"#reject-{held.Id} button[type=submit]");
        await page.WaitForSelectorAsync($"text=Withdrawal {held.Id} rejected");

        var after = await ReadAsync(held.Id);
        Assert.Equal((WithdrawalStatus.Rejected, "Please use an account in your own name."), (after.Status, after.Remark));
        Assert.Equal(100_000, (await server.Ledger.BalancesAsync(userId, Cancel)).Winnings);
        // A second rejection, made directly on the service, must return false and leave the
        // balance at 100,000; otherwise the coins would be returned twice.
        Assert.False(await Withdrawals.RejectAsync(held.Id, "again", Cancel));
        Assert.Equal(100_000, (await server.Ledger.BalancesAsync(userId, Cancel)).Winnings);
        await using var db = server.Store.CreateDbContext();
        Assert.Equal("rejected: Please use an account in your own name.",
            (await db.Set<AuditRecord>().SingleAsync(a => a.Target == "withdrawal:" + held.Id && a.Operator == who.Name, Cancel)).After);
    }

    [Fact]
    public async Task AReleaseAfterThePayoutAccountLostItsApproval_PaysNothing_AndReturnsTheCoins()
    {
        var (userId, held) = await HeldAsync("Nisha Paul");
        // The approval is withdrawn after the hold was accepted, so the release is the first step
        // to meet the rejected account. ExecuteUpdateAsync writes at once, with no
        // SaveChangesAsync.
        await using (var db = server.Store.CreateDbContext())
            await db.PayoutAccounts.Where(a => a.UserId == userId).ExecuteUpdateAsync(set => set.SetProperty(a => a.Status, Ludo.Server.Kyc.CheckStatus.Rejected), Cancel);
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        await page.AddInitScriptAsync("window.confirm = () => true;");

        await page.GotoAsync("/operator/withdrawals");
        await page.CheckAsync($"#approve-{held.Id} input[name=confirm]");
        await page.ClickAsync($"#approve-{held.Id} button[type=submit]");
        await page.WaitForSelectorAsync($"text=Withdrawal {held.Id} was not paid: the player's payout account is no longer approved.");

        // The withdrawal ends as Failed rather than going back to the queue, and the full amount,
        // fee and tax included, is in the winnings again.
        Assert.Equal(WithdrawalStatus.Failed, (await ReadAsync(held.Id)).Status);
        Assert.Equal(100_000, (await server.Ledger.BalancesAsync(userId, Cancel)).Winnings);
        await using var check = server.Store.CreateDbContext();
        var record = await check.Set<AuditRecord>().SingleAsync(a => a.Target == "withdrawal:" + held.Id, Cancel);
        Assert.Equal((who.Name, "failed: " + WithdrawalService.RemarkAccountGone), (record.Operator, record.After));
    }

    [Fact]
    public async Task TwoOperatorsReleasingOneWithdrawalAtOnce_PayItOnce()
    {
        var (_, held) = await HeldAsync("Omar Khan");
        var (first, _) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        var (second, _) = await server.SignedInAsync(chromium, OperatorRole.Admin);
        // Both pages are opened before either release is sent, so both operators hold a form for a
        // withdrawal that still waits.
        await first.GotoAsync("/operator/withdrawals");
        await second.GotoAsync("/operator/withdrawals");

        async Task<string> ReleaseAsync(IPage page)
        {
            // The token comes from the operator's own page, since each request is sent under that
            // page's session.
            var token = await page.Locator($"#approve-{held.Id} input[name=__form_token]").GetAttributeAsync("value");
            // Posting through the page's request context uses its cookies but skips the browser
            // form and its dialog, so the two requests can be sent close together.
            var answer = await page.APIRequest.PostAsync("/operator/withdrawals/approve",
                new() { Form = page.APIRequest.CreateFormData().Set("__form_token", token!).Set("id", held.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Set("confirm", "yes") });
            return await answer.TextAsync();
        }
        // Both calls are started before either is awaited. Either operator may win, so the answers
        // are checked by content and not by position.
        var answers = await Task.WhenAll(ReleaseAsync(first), ReleaseAsync(second));

        Assert.Single(answers, a => a.Contains("released to the payout provider", StringComparison.Ordinal));
        Assert.Single(answers, a => a.Contains("no longer waits", StringComparison.Ordinal));
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while ((await ReadAsync(held.Id)).Status != WithdrawalStatus.Paid && DateTime.UtcNow < deadline)
            await Task.Delay(200, Cancel);
        await using var db = server.Store.CreateDbContext();
        // One paid closing entry, one audit record and an empty held account together show that
        // the losing request changed nothing.
        Assert.Equal(1, await db.LedgerTransactions.CountAsync(t => t.IdempotencyKey == WithdrawalLedger.CloseKey(held.Reference) && t.Kind == WithdrawalLedger.PaidKind, Cancel));
        Assert.Equal(1, await db.Set<AuditRecord>().CountAsync(a => a.Target == "withdrawal:" + held.Id, Cancel));
        Assert.Equal(0, await server.Ledger.BalanceAsync(WithdrawalLedger.HeldAccount(held.Reference), Cancel));
    }
}
