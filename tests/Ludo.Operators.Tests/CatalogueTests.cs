/*
 * Drives the operator console's catalogue page in a real browser and checks each change in several
 * places: the message on the page, the content the running server holds, and in most tests the
 * audit record or the served picture. The tests share one server through the class fixture, so
 * what one adds is there for the others. They therefore use random names and links, or compare
 * counts taken before and after. Waiting for the page's message comes before the checks on the
 * server, because it shows that the request was answered.
 */
using Ludo.Operators.Tests.Support;
using Ludo.Server.Accounts;
using Ludo.Server.Content;
using Ludo.Server.Operators;
using Ludo.Server.Rpc;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using SkiaSharp;

namespace Ludo.Operators.Tests;

public sealed class CatalogueTests(Chromium chromium, ConsoleServer server) : IClassFixture<ConsoleServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// Comes from the running server's own services, so the tests see what is in force there and
    /// not a copy read from the page.
    /// </summary>
    private ServerContent Content => server.Services.GetRequiredService<ServerContent>();

    /// <summary>A real picture of the given size in one colour.</summary>
    private static byte[] Picture(int width, int height, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.OrangeRed);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// Takes the newest record of this action by this operator, leaving out what other operators
    /// did on the shared server. It throws when there is none, which fails the test.
    /// </summary>
    private async Task<AuditRecord> LastAuditAsync(string action, string who)
    {
        await using var db = server.Store.CreateDbContext();
        return await db.Set<AuditRecord>().OrderBy(a => a.Id).LastAsync(a => a.Action == action && a.Operator == who, Cancel);
    }

    [Fact]
    public async Task AGiftWithAnUploadedPicture_IsListed_ServedFromTheStore_AndRemoved()
    {
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Content);
        // Six random hex digits keep the name apart from other gifts on the server, so
        // Assert.Single can find it by name.
        var name = "Headphones " + Guid.NewGuid().ToString("N")[..6];
        await page.GotoAsync("/operator/catalogue");
        await page.FillAsync("#gift-name", name);
        await page.FillAsync("#gift-cost", "500");
        // A JPEG that is wider than high. The checks below expect a square PNG, which the sent
        // bytes could not pass for.
        await page.SetInputFilesAsync("#gift-picture", new FilePayload { Name = "phones.jpg", MimeType = "image/jpeg", Buffer = Picture(640, 480, SKEncodedImageFormat.Jpeg) });
        await page.ClickAsync("#gift-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The gift is added and listed.");
        await Screens.SaveAsync(page, "catalogue");

        var gift = Assert.Single(Content.Gifts, g => g.Name == name);
        Assert.Equal("500", gift.Cost);
        Assert.True(GiftPictures.IsFileName(gift.Pic), gift.Pic);
        // The picture the page shows is the one drawn again by the server, not the bytes sent.
        var answer = await page.APIRequest.GetAsync(GiftPictures.PathPrefix + gift.Pic);
        Assert.Equal(200, answer.Status);
        Assert.Equal("image/png", answer.Headers["content-type"]);
        using (var served = SKBitmap.Decode(await answer.BodyAsync()))
            Assert.Equal((ProfilePictures.Size, ProfilePictures.Size), (served.Width, served.Height));
        // The page's own thumbnail loads: decode() settles once the picture is there, and fails for a broken one.
        Assert.True(await page.Locator("#gifts tr", new() { HasText = name }).Locator("img").EvaluateAsync<bool>("i => i.decode().then(() => i.naturalWidth > 0, () => false)"));
        var added = await LastAuditAsync("content.gift.add", who.Name);
        // The pair of checks shows that the record holds the state on both sides of the change:
        // the name is missing before and present after. Removal turns this round, and the name is
        // then looked for in Before.
        Assert.DoesNotContain(name, added.Before ?? string.Empty);
        Assert.Contains(name, added.After);

        // Each gift has its own removal form, found by the id the server gave it.
        await page.ClickAsync($"#remove-gift-{gift.Id} button[type=submit]");
        await page.WaitForSelectorAsync("text=The gift is removed.");
        Assert.DoesNotContain(Content.Gifts, g => g.Name == name);
        Assert.Contains(name, (await LastAuditAsync("content.gift.remove", who.Name)).Before);
    }

    [Fact]
    public async Task AnUploadedBannerPicture_IsKeptWhole_AtTheLobbysWidth_AndItsAddressGoesToThePlayers()
    {
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Content);
        var link = "https://offers.example/" + Guid.NewGuid().ToString("N")[..6];
        await page.GotoAsync("/operator/catalogue");
        // The picture is four times as wide as high. The served one must keep that shape, so its
        // height is checked as a quarter of BannerPictureSide.
        await page.SetInputFilesAsync("#banner-picture", new FilePayload { Name = "wide.png", MimeType = "image/png", Buffer = Picture(2160, 540, SKEncodedImageFormat.Png) });
        await page.FillAsync("#banner-url", link);
        await page.ClickAsync("#banner-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The banner is added and shown.");

        var banner = Assert.Single(Content.Banners, b => b.Url == link);
        Assert.True(GiftPictures.IsFileName(banner.Img), banner.Img);
        Assert.Contains(banner.Img!, (await LastAuditAsync("content.banner.add", who.Name)).After);
        // What the sign-in push sends: the picture's full address on this server, which answers with the redrawn picture.
        var sent = Assert.Single(GiftPictures.Resolve([banner], page.Url[..(page.Url.IndexOf("/operator", StringComparison.Ordinal) + 1)]));
        Assert.StartsWith("http://127.0.0.1:", sent.Img);
        var answer = await page.APIRequest.GetAsync(sent.Img!);
        Assert.Equal(200, answer.Status);
        using (var served = SKBitmap.Decode(await answer.BodyAsync()))
            Assert.Equal((OperatorPages.BannerPictureSide, OperatorPages.BannerPictureSide / 4), (served.Width, served.Height));
        Assert.True(await page.Locator("#banners tr", new() { HasText = link }).Locator("img").EvaluateAsync<bool>("i => i.decode().then(() => i.naturalWidth > 0, () => false)"));

        // Neither a picture nor an address: nothing is added.
        var count = Content.Banners.Count;
        await page.FillAsync("#banner-url", link + "/again");
        await page.ClickAsync("#banner-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Not saved: choose a picture for the banner.");
        Assert.Equal(count, Content.Banners.Count);
    }

    /// <summary>
    /// Each row is a file name, its bytes and the message expected. The last one starts with a PNG
    /// signature and is eight bytes over the limit, so it must be refused for its size and not for
    /// its content.
    /// </summary>
    public static TheoryData<string, byte[], string> RefusedPictures => new()
    {
        { "words.png", "not a picture at all"u8.ToArray(), ProfilePictures.MessageNotPicture },
        // The first bytes of a PNG and nothing a decoder can draw.
        { "broken.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4], ProfilePictures.MessageNotPicture },
        { "huge.png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. new byte[ProfilePictures.MaxBytes]], ProfilePictures.MessageTooLarge },
    };

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public async Task AGiftPictureThatIsNoPicture_IsRefused_AndNoGiftIsAdded(string file, byte[] bytes, string message)
    {
        var (page, _) = await server.SignedInAsync(chromium, OperatorRole.Admin);
        var before = Content.Gifts.Count;
        await page.GotoAsync("/operator/catalogue");
        // The file name makes the gift name different for each row, so the audit search at the end
        // finds only this row's attempt.
        await page.FillAsync("#gift-name", "Refused " + file);
        await page.FillAsync("#gift-cost", "50");
        // Each file is declared as image/png, whatever its bytes are, so the declared type cannot
        // be what gets it refused.
        await page.SetInputFilesAsync("#gift-picture", new FilePayload { Name = file, MimeType = "image/png", Buffer = bytes });
        await page.ClickAsync("#gift-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Not saved: " + message);

        Assert.Equal(before, Content.Gifts.Count);
        await using var db = server.Store.CreateDbContext();
        // A refused gift must leave no audit record either. After can be null, so it is tested
        // before the search.
        Assert.False(await db.Set<AuditRecord>().AnyAsync(a => a.After != null && a.After.Contains("Refused " + file), Cancel));
    }

    [Fact]
    public async Task BannersAndRules_AreEdited_AndInForceAtOnce()
    {
        var (page, who) = await server.SignedInAsync(chromium, OperatorRole.Content);
        // This banner takes its picture by address, with no upload, and Img must then hold the
        // address just as it was typed.
        var picture = "https://pictures.example/offer-" + Guid.NewGuid().ToString("N")[..6] + ".png";
        await page.GotoAsync("/operator/catalogue");
        await page.FillAsync("#banner-img", picture);
        await page.FillAsync("#banner-url", "https://offers.example/weekend");
        await page.ClickAsync("#banner-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The banner is added and shown.");
        var banner = Assert.Single(Content.Banners, b => b.Img == picture);
        Assert.Equal("https://offers.example/weekend", banner.Url);

        // A link that is no web address is refused as the seed file's check refuses it.
        await page.FillAsync("#banner-img", picture + "?second");
        // As a plain text field the input gets no address check from the browser, so the form is
        // sent and the refusal comes from the server.
        await page.EvaluateAsync("document.querySelector('#banner-url').type = 'text'");
        await page.FillAsync("#banner-url", "javascript:alert(1)");
        await page.ClickAsync("#banner-form button[type=submit]");
        await page.WaitForSelectorAsync("text=Not saved:");
        Assert.DoesNotContain(Content.Banners, b => b.Img == picture + "?second");

        // The mode is remembered because the page numbers its fields by position. After saving,
        // the rule is looked up by mode, so the check holds even if the order changes.
        var mode = Content.GameRules[0].GameMode!;
        var text = "Roll, move, and be home first. " + Guid.NewGuid().ToString("N")[..6];
        await page.FillAsync("#rules-0", text);
        await page.ClickAsync("#rules-form button[type=submit]");
        await page.WaitForSelectorAsync("text=The rules are saved and in force.");
        Assert.Equal(text, Content.GameRules.Single(r => r.GameMode == mode).GameRules);
        Assert.Contains(text, (await LastAuditAsync("content.rules", who.Name)).After);

        await page.ClickAsync($"#remove-banner-{banner.Id} button[type=submit]");
        await page.WaitForSelectorAsync("text=The banner is removed.");
        Assert.DoesNotContain(Content.Banners, b => b.Img == picture);
    }

    [Fact]
    public async Task GiftsAddedByTwoOperatorsAtOnce_AreEachKeptOrTheOperatorIsTold()
    {
        // Two signed-in pages with different roles, so the requests below come from two operators
        // with sessions of their own.
        var pages = new[] { (await server.SignedInAsync(chromium, OperatorRole.Content)).Page, (await server.SignedInAsync(chromium, OperatorRole.Admin)).Page };
        var tokens = new List<string>();
        foreach (var page in pages)
        {
            await page.GotoAsync("/operator/catalogue");
            // The posts below skip the form on the page, so they have to carry the hidden token it
            // would have sent. Each token is used only with the page it was read from.
            tokens.Add((await page.Locator("#gift-form input[name=__form_token]").GetAttributeAsync("value"))!);
        }
        var run = Guid.NewGuid().ToString("N")[..6];

        // Eight posts run at the same time, even numbers from the first operator and odd ones from
        // the second. Page.APIRequest shares the cookies of its page, so each post counts as
        // signed in.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            var name = $"Race {run} {i}";
            var answer = await pages[i % 2].APIRequest.PostAsync("/operator/catalogue/gifts/add", new()
            {
                Form = pages[i % 2].APIRequest.CreateFormData().Set("__form_token", tokens[i % 2]).Set("gift-name", name).Set("gift-cost", "10")
                    .Set("gift-pic", "https://pictures.example/race.png"),
            });
            return (name, Text: await answer.TextAsync());
        }));

        var saved = answers.Where(a => a.Text.Contains("The gift is added and listed.", StringComparison.Ordinal)).Select(a => a.name).ToHashSet();
        // A request that was not saved must say so with the conflict message; any other answer
        // fails the test.
        Assert.All(answers.Where(a => !saved.Contains(a.name)), a => Assert.Contains("another operator changed this a moment ago", a.Text));
        // Without this the test would pass if every request were turned away.
        Assert.NotEmpty(saved);
        // The names reported as saved must be exactly those in the content. A gift overwritten by
        // a later save, or added without being reported, would make the lists differ. Both are
        // sorted because the order of arrival is open.
        Assert.Equal(saved.Order(), Content.Gifts.Where(g => g.Name!.StartsWith($"Race {run} ", StringComparison.Ordinal)).Select(g => g.Name!).Order());
    }
}
