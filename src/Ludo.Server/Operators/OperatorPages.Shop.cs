/*
 * Shows the coin plans and the tables' entry fees on one page and saves changes to them as JSON
 * under two store keys. An edit starts from the stored text, or from the file beside the server
 * while nothing is stored, changes it as a JObject and returns the whole text, so keys it does not
 * touch are carried over. SaveContentAsync receives that function together with CheckPlans or
 * CheckBets. The plan list is drawn from shopPlans, while the tables form is drawn from the JSON
 * itself, with numbered fields that the save reads back by position.
 */
using System.Globalization;
using Ludo.Server.Content;
using Ludo.Server.Payments;
using Ludo.Server.Rpc;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>
/// The coin plans of the shop and the tables' entry fees. Both move money, so each change asks for the confirmation.
/// Until an operator changes them the files beside the server are served; from the first change the store's copy is,
/// on every node. An order already made keeps its price and coins, and a table already playing keeps its fee.
/// </summary>
public sealed partial class OperatorPages
{
    private void MapShop(RouteGroupBuilder group)
    {
        group.MapGet("/shop", ShopAsync);
        group.MapPost("/shop/plans/add", OperatorConsole.Answered(AddPlanAsync));
        group.MapPost("/shop/plans/remove", OperatorConsole.Answered(RemovePlanAsync));
        group.MapPost("/shop/tables", OperatorConsole.Answered(SaveTablesAsync));
    }

    /// <summary>
    /// A relative PlansFile is looked up beside the server's binaries; Path.Combine returns an
    /// absolute one unchanged.
    /// </summary>
    private string PlansPath => Path.Combine(AppContext.BaseDirectory, paymentOptions.Value.PlansFile);

    /// <summary>The copy in force: the store's once an operator saved one, else the file beside the server.</summary>
    private async Task<string> InForceAsync(string key, string file, CancellationToken cancellationToken)
    {
        await using var db = store.CreateDbContext();
        // No row gives null, and then the file is read. The edits make the same choice from the
        // stored text they are handed, so form and save start from the same copy unless it changes
        // in between.
        var stored = await Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.FirstOrDefaultAsync(
            db.ServerSettings.Where(s => s.Key == key).Select(s => s.Json), cancellationToken);
        return stored ?? await File.ReadAllTextAsync(file, cancellationToken);
    }

    /// <summary>
    /// The reverse of List: [2, 3, 4] becomes "2, 3, 4" for the input field. A missing value, or
    /// one that is not an array, becomes empty text.
    /// </summary>
    private static string Numbers(JToken? list) => string.Join(", ", (list as JArray ?? []).Select(t => t.ToString()));

