/*
 * Walks through the operator console against a real PostgreSQL database made for this run.
 * ThePages_AnswerOnPostgres creates the database, starts a ConsoleServer on it, hands over to
 * PagesAsync and drops the database at the end, whether the checks passed or not. PagesAsync puts
 * a little data in place and opens page after page, since a query that cannot be translated fails
 * only when it runs. ContentSavesAsync then makes the saves that compare stored times. The steps
 * share one browser page and one signed-in Admin, so their order matters.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Ledger;
using Ludo.Server.Operators;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Ludo.Operators.Tests;

/// <summary>
/// The pages whose queries do the most (search, profile with games, statement, dashboard, audit) on PostgreSQL, which
/// translates them differently from SQLite. Runs where LUDO_TEST_POSTGRES names a server (.ci/run starts one).
/// </summary>
public sealed class PostgresConsoleTests(Chromium chromium)
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task ThePages_AnswerOnPostgres()
    {
        var serverText = Environment.GetEnvironmentVariable("LUDO_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(serverText))
            Assert.Skip("LUDO_TEST_POSTGRES is not set: no PostgreSQL server to test against (.ci/run starts one).");
        // A fresh name for each run, so runs on one server do not meet. At 41 characters it stays
        // within PostgreSQL's limit of 63 bytes for a name.
        var name = "ludo_ops_" + Guid.NewGuid().ToString("N");
        // Outside the try: if the database cannot be created, there is none to drop. A database
        // name cannot be a parameter, so it is written into the statement.
        await ExecuteAsync(serverText, $"CREATE DATABASE \"{name}\"");
        try
        {
            // Keeps the given server and login and changes only the database. The inner block
            // disposes the server before the finally clause drops the database it uses.
            await using (var server = new ConsoleServer { Database = new NpgsqlConnectionStringBuilder(serverText) { Database = name }.ConnectionString })
            {
                // No class fixture makes this server, so the test has to start it itself before
                // using it.
                await server.InitializeAsync();
                await PagesAsync(server);
            }
        }
        finally
        {
            // PostgreSQL refuses to drop a database that is in use. Pooled connections are closed
            // first, and FORCE ends any that remain. The command connects through serverText,
            // because a connection cannot drop its own database.
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(serverText, $"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)");
        }
    }

    private async Task PagesAsync(ConsoleServer server)
    {
        var (userId, mobNo) = await server.AddPlayerAsync("Pg Player");
        var pot = LedgerAccounts.Pot("pg-room", 1);
        // The deposit and the fee must come before the sign-in, since the dashboard is read as
        // soon as that is done.
        Assert.Equal(LedgerStatus.Applied, await server.Ledger.DepositAsync(userId, 5_000, "deposit:pg:" + userId, Cancel));
        Assert.Equal(LedgerStatus.Applied, await server.Ledger.PayFeeAsync("fee:pg-room:1:" + userId, userId, pot, 1_000, Cancel));
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Admin);

        Assert.Contains("Sound", await page.TextContentAsync("#ledger-check"));
        // One deposit of 5,000 hundredths, which is 50.00. The exact count holds because the
        // database is new.
        Assert.Contains("1 · 50.00 coins", await page.TextContentAsync("#deposits-today"));
        await page.GotoAsync("/operator/players?sort=created&q=" + mobNo);
        Assert.Contains(userId, await page.TextContentAsync("#players"));
        await page.GotoAsync("/operator/players/" + userId);
        // The fee was paid, but the pot has given no prize or refund, so the game counts as still
        // in play.
        Assert.Contains("in play", await page.TextContentAsync("#games"));
        await page.GotoAsync("/operator/players/" + userId + "/statement?sort=oldest");
        Assert.Equal(2, await page.Locator("#statement tbody tr").CountAsync());
        var csv = await page.APIRequest.GetAsync("/operator/players/" + userId + "/statement.csv");
        // A header and two movements. The empty piece after the last line break is dropped before
        // counting.
        Assert.Equal(3, (await csv.TextAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        await page.GotoAsync("/operator/rooms");
        Assert.Contains(pot, await page.TextContentAsync("#pots"));
        await using (var db = server.Store.CreateDbContext())
        {
            // Written straight to the store, without the payment provider. Status is left at its
            // default, which the filter for created orders below must match.
            db.Add(new Ludo.Server.Payments.PaymentOrder
            {
                Id = "pg-order",
                UserId = userId,
                PlanId = "p50",
                Method = "upi",
                Amount = 5_000,
                Coins = 5_000,
                IdempotencyKey = "pg-order",
                ProviderOrderId = "pg-provider",
                CreatedUtc = DateTime.UtcNow,
            });
            await db.SaveChangesAsync(Cancel);
        }
        await page.GotoAsync("/operator/deposits?status=created");
        Assert.Contains("pg-order", await page.TextContentAsync("#deposits"));
        // These pages are checked only for answering with 200. The sort parameters are there to
        // send the ordering through PostgreSQL too.
        foreach (var path in new[] { "/operator/kyc", "/operator/withdrawals", "/operator/tournaments?sort=start", "/operator/content", "/operator/catalogue?sort=cost",
                     "/operator/shop?sort=price", "/operator/settings", "/operator/tournaments/new" })
            Assert.Equal(200, (await page.GotoAsync(path))!.Status);
        await ContentSavesAsync(server, page);
        await page.GotoAsync("/operator/audit?q=operator");
        // The sign-in at the start of this method left the record that is found here.
        Assert.Contains("operator.sign-in", await page.TextContentAsync("#audit"));
    }

    /// <summary>
    /// Saves that write only over the copy they were made from, twice each (the first makes the row, the second changes
    /// it), and a tournament changed before its start: PostgreSQL keeps times to the microsecond, which the comparison
    /// of the stored time must survive.
    /// </summary>
    private static async Task ContentSavesAsync(ConsoleServer server, Microsoft.Playwright.IPage page)
    {
        // Playwright dismisses dialogs that nobody handles, so confirm would answer false and the
        // form would not be sent. The init script replaces it on each page opened afterwards.
        await page.AddInitScriptAsync("window.confirm = () => true;");
        foreach (var daily in new[] { "3000", "4000" })
        {
            await page.GotoAsync("/operator/settings");
            await page.FillAsync("#max-daily", daily);
            await page.CheckAsync("#limits-form input[name=confirm]");
            await page.ClickAsync("#limits-form button[type=submit]");
            await page.WaitForSelectorAsync("text=The limits are saved and in force.");
        }
        // Reads the value the running server uses, so the second save must have reached memory as
        // well as the database.
        Assert.Equal(4000, server.Services.GetRequiredService<Ludo.Server.Content.PaymentLimitSettings>().Current.MaxDailyLimit);
        foreach (var name in new[] { "Pg mug", "Pg cap" })
        {
            await page.GotoAsync("/operator/catalogue");
            await page.FillAsync("#gift-name", name);
            await page.FillAsync("#gift-cost", "20");
            await page.FillAsync("#gift-pic", "https://pictures.example/pg.png");
            await page.ClickAsync("#gift-form button[type=submit]");
            await page.WaitForSelectorAsync("text=The gift is added and listed.");
        }
        // The list may hold other gifts before these, so only the last two are compared, in the
        // order they were added.
        Assert.Equal(["Pg mug", "Pg cap"], server.Services.GetRequiredService<Ludo.Server.Rpc.ServerContent>().Gifts.Select(g => g.Name).TakeLast(2));
        await page.GotoAsync("/operator/tournaments/new");
        await page.FillAsync("#id", "pg-cup");
        await page.FillAsync("#fee", "5");
        await page.FillAsync("#entries", "10");
        // Two hours ahead, so the tournament has not started when it is changed below. The
        // invariant culture keeps the format the same on every machine.
        await page.FillAsync("#start", DateTime.UtcNow.AddHours(2).ToString("yyyy-MM-dd'T'HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        await page.FillAsync("#end", DateTime.UtcNow.AddHours(4).ToString("yyyy-MM-dd'T'HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        await page.FillAsync("#prizes", "1: 40");
        await page.CheckAsync("#tournament-form input[name=confirm]");
        await page.ClickAsync("#tournament-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Tournament pg-cup is created;");
        await page.GotoAsync("/operator/tournaments/pg-cup");
        // The fee goes from 5 to 6, so this save really changes the row made just before.
        await page.FillAsync("#fee", "6");
        await page.CheckAsync("#tournament-form input[name=confirm]");
        await page.ClickAsync("#tournament-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Tournament pg-cup is changed.");
    }

    /// <summary>
    /// Opens a connection for a single statement, outside any transaction, because PostgreSQL does
    /// not allow CREATE DATABASE or DROP DATABASE inside one.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(Cancel);
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(Cancel);
    }
}
