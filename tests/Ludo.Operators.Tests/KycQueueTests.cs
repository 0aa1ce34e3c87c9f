/*
 * Follows identity checks that wait for an operator's decision, from the player's submission to
 * what the player reads afterwards. Submissions go through the server's Kyc service, and decisions
 * go either through the console's forms or straight to DecideAsync. The tests share one server, so
 * each adds a player of its own and looks only for that player's rows and records. Between them
 * they cover a normal approval and rejection, a race between several decisions, and a rejection
 * refused for its blank remark.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Kyc;
using Ludo.Server.Operators;
using Ludo.Wire.Rpc;
using Ludo.Server.Users;
using Ludo.Wire.Api;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operators.Tests;

public sealed class KycQueueTests(Chromium chromium, KycServer server) : IClassFixture<KycServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task HeldChecks_AreApprovedOrRejected_AndThePlayerReadsTheOutcome()
    {
        var (userId, _) = await server.AddPlayerAsync("Asha Rao");
        Assert.Equal(KycService.MessageSubmitted, (await server.Kyc.SubmitPanAsync(userId, "Asha Rao", "ABCDE1234F", Cancel)).Message);
        Assert.Equal(KycService.MessageSubmitted, (await server.Kyc.AddUpiAsync(userId, "asha@bank", Cancel)).Message);
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Finance);

        await page.GotoAsync("/operator/kyc");
        await Screens.SaveAsync(page, "kyc");
        // Two filters pick the row, since other tests' players may be in the same queue. 234F is
        // the end of the number submitted above.
        Assert.Contains("234F", await page.Locator("#kyc tr", new() { HasText = "PAN card" }).Filter(new() { HasText = userId }).TextContentAsync());
        await page.ClickAsync($"#approve-{userId}-PAN button[type=submit]");
        await page.WaitForSelectorAsync("text=PAN card of player " + userId + " approved.");
        await page.FillAsync($"#reject-{userId}-UPI input[name=remark]", "The UPI name is not the PAN name.");
        await page.ClickAsync($"#reject-{userId}-UPI button[type=submit]");
        await page.WaitForSelectorAsync("text=UPI address of player " + userId + " rejected.");

        // The queue lists held checks only, so both rows leave it once they are decided.
        Assert.Equal(0, await page.Locator("#kyc tr", new() { HasText = userId }).CountAsync());
        // What the player's app reads (its own request, signed in, and the balance record) now says so.
        var token = await server.Services.GetRequiredService<SessionService>().IssueAsync(userId, cancellationToken: Cancel);
        using (var http = new HttpClient { BaseAddress = server.Address })
        {
            var reply = await http.PostAsync(ApiPaths.GetKycData, new FormUrlEncodedContent(new Dictionary<string, string> { ["UserId"] = userId, ["UserToken"] = token }), Cancel);
            var json = Newtonsoft.Json.Linq.JObject.Parse(await reply.Content.ReadAsStringAsync(Cancel));
            // The search path finds KycStatus at any depth, so the test does not depend on how the
            // reply wraps its data.
            Assert.Equal("approved", json.SelectToken("$..KycStatus")?.ToString());
        }
        var balance = new UserCoinBalanceResModel();
        await server.Kyc.FillBalanceAsync(balance, userId, Cancel);
        Assert.Equal(((int)CheckStatus.Rejected, "The UPI name is not the PAN name."), (balance.UpiAddStatus, balance.UpiRemark));

        await using var db = server.Store.CreateDbContext();
        // Ordered by Id, the records come in the order of the two decisions: first the approval,
        // then the rejection.
        var records = await db.Set<AuditRecord>().Where(a => a.Target == "player:" + userId).OrderBy(a => a.Id).ToListAsync(Cancel);
        Assert.Equal([("kyc.approve", who.Name, "PAN card approved"), ("kyc.reject", who.Name, "UPI address rejected: The UPI name is not the PAN name.")],
            records.Select(r => (r.Action, r.Operator, r.After)));
    }

    [Fact]
    public async Task TwoDecisionsOnOneCheckAtOnce_OnlyOneCounts()
    {
        var (userId, _) = await server.AddPlayerAsync("Ravi Kumar");
        await server.Kyc.SubmitPanAsync(userId, "Ravi Kumar", "ABCDE1234F", Cancel);

        // Six calls race for one held check: i = 0, 2 and 4 approve, 1, 3 and 5 reject.
        // DecideAsync answers true to the call whose decision counted.
        var decided = await Task.WhenAll(Enumerable.Range(0, 6).Select(i =>
            Task.Run(() => server.Kyc.DecideAsync(userId, "PAN", i % 2 == 0, "Unclear photo.", Cancel), Cancel)));

        Assert.Single(decided, d => d);
        // Either side may win the race, so the test asks only that some status is set, not which
        // one.
        Assert.NotEqual(string.Empty, (await server.Kyc.KycDataAsync(userId, Cancel)).KycStatus);
        Assert.DoesNotContain(await server.Kyc.HeldChecksAsync(Cancel), c => c.UserId == userId);
    }

    [Fact]
    public async Task ARejectionWithoutARemark_ChangesNothing()
    {
        var (userId, _) = await server.AddPlayerAsync("Meera Das");
        await server.Kyc.SubmitPanAsync(userId, "Meera Das", "ABCDE1234F", Cancel);
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        await page.GotoAsync("/operator/kyc");
        // The page's own form token is sent along, so that the refusal comes from the remark and
        // not from a missing token.
        var token = await page.Locator($"#reject-{userId}-PAN input[name=__form_token]").GetAttributeAsync("value");

        // Posted directly, past any check the browser makes on the form. The remark is two spaces,
        // which must count as no remark.
        var answer = await page.APIRequest.PostAsync("/operator/kyc/decide", new()
        {
            Form = page.APIRequest.CreateFormData().Set("__form_token", token!).Set("user", userId).Set("kind", "PAN").Set("decision", "reject").Set("remark", "  "),
        });

        Assert.Contains("Write the remark", await answer.TextAsync());
        // The check is still held, so an operator can decide it again with a proper remark.
        Assert.Contains(await server.Kyc.HeldChecksAsync(Cancel), c => c.UserId == userId && c.Kind == "PAN");
    }
}