    private async Task<IResult> ShopAsync(HttpContext context, string? sort, int? page, string? done, string? error)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ManageContent);
        if (who is null)
            return refusal!;
        var view = console.Page(context, who).Heading("Shop and tables").Notice(done, error)
            .Para("The coin plans players buy and the entry fees of the game tables. A saved change is in force at once on every server.", "muted");

        view.Raw("<h2>Coin plans</h2>");
        // Any sort other than "price" leaves the plans in the order shopPlans holds them.
        var plans = (sort == "price" ? shopPlans.All.OrderBy(p => p.Price) : shopPlans.All.AsEnumerable()).ToList();
        // Pages count from zero: at 2 the table skips twice QueuePageSize plans. The pager's links
        // carry the sort along, so moving to another page keeps the order.
        var at = ClampPage(page, plans.Count);
        view.Table("plans", [Link(Url("/shop"), "Plan"), Link(Url("/shop", ("sort", "price")), "Price (₹)"), "Coins", "Description", ""],
            plans.Skip(at * QueuePageSize).Take(QueuePageSize).Select(p => (IEnumerable<string>)[E(p.Name), E(p.PriceText), E(p.CoinText), E(p.Description),
                view.FormHtml(Root + "/shop/plans/remove", Hidden("id", p.Id), "Remove", id: "remove-plan-" + p.Id, danger: true,
                    confirm: $"Remove the plan {p.Name}? Players can no longer buy it; orders already made are not changed.", confirmBox: "I confirm removing this plan")]),
            "No plans: the shop is empty.")
            .Pager(at, plans.Count, QueuePageSize, p => Url("/shop", ("sort", sort), ("page", p.ToString(CultureInfo.InvariantCulture))));
        // The attributes limit input only in the browser; AddPlanAsync cleans the name and
        // description again to the same 64 and 200 characters. The field names must match those it
        // reads.
        view.Form(Root + "/shop/plans/add",
            Input("plan-name", "Name", required: true, extra: "maxlength=\"64\"") +
            Input("plan-price", "Price in whole rupees", "number", required: true, extra: "min=\"1\" step=\"1\"") +
            Input("plan-coins", "Coins credited", "number", required: true, extra: "min=\"1\" step=\"1\"") +
            Input("plan-description", "Description", extra: "maxlength=\"200\""),
            "Add the plan", id: "plan-form", confirm: "Add this plan? Players can buy it at once.", confirmBox: "I confirm the price and the coins");

        view.Raw("<h2>Tables and entry fees</h2>")
            .Para("For each game: the table sizes offered, the entry fees in coins (0 is a free table) and the house's commission, taken from the pot before the winner is paid.", "muted");
        // Parsed from the JSON rather than taken from BetOffers, because the form's field numbers
        // must match positions in the array that SaveTablesAsync edits.
        var file = JObject.Parse(await InForceAsync(ContentWatch.BetsKey, BetOffers.DefaultPath, context.RequestAborted));
        var tables = file["Tables"] as JArray ?? [];
        // The index ties a table's fields together: the third table posts bet-mode-2,
        // bet-players-2 and so on. The hidden mode is what the save compares to notice that the
        // tables have moved. A table without a commission shows 0.
        var fields = string.Concat(tables.Select((t, i) =>
            "<fieldset><legend>" + E(t["Mode"]?.ToString()) + "</legend>" + Hidden("bet-mode-" + i, t["Mode"]?.ToString() ?? string.Empty) +
            Input("bet-players-" + i, "Players at a table", value: Numbers(t["Players"]), required: true) +
            Input("bet-fees-" + i, "Entry fees (coins, separated by commas)", value: Numbers(t["Fees"]), required: true) +
            Input("bet-commission-" + i, "Commission (percent)", "number", t["CommissionPercent"]?.ToString() ?? "0", required: true, extra: "min=\"0\" max=\"100\" step=\"1\"") +
            "</fieldset>"));
        view.Form(Root + "/shop/tables", fields, "Save the tables", id: "tables-form",
            confirm: "Save the entry fees? New tables charge them at once; a game already playing keeps its fee.", confirmBox: "I confirm the entry fees and commissions");
        return view.Render("Shop and tables");
    }

    /// <summary>
    /// Fixes what the shop's edits share: the page to return to and the permission. Each of them
    /// also brings its own check and its own text for an unticked confirmation box.
    /// </summary>
    private ContentEdit ShopEdit(string key, string action, string saved, string unconfirmed, Action<string> check) =>
        new(key, action, saved, "/shop", OperatorPermission.ManageContent, check, unconfirmed);

    /// <summary>
    /// The parsed plans are thrown away; only an exception from Parse matters here.
    /// </summary>
    private static void CheckPlans(string json) => ShopPlans.Parse(json);

    /// <summary>
    /// Turns the parser's JSON and argument errors into InvalidDataException, the type this page's
    /// edits throw for bad input, and keeps the first error inside. Other exceptions pass through
    /// unchanged.
    /// </summary>
    private static void CheckBets(string json)
    {
        try
        {
            BetOffers.Parse(json);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private async Task<IResult> AddPlanAsync(HttpContext context) =>
        await SaveContentAsync(context, ShopEdit(ContentWatch.PlansKey, "shop.plan.add", "The plan is added and on sale.", "Tick the confirmation box to add a plan.", CheckPlans),
            async (form, stored, _) =>
            {
                var file = JObject.Parse(stored ?? await File.ReadAllTextAsync(PlansPath, context.RequestAborted));
                // The new array has no parent yet, so the file takes that very object and the plan
                // added to list below ends up in the file.
                if (file["Plans"] is not JArray list)
                    file["Plans"] = list = [];
                var name = Accounts.AccountService.Clean(form["plan-name"], 64) ?? throw new InvalidDataException("give the plan a name.");
                // Price and coins are stored as the trimmed text that was typed. They are not
                // examined here; the finished JSON goes to ShopPlans.Parse through CheckPlans.
                list.Add(new JObject
                {
                    // Never an id used before, so an order of a removed plan never names the new one.
                    ["Id"] = "c" + clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
                    ["PlanName"] = name,
                    ["Price"] = form["plan-price"].ToString().Trim(),
                    ["Coin"] = form["plan-coins"].ToString().Trim(),
                    ["Descr"] = Accounts.AccountService.Clean(form["plan-description"], 200) ?? string.Empty,
                });
                return file.ToString(Formatting.Indented);
            });

    private async Task<IResult> RemovePlanAsync(HttpContext context) =>
        await SaveContentAsync(context, ShopEdit(ContentWatch.PlansKey, "shop.plan.remove", "The plan is removed from the shop.", "Tick the confirmation box to remove a plan.", CheckPlans),
            async (form, stored, _) =>
            {
                var file = JObject.Parse(stored ?? await File.ReadAllTextAsync(PlansPath, context.RequestAborted));
                // An id that is no longer in the list, as when two operators remove the same plan,
                // gives the message instead of a save without effect.
                var plan = (file["Plans"] as JArray ?? []).FirstOrDefault(p => p["Id"]?.ToString() == form["id"]) ?? throw new InvalidDataException("that plan was removed already.");
                // Remove takes the plan out of its parent array, so the text written below lacks
                // it and the other plans keep their order.
                plan.Remove();
                return file.ToString(Formatting.Indented);
            });

    private async Task<IResult> SaveTablesAsync(HttpContext context) =>
        await SaveContentAsync(context, ShopEdit(ContentWatch.BetsKey, "shop.tables", "The entry fees are saved and in force.", "Tick the confirmation box to change the entry fees.", CheckBets),
            async (form, stored, _) =>
            {
                var file = JObject.Parse(stored ?? await File.ReadAllTextAsync(BetOffers.DefaultPath, context.RequestAborted));
                var tables = file["Tables"] as JArray ?? [];
                // Runs up to the first number that was not posted, so tables beyond it stay as
                // they are. An exception at any table drops the whole edit, because no text is
                // returned.
                for (var i = 0; form.ContainsKey("bet-mode-" + i); i++)
                {
                    // The count is tested first so that the index stays in range. A different mode
                    // at the same position means the list changed after the page was drawn, and
                    // the fees would land on the wrong game.
                    if (i >= tables.Count || tables[i]["Mode"]?.ToString() != form["bet-mode-" + i])
                        throw new InvalidDataException("the tables were changed meanwhile; reload the page and make the change again.");
                    var mode = form["bet-mode-" + i].ToString();
                    // Table sizes run from 1 to 4: "2, 4" becomes [2, 4], while "5" or "two" is
                    // refused by name.
                    tables[i]["Players"] = new JArray(List(form["bet-players-" + i], mode, "table sizes", t => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 4 ? n : null));
                    // Fee takes "0", "2.5" and up to 10000000. It refuses "2.555", which rounding
                    // to two decimals would change, and "-1", as no sign is allowed.
                    tables[i]["Fees"] = new JArray(List(form["bet-fees-" + i], mode, "fees", Fee));
                    // No sign is accepted, so only the upper end needs a test: 0 and 100 pass,
                    // while "101", "2.5" and an empty field are refused.
                    tables[i]["CommissionPercent"] = int.TryParse(form["bet-commission-" + i].ToString().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c <= 100
                        ? c : throw new InvalidDataException($"the commission of {mode} is a whole percent from 0 to 100.");
                }
                return file.ToString(Formatting.Indented);
            });

    /// <summary>A fee as coins with at most two decimals (hundredths are the ledger's unit); null for anything else.</summary>
    private static object? Fee(string text) =>
        decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var fee) && fee <= 10_000_000 && decimal.Round(fee, 2) == fee
            ? (double)fee : null;

    /// <summary>A list typed as "2, 3, 4"; throws with the mode and what the list is when an item is not one.</summary>
    private static List<object> List(string? text, string mode, string what, Func<string, object?> read)
    {
        // Empty items are dropped, so "2,,3" reads as 2 and 3. Duplicates are removed after
        // reading, by value: the fees "5, 5.0" leave a single 5.
        var items = (text ?? string.Empty).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(t => read(t) ?? throw new InvalidDataException($"\"{t}\" is not one of the {what} of {mode}.")).Distinct().ToList();
        // Blank text or only commas leaves nothing, which is refused so that no table is saved
        // without a size or a fee.
        return items.Count > 0 ? items : throw new InvalidDataException($"{mode} needs at least one of its {what}.");
    }
}
