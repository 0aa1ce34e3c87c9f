/*
 * Checks the two time limits on operator sign-in: the lock after repeated failures and the end of
 * an idle session. Time passes by advancing the server's clock, so nothing really waits. The clock
 * is shared by the tests of the class and only moves forward, so each test signs in with an
 * operator of its own and counts from there.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Operators;
using Microsoft.EntityFrameworkCore;
using Microsoft.Playwright;

namespace Ludo.Operators.Tests;

/// <summary>These move the server's clock, so they have a server of their own.</summary>
public sealed class LockoutTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    /// <summary>
    /// Suits tries that are expected to fail, because it ends by waiting for the sign-in form; a
    /// successful one goes through SignInAsync instead.
    /// </summary>
    private static async Task TryAsync(IPage page, string name, string password, string code)
    {
        await page.GotoAsync("/operator/signin");
        await page.FillAsync("#name", name);
        await page.FillAsync("#password", password);
        await page.FillAsync("#code", code);
        await page.ClickAsync("#signin button[type=submit]");
        await page.WaitForSelectorAsync("#signin");
    }

    [Fact]
    public async Task FiveWrongTries_LockTheAccount_EvenAgainstTheRightPassword_For15Minutes()
    {
        var who = await server.AddOperatorAsync(OperatorRole.Finance);
        var page = await chromium.NewPageAsync(server.Address);

        // Stops one short of the limit: these tries get the plain refusal, and the next one locks
        // the account. The code is right each time, so the password alone is wrong.
        for (var i = 0; i < OperatorAccounts.MaxFailures - 1; i++)
        {
            await TryAsync(page, who.Name, "wrong password " + i, server.Code(who.Secret));
            Assert.Contains("not right", await page.TextContentAsync(".error"));
        }
        await TryAsync(page, who.Name, "wrong password again", server.Code(who.Secret));
        Assert.Contains("locked for 15 minutes", await page.TextContentAsync(".error"));
        await Screens.SaveAsync(page, "locked");

        await TryAsync(page, who.Name, who.Password, server.Code(who.Secret));
        Assert.Contains("locked for 15 minutes", await page.TextContentAsync(".error"));

        server.Clock.Advance(TimeSpan.FromMinutes(14));
        await TryAsync(page, who.Name, who.Password, server.Code(who.Secret));
        Assert.Contains("locked", await page.TextContentAsync(".error"));

        // Now 16 minutes after the lock. The refused try at minute 14 did not start the 15 minutes
        // again, or this sign-in would fail.
        server.Clock.Advance(TimeSpan.FromMinutes(2));
        await server.SignInAsync(page, who);
        await using var db = server.Store.CreateDbContext();
        Assert.True(await db.Set<AuditRecord>().AnyAsync(a => a.Operator == who.Name && a.Action == "operator.locked", TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task ASession_EndsAfter30MinutesIdle_ButUseKeepsItAlive()
    {
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Support);

        server.Clock.Advance(TimeSpan.FromMinutes(20));
        await page.GotoAsync("/operator/players");
        Assert.EndsWith("/operator/players", page.Url);

        // 40 minutes after sign-in but 20 after the last page, so the limit runs from the last
        // use.
        server.Clock.Advance(TimeSpan.FromMinutes(20));
        await page.GotoAsync("/operator/players");
        Assert.EndsWith("/operator/players", page.Url);

        server.Clock.Advance(TimeSpan.FromMinutes(31));
        await page.GotoAsync("/operator/players");
        Assert.EndsWith("/operator/signin", page.Url);
    }
}
