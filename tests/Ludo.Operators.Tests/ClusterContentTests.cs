/*
 * Starts two servers on one SQLite file, saves a notice, a gift with a picture and a deposit limit
 * through the console of the first, and waits until the second serves them. Nothing is sent to the
 * second node by the test: it has to pick the changes up by polling the store. A third node,
 * started after the changes, must have them as soon as it is up.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Content;
using Ludo.Server.Operators;
using Ludo.Server.Payments;
using Ludo.Server.Rpc;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Operators.Tests;

/// <summary>Two servers on one database, as the nodes of a cluster are: what the console saves on one, the other serves without a restart.</summary>
public sealed class ClusterContentTests(Chromium chromium)
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>A node that looks at the store often, so the test need not wait the default few seconds.</summary>
    private sealed class Node : ConsoleServer
    {
        /// <summary>
        /// Looks every 0.3 seconds. A property initialiser runs before the base constructor, so the
        /// value is in place however early the base class reads it.
        /// </summary>
        protected override IReadOnlyDictionary<string, string?> Settings { get; } = new Dictionary<string, string?> { ["Ludo:ContentPollSeconds"] = "0.3" };
    }

    /// <summary>Waits, within a bound a loaded machine never needs, until <paramref name="arrived"/> holds; false when it never did.</summary>
    private static async Task<bool> EventuallyAsync(Func<bool> arrived)
    {
        // At most 1200 waits of 100 ms, about two minutes. The condition is asked once more after
        // the loop, so a change that arrives during the last wait still counts.
        for (var i = 0; i < 1200 && !arrived(); i++)
            await Task.Delay(100, Cancel);
        return arrived();
    }

    private static byte[] Mug()
    {
        using var bitmap = new SkiaSharp.SKBitmap(64, 64);
        bitmap.Erase(SkiaSharp.SKColors.SteelBlue);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public async Task AChangeSavedOnOneNode_IsServedByTheOthers_AndByANodeStartedLater()
    {
        var folder = Directory.CreateTempSubdirectory("ludo-ops-cluster-");
        var database = "Data Source=" + Path.Combine(folder.FullName, "cluster.db");
        try
        {
            await using var a = new Node { Database = database };
            await using var b = new Node { Database = database };
            // The nodes start one after the other, so the first has finished its start on the new
            // database before the second begins.
            await a.InitializeAsync();
            await b.InitializeAsync();
            var (userId, _) = await a.AddPlayerAsync("Everywhere");
            var notice = "Both nodes say this " + Guid.NewGuid().ToString("N")[..6];

            var (page, _) = await a.SignedInAsync(chromium, OperatorRole.Admin);
            // Playwright dismisses dialogs by default, which would answer a confirm question with
            // no. The script applies to pages loaded after this call, so it has to come before the
            // first GotoAsync.
            await page.AddInitScriptAsync("window.confirm = () => true;");
            await page.GotoAsync("/operator/content");
            await page.FillAsync("#notice", notice);
            await page.ClickAsync("#notice-form button[type=submit]");
            await page.WaitForSelectorAsync("text=The notice is saved and in force.");
            await page.GotoAsync("/operator/catalogue");
            await page.FillAsync("#gift-name", "Shared " + notice);
            await page.FillAsync("#gift-cost", "40");
            await page.SetInputFilesAsync("#gift-picture", new Microsoft.Playwright.FilePayload { Name = "mug.png", MimeType = "image/png", Buffer = Mug() });
            await page.ClickAsync("#gift-form button[type=submit]");
            await page.WaitForSelectorAsync("text=The gift is added and listed.");
            await page.GotoAsync("/operator/settings");
            await page.FillAsync("#max-daily", "1234");
            await page.CheckAsync("#limits-form input[name=confirm]");
            await page.ClickAsync("#limits-form button[type=submit]");
            await page.WaitForSelectorAsync("text=The limits are saved and in force.");

            var bContent = b.Services.GetRequiredService<ServerContent>();
            var bLimits = b.Services.GetRequiredService<PaymentLimitSettings>();
            // The wait covers the notice and the limit. The gift is checked below without a wait
            // of its own and counts on having come over with them, as it was saved before the
            // limit. The failure text is built after the wait, so it shows the last values seen.
            Assert.True(await EventuallyAsync(() => bContent.Notice?.Msg == notice && bLimits.Current.MaxDailyLimit == 1234),
                $"The other node still serves \"{bContent.Notice?.Msg}\" and a daily maximum of {bLimits.Current.MaxDailyLimit}.");
            // The player was added through the first node, and the second finds the new limit for
            // that player too.
            Assert.Equal(1234, (await b.Services.GetRequiredService<DepositLimits>().GetAsync(userId, Cancel)).MaxDailyLimit);
            // The uploaded picture is in the store, so the other node serves it too.
            var gift = Assert.Single(bContent.Gifts, g => g.Name == "Shared " + notice);
            using (var http = new HttpClient { BaseAddress = b.Address })
            {
                using var picture = await http.GetAsync(GiftPictures.PathPrefix.TrimStart('/') + gift.Pic, Cancel);
                Assert.Equal(("image/png", true), (picture.Content.Headers.ContentType?.MediaType, picture.IsSuccessStatusCode));
            }
            // Its own console shows what is in force there.
            var onB = await chromium.NewPageAsync(b.Address);
            // This operator is added and signed in on the second node, so its page is read with a
            // session of its own.
            await b.SignInAsync(onB, await b.AddOperatorAsync(OperatorRole.Content));
            await onB.GotoAsync("/operator/content");
            Assert.Equal(notice, await onB.InputValueAsync("#notice"));

            // A node started now reads the store, not the seed files beside it.
            await using var c = new Node { Database = database };
            await c.InitializeAsync();
            // There is no waiting here: the stored values must be loaded by the time
            // InitializeAsync returns.
            Assert.Equal(notice, c.Services.GetRequiredService<ServerContent>().Notice?.Msg);
            Assert.Equal(1234, c.Services.GetRequiredService<PaymentLimitSettings>().Current.MaxDailyLimit);
        }
        finally
        {
            // The nodes are declared inside the try, so they are disposed by now. Pooled
            // connections can still hold the database file open, and on Windows that would make
            // the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }
}
