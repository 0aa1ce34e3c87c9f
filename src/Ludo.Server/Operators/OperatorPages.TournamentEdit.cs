/*
 * Lets an operator create a tournament or change one that has not started. The GET page and the
 * change form share TournamentFields, and both posts pass the result to ReadTournament, which
 * returns either a TournamentDefinition or a sentence saying what is wrong; the field names in
 * these two methods must therefore stay the same. The definition becomes a row through Instances,
 * which create inserts and edit copies into the stored row with a conditional update. Both
 * handlers write an audit record along with the change and answer with a redirect that carries the
 * outcome as "done" or "error" text.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ludo.Server.Ledger;
using Ludo.Server.Tournaments;
using Ludo.Wire.Json;
using Microsoft.EntityFrameworkCore;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>
/// Making a tournament, and changing one before it starts. Checked as a seed file's tournament is; a change applies
/// only while the tournament is still upcoming with no entry sold, with a conditional update, so a tournament that
/// started meanwhile is never changed under its players.
/// </summary>
public sealed partial class OperatorPages
{
    /// <summary>
    /// The text a datetime-local input takes and sends, such as 2030-05-01T18:30. Stamp writes it
    /// and ReadTournament parses it, so a change here affects both directions.
    /// </summary>
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm";

    /// <summary>
    /// Group 1 is the first rank, group 2 the optional last rank and group 3 the amount with at
    /// most two decimals: "3-5: 500" gives 3, 5 and 500, while "1=2500.50" leaves group 2
    /// unmatched. Six digits at most keep the ranks within an int. The closing \s* also takes the
    /// carriage return left when the text is split at line feeds.
    /// </summary>
    [GeneratedRegex(@"^\s*(\d{1,6})\s*(?:-\s*(\d{1,6})\s*)?[:=]\s*(\d{1,12}(?:\.\d{1,2})?)\s*$", RegexOptions.CultureInvariant)]
    private static partial Regex PrizeLine();

    /// <summary>
    /// Routing prefers the literal segment "new" to the {id} parameter of the tournament page, so
    /// these routes work whichever is registered first.
    /// </summary>
    private void MapTournamentEdits(RouteGroupBuilder group)
    {
        group.MapGet("/tournaments/new", NewTournamentAsync);
        group.MapPost("/tournaments/create", OperatorConsole.Answered(CreateTournamentAsync));
        group.MapPost("/tournaments/edit", OperatorConsole.Answered(EditTournamentAsync));
    }

    /// <summary>Changeable from the console: upcoming, and nobody has an entry to lose.</summary>
    private bool Editable(TournamentRow row) => TournamentService.StateAt(row, tournamentClock.UtcNow) == TournamentState.Upcoming && row.Taken == 0;

    /// <summary>
    /// Uses the invariant culture because the browser expects this exact shape whatever the
    /// server's locale. The value is already UTC and is labelled so in the form; nothing is
    /// converted.
    /// </summary>
    private static string Stamp(DateTime utc) => utc.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// One prize a line, for the form's text box and for the audit text. The amount has no
    /// thousands separators, because PrizeLine accepts none when the form comes back: 2500 is
    /// written "2500" and 12.5 is written "12.5".
    /// </summary>
    private static string PrizeText(IEnumerable<TournamentPrize> prizes) =>
        string.Join("\n", prizes.Select(p => p.Label + ": " + p.Amount.ToString("0.##", CultureInfo.InvariantCulture)));

    /// <summary>The fields of the tournament form, filled from <paramref name="row"/> when it changes one.</summary>
    private static string TournamentFields(TournamentRow? row)
    {
        // A new tournament has no row and starts with empty lists; stored JSON that reads as null
        // is treated the same way.
        var prizes = row is null ? [] : WireJson.Deserialize<List<TournamentPrize>>(row.PrizesJson) ?? [];
        var notes = row is null ? [] : WireJson.Deserialize<List<string>>(row.NotesJson) ?? [];
        // The min and step limits act in the browser alone, so ReadTournament parses the values
        // again on the server.
        string Number(string name, string label, string? value, string min = "0", string step = "1") =>
            Input(name, label, "number", value, required: true, extra: "min=\"" + min + "\" step=\"" + step + "\"");
        // The id can be typed only for a new tournament. For an existing one it travels as a
        // hidden field, since the edit handler finds the stored row by it. The commas are taken
        // out of the fee because a number input does not accept "1,250.00" as its value.
        return (row is null
                ? Input("id", "Name (letters, digits, - and _; the players see it)", required: true, extra: "maxlength=\"40\" pattern=\"[A-Za-z0-9_\\-]+\"")
                : Hidden("id", row.Id)) +
            Number("fee", "Entry fee (coins; 0: free)", row is null ? null : Coins(row.EntryFee).Replace(",", string.Empty, StringComparison.Ordinal), step: "0.01") +
            Number("entries", "Entries on offer", row?.TotalEntries.ToString(CultureInfo.InvariantCulture), "1") +
            Number("per-player", "Entries one player may buy", row?.MaxEntriesPerUser.ToString(CultureInfo.InvariantCulture) ?? "1", "1") +
            Number("minimum", "Called off with every fee refunded below this many entries", row?.MinEntries.ToString(CultureInfo.InvariantCulture) ?? "0") +
            Input("start", "Starts (UTC)", "datetime-local", row is null ? null : Stamp(row.StartUtc), required: true) +
            Input("end", "Ends (UTC)", "datetime-local", row is null ? null : Stamp(row.EndUtc), required: true) +
            TextArea("prizes", "Prizes in coins, one rank or range a line (\"1: 2500\", \"3-5: 500\")", PrizeText(prizes), 4000) +
            TextArea("notes", "Notes the players read, one a line", string.Join("\n", notes), 4000) +
            "<label><input type=\"checkbox\" name=\"top\" id=\"top\" value=\"yes\"" + (row?.IsTop == true ? " checked" : string.Empty) + "> Show it at the top of the list</label>";
    }

    /// <summary>
    /// The error arrives in the query string from a refused create. The form is built without a
    /// row, so it comes back blank after a refusal rather than with the typed values.
    /// </summary>
    private async Task<IResult> NewTournamentAsync(HttpContext context, string? error)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ManageContent);
        if (who is null)
            return refusal!;
        var view = console.Page(context, who).Heading("New tournament").Notice(null, error)
            .Para("Players can buy entries once it has started, until it ends. The prizes are paid from the house's tournament prize fund by rank when it ends.", "muted");
        return view.Form(Root + "/tournaments/create", TournamentFields(null), "Create the tournament", id: "tournament-form",
                confirm: "Create this tournament? Its prizes will be paid to the winners when it ends.", confirmBox: "I confirm the entry fee and the prizes")
            .Render("New tournament");
    }

    /// <summary>The tournament the form describes, or the reason it cannot be held.</summary>
    private (TournamentDefinition? Definition, string? Problem) ReadTournament(IFormCollection form)
    {
        // Plain digits, with spaces around them trimmed: " 20 " passes, while "-1", "1,000", an
        // empty or missing field and a number too large for an int fail.
        static bool Whole(string? text, out int value) => int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
        // Takes the time with or without seconds, since a browser may send either. The text is
        // read as UTC, not as the server's local time, and anything else gives null.
        static DateTime? When(string? text) =>
            DateTime.TryParseExact(text?.Trim(), [DateFormat, DateFormat + ":ss"], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
                ? DateTime.SpecifyKind(at, DateTimeKind.Utc) : null;
        // Allows digits and a decimal point but no sign, exponent or thousands separator: "2.5"
        // passes, "-1" and "1e3" do not. A missing field is read as empty text and fails as well.
        if (!double.TryParse(form["fee"].ToString().Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var fee))
            return (null, "Write the entry fee as a number of coins.");
        if (!Whole(form["entries"], out var entries) || !Whole(form["per-player"], out var perPlayer) || !Whole(form["minimum"], out var minimum))
            return (null, "Write the entries as whole numbers.");
        if (When(form["start"]) is not { } start || When(form["end"]) is not { } end)
            return (null, "Give the start and the end as a date and a time.");
        var prizes = new List<TournamentPrize>();
        // Blank lines are skipped, and the first line that does not match ends the reading with a
        // message quoting it. An empty box gives an empty list, which goes on to the definition's
        // own check.
        foreach (var line in form["prizes"].ToString().Split('\n').Where(l => l.Trim().Length > 0))
        {
            var match = PrizeLine().Match(line);
            if (!match.Success)
                return (null, $"The prize line \"{line.Trim()}\" is not a rank or range and an amount, such as \"3-5: 500\".");
            var from = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            // A single rank becomes a range of one: "1: 2500" gives From 1 and To 1, "3-5: 500"
            // gives From 3 and To 5. The order and overlap of ranges are not looked at here.
            prizes.Add(new TournamentPrize
            {
                From = from,
                To = match.Groups[2].Success ? int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture) : from,
                Amount = double.Parse(match.Groups[3].Value, CultureInfo.InvariantCulture),
            });
        }
        // An unticked checkbox is not sent at all, so a missing "top" means false. Notes are
        // trimmed and blank ones dropped, which also removes carriage returns.
        var definition = new TournamentDefinition
        {
            Id = form["id"].ToString().Trim(),
            EntryFee = fee,
            TotalEntries = entries,
            MaxEntriesPerUser = perPlayer,
            MinEntries = minimum,
            Start = start,
            End = end,
            IsTop = form["top"] == "yes",
            Prizes = prizes,
            Notes = [.. form["notes"].ToString().Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0)],
        };
        // Problem returns a phrase that completes this sentence, or null when it finds nothing
        // wrong.
        if (definition.Problem() is { } problem)
            return (null, "A tournament needs " + problem + ".");
        // A start equal to the current time is refused too, in line with the strict StartUtc
        // comparison in the edit's update.
        if (start <= tournamentClock.UtcNow)
            return (null, "The start must be ahead: a tournament is changed only before it starts.");
        return (definition, null);
    }

    /// <summary>
    /// The audit log's text for a tournament, built the same way before and after a change so the
    /// two can be compared. It starts like "fee …, 100 entries (3 a player, at least 20)". The
    /// notes are not part of it, and the id is in the record's target instead.
    /// </summary>
    private static string Describe(TournamentRow t) =>
        FormattableString.Invariant($"fee {Coins(t.EntryFee)}, {t.TotalEntries} entries ({t.MaxEntriesPerUser} a player, at least {t.MinEntries}), ") +
        $"{Time(t.StartUtc)} to {Time(t.EndUtc)}, prizes {Coins(t.PrizePool)}: {PrizeText(WireJson.Deserialize<List<TournamentPrize>>(t.PrizesJson) ?? [])}" +
        (t.IsTop ? ", at the top" : string.Empty);

    private async Task<IResult> CreateTournamentAsync(HttpContext context)
    {
        var (who, form, refusal) = await ConfirmedAsync(context, "Tick the confirmation box to create a tournament.", "/tournaments/new", OperatorPermission.ManageContent);
        if (who is null || form is null)
            return refusal!;
        var (definition, problem) = ReadTournament(form);
        if (definition is null)
            return Results.Redirect(Url("/tournaments/new", ("error", "Not created: " + problem)));
        // Single throws unless the definition yields exactly one row, so this path handles one
        // tournament per form.
        var row = definition.Instances(tournamentClock.UtcNow).Single();
        var ct = context.RequestAborted;
        await using (var db = store.CreateDbContext())
        {
            // Gives the usual duplicate a clear answer before anything is written. It cannot rule
            // out an insert between this query and the save, which the catch below handles.
            if (await db.Tournaments.AnyAsync(t => t.Id == row.Id, ct))
                return Results.Redirect(Url("/tournaments/new", ("error", $"Not created: there is a tournament named {row.Id} already. Choose another name.")));
            // The row and its audit record go through the same context and one SaveChangesAsync,
            // so a failed insert leaves no record of a tournament that was not made.
            db.Tournaments.Add(row);
            audit.Add(db, who.Name, "tournament.create", "tournament:" + row.Id, null, Describe(row));
            try
            {
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException)
            {
                // Another operator (or the seed's sweep) made one of that name in the same moment.
                return Results.Redirect(Url("/tournaments/new", ("error", $"Not created: there is a tournament named {row.Id} already. Choose another name.")));
            }
        }
        return Results.Redirect(Url("/tournaments", ("done", $"Tournament {row.Id} is created; it opens for entries at {Time(row.StartUtc)}.")));
    }

    private async Task<IResult> EditTournamentAsync(HttpContext context)
    {
        var (who, form, refusal) = await ConfirmedAsync(context, "Tick the confirmation box to change a tournament.", "/tournaments", OperatorPermission.ManageContent);
        if (who is null || form is null)
            return refusal!;
        var id = form["id"].ToString();
        // Outcomes are shown on the tournament's own page. The id is escaped because it comes from
        // the form and becomes a path segment.
        var back = "/tournaments/" + Uri.EscapeDataString(id);
        var (definition, problem) = ReadTournament(form);
        if (definition is null)
            return Results.Redirect(Url(back, ("error", "Not changed: " + problem)));
        var ct = context.RequestAborted;
        // One reading of the clock serves both the new row and the update's condition.
        var now = tournamentClock.UtcNow;
        // Only carries the new values: it is never added to the context, and the update copies its
        // properties one by one. A new editable column needs its own SetProperty line as well as a
        // form field.
        var changed = definition.Instances(now).Single();
        await using var db = store.CreateDbContext();
        // Read untracked, so it keeps the old values for the audit text after the update. Checking
        // it here refuses early; the update repeats the conditions because the row can change in
        // between.
        var before = await db.Tournaments.AsNoTracking().FirstOrDefaultAsync(t => t.Id == id, ct);
        if (before is null || !Editable(before))
            return Results.Redirect(Url(back, ("error", "Not changed: this tournament has started or sold entries; it can only be cancelled now.")));
        // ExecuteUpdateAsync writes at once, without waiting for SaveChangesAsync, so the
        // transaction is what ties the change to its audit record. The StartUtc in the condition
        // is the stored start, not the new one from the form.
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        // Only while it is still upcoming with nothing sold: a join that got in first keeps the tournament it paid for.
        var updated = await db.Tournaments
            .Where(t => t.Id == id && t.Taken == 0 && t.State == TournamentState.Upcoming && t.StartUtc > now)
            .ExecuteUpdateAsync(set => set
                .SetProperty(t => t.EntryFee, changed.EntryFee)
                .SetProperty(t => t.TotalEntries, changed.TotalEntries)
                .SetProperty(t => t.MaxEntriesPerUser, changed.MaxEntriesPerUser)
                .SetProperty(t => t.MinEntries, changed.MinEntries)
                .SetProperty(t => t.StartUtc, changed.StartUtc)
                .SetProperty(t => t.EndUtc, changed.EndUtc)
                .SetProperty(t => t.PrizePool, changed.PrizePool)
                .SetProperty(t => t.PrizesJson, changed.PrizesJson)
                .SetProperty(t => t.NotesJson, changed.NotesJson)
                .SetProperty(t => t.IsTop, changed.IsTop), ct);
        // Zero means the stored row stopped meeting the conditions after it was read. Returning
        // here disposes the transaction uncommitted, and no audit record is written.
        if (updated != 1)
            return Results.Redirect(Url(back, ("error", "Not changed: this tournament started or sold an entry a moment ago; it can only be cancelled now.")));
        changed.Id = id;
        audit.Add(db, who.Name, "tournament.edit", "tournament:" + id, Describe(before), Describe(changed));
        await db.SaveChangesAsync(ct);
        await transaction.CommitAsync(ct);
        return Results.Redirect(Url(back, ("done", $"Tournament {id} is changed.")));
    }

    /// <summary>The change form on a tournament's page, while it may still be changed.</summary>
    private string? EditForm(ConsolePage page, TournamentRow row) =>
        Editable(row)
            ? page.FormHtml(Root + "/tournaments/edit", TournamentFields(row), "Save the changes", id: "tournament-form",
                confirm: $"Change tournament {row.Id}? Players see the new fee, entries and prizes at once.", confirmBox: "I confirm the entry fee and the prizes")
            : null;
}
