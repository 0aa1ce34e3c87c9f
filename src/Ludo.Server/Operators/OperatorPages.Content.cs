using Ludo.Server.Rpc;
using Ludo.Wire.Rpc;
using Microsoft.EntityFrameworkCore;
using Newtonsoft.Json;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>
/// The texts the clients show: the lobby notice, the headlines of each screen and the marquee line. A save writes the
/// store's copy and serves it at once; the seed files are only the first start's defaults (a changed file replaces it).
/// </summary>
public sealed partial class OperatorPages
{
    private static readonly H_TYPE[] HeadlineScreens = [H_TYPE.LOBBY, H_TYPE.SHOP, H_TYPE.WITHDRAW];

    private void MapContent(RouteGroupBuilder group)
    {
        group.MapGet("/content", ContentAsync);
        group.MapPost("/content/notice", OperatorConsole.Answered(SaveNoticeAsync));
        group.MapPost("/content/marquee", OperatorConsole.Answered(SaveMarqueeAsync));
        group.MapPost("/content/headlines", OperatorConsole.Answered(SaveHeadlinesAsync));
    }

    private static string TextArea(string name, string label, string? value, int max) =>
        "<label>" + E(label) + "<br><textarea name=\"" + E(name) + "\" id=\"" + E(name) + "\" maxlength=\"" + max + "\">" + E(value) + "</textarea></label>";

