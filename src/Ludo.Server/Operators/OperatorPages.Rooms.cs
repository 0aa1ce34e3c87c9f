/*
 * Shows an operator the live rooms and the ledger pots that still hold coins, and carries out the
 * page's two money posts: ending a room and refunding a pot. The GET asks each room's grain for
 * its seats and board, then reads the pots from the store and renders both tables. A post goes
 * through ConfirmedAsync first, which yields either the operator and the form or the answer to
 * send instead. It then redirects to /rooms with a done or error text in the query, which the GET
 * shows as its notice.
 */
using System.Globalization;
using Ludo.Server.Grains;
using Ludo.Server.Ledger;
using Ludo.Server.Store;
using Microsoft.EntityFrameworkCore;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>Live rooms, and the pots still holding coins, which an operator can refund to the players who paid in.</summary>
public sealed partial class OperatorPages
{
    private void MapRooms(RouteGroupBuilder group)
    {
        group.MapGet("/rooms", RoomsAsync);
        group.MapPost("/rooms/refund", OperatorConsole.Answered(RefundAsync));
        group.MapPost("/rooms/end", OperatorConsole.Answered(EndRoomAsync));
    }

    /// <summary>
    /// Id is the ledger account's id, which the refund form posts back. Fees is a number of ledger
    /// entries, not an amount of coins.
    /// </summary>
    private sealed record PotRow(string Id, long Balance, DateTime CreatedUtc, int Fees);

