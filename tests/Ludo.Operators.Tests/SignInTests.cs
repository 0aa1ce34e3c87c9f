/*
 * Drives the operator console in a real browser to check how a session begins and ends: the set-up
 * link, sign-in with password and one-time code, the cookie attributes, refused codes and
 * sign-out. Tests that use the injected server share one store through the class fixture, so each
 * creates an operator with a random name. The HTTPS test and the test that needs a store without
 * operators start and dispose a server of their own. Every page comes from a fresh browser
 * context, so cookies do not pass between pages made by separate calls.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Operators;
using Microsoft.EntityFrameworkCore;
using Microsoft.Playwright;

namespace Ludo.Operators.Tests;

public sealed class SignInTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    [Fact]
    public async Task SetUpLink_ThenPasswordAndTotp_OpenTheDashboard_WithAStrictHttpOnlyCookie()
    {
        var name = "setup-" + Guid.NewGuid().ToString("N")[..8];
        var token = await server.Accounts.AddAsync(name, OperatorRole.Admin, TestContext.Current.CancellationToken);
        var page = await chromium.NewPageAsync(server.Address);

        await page.GotoAsync("/operator/setup?token=" + Uri.EscapeDataString(token!));
        await Screens.SaveAsync(page, "setup");
        // The page is the test's source for the secret: AddAsync hands back only the token. The
        // text is trimmed because server.Code decodes it as Base32.
        var secret = (await page.TextContentAsync("#totp-secret"))!.Trim();
        await page.FillAsync("#password", "a long pass phrase");
        await page.FillAsync("#confirm-password", "a long pass phrase");
        await page.FillAsync("#code", server.Code(secret));
        await page.ClickAsync("#setup button[type=submit]");
        await page.WaitForSelectorAsync("text=Set-up finished");

        // The link is spent.
        var again = await page.GotoAsync("/operator/setup?token=" + Uri.EscapeDataString(token!));
        Assert.Equal(404, again!.Status);

        await page.GotoAsync("/operator/signin");
        await Screens.SaveAsync(page, "signin");
        await page.FillAsync("#name", name);
        await page.FillAsync("#password", "a long pass phrase");
        // This often falls in the same 30-second period as the set-up code, and is then the same
        // code. The test therefore relies on set-up not using a code up for sign-in.
        await page.FillAsync("#code", server.Code(secret));
        await page.ClickAsync("#signin button[type=submit]");
        await page.WaitForSelectorAsync("#ledger-check");
        await Screens.SaveAsync(page, "dashboard");

        Assert.Contains("Sound", await page.TextContentAsync("#ledger-check"));
        var cookie = Assert.Single(await page.Context.CookiesAsync(), c => c.Name == OperatorConsole.CookieName);
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.False(cookie.Secure); // plain HTTP on loopback; over HTTPS the cookie is Secure
        // Script sees no cookie at all, so this covers the other cookies for this page as well as
        // the session cookie checked above.
        Assert.Equal(0, await page.EvaluateAsync<int>("document.cookie.length"));
    }

    [Fact]
    public async Task ACodeThatSignedInOnce_DoesNotSignInAgain_AndAWrongCodeFails()
    {
        var who = await server.AddOperatorAsync(OperatorRole.Support);
        var page = await chromium.NewPageAsync(server.Address);
        // The code that signed in, whatever period it is by now.
        var used = await server.SignInAsync(page, who);

        var other = await chromium.NewPageAsync(server.Address);
        // The spent code goes first, from a second browser profile, so its refusal cannot hang on
        // the first profile's cookies. The wrong code must differ from it: "000000" normally,
        // "111111" if the spent code happened to be "000000".
        foreach (var code in new[] { used, used == "000000" ? "111111" : "000000" })
        {
            await other.GotoAsync("/operator/signin");
            await other.FillAsync("#name", who.Name);
            await other.FillAsync("#password", who.Password);
            await other.FillAsync("#code", code);
            await other.ClickAsync("#signin button[type=submit]");
            await other.WaitForSelectorAsync("text=The name, password or code is not right.");
        }
        Assert.Equal(0, (await other.Context.CookiesAsync()).Count(c => c.Name == OperatorConsole.CookieName));
    }

    [Fact]
    public async Task OverHttps_TheSessionAndFormCookies_AreSecure()
    {
        // The runner initializes only the fixture, so a server made here needs its own
        // InitializeAsync before Address can be read, and its own disposal.
        await using var secure = new ConsoleServer { Https = true };
        await secure.InitializeAsync();
        Assert.Equal(Uri.UriSchemeHttps, secure.Address.Scheme);

        var (page, _) = await secure.SignedInAsync(chromium, OperatorRole.Support);

        var cookies = await page.Context.CookiesAsync();
        foreach (var name in new[] { OperatorConsole.CookieName, "ludo_operator_form" })
        {
            var cookie = Assert.Single(cookies, c => c.Name == name);
            Assert.True(cookie.Secure, name);
            Assert.True(cookie.HttpOnly, name);
            Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        }
    }

    [Fact]
    public async Task TheConsoleAnswersNothing_UntilAnOperatorExists()
    {
        await using var empty = new ConsoleServer();
        await empty.InitializeAsync();
        var page = await chromium.NewPageAsync(empty.Address);

        Assert.Equal(404, (await page.GotoAsync("/operator/signin"))!.Status);
        // With redirects off, the answer of /operator itself is seen: 404 now, and 302 once an
        // operator exists, instead of the page the redirect leads to.
        Assert.Equal(404, (await page.APIRequest.GetAsync("/operator", new() { MaxRedirects = 0 })).Status);

        await empty.AddOperatorAsync(OperatorRole.Admin);
        Assert.Equal(200, (await page.GotoAsync("/operator/signin"))!.Status);
        Assert.Equal(302, (await page.APIRequest.GetAsync("/operator", new() { MaxRedirects = 0 })).Status);
    }

    [Fact]
    public async Task SignOut_EndsTheSession_AndIsAudited()
    {
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Admin);

        await page.ClickAsync("header button[type=submit]");
        await page.WaitForSelectorAsync("#signin");
        // Asking for the dashboard again shows that the session is over, not merely that the
        // browser was moved to the sign-in page.
        await page.GotoAsync("/operator");

        Assert.EndsWith("/operator/signin", page.Url);
        await using var db = server.Store.CreateDbContext();
        // SignedInAsync caused the first two records, set-up and sign-in. The comparison is exact,
        // so any further action audited under this operator's name would fail the test.
        var actions = await db.Set<AuditRecord>().Where(a => a.Operator == who.Name).OrderBy(a => a.Id).Select(a => a.Action).ToListAsync(TestContext.Current.CancellationToken);
        Assert.Equal(["operator.setup", "operator.sign-in", "operator.sign-out"], actions);
    }
}
