/*
 * Tests the shop page, where operators manage coin plans and the entry fees of the games. Changes
 * are made through the forms in the browser and then checked in the server's live plan and bet
 * objects, since those are what orders and tables are made from. Refused input must leave the list
 * of offers exactly as it was. The offers are shared by all the tests here and some tests change
 * them, so the others read the present offers and do not count on fixed ones.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Rules;
using Ludo.Server.Game;
using Ludo.Server.Operators;
using Ludo.Server.Payments;
using Ludo.Server.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Ludo.Operators.Tests;

public sealed class ShopTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private ShopPlans Plans => server.Services.GetRequiredService<ShopPlans>();

    private BetOffers Bets => server.Services.GetRequiredService<BetOffers>();

    /// <summary>
    /// Signs in with the Content role, which may open the shop. The confirm question is answered
    /// yes by a script that has to be added before the page loads; without it Playwright dismisses
    /// the dialog and the form is not sent.
    /// </summary>
    private async Task<IPage> ShopPageAsync()
    {
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Content);
        await page.AddInitScriptAsync("window.confirm = () => true;");
        await page.GotoAsync("/operator/shop");
        return page;
    }

    /// <summary>CLASSIC is the first table of the bet file.</summary>
    private const int Classic = 0;

    /// <summary>
    /// Adds a plan, finds it in the service, in the payments and in the sorted list, then removes
    /// it again. Prices and coins are typed in whole units and kept in hundredths: 75 becomes 7,500
    /// and 90 becomes 9,000.
    /// </summary>
    [Fact]
    public async Task APlanIsAdded_OnSaleAtOnce_AndRemoved()
    {
        var page = await ShopPageAsync();
        // The random part lets the plan be found by name alone, and Assert.Single below would fail
        // on a second plan with the same name.
        var name = "Weekend " + Guid.NewGuid().ToString("N")[..6];
        await page.FillAsync("#plan-name", name);
        await page.FillAsync("#plan-price", "75");
        await page.FillAsync("#plan-coins", "90");
        await page.FillAsync("#plan-description", "90 coins for 75");
        await page.CheckAsync("#plan-form input[name=confirm]");
        await page.ClickAsync("#plan-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The plan is added and on sale.");
        await Screens.SaveAsync(page, "shop");

        var plan = Assert.Single(Plans.All, p => p.Name == name);
        Assert.Equal((7_500L, 9_000L), (plan.Price, plan.Coins));
        // Orders are made from the same plans.
        Assert.Same(plan, server.Services.GetRequiredService<PaymentService>().Plans.Find(plan.Id));
        // Sorted by price as numbers: "75" comes after "50" and before "100".
        await page.GotoAsync(await page.Locator("#plans th a", new() { HasText = "Price" }).GetAttributeAsync("href") ?? "");
        // The second column is the price. Each cell must be a bare whole number, as long.Parse
        // throws on a currency sign or a decimal point.
        var prices = (await page.Locator("#plans tbody tr td:nth-child(2)").AllTextContentsAsync()).Select(long.Parse).ToList();
        Assert.Equal(prices.Order(), prices);
        Assert.Contains(75, prices);

        await page.Locator($"#remove-plan-{plan.Id} input[name=confirm]").CheckAsync();
        await page.ClickAsync($"#remove-plan-{plan.Id} button[type=submit]");
        await page.WaitForSelectorAsync("text=The plan is removed from the shop.");
        Assert.Null(Plans.Find(plan.Id));
        await using var db = server.Store.CreateDbContext();
        // The target is the plans file as a whole, not this plan, so other changes to it would be
        // listed too. That is why only the last two are compared.
        var actions = await db.Set<AuditRecord>().Where(a => a.Target == "content:plans.json").OrderBy(a => a.Id).Select(a => a.Action).ToListAsync(Cancel);
        Assert.Equal(["shop.plan.add", "shop.plan.remove"], actions.TakeLast(2));
    }

    /// <summary>
    /// Saves new sizes, fees and commission for CLASSIC and checks both the offers shown to players
    /// and the terms a table charges.
    /// </summary>
    [Fact]
    public async Task TheEntryFeesOfAGame_AreChanged_ForTheListsAndTheTables()
    {
        var page = await ShopPageAsync();
        // The position of the game in the bet file is part of the ids of its input fields.
        const int i = Classic;
        await page.FillAsync($"#bet-players-{i}", "2, 4");
        await page.FillAsync($"#bet-fees-{i}", "0, 7.5, 20");
        await page.FillAsync($"#bet-commission-{i}", "12");
        await page.CheckAsync("#tables-form input[name=confirm]");
        await page.ClickAsync("#tables-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The entry fees are saved and in force.");

        // The bet list offers them, and a table charges only them: the game reads the same table.
        Assert.Equal([0, 7.5, 20], Bets.For(GameMode.CLASSIC, 2).Select(o => o.Fee));
        // Only sizes 2 and 4 were saved, so a table for three has no offers left.
        Assert.Empty(Bets.For(GameMode.CLASSIC, 3));
        var table = server.Services.GetRequiredService<BetTable>();
        // The fee of 7.5 is looked up as typed but held in hundredths, as 750, beside the
        // commission of 12 percent.
        Assert.Equal(new BetTerms(GameMode.CLASSIC, 4, 750, 12), table.Find(GameMode.CLASSIC, 4, 7.5));
        Assert.Null(table.Find(GameMode.CLASSIC, 2, 1000));
        // Two players at 7.5 make 15; 12 percent of that is 1.8, which leaves a prize of 13.2.
        Assert.Equal(13.2, Bets.For(GameMode.CLASSIC, 2).Single(o => o.Fee == 7.5).Prize);
        Assert.Equal("0, 7.5, 20", await page.InputValueAsync($"#bet-fees-{i}"));
    }

    /// <summary>
    /// Opens a room at a paid fee, withdraws that fee, and checks that operators can still find the
    /// room. If the rooms page went only by the present offers, the seated player would vanish from
    /// it.
    /// </summary>
    [Fact]
    public async Task ARoomAtAFeeNoLongerOffered_IsStillOnTheRoomsPage()
    {
        // The fee is looked up because another test may already have changed the list. After 0,
        // 7.5, 20 this picks 20; the fee must be above 0, as the free table stays on offer below.
        var offer = Bets.For(GameMode.CLASSIC, 2).Last(o => o.Fee > 0);
        var lobby = BetOffers.PlayLobby("ONLINE", offer.Mode, offer.Players, offer.Terms.Fee);
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var connection = server.Services.GetRequiredService<Ludo.Server.Users.ConnectionDirectory>().Ref("c-" + Guid.NewGuid().ToString("N"));
        var (userId, _) = await server.AddPlayerAsync("Old fee");
        var joined = await grains.GetGrain<Ludo.Server.Grains.ILobbyGrain>(lobby).JoinOrCreateAsync(
            new Ludo.Server.Grains.RoomSpec(lobby, "F-" + Guid.NewGuid().ToString("N")[..6], Ludo.Server.Rooms.RoomPluginNames.LudoPlugin, true, 2, 120, 360, []),
            new Ludo.Server.Grains.PlayerJoin(userId, connection, []));
        Assert.True(joined.Succeeded, joined.Status.ToString());
        var page = await ShopPageAsync();
        await page.FillAsync($"#bet-fees-{Classic}", "0");
        await page.CheckAsync("#tables-form input[name=confirm]");
        await page.ClickAsync("#tables-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The entry fees are saved and in force.");
        // Makes sure the fee is really gone; otherwise the check of the rooms page would prove
        // nothing.
        Assert.DoesNotContain(Bets.All, o => o.BetId == offer.BetId);

        // A second sign-in is needed because the Content role of the shop page is refused on the
        // rooms page.
        var (rooms, _) = await server.SignedInAsync(chromium, OperatorRole.Finance);
        await rooms.GotoAsync("/operator/rooms");

        Assert.Contains(userId, await rooms.Locator("#rooms tr", new() { HasText = joined.RoomId }).TextContentAsync());
    }

    /// <summary>
    /// Table sizes, fees, commission and the reason that follows "Not saved: ". One column is wrong
    /// in each row, so the message can be tied to it; 101, for example, is just past the highest
    /// commission of 100.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedTables => new()
    {
        { "2, 5", "0, 10", "10", "\"5\" is not one of the table sizes of CLASSIC." },
        { "2", "ten", "10", "\"ten\" is not one of the fees of CLASSIC." },
        { "2", "", "10", "CLASSIC needs at least one of its fees." },
        { "2", "10", "101", "the commission of CLASSIC is a whole percent from 0 to 100." },
        // Hundredths are the ledger's unit: a third decimal would be rounded away at the table.
        { "2", "1.005", "10", "\"1.005\" is not one of the fees of CLASSIC." },
    };

    [Theory]
    [MemberData(nameof(RefusedTables))]
    public async Task FeesThatCannotBe_AreRefused_AndTheOldOnesStay(string players, string fees, string commission, string reason)
    {
        // ToList fixes the ids now. A lazy query would run only at the comparison and so compare
        // the new offers with themselves.
        var before = Bets.All.Select(o => o.BetId).ToList();
        var page = await ShopPageAsync();
        const int i = Classic;
        // Turns off the browser's own form checks, which could stop the submit, so that the server
        // has to refuse the values.
        await page.EvaluateAsync("document.querySelector('#tables-form').noValidate = true");
        await page.FillAsync($"#bet-players-{i}", players);
        await page.FillAsync($"#bet-fees-{i}", fees);
        await page.FillAsync($"#bet-commission-{i}", commission);
        await page.CheckAsync("#tables-form input[name=confirm]");
        await page.ClickAsync("#tables-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Not saved:");

        // The whole text is compared, so a second complaint in the same message would fail the
        // test.
        Assert.Equal("Not saved: " + reason, await page.TextContentAsync("p.error"));
        Assert.Equal(before, Bets.All.Select(o => o.BetId));
    }

    /// <summary>
    /// Sends a fee that could be accepted but leaves the box unticked, so the confirmation is the
    /// only reason to refuse it.
    /// </summary>
    [Fact]
    public async Task FeesWithoutTheConfirmation_AreNotChanged()
    {
        var before = Bets.All.Select(o => o.BetId).ToList();
        var page = await ShopPageAsync();
        await page.FillAsync($"#bet-fees-{Classic}", "3");
        // The box is marked as required, and the browser would not submit the form without it;
        // lifting that lets the request reach the server.
        await page.EvaluateAsync("document.querySelector('#tables-form input[name=confirm]').required = false");
        await page.ClickAsync("#tables-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Tick the confirmation box to change the entry fees.");

        Assert.Equal(before, Bets.All.Select(o => o.BetId));
    }
}