    private async Task<IResult> RoomsAsync(HttpContext context, string? done, string? error)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ViewRooms);
        if (who is null)
            return refusal!;
        var rooms = await LiveRoomsAsync();
        var seats = new Dictionary<string, string>(StringComparer.Ordinal);
        var boards = new Dictionary<string, string?>(StringComparer.Ordinal);
        // The grains are asked one after another, two calls a room, so the page takes longer with
        // more live rooms. Seat counts come from the list and names from the later snapshot, so
        // the two can differ for a moment.
        foreach (var (_, room) in rooms)
        {
            var grain = grains.GetGrain<IRoomGrain>(room.RoomId);
            var snapshot = await grain.GetSnapshotAsync();
            // Seats go in order of position: a connected u1 at 0 and a disconnected u2 at 2 read
            // "u1, u2 (away)".
            seats[room.RoomId] = string.Join(", ", snapshot.Seats.OrderBy(s => s.Pos).Select(s => s.UserId + (s.IsConnected ? string.Empty : " (away)")));
            boards[room.RoomId] = await grain.GetBoardTextAsync();
        }
        await using var db = store.CreateDbContext();
        // Only credits (amounts above zero) count as fees paid in. Oldest pots come first, so the
        // cut at 200 drops the newest ones, not those that have been stuck longest.
        var pots = await db.LedgerAccounts.AsNoTracking()
            .Where(a => a.Kind == LedgerAccountKind.Pot && a.Balance > 0)
            .OrderBy(a => a.CreatedUtc)
            .Select(a => new PotRow(a.Id, a.Balance, a.CreatedUtc,
                db.LedgerEntries.Count(e => e.AccountId == a.Id && e.Amount > 0)))
            .Take(200)
            .ToListAsync(context.RequestAborted);

        var page = console.Page(context, who).Heading("Rooms").Notice(done, error);
        page.Raw("<h2>Live rooms</h2>").Table("rooms", ["Lobby", "Room", "Seats", "Players", "Board", "Open to join", ""],
            rooms.Select(r => (IEnumerable<string>)[E(r.Lobby), E(r.Room.RoomId), E($"{r.Room.SeatCount} of {r.Room.MaxPlayers}"),
                E(seats.GetValueOrDefault(r.Room.RoomId)),
                boards.GetValueOrDefault(r.Room.RoomId) is { } board ? "<pre class=\"board\">" + E(board) + "</pre>" : "<span class=\"muted\">—</span>",
                r.Room.IsOpen ? "yes" : "no",
                who.Can(OperatorPermission.MoveMoney) ? EndForm(page, r.Room.RoomId) : string.Empty]), "No live rooms.");
        page.Raw("<h2>Coins held in tables</h2>")
            .Para("Each game holds the entry fees in its pot until it ends. A pot that stays here long after its game ended is a stuck table: refund it and every fee goes back, once, to the account it came from.", "muted");
        page.Table("pots", ["Table pot", "Coins held", "Since", "Fees paid in", ""],
            pots.Select(p => (IEnumerable<string>)[E(p.Id), Coins(p.Balance), E(Time(p.CreatedUtc)), p.Fees.ToString(CultureInfo.InvariantCulture),
                who.Can(OperatorPermission.MoveMoney) ? RefundForm(page, p) : "<span class=\"muted\">finance refunds</span>"]),
            "No table holds coins.");
        return page.Render("Rooms");
    }

    /// <summary>
    /// Only the pot's id is posted. The amount in the confirmation text is the balance when the
    /// page was drawn.
    /// </summary>
    private static string RefundForm(ConsolePage page, PotRow pot) =>
        page.FormHtml(Root + "/rooms/refund", "<input type=\"hidden\" name=\"pot\" value=\"" + E(pot.Id) + "\">", "Refund this table",
            confirm: "Refund every fee of this table? A game still running there can no longer pay its prize.", danger: true,
            confirmBox: "I confirm the refund of " + Coins(pot.Balance) + " coins");

    private static string EndForm(ConsolePage page, string roomId) =>
        page.FormHtml(Root + "/rooms/end", "<input type=\"hidden\" name=\"room\" value=\"" + E(roomId) + "\">", "End this room",
            confirm: "End this room? Every player is sent away, and a game in progress is called off with every fee refunded.", danger: true,
            confirmBox: "I confirm ending this room");

    /// <summary>
    /// A money action's post on the rooms page: the operator may move money, the token is there and the confirmation
    /// box is ticked; otherwise the answer to send instead.
    /// </summary>
    private async Task<(OperatorIdentity? Who, IFormCollection? Form, IResult? Refusal)> ConfirmedAsync(HttpContext context, string unconfirmed,
        string back = "/rooms", OperatorPermission permission = OperatorPermission.MoveMoney)
    {
        var (who, refusal) = await console.RequireAsync(context, permission, posting: true);
        if (who is null)
            return (null, null, refusal);
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // A browser sends nothing for an unticked box, so a missing field is refused just like any
        // value other than "yes".
        return form["confirm"] != "yes" ? (null, null, Results.Redirect(Url(back, ("error", unconfirmed)))) : (who, form, null);
    }

    private async Task<IResult> EndRoomAsync(HttpContext context)
    {
        var (who, form, refusal) = await ConfirmedAsync(context, "Tick the confirmation box to end a room.");
        if (who is null || form is null)
            return refusal!;
        var roomId = form["room"].ToString();
        // A missing field reads as empty text. GetGrain gives a reference for any key, so whether
        // the room exists is known only from the snapshot below.
        if (roomId.Length is 0 or > 200)
            return Results.Redirect(Url("/rooms", ("error", "That is not a room.")));
        var room = grains.GetGrain<IRoomGrain>(roomId);
        // Taken before the room ends, because the audit entry lists who was seated until then.
        var before = await room.GetSnapshotAsync();
        // EndAsync is not called for a room that does not exist. Either way out leaves no audit
        // entry, since nothing was changed.
        if (!before.Exists || !await room.EndAsync())
            return Results.Redirect(Url("/rooms", ("error", "This room has closed already; nothing was changed.")));
        await using (var db = store.CreateDbContext())
        {
            audit.Add(db, who.Name, "room.end", "room:" + roomId,
                "open, seats: " + string.Join(", ", before.Seats.Select(s => s.UserId)), "ended; a running game's fees refunded");
            await db.SaveChangesAsync(context.RequestAborted);
        }
        return Results.Redirect(Url("/rooms", ("done", "The room is ended; its players were sent away.")));
    }

    private async Task<IResult> RefundAsync(HttpContext context)
    {
        var (who, form, refusal) = await ConfirmedAsync(context, "Tick the confirmation box to refund a table.");
        if (who is null || form is null)
            return refusal!;
        // The flag only chooses whether the message returns to the page as done or as error.
        var (message, good) = await refunds.RefundPotAsync(who, form["pot"].ToString(), context.RequestAborted);
        return Results.Redirect(Url("/rooms", good ? ("done", message) : ("error", message)));
    }
}
