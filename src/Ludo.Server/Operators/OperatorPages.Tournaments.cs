/*
 * Lists tournaments page by page, shows one with its ranked entries, and cancels one with a
 * refund. What the pages offer depends on the state TournamentService.StateAt works out from the
 * row and the tournament clock: Cancellable decides on the cancel form and EditForm on the change
 * form. The forms reflect the moment the page was built, so the cancel handler reads the row and
 * checks its state again. It then leaves the cancelling to the tournament service, reads the row
 * once more to see whether it worked, and only then writes the audit record.
 */
using System.Globalization;
using Ludo.Server.Tournaments;
using Microsoft.EntityFrameworkCore;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>Tournaments with their state and entries; an upcoming or live one can be called off, every fee back once.</summary>
public sealed partial class OperatorPages
{
    /// <summary>
    /// Serves as the input's maxlength in CancelForm and as the limit passed to Clean on the
    /// server, so the browser and the handler agree.
    /// </summary>
    public const int MaxReasonLength = 500;

    private void MapTournaments(RouteGroupBuilder group)
    {
        group.MapGet("/tournaments", TournamentsAsync);
        MapTournamentEdits(group);
        group.MapGet("/tournaments/{id}", TournamentAsync);
        group.MapPost("/tournaments/cancel", OperatorConsole.Answered(CancelTournamentAsync));
    }

    /// <summary>
    /// The last arm takes Cancelled and also any value not named above, so a new state would read
    /// "cancelled" until it gets its own arm.
    /// </summary>
    private static string StateName(TournamentState state) => state switch
    {
        TournamentState.Upcoming => "upcoming",
        TournamentState.Live => "live",
        TournamentState.Completing => "paying out",
        TournamentState.Completed => "completed",
        _ => "cancelled",
    };

    /// <summary>
    /// Completing is left out because prizes are being paid then; completed and cancelled
    /// tournaments are over.
    /// </summary>
    private static bool Cancellable(TournamentState state) => state is TournamentState.Upcoming or TournamentState.Live;