    private async Task<IResult> ContentAsync(HttpContext context, string? done, string? error)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ManageContent);
        if (who is null)
            return refusal!;
        var view = console.Page(context, who).Heading("Content").Notice(done, error)
            .Para("What the players' apps show. A saved change is in force at once for every new request and sign-in; no restart is needed.", "muted");
        view.Raw("<h2>Lobby notice</h2>").Para("Shown in a dialog when a player opens the lobby. Leave it empty for no notice.", "muted")
            .Form(Root + "/content/notice", TextArea("notice", "Notice", content.Notice?.Msg, ServerContent.MaxNoticeLength), "Save the notice", id: "notice-form");
        view.Raw("<h2>Marquee</h2>").Para("One line that runs across the top of the screen after sign-in. Leave it empty for none.", "muted")
            .Form(Root + "/content/marquee", Input("marquee", "Marquee line", value: content.Marquee, extra: "maxlength=\"" + ServerContent.MaxLineLength + "\" size=\"80\""),
                "Save the marquee", id: "marquee-form");
        var fields = string.Concat(HeadlineScreens.Select(s =>
            TextArea("headlines-" + s, HeadlineLabel(s) + " (one headline a line)", string.Join("\n", content.HeadlinesFor(s)), 50 * (ServerContent.MaxLineLength + 1))));
        view.Raw("<h2>Headlines</h2>").Para("The ticker of each screen: the first line first, then random picks. An empty box shows nothing on that screen.", "muted")
            .Form(Root + "/content/headlines", fields, "Save the headlines", id: "headlines-form");
        return view.Render("Content");
    }

    private static string HeadlineLabel(H_TYPE screen) => screen switch
    {
        H_TYPE.LOBBY => "Lobby",
        H_TYPE.SHOP => "Shop",
        _ => "Withdrawals",
    };

    private async Task<IResult> SaveNoticeAsync(HttpContext context) =>
        await SaveContentAsync(context, ServerContent.NoticeFile, "content.notice", "The notice is saved and in force.", form =>
        {
            var text = form["notice"].ToString().Trim();
            return JsonConvert.SerializeObject(new { Notice = text.Length == 0 ? null : new { Msg = text } }, Formatting.Indented);
        });

    private async Task<IResult> SaveMarqueeAsync(HttpContext context) =>
        await SaveContentAsync(context, ServerContent.MarqueeFile, "content.marquee", "The marquee is saved and in force.", form =>
        {
            var text = form["marquee"].ToString().Trim();
            return JsonConvert.SerializeObject(new { Marquee = text.Length == 0 ? null : text }, Formatting.Indented);
        });

    private async Task<IResult> SaveHeadlinesAsync(HttpContext context) =>
        await SaveContentAsync(context, ServerContent.HeadlinesFile, "content.headlines", "The headlines are saved and in force.", form =>
        {
            var screens = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var screen in HeadlineScreens)
            {
                var lines = form["headlines-" + screen].ToString().Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
                if (lines.Count > 0)
                    screens[screen.ToString()] = lines;
            }
            return JsonConvert.SerializeObject(new { Headlines = screens }, Formatting.Indented);
        });

    /// <summary>
    /// What one kind of content change is: the stored row it writes, its audit action, the page it returns to, who may
    /// make it, how the new copy is checked (as its seed file is, unless given) and, for a change that touches money,
    /// the message shown when the confirmation box was not ticked.
    /// </summary>
    private sealed record ContentEdit(string File, string Action, string Saved, string Back = "/content",
        OperatorPermission Permission = OperatorPermission.ManageContent, Action<string>? Check = null, string? Unconfirmed = null);

    private Task<IResult> SaveContentAsync(HttpContext context, string file, string action, string saved, Func<IFormCollection, string> json) =>
        SaveContentAsync(context, new ContentEdit(file, action, saved), (form, _, _) => Task.FromResult(json(form)));

    /// <summary>
    /// Makes the new copy from the form and the stored copy (null when there is none yet; the maker may add rows to the
    /// same save, and throws <see cref="InvalidDataException"/> with the reason to refuse the change), checks it, writes
    /// it over the stored row (keeping the row's seed hash, so the unchanged file does not put the old text back at the
    /// next start) with its audit record, then serves the store. Other nodes find the change when they next look.
    /// </summary>
    private async Task<IResult> SaveContentAsync(HttpContext context, ContentEdit edit, Func<IFormCollection, string?, Store.LudoDbContext, Task<string>> json)
    {
        var (who, refusal) = await console.RequireAsync(context, edit.Permission, posting: true);
        if (who is null)
            return refusal!;
        var ct = context.RequestAborted;
        var form = await context.Request.ReadFormAsync(ct);
        if (edit.Unconfirmed is not null && form["confirm"] != "yes")
            return Results.Redirect(Url(edit.Back, ("error", edit.Unconfirmed)));
        await using (var db = store.CreateDbContext())
        {
            var row = await db.ServerSettings.AsNoTracking().FirstOrDefaultAsync(s => s.Key == edit.File, ct);
            var before = row?.Json;
            string text;
            try
            {
                text = await json(form, before, db);
                (edit.Check ?? (t => ServerContent.Check(edit.File, t)))(text);
            }
            catch (InvalidDataException e)
            {
                return Results.Redirect(Url(edit.Back, ("error", "Not saved: " + e.Message)));
            }
            var now = clock.GetUtcNow().UtcDateTime;
            var meanwhile = Results.Redirect(Url(edit.Back, ("error", "Not saved: another operator changed this a moment ago. Look at it again and make your change once more.")));
            await using var transaction = await db.Database.BeginTransactionAsync(ct);
            if (row is null)
                db.ServerSettings.Add(new Store.ServerSetting { Key = edit.File, Json = text, SourceHash = string.Empty, UpdatedUtc = now });
            else
            {
                // Always later than the copy it replaces (a millisecond survives every store), so each node sees a change.
                var stamp = now > row.UpdatedUtc.AddMilliseconds(1) ? now : row.UpdatedUtc.AddMilliseconds(1);
                // Only over the copy this change was made from: of two operators saving at once, the second is told.
                var written = await db.ServerSettings.Where(s => s.Key == edit.File && s.UpdatedUtc == row.UpdatedUtc && s.Json == row.Json)
                    .ExecuteUpdateAsync(set => set.SetProperty(s => s.Json, text).SetProperty(s => s.UpdatedUtc, stamp), ct);
                if (written != 1)
                    return meanwhile;
            }
            audit.Add(db, who.Name, edit.Action, "content:" + edit.File, before, text);
            try
            {
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException)
            {
                // The first copy of this row, stored by another operator in the same moment.
                return meanwhile;
            }
            await transaction.CommitAsync(ct);
        }
        await watch.RefreshAsync(ct);
        return Results.Redirect(Url(edit.Back, ("done", edit.Saved)));
    }
}
