/*
 * Checks the dashboard's ledger panel and its count of today's deposits. Each case makes a proper
 * deposit and expects a sound ledger, then changes the stored balance behind the ledger's back and
 * expects the panel to fail with the matching line. The cases share one server, so the balance is
 * put back at the end.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Ledger;
using Ludo.Server.Operators;
using Microsoft.EntityFrameworkCore;

namespace Ludo.Operators.Tests;

/// <summary>These break the ledger on purpose, so they have a server of their own.</summary>
public sealed class DashboardTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public static TheoryData<string, string> Breakages => new()
    {
        { "a balance changed without a movement", "Balances that differ from their entries: 1" },
        { "a player's account below zero", "Accounts below zero: 1" },
    };

    /// <summary>
    /// Splits a text such as "3 · 1,250 coins" into 3 and 1250; NumberStyles.Number accepts the
    /// thousands separator.
    /// </summary>
    private static async Task<(int Count, decimal Coins)> DepositsTodayAsync(Microsoft.Playwright.IPage page)
    {
        var parts = (await page.TextContentAsync("#deposits-today b"))!.Split(" · ");
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
            decimal.Parse(parts[1].Replace(" coins", string.Empty, StringComparison.Ordinal), System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public async Task TheLedgerCheck_IsSound_ThenRed_WhenTheLedgerIsBroken(string breakage, string shown)
    {
        var (userId, _) = await server.AddPlayerAsync("Ledger");
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Admin);
        // Read first because an earlier case may already have made a deposit today. The 5,000
        // units deposited below show as 50 coins.
        var before = await DepositsTodayAsync(page);
        Assert.Equal(LedgerStatus.Applied, await server.Ledger.DepositAsync(userId, 5_000, "deposit:dash:" + userId, Cancel));
        await page.ReloadAsync();
        Assert.Contains("Sound", await page.TextContentAsync("#ledger-check"));
        Assert.Equal((before.Count + 1, before.Coins + 50m), await DepositsTodayAsync(page));

        var account = LedgerAccounts.Deposit(userId);
        // Adding 100 makes the balance 5,100 against entries of 5,000. Taking 5,001 leaves it at
        // -1, just below zero.
        var change = breakage.StartsWith("a balance", StringComparison.Ordinal) ? 100 : -5_001;
        // ExecuteUpdateAsync writes straight to the table, so the balance changes with no ledger
        // entry to explain it.
        await using (var db = server.Store.CreateDbContext())
            await db.LedgerAccounts.Where(a => a.Id == account).ExecuteUpdateAsync(s => s.SetProperty(a => a.Balance, a => a.Balance + change), Cancel);
        try
        {
            await page.ReloadAsync();
            await Screens.SaveAsync(page, "dashboard-failing");

            Assert.Contains("bad", await page.GetAttributeAsync("#ledger-check", "class"));
            var text = await page.TextContentAsync("#ledger-check");
            Assert.Contains("FAILING", text);
            Assert.Contains(shown, text);
        }
        finally
        {
            await using var db = server.Store.CreateDbContext();
            // Undoes the change even when a check fails; otherwise the next case would not find
            // the ledger sound at its start.
            await db.LedgerAccounts.Where(a => a.Id == account).ExecuteUpdateAsync(s => s.SetProperty(a => a.Balance, a => a.Balance - change), Cancel);
        }
    }
}