    private async Task<IResult> TournamentsAsync(HttpContext context, string? sort, string? done, string? error, int? page)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ManageContent);
        if (who is null)
            return refusal!;
        var ct = context.RequestAborted;
        await using var db = store.CreateDbContext();
        var query = db.Tournaments.AsNoTracking();
        // Only "start" is recognised; any other value lists the latest end first. Ordering by id
        // as well settles equal times, without which Skip and Take could repeat or miss a row
        // between pages.
        query = sort == "start" ? query.OrderBy(t => t.StartUtc).ThenBy(t => t.Id) : query.OrderByDescending(t => t.EndUtc).ThenBy(t => t.Id);
        var total = await query.CountAsync(ct);
        // The total is counted first because the requested page is clamped against it. Pages count
        // from zero, so page 2 skips two full pages.
        var at = ClampPage(page, total);
        var rows = await query.Skip(at * QueuePageSize).Take(QueuePageSize).ToListAsync(ct);
        // Read once, so a row's state and its cancel button cannot disagree when a tournament
        // starts or ends while the table is built.
        var now = tournamentClock.UtcNow;
        var view = console.Page(context, who).Heading("Tournaments").Notice(done, error)
            .Para("Every tournament the store holds. One can be changed until it starts; cancelling an upcoming or live one closes it to entries and gives every entry fee back to the player who paid it, once.", "muted")
            .Raw("<p>" + Link(Root + "/tournaments/new", "New tournament") + "</p>");
        // Two of the headings are links that choose the order. The pager passes the sort on, since
        // paging would otherwise fall back to the order by end. A row that cannot be cancelled
        // gets an empty last cell.
        return view.Table("tournaments",
                ["Tournament", "State", Link(Url("/tournaments", ("sort", "start")), "Starts"), Link(Url("/tournaments"), "Ends"), "Entry fee", "Entries sold", "Needed", "Prize pool", ""],
                rows.Select(t => (IEnumerable<string>)[Link(Root + "/tournaments/" + Uri.EscapeDataString(t.Id), t.Id), E(StateName(TournamentService.StateAt(t, now))),
                    E(Time(t.StartUtc)), E(Time(t.EndUtc)), Coins(t.EntryFee), E($"{t.Taken} of {t.TotalEntries}"), t.MinEntries.ToString(CultureInfo.InvariantCulture),
                    Coins(t.PrizePool), Cancellable(TournamentService.StateAt(t, now)) ? CancelForm(view, t) : string.Empty]),
                "No tournaments.")
            .Pager(at, total, QueuePageSize, p => Url("/tournaments", ("sort", sort), ("page", p.ToString(CultureInfo.InvariantCulture))))
            .Render("Tournaments");
    }

    /// <summary>
    /// The id goes into the form's own id because the list can hold many of these forms on one
    /// page. The entry count and fee in the texts are those of the row as it was read for the page.
    /// </summary>
    private static string CancelForm(ConsolePage page, TournamentRow t) =>
        page.FormHtml(Root + "/tournaments/cancel", Hidden("id", t.Id) + Input("reason", "Reason (kept in the audit log)", required: true, extra: "maxlength=\"" + MaxReasonLength + "\""),
            "Cancel this tournament", confirm: $"Cancel tournament {t.Id}? No more entries can be bought, and the fee of each of its {t.Taken} entries goes back to its player.",
            danger: true, confirmBox: $"I confirm the refund of {t.Taken} entries of {Coins(t.EntryFee)} coins", id: "cancel-" + t.Id);

    private async Task<IResult> TournamentAsync(HttpContext context, string id, string? done, string? error)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ManageContent);
        if (who is null)
            return refusal!;
        var ct = context.RequestAborted;
        await using var db = store.CreateDbContext();
        var row = await db.Tournaments.AsNoTracking().FirstOrDefaultAsync(t => t.Id == id, ct);
        if (row is null)
            return console.Page(context, who).Heading("Tournament not found").Para("There is no tournament with that id.").Render("Tournament", StatusCodes.Status404NotFound);
        // All entries are loaded and ranked in memory before the table is cut to its first 500, so
        // the ranks shown are those among all entries.
        var entries = TournamentService.Rank(await db.TournamentEntries.AsNoTracking().Where(e => e.TournamentId == id).ToListAsync(ct));
        // Worked out for this moment, which can differ from the State stored in the row.
        var state = TournamentService.StateAt(row, tournamentClock.UtcNow);
        var view = console.Page(context, who).Heading("Tournament " + row.Id).Notice(done, error);
        view.Table("tournament", null,
        [
            ["State", "<span id=\"state\">" + E(StateName(state)) + "</span>"],
            ["Starts", E(Time(row.StartUtc))],
            ["Ends", E(Time(row.EndUtc))],
            ["Entry fee", Coins(row.EntryFee)],
            ["Entries sold", E($"{row.Taken} of {row.TotalEntries} (at most {row.MaxEntriesPerUser} a player; called off below {row.MinEntries})")],
            ["Prize pool", Coins(row.PrizePool)],
        ]);
        // EditForm gives null once the tournament has started or sold an entry, and the heading
        // then goes with the form. An upcoming tournament without entries shows both sections; an
        // upcoming one with entries, or a live one, shows just the cancel section.
        if (EditForm(view, row) is { } edit)
            view.Raw("<h2>Change it before it starts</h2>").Raw(edit);
        if (Cancellable(state))
            view.Raw("<h2>Cancel it</h2>").Raw(CancelForm(view, row));
        // The rank is the position in the ranked list plus one. Player names become links only for
        // an operator who may view players, and FinishedUtc holds the marker value Unfinished
        // until an entry is finished.
        view.Raw("<h2>Entries, by rank</h2>").Table("entries", ["Rank", "Player", "Entry", "Score", "Finished", "Prize"],
            entries.Take(500).Select((e, i) => (IEnumerable<string>)[(i + 1).ToString(CultureInfo.InvariantCulture),
                who.Can(OperatorPermission.ViewPlayers) ? Link(Root + "/players/" + Uri.EscapeDataString(e.UserId), e.PlayerName + " (" + e.UserId + ")") : E(e.PlayerName + " (" + e.UserId + ")"),
                e.Number.ToString(CultureInfo.InvariantCulture),
                e.Score.ToString(CultureInfo.InvariantCulture), E(e.FinishedUtc == TournamentEntry.Unfinished ? "not yet" : Time(e.FinishedUtc)), Coins(e.Prize)]),
            "No entries yet.");
        // The filter is the same "tournament:" target that create, edit and cancel write to the
        // audit log, so a change to that format must be made here too.
        if (who.Can(OperatorPermission.ViewAudit))
            view.Raw("<p>" + Link(Url("/audit", ("q", "tournament:" + row.Id)), "Changes to this tournament in the audit log") + "</p>");
        return view.Render("Tournament " + row.Id);
    }

    private async Task<IResult> CancelTournamentAsync(HttpContext context)
    {
        var (who, form, refusal) = await ConfirmedAsync(context, "Tick the confirmation box to cancel a tournament.", "/tournaments", OperatorPermission.ManageContent);
        if (who is null || form is null)
            return refusal!;
        var id = form["id"].ToString();
        // A reason is required: when Clean returns null, the handler stops before reading or
        // changing the tournament.
        if (Accounts.AccountService.Clean(form["reason"], MaxReasonLength) is not { } reason)
            return Results.Redirect(Url("/tournaments", ("error", "Write the reason for cancelling.")));
        var ct = context.RequestAborted;
        // Kept from before the cancelling, since the audit record and the final message need the
        // old state, entry count and fee. Its context is closed before the service runs.
        TournamentRow? before;
        await using (var db = store.CreateDbContext())
            before = await db.Tournaments.AsNoTracking().FirstOrDefaultAsync(t => t.Id == id, ct);
        if (before is null || !Cancellable(TournamentService.StateAt(before, tournamentClock.UtcNow)))
            return Results.Redirect(Url("/tournaments", ("error", "This tournament is no longer upcoming or live; nothing was changed.")));
        // The call reports nothing back to this handler, so the outcome is judged from the stored
        // row below.
        await tournaments.CancelAsync(id, ct);
        // A new context reads what the store holds now, after the service's work.
        await using (var db = store.CreateDbContext())
        {
            var after = await db.Tournaments.AsNoTracking().FirstAsync(t => t.Id == id, ct);
            // Anything but Cancelled counts as unfinished: the operator is told the state found
            // and can post again, and no audit record claims a refund of all fees.
            if (after.State != TournamentState.Cancelled)
                return Results.Redirect(Url("/tournaments", ("error", $"Tournament {id} could not be cancelled completely ({StateName(after.State)}); try again, no fee is refunded twice.")));
            audit.Add(db, who.Name, "tournament.cancel", "tournament:" + id,
                $"{StateName(TournamentService.StateAt(before, tournamentClock.UtcNow))}, {before.Taken} entries of {Coins(before.EntryFee)} coins", "cancelled, every fee refunded: " + reason);
            await db.SaveChangesAsync(ct);
        }
        return Results.Redirect(Url("/tournaments", ("done", $"Tournament {id} is cancelled; {before.Taken} entry fees went back to their players.")));
    }
}
