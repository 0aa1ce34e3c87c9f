/*
 * Shows and edits three stored JSON documents: banners, gifts and game rules. CatalogueAsync draws
 * the page from the content now being served, while each post handler passes SaveCatalogueAsync a
 * function that builds the new document from the form and the stored copy. SaveContentAsync runs
 * that function after its access checks, then checks the text, writes it with an audit record and
 * refreshes what is served. A handler refuses a change by throwing InvalidDataException, whose
 * message returns to the page in the error query value. Uploaded pictures join the same database
 * context, so they are saved together with the document that names them.
 */
using System.Globalization;
using Ludo.Server.Content;
using Ludo.Server.Rpc;
using Ludo.Wire.Rpc;
using Newtonsoft.Json;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>
/// The lobby's banners, the gifts players claim with coins (pictures uploaded here are checked as profile pictures
/// are) and the rules text of each game mode. Each change is checked as its seed file is and kept in the store.
/// </summary>
public sealed partial class OperatorPages
{
    /// <summary>
    /// Used both as the input's maxlength and as the limit given to Clean on the server, since a
    /// browser limit alone can be bypassed.
    /// </summary>
    public const int MaxGiftNameLength = 64;

    /// <summary>The longer side of an uploaded banner: the width of the lobby it turns in.</summary>
    public const int BannerPictureSide = 1080;

    private void MapCatalogue(RouteGroupBuilder group)
    {
        // Mapped without Answered because its query parameters already keep it from fitting
        // RequestDelegate; the posts take only the context and need the wrapper.
        group.MapGet("/catalogue", CatalogueAsync);
        group.MapPost("/catalogue/banners/add", OperatorConsole.Answered(AddBannerAsync));
        group.MapPost("/catalogue/banners/remove", OperatorConsole.Answered(RemoveBannerAsync));
        group.MapPost("/catalogue/gifts/add", OperatorConsole.Answered(AddGiftAsync));
        group.MapPost("/catalogue/gifts/remove", OperatorConsole.Answered(RemoveGiftAsync));
        group.MapPost("/catalogue/rules", OperatorConsole.Answered(SaveRulesAsync));
    }

