/*
 * Checks tournament cancellation and lobby content on a running server, mixing browser steps with
 * direct calls to its services, ledger and store. The tournament tests insert live rows, bring
 * fees into the tournament's pot, cancel, and then require an empty pot and every player's coins
 * back at the starting amount. The content tests save through a console form or a direct post and
 * read the outcome from ServerContent. All of them share one server, so ids are random, and the
 * refusal test compares the notice with the one it found.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Ledger;
using Ludo.Server.Operators;
using Ludo.Server.Rpc;
using Ludo.Server.Tournaments;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operators.Tests;

public sealed class TournamentAndContentTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    /// <summary>
    /// A property and not a stored field, because each test has its own token and a static field
    /// would keep the first one.
    /// </summary>
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>A tournament that started an hour ago and ends in two, with a prize pool of 50 coins.</summary>
    private static TournamentRow Live(string id, long fee, int entries, int perUser, int minimum, int taken) => new()
    {
        Id = id,
        EntryFee = fee,
        TotalEntries = entries,
        MaxEntriesPerUser = perUser,
        MinEntries = minimum,
        StartUtc = DateTime.UtcNow.AddHours(-1),
        EndUtc = DateTime.UtcNow.AddHours(2),
        PrizePool = 5_000,
        State = TournamentState.Live,
        Taken = taken,
    };

    [Fact]
    public async Task ALiveTournament_IsCancelled_WithEveryFeeBackOnce()
    {
        var id = "cup-" + Guid.NewGuid().ToString("N")[..8];
        var players = new[] { (await server.AddPlayerAsync("P")).UserId, (await server.AddPlayerAsync("Q")).UserId };
        await using (var db = server.Store.CreateDbContext())
        {
            // Taken is set by hand to match the three entries added below, since the rows go
            // straight into the store without passing through a join.
            db.Tournaments.Add(Live(id, fee: 1_000, entries: 10, perUser: 2, minimum: 2, taken: 3));
            var number = 0;
            // Number counts a player's own entries, while Seq counts across the tournament. The
            // increment inside Id runs before Seq is read, so the ids end in 0, 1, 2 and Seq gets
            // 1, 2, 3.
            foreach (var (user, n) in new[] { (players[0], 1), (players[0], 2), (players[1], 1) })
                db.TournamentEntries.Add(new TournamentEntry { Id = id + "-" + number++, TournamentId = id, UserId = user, PlayerName = user, Number = n, Seq = number });
            await db.SaveChangesAsync(Cancel);
        }
        foreach (var p in players)
            await server.Ledger.DepositAsync(p, 5_000, "deposit:" + id + p, Cancel);
        await using (var db = server.Store.CreateDbContext())
        {
            // The entries were inserted unpaid, so their fees are booked here, each under the key
            // made from its entry id. The first player drops from 5,000 to 3,000, the second to
            // 4,000, and the pot holds 3,000.
            foreach (var entry in await db.TournamentEntries.Where(e => e.TournamentId == id).ToListAsync(Cancel))
                Assert.Equal(LedgerStatus.Applied, await server.Ledger.PayFeeAsync(TournamentService.FeeKey(entry.Id), entry.UserId, TournamentService.Pot(id), 1_000, Cancel));
        }
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Content);
        // Playwright dismisses dialogs that nobody handles, which would stop the submit. The
        // replacement accepts and keeps the question in sessionStorage, which survives the page
        // load after the submit. It applies only to documents loaded from here on, so it must come
        // before the navigation.
        await page.AddInitScriptAsync("window.confirm = m => { sessionStorage.setItem('asked', m); return true; };");

        await page.GotoAsync("/operator/tournaments/" + id);
        await Screens.SaveAsync(page, "tournament");
        Assert.Equal(3, await page.Locator("#entries tbody tr").CountAsync());
        // A content operator cannot open players, so the entries name them without a link to a refusal.
        Assert.Equal(0, await page.Locator("#entries a").CountAsync());
        await page.GotoAsync("/operator/tournaments");
        await Screens.SaveAsync(page, "tournaments");
        Assert.Contains("live", await page.Locator("#tournaments tr", new() { HasText = id }).TextContentAsync());
        await page.FillAsync($"#cancel-{id} input[name=reason]", "The prize sponsor withdrew.");
        await page.CheckAsync($"#cancel-{id} input[name=confirm]");
        await page.ClickAsync($"#cancel-{id} button[type=submit]");
        // The message counts entries, not players: two players, three fees.
        await page.WaitForSelectorAsync($"text=Tournament {id} is cancelled; 3 entry fees went back to their players.");

        Assert.StartsWith($"Cancel tournament {id}?", await page.EvaluateAsync<string>("sessionStorage.getItem('asked')"));
        Assert.Contains("cancelled", await page.Locator("#tournaments tr", new() { HasText = id }).TextContentAsync());
        Assert.Equal(0, await page.Locator($"#cancel-{id}").CountAsync());
        foreach (var p in players)
            Assert.Equal(5_000, await server.Ledger.CoinsAsync(p, Cancel));
        Assert.Equal(0, await server.Ledger.BalanceAsync(TournamentService.Pot(id), Cancel));
        // The sweep's own cancel, should it run later, books nothing more.
        await server.Services.GetRequiredService<TournamentService>().CancelAsync(id, Cancel);
        foreach (var p in players)
            Assert.Equal(5_000, await server.Ledger.CoinsAsync(p, Cancel));
        await using var check = server.Store.CreateDbContext();
        // SingleAsync throws on a second match, so this also shows that the repeated cancel left
        // no further audit record for the tournament.
        var record = await check.Set<AuditRecord>().SingleAsync(a => a.Target == "tournament:" + id, Cancel);
        Assert.Equal(("tournament.cancel", who.Name, "cancelled, every fee refunded: The prize sponsor withdrew."), (record.Action, record.Operator, record.After));
    }

    [Fact]
    public async Task ACancelRacingJoins_LeavesNoFeeInThePot()
    {
        var service = server.Services.GetRequiredService<TournamentService>();
        var players = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            var (userId, _) = await server.AddPlayerAsync("Racer " + i);
            await server.Ledger.DepositAsync(userId, 10_000, "deposit:race:" + userId, Cancel);
            players.Add(userId);
        }
        // Every round must bring the balances back to 10,000, so the rounds can reuse the same
        // players. Repeating gives the joins and the cancel more chances to interleave
        // differently.
        for (var round = 0; round < 3; round++)
        {
            var id = "race-" + round + "-" + Guid.NewGuid().ToString("N")[..6];
            await using (var db = server.Store.CreateDbContext())
            {
                // The limits are wide enough not to refuse a join: each player tries three times
                // against a limit of four, and 24 tries in all stand against 1,000 entries.
                db.Tournaments.Add(Live(id, fee: 500, entries: 1_000, perUser: 4, minimum: 0, taken: 0));
                await db.SaveChangesAsync(Cancel);
            }
            // These joins finish before the race and must succeed, so the cancel is sure to have
            // eight paid entries to refund.
            foreach (var p in players)
                Assert.NotNull((await service.JoinAsync(p, id, Cancel)).Game);

            // More joins while the cancel refunds the entries it listed: each join that paid must get its fee back.
            var joins = players.Concat(players).Select(p => Task.Run(() => service.JoinAsync(p, id, Cancel), Cancel)).ToList();
            // ToList has already started the sixteen joins, so the cancel runs among them. Their
            // results are not checked, as a join may win or lose the race, but WhenAll rethrows if
            // one of them throws.
            await Task.WhenAll([.. joins, Task.Run(() => service.CancelAsync(id, Cancel), Cancel)]);

            // Both checks are needed: a fee left behind shows in the pot, and a fee refunded to
            // the wrong player or twice shows in the coins.
            Assert.Equal(0, await server.Ledger.BalanceAsync(TournamentService.Pot(id), Cancel));
            foreach (var p in players)
                Assert.Equal(10_000, await server.Ledger.CoinsAsync(p, Cancel));
        }
    }

    [Fact]
    public async Task ANoticeEditedInTheConsole_IsServedAtOnce_AndKeptInTheStore()
    {
        var content = server.Services.GetRequiredService<ServerContent>();
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Content);
        var text = "Tonight's cup starts at 21:00 " + Guid.NewGuid().ToString("N")[..6];

        await page.GotoAsync("/operator/content");
        await page.FillAsync("#notice", text);
        await page.ClickAsync("#notice-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The notice is saved and in force.");
        await page.FillAsync("#marquee", "Double points this weekend");
        await page.ClickAsync("#marquee-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The marquee is saved and in force.");
        // Three lines go in and two headlines are expected: the blank line is dropped and the
        // spaces around the last one are trimmed.
        await page.FillAsync("#headlines-SHOP", "New plans\n\n  Coins at once  ");
        await page.ClickAsync("#headlines-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The headlines are saved and in force.");
        await Screens.SaveAsync(page, "content");

        // What GET_NOTICE, the sign-in push and getheadlines answer from now on.
        Assert.Equal(text, content.Notice?.Msg);
        Assert.Equal("Double points this weekend", content.Marquee);
        Assert.Equal(["New plans", "Coins at once"], content.HeadlinesFor(H_TYPE.SHOP));
        Assert.Equal(text, await page.InputValueAsync("#notice"));
        // The store holds it: what a restart loads, the unchanged seed file leaving it alone.
        var seeds = server.Services.GetRequiredService<ServerSeedStore>();
        Assert.Empty(await seeds.SyncAsync(content.Folder, Cancel));
        // Without this reload, the next assertion would only see the value that the form had
        // already put in memory.
        await seeds.ReloadAsync(Cancel);
        Assert.Equal(text, content.Notice?.Msg);
        await using var db = server.Store.CreateDbContext();
        // LastAsync needs the explicit order. It picks the newest notice edit by this operator,
        // leaving out the marquee and headline saves.
        var record = await db.Set<AuditRecord>().OrderBy(a => a.Id).LastAsync(a => a.Action == "content.notice" && a.Operator == who.Name, Cancel);
        Assert.Contains(text, record.After);

        // Emptied, there is no notice at all (the lobby opens no dialog).
        await page.FillAsync("#notice", "   ");
        await page.ClickAsync("#notice-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The notice is saved and in force.");
        Assert.Null(content.Notice);
    }

    [Fact]
    public async Task ANoticeTooLong_IsRefused_AndTheOldOneStays()
    {
        var content = server.Services.GetRequiredService<ServerContent>();
        // May be null or a text left by another test, depending on the order in which the tests
        // run.
        var before = content.Notice?.Msg;
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Admin);
        await page.GotoAsync("/operator/content");
        var token = await page.Locator("#notice-form input[name=__form_token]").GetAttributeAsync("value");

        // Posting directly passes by any limit the text field sets in the browser. The request
        // shares the page's cookies, so together with the token from the form it counts as this
        // operator's. One character over the maximum is the shortest text that breaks the limit.
        var answer = await page.APIRequest.PostAsync("/operator/content/notice",
            new() { Form = page.APIRequest.CreateFormData().Set("__form_token", token!).Set("notice", new string('x', ServerContent.MaxNoticeLength + 1)) });

        Assert.Contains("Not saved", await answer.TextAsync());
        Assert.Equal(before, content.Notice?.Msg);
    }
}
