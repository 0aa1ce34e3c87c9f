/*
 * Checks how the console creates, changes and refuses tournaments, by filling its form in a
 * browser or posting to its edit address. Results are read back from the store through RowAsync,
 * and in the creation test also from the players' list and the audit records. Amounts are written
 * in coins on the form and kept as hundredths in the row, so the expected numbers differ by a
 * factor of 100. The tests share one server and find their own tournament by a fresh id.
 */
using System.Globalization;
using Ludo.Operators.Tests.Support;
using Ludo.Server.Operators;
using Ludo.Server.Tournaments;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Ludo.Operators.Tests;

public sealed class TournamentEditTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static string NewId() => "cup-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>The value a datetime-local field takes, <paramref name="hours"/> from now.</summary>
    private static string Ahead(double hours) =>
        DateTime.UtcNow.AddHours(hours).ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Fills only what the creating tests have in common; the id, the notes and the confirm box are
    /// left to the caller. The fixed 2 per player and minimum of 3 reappear in the row the creation
    /// test expects.
    /// </summary>
    private static async Task FillAsync(IPage page, string fee, string entries, string start, string end, string prizes)
    {
        await page.FillAsync("#fee", fee);
        await page.FillAsync("#entries", entries);
        await page.FillAsync("#per-player", "2");
        await page.FillAsync("#minimum", "3");
        await page.FillAsync("#start", start);
        await page.FillAsync("#end", end);
        await page.FillAsync("#prizes", prizes);
    }

    /// <summary>
    /// A new context without tracking reads what the server has saved by now, which matters when a
    /// test reads the same row before and after a change. Null means no such tournament, which the
    /// refusal test relies on.
    /// </summary>
    private async Task<TournamentRow?> RowAsync(string id)
    {
        await using var db = server.Store.CreateDbContext();
        return await db.Tournaments.AsNoTracking().FirstOrDefaultAsync(t => t.Id == id, Cancel);
    }

    [Fact]
    public async Task ATournamentIsCreated_ListedForPlayers_AndChangedBeforeItStarts()
    {
        var id = NewId();
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Content);
        await page.AddInitScriptAsync("window.confirm = m => { sessionStorage.setItem('asked', m); return true; };");
        await page.GotoAsync("/operator/tournaments");
        await page.ClickAsync("text=New tournament");
        await page.FillAsync("#id", id);
        // The range "2-3" pays 250.50 to each of two ranks, and the blank lines at the end are
        // ignored. The pool is therefore 100,000 + 2 × 25,050 = 150,100 hundredths.
        await FillAsync(page, "12.5", "100", Ahead(2), Ahead(26), "1: 1000\n2-3: 250.50\n\n");
        await page.FillAsync("#notes", "Best score wins.");
        await page.CheckAsync("#tournament-form input[name=confirm]");
        await Screens.SaveAsync(page, "tournament-new");
        await page.ClickAsync("#tournament-form button[type=submit]");
        await page.WaitForSelectorAsync($"text=Tournament {id} is created;");

        Assert.StartsWith("Create this tournament?", await page.EvaluateAsync<string>("sessionStorage.getItem('asked')"));
        Assert.Contains("upcoming", await page.Locator("#tournaments tr", new() { HasText = id }).TextContentAsync());
        var row = (await RowAsync(id))!;
        Assert.Equal((1_250L, 100, 2, 3, 100_000L + 2 * 25_050L), (row.EntryFee, row.TotalEntries, row.MaxEntriesPerUser, row.MinEntries, row.PrizePool));
        // What the players' tournament list shows from now on: upcoming, nothing to buy before the start.
        var (userId, _) = await server.AddPlayerAsync("Lister");
        var listed = Assert.Single(await server.Services.GetRequiredService<TournamentService>().LiveListAsync(userId, Cancel), t => t.TId == id);
        // Prize is the first rank's 1,000 coins, not the pool of 1,501. MaxEntry is 0 although two
        // entries per player are allowed, because the tournament has not started.
        Assert.Equal((12.5f, 1000.0, 0), (listed.EntryFee, listed.Prize, listed.MaxEntry));

        await page.GotoAsync("/operator/tournaments/" + id);
        // The field is written anew from the stored prizes, not from the typed text: 250.50 comes
        // back as 250.5 and the trailing blank lines are gone.
        Assert.Equal("1: 1000\n2-3: 250.5", await page.InputValueAsync("#prizes"));
        await page.FillAsync("#fee", "20");
        await page.FillAsync("#prizes", "1: 1500");
        await page.CheckAsync("#tournament-form input[name=confirm]");
        await page.ClickAsync("#tournament-form button[type=submit]");
        await page.WaitForSelectorAsync($"text=Tournament {id} is changed.");
        await Screens.SaveAsync(page, "tournament-edit");

        row = (await RowAsync(id))!;
        // The new prize text replaces the old ranges altogether, so the pool is 1,500 coins and
        // nothing of ranks 2 and 3 remains.
        Assert.Equal((2_000L, 150_000L), (row.EntryFee, row.PrizePool));
        await using var db = server.Store.CreateDbContext();
        var records = await db.Set<AuditRecord>().Where(a => a.Target == "tournament:" + id).OrderBy(a => a.Id).ToListAsync(Cancel);
        Assert.Equal([("tournament.create", who.Name), ("tournament.edit", who.Name)], records.Select(r => (r.Action, r.Operator)));
        Assert.Null(records[0].Before);
        Assert.Contains("fee 12.50", records[1].Before);
        Assert.Contains("fee 20.00", records[1].After);
    }

    [Theory]
    [InlineData("started")]
    [InlineData("sold")]
    public async Task ATournamentThatStartedOrSold_IsNotChanged(string how)
    {
        var id = NewId();
        await using (var db = server.Store.CreateDbContext())
        {
            // Each case has just one reason to be refused: "started" began an hour ago with
            // nothing sold, "sold" starts in an hour with one entry taken. State is Upcoming in
            // both, so the refusal cannot come from the state.
            db.Tournaments.Add(new TournamentRow
            {
                Id = id,
                EntryFee = 1_000,
                TotalEntries = 10,
                MaxEntriesPerUser = 1,
                StartUtc = how == "started" ? DateTime.UtcNow.AddHours(-1) : DateTime.UtcNow.AddHours(1),
                EndUtc = DateTime.UtcNow.AddHours(5),
                State = TournamentState.Upcoming,
                Taken = how == "sold" ? 1 : 0,
            });
            await db.SaveChangesAsync(Cancel);
        }
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Content);
        await page.GotoAsync("/operator/tournaments/" + id);
        Assert.Equal(0, await page.Locator("#tournament-form").CountAsync());
        // The edit form is absent, so the token is taken from the form in the page header.
        var token = await page.Locator("header input[name=__form_token]").GetAttributeAsync("value");

        // The posted values are acceptable in themselves, with a start and end ahead and a valid
        // prize line, so what is refused is the tournament's condition and not the input.
        var answer = await page.APIRequest.PostAsync("/operator/tournaments/edit", new()
        {
            Form = page.APIRequest.CreateFormData().Set("__form_token", token!).Set("confirm", "yes").Set("id", id).Set("fee", "1").Set("entries", "10")
                .Set("per-player", "1").Set("minimum", "0").Set("start", Ahead(3)).Set("end", Ahead(6)).Set("prizes", "1: 5"),
        });

        Assert.Contains("Not changed: this tournament has started or sold entries", await answer.TextAsync());
        Assert.Equal(1_000, (await RowAsync(id))!.EntryFee);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others; in the fourth, rank 1 lies in both "1" and
    /// "1-2". The times are worked out when the rows are built, not when a case runs, so the whole
    /// hours leave room for a delay in between.
    /// </summary>
    public static TheoryData<string, string, string, string, string> RefusedTournaments => new()
    {
        { "10", Ahead(2), Ahead(1), "1: 100", "Not created: A tournament needs a start before its end, or a repeat." },
        { "10", Ahead(-1), Ahead(3), "1: 100", "Not created: The start must be ahead" },
        { "10", Ahead(1), Ahead(3), "first: 100", "Not created: The prize line \"first: 100\" is not a rank or range" },
        { "10", Ahead(1), Ahead(3), "1: 100\n1-2: 50", "Not created: A tournament needs prize ranges in order, without overlap." },
        { "-3", Ahead(1), Ahead(3), "1: 100", "Not created: Write the entry fee as a number of coins." },
    };

    [Theory]
    [MemberData(nameof(RefusedTournaments))]
    public async Task ATournamentThatCannotBeHeld_IsNotCreated(string fee, string start, string end, string prizes, string message)
    {
        var id = NewId();
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Content);
        await page.GotoAsync("/operator/tournaments/new");
        await page.FillAsync("#id", id);
        // The browser's own checks are left out, so the server's are what is tested.
        await page.EvaluateAsync("document.querySelector('#tournament-form').noValidate = true");
        await FillAsync(page, fee, "10", start, end, prizes);
        await page.CheckAsync("#tournament-form input[name=confirm]");
        // Replacing confirm in the loaded page is enough here, since no navigation comes before
        // the click.
        await page.EvaluateAsync("window.confirm = () => true");
        await page.ClickAsync("#tournament-form button[type=submit]");
        // Waiting for the shared beginning and comparing the full message afterwards makes a wrong
        // reason fail with the text shown, not with a timeout.
        await page.WaitForSelectorAsync("text=Not created:");

        Assert.Contains(message, await page.TextContentAsync("p.error"));
        Assert.Null(await RowAsync(id));
    }
}