    /// <summary>
    /// The done and error values come from the redirect that ends a save; sort and page come from
    /// the links of the gift table.
    /// </summary>
    private async Task<IResult> CatalogueAsync(HttpContext context, string? sort, int? page, string? done, string? error)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ManageContent);
        if (who is null)
            return refusal!;
        var view = console.Page(context, who).Heading("Banners, gifts and rules").Notice(done, error)
            .Para("Banners, gifts and the rules of each game as the players' apps show them. A change is in force at once; no restart is needed.", "muted");

        view.Raw("<h2>Banners</h2>").Para("The pictures that turn in the lobby after sign-in, in this order. A tap opens the link, when there is one. " +
            $"An uploaded picture is a PNG or JPEG of at most 2 MB, kept whole and made at most {BannerPictureSide} pixels wide.", "muted");
        // Each row carries its own small form, so a removal is a post with a form token and not a
        // link.
        view.Table("banners", ["Picture", "Address of the picture", "Opens", ""],
            content.Banners.Select(b => (IEnumerable<string>)["<img class=\"thumb\" alt=\"\" src=\"" + E(OwnPicture(b.Img)) + "\">", E(b.Img), E(b.Url ?? "—"),
                view.FormHtml(Root + "/catalogue/banners/remove", Hidden("id", b.Id ?? string.Empty), "Remove", id: "remove-banner-" + b.Id)]),
            "No banners.");
        // Neither picture field is marked required, because either one will do; AddBannerAsync
        // refuses the form when both are empty.
        view.Form(Root + "/catalogue/banners/add",
            Input("banner-picture", "Picture (PNG or JPEG)", "file", extra: "accept=\"image/png,image/jpeg\"") +
            Input("banner-img", "…or the address of a picture (https://…)", "url") + Input("banner-url", "Address it opens on a tap (optional)", "url"),
            "Add the banner", id: "banner-form", files: true);

        view.Raw("<h2>Gifts</h2>").Para("What players can claim with their coins. The picture is a PNG or JPEG of at most 2 MB, or the address of one.", "muted");
        // Costs are text, so they are parsed to sort by amount: 90 comes before 100, which text
        // order would reverse. Each served cost must therefore parse as a whole number. Any other
        // sort value keeps the stored order.
        var gifts = sort switch
        {
            "name" => content.Gifts.OrderBy(g => g.Name, StringComparer.OrdinalIgnoreCase).ToList(),
            "cost" => content.Gifts.OrderBy(g => long.Parse(g.Cost!, CultureInfo.InvariantCulture)).ToList(),
            _ => content.Gifts.ToList(),
        };
        // The page index counts from zero: index 2 skips two full pages of rows. It is worked out
        // from the current count, since gifts may have been removed since the link was made.
        var at = ClampPage(page, gifts.Count);
        // The heading links leave out the page, while the pager keeps the sort, so paging stays
        // within the chosen order.
        view.Table("gifts", ["Picture", Link(Url("/catalogue", ("sort", "name")), "Name"), Link(Url("/catalogue", ("sort", "cost")), "Cost (coins)"), ""],
                gifts.Skip(at * QueuePageSize).Take(QueuePageSize).Select(g => (IEnumerable<string>)[
                    "<img class=\"thumb\" alt=\"\" src=\"" + E(OwnPicture(g.Pic)) + "\">", E(g.Name), E(g.Cost),
                    view.FormHtml(Root + "/catalogue/gifts/remove", Hidden("id", g.Id!), "Remove", id: "remove-gift-" + g.Id)]),
                "No gifts: players see \"No Data Found\".")
            .Pager(at, gifts.Count, QueuePageSize, p => Url("/catalogue", ("sort", sort), ("page", p.ToString(CultureInfo.InvariantCulture))));
        view.Form(Root + "/catalogue/gifts/add",
            Input("gift-name", "Name", required: true, extra: "maxlength=\"" + MaxGiftNameLength + "\"") +
            Input("gift-cost", "Cost in whole coins", "number", required: true, extra: "min=\"1\" step=\"1\"") +
            Input("gift-picture", "Picture (PNG or JPEG)", "file", extra: "accept=\"image/png,image/jpeg\"") +
            Input("gift-pic", "…or the address of a picture", "url"),
            "Add the gift", id: "gift-form", files: true);

        view.Raw("<h2>Rules of each game</h2>").Para("The text the rules dialog shows for each game.", "muted");
        // The number only ties a mode's hidden name to its text box. Numbers must run from 0
        // without a gap, because SaveRulesAsync stops at the first one missing.
        var rules = string.Concat(content.GameRules.Select((r, i) => Hidden("mode-" + i, r.GameMode!) + TextArea("rules-" + i, r.GameMode!, r.GameRules, ServerContent.MaxNoticeLength)));
        view.Form(Root + "/catalogue/rules", rules, "Save the rules", id: "rules-form");
        return view.Render("Banners, gifts and rules");
    }

    /// <summary>
    /// The function receives the form, the stored JSON (null when there is none) and the database
    /// context of the save. It runs only after the permission and form token have passed.
    /// </summary>
    private Task<IResult> SaveCatalogueAsync(HttpContext context, string file, string action, string saved, Func<IFormCollection, string?, Store.LudoDbContext, Task<string>> json) =>
        SaveContentAsync(context, new ContentEdit(file, action, saved, "/catalogue"), json);

    /// <summary>The next free number as an id, so the operator never has to make one up.</summary>
    private static string NextId(IEnumerable<string?> ids) =>
        (ids.Select(id => long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0).DefaultIfEmpty(0).Max() + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Blank becomes null so that callers can chain with ?? to the next source or to a refusal.
    /// </summary>
    private static string? Address(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();

    /// <summary>The console's own address of a picture kept by the server, or the address as it is.</summary>
    private static string? OwnPicture(string? pic) => GiftPictures.IsFileName(pic) ? GiftPictures.PathPrefix + pic : pic;

    /// <summary>An uploaded picture, checked and drawn again, kept in <paramref name="db"/>'s next save; null when none was sent.</summary>
    private async Task<string?> UploadedPictureAsync(HttpContext context, IFormCollection form, string field, Store.LudoDbContext db, int? within = null)
    {
        // A file field left empty counts as no upload, which lets the caller fall back to the
        // typed address.
        if (form.Files[field] is not { Length: > 0 } upload)
            return null;
        // One byte over the limit is enough to refuse it; a bigger upload is not read further.
        var bytes = new byte[Math.Min(upload.Length, Accounts.ProfilePictures.MaxBytes + 1)];
        // A single read may return fewer bytes than asked for, so ReadExactlyAsync fills the whole
        // buffer before the picture is checked.
        await using (var stream = upload.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, context.RequestAborted);
        var (png, refusal, _) = Accounts.ProfilePictures.Take(bytes, within);
        // The refusal text becomes the message the operator reads after "Not saved: ".
        if (png is null)
            throw new InvalidDataException(refusal!);
        return await GiftPictures.AddAsync(db, png, clock.GetUtcNow().UtcDateTime, context.RequestAborted);
    }

    private Task<IResult> AddBannerAsync(HttpContext context) =>
        SaveCatalogueAsync(context, ServerContent.BannersFile, "content.banner.add", "The banner is added and shown.", async (form, stored, db) =>
        {
            // The list starts from the stored copy, not the served one, because the save goes
            // through only if that stored copy is still unchanged.
            var banners = Stored<BannersDocument>(stored, ServerContent.BannersFile).Banners ?? [];
            // An upload wins when both an upload and an address are sent.
            var img = await UploadedPictureAsync(context, form, "banner-picture", db, BannerPictureSide) ?? Address(form["banner-img"])
                ?? throw new InvalidDataException("choose a picture for the banner.");
            // Ids "1" and "4" give "5"; an id that is not a plain number counts as 0, and an empty
            // list gives "1".
            banners.Add(new BannerDataModel { Id = NextId(banners.Select(b => b.Id)), Img = img, Url = Address(form["banner-url"]) });
            return JsonConvert.SerializeObject(new BannersDocument { Banners = banners }, Formatting.Indented);
        });

    /// <summary>
    /// Without runs before Task.FromResult wraps its value, so its exception is thrown directly.
    /// SaveContentAsync still catches it, because it calls the function inside its try block.
    /// </summary>
    private Task<IResult> RemoveBannerAsync(HttpContext context) =>
        SaveCatalogueAsync(context, ServerContent.BannersFile, "content.banner.remove", "The banner is removed.", (form, stored, _) =>
            Task.FromResult(Without(Stored<BannersDocument>(stored, ServerContent.BannersFile).Banners ?? [], b => b.Id, form["id"], "banner",
                list => new BannersDocument { Banners = list })));

    private Task<IResult> AddGiftAsync(HttpContext context) =>
        SaveCatalogueAsync(context, ServerContent.GiftsFile, "content.gift.add", "The gift is added and listed.", async (form, stored, db) =>
        {
            var gifts = Stored<GiftsDocument>(stored, ServerContent.GiftsFile).Gifts ?? [];
            // Checked before the picture is handled, so a gift without a name is refused without
            // decoding an upload.
            if (Accounts.AccountService.Clean(form["gift-name"], MaxGiftNameLength) is not { } name)
                throw new InvalidDataException("give the gift a name.");
            var pic = await UploadedPictureAsync(context, form, "gift-picture", db) ?? Address(form["gift-pic"])
                ?? throw new InvalidDataException("choose a picture for the gift.");
            // The cost is kept as the trimmed text of the form; it is judged when SaveContentAsync
            // checks the whole document.
            gifts.Add(new GiftModel { Id = NextId(gifts.Select(g => g.Id)), Name = name, Pic = pic, Cost = form["gift-cost"].ToString().Trim() });
            return JsonConvert.SerializeObject(new GiftsDocument { Gifts = gifts }, Formatting.Indented);
        });

    private Task<IResult> RemoveGiftAsync(HttpContext context) =>
        SaveCatalogueAsync(context, ServerContent.GiftsFile, "content.gift.remove", "The gift is removed.", (form, stored, _) =>
            Task.FromResult(Without(Stored<GiftsDocument>(stored, ServerContent.GiftsFile).Gifts ?? [], g => g.Id, form["id"], "gift",
                list => new GiftsDocument { Gifts = list })));

    /// <summary>The document without the item of that id; throws when it is gone already (another operator was first).</summary>
    private static string Without<T>(List<T> items, Func<T, string?> id, string? wanted, string what, Func<List<T>, object> document)
    {
        // RemoveAll returns how many items went, so zero means no match; items sharing the id
        // would go together.
        if (items.RemoveAll(i => id(i) == wanted) == 0)
            throw new InvalidDataException($"that {what} was removed already.");
        // The caller's function puts the list in its document type, which lets banners and gifts
        // share this method.
        return JsonConvert.SerializeObject(document(items), Formatting.Indented);
    }

    private Task<IResult> SaveRulesAsync(HttpContext context) =>
        SaveCatalogueAsync(context, ServerContent.RulesFile, "content.rules", "The rules are saved and in force.", (form, stored, _) =>
        {
            var rules = Stored<RulesDocument>(stored, ServerContent.RulesFile).GameRules ?? [];
            // With mode-0 and mode-1 in the form the loop runs twice and ends at mode-2.
            for (var i = 0; form.ContainsKey("mode-" + i); i++)
            {
                var mode = form["mode-" + i].ToString();
                var text = form["rules-" + i].ToString().Trim();
                // Length is measured after trimming, so text of only spaces is refused. One bad
                // text refuses the whole form: earlier edits exist only in the deserialized list,
                // and nothing has been written yet.
                if (text.Length is 0 or > ServerContent.MaxNoticeLength)
                    throw new InvalidDataException($"the rules of {mode} must be 1 to {ServerContent.MaxNoticeLength} characters.");
                // Only modes the store lists are changed; a mode name the form made up adds nothing.
                foreach (var rule in rules.Where(r => r.GameMode == mode))
                    rule.GameRules = text;
            }
            // The full list is written back, so modes the form did not mention keep their stored
            // text.
            return Task.FromResult(JsonConvert.SerializeObject(new RulesDocument { GameRules = rules }, Formatting.Indented));
        });

    /// <summary>The stored copy of a content file, or the empty one of a file never stored.</summary>
    private static T Stored<T>(string? json, string file) where T : new() =>
        json is null ? new T() : ServerContent.Deserialize<T>(file, json);

    // The stored documents' shapes, as the seed files have them.
    private sealed class BannersDocument
    {
        /// <summary>
        /// The property name is the key in the stored JSON, so renaming it would lose existing
        /// data. It is null when the key is missing, hence the ?? [] in the handlers.
        /// </summary>
        public List<BannerDataModel>? Banners { get; set; }
    }

    private sealed class GiftsDocument
    {
        public List<GiftModel>? Gifts { get; set; }
    }

    private sealed class RulesDocument
    {
        public List<GameRulesModel>? GameRules { get; set; }
    }
}
