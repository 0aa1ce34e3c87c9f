/*
 * Covers what operators do with a single player: find, ban and unban, end sessions, read the games
 * played and export the ledger statement. Each test sets up its player through the server's own
 * services, acts in the browser as an operator of a suitable role, then checks the result on the
 * page and often in the services or the store as well. The server and its data are shared by the
 * class, so names, rooms and ledger keys carry a random part or the player's id. Ledger amounts
 * are whole hundredths of a coin, while the pages show them with two decimals.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Accounts;
using Ludo.Server.Ledger;
using Ludo.Server.Operators;
using Ludo.Wire.Models;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Ludo.Operators.Tests;

public sealed class PlayerTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private AccountService Accounts => server.Services.GetRequiredService<AccountService>();

    /// <summary>A guest of one installation signs in with its own secret; the answer carries the account.</summary>
    private Task<AccountReply> GuestSignInAsync(string guestId, string secret) =>
        Accounts.RegisterAsync(new RegisterReqModel { LoginId = guestId, MobNo = guestId, PIN = secret }, Cancel);

    [Fact]
    public async Task ABan_RefusesThePlayersSignIn_WithAClearMessage_UntilItIsLifted()
    {
        // Ten digits, an 8 and nine random ones, because the same text serves as both login id and
        // mobile number.
        var guestId = "8" + Random.Shared.Next(100_000_000, 999_999_999);
        var secret = "installation-secret-" + Guid.NewGuid().ToString("N");
        // The first call makes the account; later calls with the same id and secret sign in to it.
        // That lets one helper show the player's side before, during and after the ban.
        var first = await GuestSignInAsync(guestId, secret);
        Assert.True(first.Status, first.Message);
        var profile = Assert.IsType<UserProfileModel>(first.Data);
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Support);

        await page.GotoAsync("/operator/players?q=" + profile.UserId);
        await page.ClickAsync("#players a:text-is('" + profile.UserId + "')");
        await page.FillAsync("#ban input[name=reason]", "used two accounts at one table");
        await page.ClickAsync("#ban button[type=submit]");
        await page.WaitForSelectorAsync("text=Banned. The player was signed out");
        await Screens.SaveAsync(page, "player-banned");

        Assert.Equal("banned", await page.TextContentAsync("#status"));
        Assert.Contains("ended", await page.TextContentAsync("#sessions"));
        // Looks in the HTML for an element whose whole text is "live", so that the word inside a
        // longer text does not count.
        Assert.DoesNotContain(">live<", await page.InnerHTMLAsync("#sessions"));
        // The same id and secret worked above, so the ban is what refuses them now.
        var refused = await GuestSignInAsync(guestId, secret);
        Assert.False(refused.Status);
        Assert.Equal(BanCheck.BannedMessage, refused.Message);

        await page.FillAsync("#unban input[name=reason]", "appeal accepted");
        await page.ClickAsync("#unban button[type=submit]");
        await page.WaitForSelectorAsync("text=The ban is lifted.");
        Assert.True((await GuestSignInAsync(guestId, secret)).Status);

        await using var db = server.Store.CreateDbContext();
        var audit = await db.Set<AuditRecord>().Where(a => a.Target == "player:" + profile.UserId).OrderBy(a => a.Id).ToListAsync(Cancel);
        // The whole list is compared, so an extra record about this player would fail the test as
        // well as a missing one.
        Assert.Equal(["player.ban", "player.unban"], audit.Select(a => a.Action));
        Assert.All(audit, a => Assert.Equal(who.Name, a.Operator));
        Assert.Equal("banned: used two accounts at one table", audit[0].After);

        // A second sign-in as Admin, to read the audit page; the Support operator above did the
        // banning.
        var (admin, _) = await server.SignedInAsync(chromium, OperatorRole.Admin);
        await admin.GotoAsync("/operator/audit?q=" + Uri.EscapeDataString("player:" + profile.UserId));
        await Screens.SaveAsync(admin, "audit");
        var rows = await admin.Locator("#audit tbody tr").AllTextContentsAsync();
        // The page lists the newest first, the reverse of the query above. Neither action name
        // contains the other, so the rows cannot be mistaken for each other.
        Assert.Collection(rows,
            r => Assert.Contains("player.unban", r),
            r => Assert.Contains("player.ban", r));
        // The audit page must offer nothing to submit, so that records can be read there but not
        // changed.
        Assert.Equal(0, await admin.Locator("#audit form, #audit button").CountAsync());
    }

    [Theory]
    [InlineData("mobile")]
    [InlineData("id")]
    [InlineData("name")]
    public async Task Search_FindsAPlayer_ByMobileIdOrName(string by)
    {
        var name = "Searchable" + Guid.NewGuid().ToString("N")[..6];
        var (userId, mobNo) = await server.AddPlayerAsync(name);
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Support);

        await page.GotoAsync("/operator/players");
        // The name is searched by its first 12 characters of 16, "Searchable" and two random ones,
        // so part of a name must be enough.
        await page.FillAsync("#q", by switch { "mobile" => mobNo, "id" => userId, _ => name[..12] });
        await page.ClickAsync("form[method=get] button[type=submit]");
        await page.WaitForSelectorAsync("#players");
        await Screens.SaveAsync(page, "players");

        var rows = await page.Locator("#players tbody tr").AllTextContentsAsync();
        // Another player's name may begin with the same 12 characters, so the test looks for the
        // row among the results and does not count them.
        Assert.Contains(rows, r => r.Contains(userId, StringComparison.Ordinal) && r.Contains(mobNo, StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheStatement_ExportsEveryMovementAsCsv()
    {
        var (userId, _) = await server.AddPlayerAsync("Statement");
        Assert.Equal(LedgerStatus.Applied, await server.Ledger.DepositAsync(userId, 15_000, "deposit:csv:" + userId, Cancel));
        // 15,000 in and 2,050 out leave 12,950, shown as 129.50 on the profile.
        Assert.Equal(LedgerStatus.Applied, await server.Ledger.PayFeeAsync("fee:csv-room:1:" + userId, userId, LedgerAccounts.Pot("csv-room", 1), 2_050, Cancel));
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Finance);

        await page.GotoAsync("/operator/players/" + userId);
        Assert.Contains("129.50", await page.TextContentAsync("#balances"));
        await page.ClickAsync("text=Ledger statement");
        await page.WaitForSelectorAsync("#statement");
        await Screens.SaveAsync(page, "statement");
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("text=Download as CSV"));
        var csv = await File.ReadAllLinesAsync((await download.PathAsync())!, Cancel);

        Assert.Equal("statement-" + userId + ".csv", download.SuggestedFilename);
        Assert.Equal("time_utc,kind,reference,account,amount", csv[0]);
        // The first line is the header, so two movements make three lines.
        Assert.Equal(2, csv.Length - 1);
        // Only the end of the line is compared, because it begins with the time of the movement.
        // The oldest comes first, and the fee is negative because it leaves the deposit account.
        Assert.EndsWith(",\"deposit\",\"deposit:csv:" + userId + "\",\"deposit\",150.00", csv[1]);
        Assert.EndsWith(",\"fee\",\"fee:csv-room:1:" + userId + "\",\"deposit\",-20.50", csv[2]);
    }

    [Fact]
    public async Task TheProfile_ListsThePlayersGames_WithTheirOutcome()
    {
        var (userId, _) = await server.AddPlayerAsync("Games");
        var (otherId, _) = await server.AddPlayerAsync("Other");
        // A random room name keeps this test's pots and ledger keys apart from those of other
        // tests.
        var room = "games-" + Guid.NewGuid().ToString("N")[..8];
        var ledger = server.Ledger;
        await ledger.DepositAsync(userId, 10_000, "deposit:" + room + userId, Cancel);
        await ledger.DepositAsync(otherId, 10_000, "deposit:" + room + otherId, Cancel);
        // Both players pay 10.00 into the hand's pot, which then holds 20.00. Their deposits of
        // 100.00 cover the four hands played below.
        async Task PlayAsync(int hand)
        {
            foreach (var p in new[] { userId, otherId })
                Assert.Equal(LedgerStatus.Applied, await ledger.PayFeeAsync($"fee:{room}:{hand}:{p}", p, LedgerAccounts.Pot(room, hand), 1_000, Cancel));
        }
        // Moves the whole pot to the winner. The two legs cancel out, -2,000 and +2,000, so no
        // coins are made or lost.
        Task<LedgerStatus> PrizeAsync(int hand, string winner) => ledger.MoveAsync($"prize:{room}:{hand}", "prize",
            [new LedgerLeg(LedgerAccounts.Pot(room, hand), -2_000), new LedgerLeg(LedgerAccounts.Winnings(winner), 2_000)], Cancel);
        await PlayAsync(1);
        Assert.Equal(LedgerStatus.Applied, await PrizeAsync(1, otherId));
        // Hand 10's keys begin with hand 1's: the prize of one must not be read as the other's.
        await PlayAsync(10);
        Assert.Equal(LedgerStatus.Applied, await PrizeAsync(10, userId));
        await PlayAsync(3);
        // Only this player's fee is given back. The refund names the key of the fee it reverses,
        // which is how it is tied to hand 3.
        Assert.Equal(LedgerStatus.Applied, await ledger.RefundAsync($"refund:{room}:3:{userId}", $"fee:{room}:3:{userId}", LedgerAccounts.Pot(room, 3), Cancel));
        // Hand 4 gets neither a prize nor a refund, so it must show as in play.
        await PlayAsync(4);
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Finance);

        await page.GotoAsync("/operator/players/" + userId);

        var rows = await page.Locator("#games tbody tr").AllTextContentsAsync();
        // The rows run from the last hand played to the first, 4, 3, 10, 1, and not by hand
        // number. The pattern for hand 1 would also fit the pot of hand 10, so there the outcome
        // "lost" tells them apart.
        Assert.Collection(rows,
            r => Assert.Matches($"pot:{room}:4.*10.00.*in play", r),
            r => Assert.Matches($"pot:{room}:3.*10.00.*refunded 10.00", r),
            r => Assert.Matches($"pot:{room}:10.*10.00.*won 20.00", r),
            r => Assert.Matches($"pot:{room}:1.*10.00.*lost", r));
    }

    [Fact]
    public async Task APost_WithoutTheFormToken_IsRefused_AndChangesNothing()
    {
        var (userId, _) = await server.AddPlayerAsync("Forged");
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Support);

        // The operator's own session cookie goes with it, as it would from a page that tricked the browser.
        var answer = await page.APIRequest.PostAsync("/operator/players/" + userId + "/ban",
            new() { Form = page.APIRequest.CreateFormData().Set("reason", "forged") });

        Assert.Equal(400, answer.Status);
        Assert.Contains("nothing was changed", await answer.TextAsync());
        // Asks the ban service itself, since a refusal on the page alone would not prove that
        // nothing was written.
        Assert.False(await server.Services.GetRequiredService<BanCheck>().IsBannedAsync(userId, Cancel));
    }

    [Fact]
    public async Task EndAllSessions_EndsEveryLiveSessionOfThePlayer()
    {
        var (userId, _) = await server.AddPlayerAsync("Sessions");
        var sessions = server.Services.GetRequiredService<Ludo.Server.Users.SessionService>();
        // Two sessions, so that ending just the latest would be noticed. They are issued directly,
        // without a sign-in by the player.
        var tokens = new[] { await sessions.IssueAsync(userId, cancellationToken: Cancel), await sessions.IssueAsync(userId, cancellationToken: Cancel) };
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Support);

        await page.GotoAsync("/operator/players/" + userId);
        await page.ClickAsync("#end-sessions button[type=submit]");
        await page.WaitForSelectorAsync("text=2 sessions ended.");

        // Both tokens are tried as the server would check them, not merely read from the page's
        // list.
        foreach (var token in tokens)
            Assert.False(await sessions.ValidateAsync(userId, token, Cancel));
    }
}
