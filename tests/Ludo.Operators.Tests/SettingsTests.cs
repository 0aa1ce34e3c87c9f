/*
 * Changes the server's settings through the operator page and checks that they take effect without
 * a restart. Fun mode, maintenance and versions are read back from the startup answer the apps
 * get; the deposit limits and loss warning are read from the running services, the audit record
 * and the store. A theory posts limits that cannot be accepted, or that lack the confirmation, and
 * checks that the old ones stay in force. The settings belong to the one server the tests share,
 * so a test reads the present value first where its outcome depends on it.
 */
using System.Text.Json;
using Ludo.Operators.Tests.Support;
using Ludo.Server.Content;
using Ludo.Server.Operators;
using Ludo.Server.Payments;
using Ludo.Server.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;

namespace Ludo.Operators.Tests;

public sealed class SettingsTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>The startup answer every app asks for first, as it gets it.</summary>
    private static async Task<JsonElement> StartupAsync(IPage page)
    {
        // Goes through the page's request context for convenience; the answer is taken fresh from
        // the server on each call, so it shows the settings of that moment.
        var answer = await page.APIRequest.PostAsync("/api/authorizenew", new() { Form = page.APIRequest.CreateFormData().Set("AppVersion", "1.0") });
        using var json = JsonDocument.Parse(await answer.TextAsync());
        // The element is only a view into the document, which is disposed on return. Clone makes a
        // copy that the caller can still read.
        return json.RootElement.GetProperty("Data").Clone();
    }

    /// <summary>
    /// The settings changes of one operator, oldest first. The tests share a store, so the callers'
    /// exact counts rely on each sign-in having an operator name of its own.
    /// </summary>
    private async Task<List<AuditRecord>> AuditAsync(string who)
    {
        await using var db = server.Store.CreateDbContext();
        return await db.Set<AuditRecord>().Where(a => a.Operator == who && a.Action.StartsWith("settings.")).OrderBy(a => a.Id).ToListAsync(Cancel);
    }

    /// <summary>
    /// Saves fun mode and the startup form one after the other, compares the startup answer with
    /// what was typed, then clears the message to end the maintenance.
    /// </summary>
    [Fact]
    public async Task FunModeMaintenanceAndVersions_AreInTheStartupAnswerAtOnce()
    {
        var content = server.Services.GetRequiredService<ServerContent>();
        // Kept as text, so that later changes to the live object cannot alter the snapshot.
        // IncludeFields is needed because System.Text.Json leaves public fields out by default,
        // and a difference in them would go unseen.
        var lobbyGames = JsonSerializer.Serialize(content.LobbyGames, new JsonSerializerOptions { IncludeFields = true });
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Admin);
        await page.AddInitScriptAsync("window.confirm = m => { sessionStorage.setItem('asked', m); return true; };");
        await page.GotoAsync("/operator/settings");
        // The test flips whatever value is in force, so it proves a change whichever way the
        // server started.
        var wasFun = (await StartupAsync(page)).GetProperty("ActiveAppVersion").GetProperty("IsFun").GetBoolean();

        await page.SetCheckedAsync("#fun", !wasFun);
        await page.CheckAsync("#fun-form input[name=confirm]");
        await page.ClickAsync("#fun-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Fun mode is saved and in force.");
        Assert.StartsWith("Change fun mode?", await page.EvaluateAsync<string>("sessionStorage.getItem('asked')"));

        await page.FillAsync("#maintenance", "Back at 22:00 after the upgrade.");
        await page.CheckAsync("#maintenance-blocking");
        await page.FillAsync("#android-version", "1.4");
        await page.FillAsync("#block-version", "1.1, 1.2");
        await page.CheckAsync("#forceful-update");
        await page.ClickAsync("#startup-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Maintenance and versions are saved and in force.");
        await Screens.SaveAsync(page, "settings");

        // Asked again after both saves, so this one answer also shows that saving the startup form
        // did not undo the fun mode saved before it.
        var startup = await StartupAsync(page);
        var version = startup.GetProperty("ActiveAppVersion");
        Assert.Equal(!wasFun, version.GetProperty("IsFun").GetBoolean());
        Assert.Equal(("1.4", "1.1, 1.2", true), (version.GetProperty("UpdatedAndroidAppVersion").GetString(), version.GetProperty("BlockVersion").GetString(),
            version.GetProperty("IsForcefulUpdate").GetBoolean()));
        Assert.Equal(("Back at 22:00 after the upgrade.", true),
            (startup.GetProperty("MaintenanceModel").GetProperty("Msg").GetString(), startup.GetProperty("MaintenanceModel").GetProperty("IsForefull").GetBoolean()));
        // What the page does not show is kept: the lobby's game buttons are as they were.
        Assert.Equal(lobbyGames, JsonSerializer.Serialize(content.LobbyGames, new JsonSerializerOptions { IncludeFields = true }));
        // Checked before the form is saved a second time below, so exactly these two records are
        // expected, in the order of the saves.
        Assert.Equal(["settings.fun", "settings.startup"], (await AuditAsync(who.Name)).Select(a => a.Action));

        // An empty message ends the maintenance.
        await page.FillAsync("#maintenance", "");
        await page.ClickAsync("#startup-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Maintenance and versions are saved and in force.");
        // The property must be present and null: GetProperty throws if it is left out altogether.
        Assert.Equal(JsonValueKind.Null, (await StartupAsync(page)).GetProperty("MaintenanceModel").ValueKind);
    }

    /// <summary>
    /// Follows one save of the limits to four places: a player's deposit limits, the settings in
    /// force, the audit record and the stored row.
    /// </summary>
    [Fact]
    public async Task TheDepositLimitsAndLossWarning_AreInForceAtOnce_AndKeptInTheStore()
    {
        var (userId, _) = await server.AddPlayerAsync("Limits");
        var deposits = server.Services.GetRequiredService<DepositLimits>();
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Admin);
        await page.AddInitScriptAsync("window.confirm = () => true;");
        await page.GotoAsync("/operator/settings");
        await page.FillAsync("#max-daily", "2500");
        await page.FillAsync("#max-monthly", "20000");
        await page.FillAsync("#loss-threshold", "300");
        await page.CheckAsync("#limits-form input[name=confirm]");
        await page.ClickAsync("#limits-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The limits are saved and in force.");

        var answer = await deposits.GetAsync(userId, Cancel);
        // This player has chosen no limit in the test, so the current daily limit is the new
        // maximum of 2500 as well.
        Assert.Equal((2500, 20000, 2500), (answer.MaxDailyLimit, answer.MaxMonthlyLimit, answer.CurrentDailyLimit));
        Assert.Equal(300, server.Services.GetRequiredService<PaymentLimitSettings>().Current.LossWarningThreshold);
        // Single asserts that one save of three values makes one record, not one for each value.
        var record = (await AuditAsync(who.Name)).Single();
        Assert.Equal("settings.limits", record.Action);
        Assert.Contains("\"MaxDailyLimit\": 2500", record.After);

        await using var db = server.Store.CreateDbContext();
        // Both texts are parsed before they are compared, so the layout of the JSON does not
        // matter, only the limits in it.
        Assert.Equal(PaymentLimitSettings.Parse(record.After!), PaymentLimitSettings.Parse((await db.ServerSettings.SingleAsync(s => s.Key == PaymentLimitSettings.StoreKey, Cancel)).Json));
    }

    /// <summary>
    /// Confirmed or not, daily limit, monthly limit, loss threshold and the expected message. In
    /// the first row each number is valid alone, but 5000 a day is above 1000 a month. "1e3" would
    /// be 1000 to a lenient number parser, yet it must be refused as not being a whole number.
    /// </summary>
    public static TheoryData<bool, string, string, string, string> RefusedLimits => new()
    {
        { true, "5000", "1000", "100", "Not saved: the highest daily limit cannot be above the highest monthly limit." },
        { true, "0", "1000", "100", "Not saved: the highest daily and monthly limits must be at least 1 rupee." },
        { true, "100", "1000", "-5", "Not saved: write each limit as a whole number." },
        { true, "1e3", "5000", "100", "Not saved: write each limit as a whole number." },
        // Good limits, but the box was not ticked.
        { false, "7", "70", "7", "Tick the confirmation box to change the limits." },
    };

    [Theory]
    [MemberData(nameof(RefusedLimits))]
    public async Task LimitsThatCannotBeOrAreNotConfirmed_AreRefused_AndTheOldOnesStay(bool confirmed, string daily, string monthly, string loss, string reason)
    {
        var limits = server.Services.GetRequiredService<PaymentLimitSettings>();
        var before = limits.Current;
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Admin);
        await page.GotoAsync("/operator/settings");
        // The form is posted without the browser's controls, so values that an input field might
        // not let through still reach the server.
        var token = await page.Locator("#limits-form input[name=__form_token]").GetAttributeAsync("value");
        var form = page.APIRequest.CreateFormData().Set("__form_token", token!).Set("max-daily", daily).Set("max-monthly", monthly).Set("loss-threshold", loss);
        // The field is left out altogether when not confirmed, which is how a browser sends an
        // unticked box.
        if (confirmed)
            form.Set("confirm", "yes");

        var answer = await page.APIRequest.PostAsync("/operator/settings/limits", new() { Form = form });

        // The answer is HTML, so it is decoded first; a character written as an entity would
        // otherwise break the comparison.
        Assert.Contains(reason, System.Net.WebUtility.HtmlDecode(await answer.TextAsync()));
        Assert.Equal(before, limits.Current);
    }
}
