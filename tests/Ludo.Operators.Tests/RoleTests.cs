/*
 * Checks which console pages an operator's role may open and which actions it may post. Two
 * theories run over tables of role and path: one expects a given status for a GET, the other
 * expects 403 for a POST that carries a real form token. Both send the request through a signed-in
 * page, so it bears that operator's session. A last test opens a refused page in the browser
 * itself and looks at what the operator is shown. The tests share one server, and those that need
 * a player add their own.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Operators;

namespace Ludo.Operators.Tests;

public sealed class RoleTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    /// <summary>
    /// Role, path and expected status. Where a path has both a 403 and a 200 row, the pair shows
    /// that the role decides: a player's page answers 200 to Support and 403 to Content. The {id}
    /// is filled in by the test, because the player does not exist yet when this table is built.
    /// </summary>
    public static TheoryData<OperatorRole, string, int> Pages => new()
    {
        { OperatorRole.Support, "/operator/players/{id}/statement", 403 },
        { OperatorRole.Support, "/operator/players/{id}/statement.csv", 403 },
        { OperatorRole.Support, "/operator/audit", 403 },
        { OperatorRole.Support, "/operator/players/{id}", 200 },
        { OperatorRole.Content, "/operator/players/{id}", 403 },
        { OperatorRole.Content, "/operator/rooms", 403 },
        { OperatorRole.Finance, "/operator/players/{id}/statement", 200 },
        { OperatorRole.Finance, "/operator/audit", 403 },
        { OperatorRole.Admin, "/operator/audit", 200 },
        { OperatorRole.Support, "/operator/withdrawals", 403 },
        { OperatorRole.Content, "/operator/kyc", 403 },
        { OperatorRole.Content, "/operator/deposits", 403 },
        { OperatorRole.Finance, "/operator/kyc", 200 },
        { OperatorRole.Finance, "/operator/tournaments", 403 },
        { OperatorRole.Finance, "/operator/content", 403 },
        { OperatorRole.Support, "/operator/content", 403 },
        { OperatorRole.Content, "/operator/content", 200 },
        { OperatorRole.Content, "/operator/tournaments", 200 },
        { OperatorRole.Support, "/operator/catalogue", 403 },
        { OperatorRole.Content, "/operator/catalogue", 200 },
        { OperatorRole.Content, "/operator/settings", 403 },
        { OperatorRole.Finance, "/operator/settings", 403 },
        { OperatorRole.Admin, "/operator/settings", 200 },
        { OperatorRole.Finance, "/operator/tournaments/new", 403 },
        { OperatorRole.Content, "/operator/tournaments/new", 200 },
        { OperatorRole.Support, "/operator/shop", 403 },
        { OperatorRole.Content, "/operator/shop", 200 },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task EveryPage_ChecksTheRole(OperatorRole role, string path, int status)
    {
        var (userId, _) = await server.AddPlayerAsync("Roles");
        var (page, _) = await server.SignedInAsync(chromium, role);

        // The page's request context shares cookies with the browser, so the GET is made as the
        // signed-in operator. A path without {id} passes through Replace unchanged.
        var answer = await page.APIRequest.GetAsync(path.Replace("{id}", userId, StringComparison.Ordinal));

        Assert.Equal(status, answer.Status);
        // The refusal must name the role in lower case, so Support is looked for as "Your role
        // (support) cannot open this page". For a 200 only the status is checked.
        if (status == 403)
            Assert.Contains($"Your role ({role.ToString().ToLowerInvariant()}) cannot open this page", await answer.TextAsync());
    }

    /// <summary>
    /// Form actions paired with a role that must be refused. There is no status column, since the
    /// test expects 403 for all of them.
    /// </summary>
    public static TheoryData<OperatorRole, string> Actions => new()
    {
        { OperatorRole.Support, "/operator/kyc/decide" },
        { OperatorRole.Content, "/operator/withdrawals/approve" },
        { OperatorRole.Support, "/operator/withdrawals/reject" },
        { OperatorRole.Content, "/operator/deposits/check" },
        { OperatorRole.Finance, "/operator/tournaments/cancel" },
        { OperatorRole.Finance, "/operator/content/notice" },
        { OperatorRole.Support, "/operator/content/headlines" },
        { OperatorRole.Finance, "/operator/catalogue/gifts/add" },
        { OperatorRole.Support, "/operator/catalogue/banners/remove" },
        { OperatorRole.Finance, "/operator/catalogue/rules" },
        { OperatorRole.Content, "/operator/settings/fun" },
        { OperatorRole.Finance, "/operator/settings/limits" },
        { OperatorRole.Support, "/operator/settings/startup" },
        { OperatorRole.Finance, "/operator/tournaments/create" },
        { OperatorRole.Support, "/operator/tournaments/edit" },
        { OperatorRole.Finance, "/operator/shop/plans/add" },
        { OperatorRole.Support, "/operator/shop/tables" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public async Task EveryAction_ChecksTheRole_WithAValidFormToken(OperatorRole role, string path)
    {
        var (page, _) = await server.SignedInAsync(chromium, role);
        // The sign-out form's token is this session's, valid for any of its forms.
        var token = await page.Locator("header input[name=__form_token]").GetAttributeAsync("value");

        // One set of fields serves all the paths. With a valid token and the confirmation sent, a
        // 403 cannot be put down to either of them being absent.
        var answer = await page.APIRequest.PostAsync(path, new()
        {
            Form = page.APIRequest.CreateFormData().Set("__form_token", token!).Set("confirm", "yes").Set("id", "1").Set("notice", "x").Set("reason", "x"),
        });

        Assert.Equal(403, answer.Status);
    }

    [Fact]
    public async Task ASupportOperator_OpeningAFinancePage_IsShownWhy()
    {
        var (userId, _) = await server.AddPlayerAsync("Shown");
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Support);

        await page.GotoAsync("/operator/players/" + userId);
        // The link to the statement must be missing from the player's page, while the address
        // typed by hand is still refused below. Counting does not wait for elements, which is
        // enough here because GotoAsync has already waited for the page to load.
        Assert.Equal(0, await page.Locator("text=Ledger statement").CountAsync());
        // GotoAsync does not throw on an error status; it returns the response, so the 403 can be
        // asserted and the refusal page read.
        var answer = await page.GotoAsync("/operator/players/" + userId + "/statement");
        await Screens.SaveAsync(page, "refused");

        Assert.Equal(403, answer!.Status);
        Assert.Contains("Not allowed", await page.TextContentAsync("h1"));
    }
}
