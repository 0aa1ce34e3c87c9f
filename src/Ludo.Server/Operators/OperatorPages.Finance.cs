/*
 * Serves the console pages on which operators review held identity checks, withdrawals and payment
 * orders, and the form posts that act on them. MapFinance binds the routes. A GET handler asks for
 * ViewMoney, loads one page of rows, looks up the players' names and renders tables, whose action
 * forms appear for an operator with MoveMoney. A post handler first passes RequireAsync or
 * ConfirmedAsync, validates the form, calls the kyc, withdrawals or payments service, writes an
 * audit entry according to the result and redirects to its queue with a done or error text.
 */
using System.Globalization;
using Ludo.Server.Kyc;
using Ludo.Server.Payments;
using Ludo.Server.Payouts;
using Microsoft.EntityFrameworkCore;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>
/// Finance's queues: identity checks and payout accounts the provider passed but an operator must decide, withdrawals
/// above the automatic limit, and the deposits' payment orders with what the provider says of them.
/// </summary>
public sealed partial class OperatorPages
{
    /// <summary>
    /// Rows per page in these three lists, and also the cap on the recent withdrawals, which have
    /// no pager of their own.
    /// </summary>
    public const int QueuePageSize = 50;
    /// <summary>
    /// Applied twice to a remark: as the maxlength of the input, and as the limit passed to Clean
    /// on the post, because a request need not come from the rendered form.
    /// </summary>
    public const int MaxRemarkLength = 256;

    /// <summary>
    /// Paths here are relative to the group, while the forms, links and redirects build theirs with
    /// Root or Url, so renaming a route means changing it in both places.
    /// </summary>
    private void MapFinance(RouteGroupBuilder group)
    {
        group.MapGet("/kyc", KycQueueAsync);
        group.MapPost("/kyc/decide", OperatorConsole.Answered(DecideKycAsync));
        group.MapGet("/withdrawals", WithdrawalsAsync);
        group.MapPost("/withdrawals/approve", OperatorConsole.Answered(ApproveWithdrawalAsync));
        group.MapPost("/withdrawals/reject", OperatorConsole.Answered(RejectWithdrawalAsync));
        group.MapGet("/deposits", DepositsAsync);
        group.MapPost("/deposits/check", OperatorConsole.Answered(CheckDepositAsync));
    }

    /// <summary>
    /// Turns the requested page into a valid zero-based index, so a stale link lands on the last
    /// page once a queue has shrunk. With 120 rows the last index is 119 / 50 = 2, so page 9
    /// becomes 2; exactly 50 rows give 49 / 50 = 0, a single page. An empty list gives -1 / 50 = 0
    /// in integer division, and a missing or negative page becomes 0.
    /// </summary>
    private static int ClampPage(int? page, int total) => Math.Clamp(page ?? 0, 0, Math.Max(0, (total - 1) / QueuePageSize));

    /// <summary>
    /// Carries a row's key through a form. The value returns as an ordinary form field that a
    /// client can change, so the post handlers check it or look it up again.
    /// </summary>
    private static string Hidden(string name, string value) => "<input type=\"hidden\" name=\"" + E(name) + "\" value=\"" + E(value) + "\">";

    /// <summary>
    /// Gives the label for a check's kind in the queue, the audit log and the messages. An unknown
    /// kind is shown as it stands, but DecideKycAsync accepts just these three, so a new kind has
    /// to be added there as well.
    /// </summary>
    private static string CheckName(string kind) => kind switch
    {
        "PAN" => "PAN card",
        "UPI" => "UPI address",
        "BANK" => "Bank account",
        _ => kind,
    };

    /// <summary>
    /// Fetches the names for one page of rows in a single query instead of one per row. Distinct
    /// keeps repeated players out of the list sent to the database. An id without a user row is
    /// simply missing from the result, which PlayerLink allows for.
    /// </summary>
    private async Task<Dictionary<string, string>> NamesAsync(IEnumerable<string> userIds, CancellationToken ct)
    {
        var ids = userIds.Distinct().ToList();
        await using var db = store.CreateDbContext();
        return await db.Users.AsNoTracking().Where(u => ids.Contains(u.UserId)).ToDictionaryAsync(u => u.UserId, u => u.UName, ct);
    }

    /// <summary>
    /// Falls back to the bare id when the name was not found, so the row still links to the
    /// profile. The id is escaped because it becomes a path segment.
    /// </summary>
    private static string PlayerLink(string userId, IReadOnlyDictionary<string, string> names) =>
        Link(Root + "/players/" + Uri.EscapeDataString(userId), names.TryGetValue(userId, out var name) ? name + " (" + userId + ")" : userId);

    // ---------------------------------------------------------------- KYC and payout accounts

    private async Task<IResult> KycQueueAsync(HttpContext context, string? done, string? error, int? page)
    {
        // A null operator means the refusal holds the finished response, which is why the handlers
        // return it with the null-forgiving mark and do nothing else.
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ViewMoney);
        if (who is null)
            return refusal!;
        // The service returns the whole queue, so the paging below happens in memory and the count
        // needs no second query.
        var held = await kyc.HeldChecksAsync(context.RequestAborted);
        var at = ClampPage(page, held.Count);
        var rows = held.Skip(at * QueuePageSize).Take(QueuePageSize).ToList();
        var names = await NamesAsync(rows.Select(r => r.UserId), context.RequestAborted);
        var view = console.Page(context, who).Heading("KYC and payout accounts").Notice(done, error)
            .Para("Checks the verification provider passed that wait for a person, oldest first. Approve when the documents are the player's; reject with a remark the player will read in the app.", "muted");
        // The forms are built into the cells as strings. An operator who may view but not move
        // money gets a note in their place, and DecideKycAsync checks the permission again on the
        // post.
        return view.Table("kyc", ["Submitted", "Player", "Check", "Ending in", ""],
                rows.Select(r => (IEnumerable<string>)[E(Time(r.SubmittedUtc)), PlayerLink(r.UserId, names), E(CheckName(r.Kind)), E(r.Last4),
                    who.Can(OperatorPermission.MoveMoney) ? KycForms(view, r) : "<span class=\"muted\">finance decides</span>"]),
                "No check is waiting.")
            .Pager(at, held.Count, QueuePageSize, p => Url("/kyc", ("page", p.ToString(CultureInfo.InvariantCulture))))
            .Render("KYC");
    }

    /// <summary>
    /// Builds two separate forms that post to the same route and differ in the hidden decision;
    /// just the rejection asks for a remark.
    /// </summary>
    private static string KycForms(ConsolePage page, HeldCheck check)
    {
        // A check is addressed by player and kind together, because one player can have several
        // kinds waiting. The same pair goes into the form ids to keep them distinct on the page.
        var fields = Hidden("user", check.UserId) + Hidden("kind", check.Kind);
        return page.FormHtml(Root + "/kyc/decide", fields + Hidden("decision", "approve"), "Approve", id: "approve-" + check.UserId + "-" + check.Kind) +
               page.FormHtml(Root + "/kyc/decide", fields + Hidden("decision", "reject") +
                   Input("remark", "Remark for the player", required: true, extra: "maxlength=\"" + MaxRemarkLength + "\""), "Reject", danger: true,
                   id: "reject-" + check.UserId + "-" + check.Kind);
    }

    private async Task<IResult> DecideKycAsync(HttpContext context)
    {
        // Deciding needs MoveMoney, a different permission from the ViewMoney that opens the
        // queue.
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.MoveMoney, posting: true);
        if (who is null)
            return refusal!;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var userId = form["user"].ToString();
        var kind = form["kind"].ToString();
        // Exactly "approve" approves; a missing or different value counts as a rejection and so
        // needs a remark.
        var approve = form["decision"] == "approve";
        var remark = Accounts.AccountService.Clean(form["remark"], MaxRemarkLength);
        // Stops an unknown kind, an empty player id or one longer than 64 characters before the
        // service is called.
        if (kind is not ("PAN" or "UPI" or "BANK") || userId.Length is 0 or > 64)
            return Results.Redirect(Url("/kyc", ("error", "That is not a check in the queue.")));
        // Clean gives null when it leaves no usable remark. That is accepted for an approval,
        // where an empty string is passed on, but not for a rejection, whose remark the player
        // reads.
        if (!approve && remark is null)
            return Results.Redirect(Url("/kyc", ("error", "Write the remark the player is to read before rejecting.")));
        // False means the check was no longer open to a decision, for instance because two
        // operators had the same page loaded. Returning here keeps the losing click out of the
        // audit log.
        if (!await kyc.DecideAsync(userId, kind, approve, remark ?? string.Empty, context.RequestAborted))
            return Results.Redirect(Url("/kyc", ("error", "This check was decided already (perhaps by another operator); nothing was changed.")));
        await using (var db = store.CreateDbContext())
        {
            // The entry is added to this context and stored by the SaveChangesAsync below; without
            // that call it would be lost.
            audit.Add(db, who.Name, approve ? "kyc.approve" : "kyc.reject", "player:" + userId, CheckName(kind) + " pending",
                approve ? CheckName(kind) + " approved" : CheckName(kind) + " rejected: " + remark);
            await db.SaveChangesAsync(context.RequestAborted);
        }
        return Results.Redirect(Url("/kyc", ("done", CheckName(kind) + " of player " + userId + (approve ? " approved." : " rejected."))));
    }

    // ---------------------------------------------------------------- withdrawals

    private async Task<IResult> WithdrawalsAsync(HttpContext context, string? done, string? error, int? page)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ViewMoney);
        if (who is null)
            return refusal!;
        var ct = context.RequestAborted;
        // Like the KYC queue, the held withdrawals come as a full list and are cut into pages in
        // memory.
        var held = await withdrawals.HeldAsync(ct);
        var at = ClampPage(page, held.Count);
        var rows = held.Skip(at * QueuePageSize).Take(QueuePageSize).ToList();
        List<WithdrawalRecord> recent;
        await using (var db = store.CreateDbContext())
        {
            // Leaves out Held, which the upper table shows, as well as Holding and Refused. A
            // status added to the enum later will appear here unless it is excluded too.
            recent = await db.Withdrawals.AsNoTracking()
                .Where(w => w.Status != WithdrawalStatus.Held && w.Status != WithdrawalStatus.Holding && w.Status != WithdrawalStatus.Refused)
                .OrderByDescending(w => w.Id).Take(QueuePageSize).ToListAsync(ct);
        }
        // One lookup covers both tables, so a player who appears in each is fetched once.
        var names = await NamesAsync(rows.Concat(recent).Select(r => r.UserId), ct);
        var view = console.Page(context, who).Heading("Withdrawals").Notice(done, error)
            .Para("Withdrawals above the automatic limit wait here, oldest first. Release sends the net amount to the payout provider; reject puts the whole amount back in the player's winnings. Each happens once, whoever clicks first.", "muted");
        // Calls on the view add to the same page, so the results are dropped and Render comes
        // last, after both tables.
        view.Raw("<h2>Waiting for approval</h2>").Table("held", ["No.", "Requested", "Player", "To", "Amount", "Fee", "TDS", "Paid out", ""],
                rows.Select(w => (IEnumerable<string>)[w.Id.ToString(CultureInfo.InvariantCulture), E(Time(w.RequestedUtc)), PlayerLink(w.UserId, names),
                    E(w.Destination), Coins(w.Amount), Coins(w.Fee), Coins(w.Tax), Coins(w.Amount - w.Fee - w.Tax),
                    who.Can(OperatorPermission.MoveMoney) ? WithdrawalForms(view, w) : "<span class=\"muted\">finance decides</span>"]),
                "No withdrawal is waiting.")
            .Pager(at, held.Count, QueuePageSize, p => Url("/withdrawals", ("page", p.ToString(CultureInfo.InvariantCulture))));
        view.Raw("<h2>Recently decided or sent</h2>").Table("recent", ["No.", "Requested", "Player", "To", "Amount", "State", "Remark", "Settled"],
            recent.Select(w => (IEnumerable<string>)[w.Id.ToString(CultureInfo.InvariantCulture), E(Time(w.RequestedUtc)), PlayerLink(w.UserId, names),
                E(w.Destination), Coins(w.Amount), E(WithdrawalService.ActionText(w.Status)), E(w.Remark), E(Time(w.SettledUtc))]),
            "None yet.");
        return view.Render("Withdrawals");
    }

    /// <summary>
    /// Builds the Release and Reject forms for one held row. Both carry a confirmation question and
    /// a box to tick, and their handlers go through ConfirmedAsync, which is given the message
    /// about that box.
    /// </summary>
    private static string WithdrawalForms(ConsolePage page, WithdrawalRecord w)
    {
        var id = Hidden("id", w.Id.ToString(CultureInfo.InvariantCulture));
        // What the player receives after fee and tax: an amount of 10000 with a fee of 200 and tax
        // of 300 leaves 9500. A rejection names the full amount instead, since that is what
        // returns to the winnings.
        var net = Coins(w.Amount - w.Fee - w.Tax);
        return page.FormHtml(Root + "/withdrawals/approve", id, "Release",
                   confirm: "Release withdrawal " + w.Id + "? " + net + " coins are paid to " + w.Destination + "; this cannot be undone.",
                   confirmBox: "I confirm paying " + net + " coins", id: "approve-" + w.Id) +
               page.FormHtml(Root + "/withdrawals/reject", id + Input("remark", "Remark for the player", required: true, extra: "maxlength=\"" + MaxRemarkLength + "\""),
                   "Reject", confirm: "Reject withdrawal " + w.Id + "? " + Coins(w.Amount) + " coins go back to the player's winnings.", danger: true,
                   confirmBox: "I confirm the refund of " + Coins(w.Amount) + " coins", id: "reject-" + w.Id);
    }

    /// <summary>
    /// Reads the withdrawal, asks the service to release it, then reads it again. The outcome is
    /// judged from the service's answer and the second reading together, because a release can also
    /// close the withdrawal without paying.
    /// </summary>
    private async Task<IResult> ApproveWithdrawalAsync(HttpContext context)
    {
        var (who, form, refusal) = await ConfirmedAsync(context, "Tick the confirmation box to release a withdrawal.", "/withdrawals");
        if (who is null || form is null)
            return refusal!;
        // NumberStyles.None takes digits alone, so an empty field, a sign, a space or a number too
        // large for an int ends here.
        if (!int.TryParse(form["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Results.Redirect(Url("/withdrawals", ("error", "That is not a withdrawal.")));
        // Kept as the earlier state for the audit entry; it comes from its own context, so the
        // later reading is a separate object.
        var before = await WithdrawalAsync(id, context.RequestAborted);
        // Also catches an id that does not exist, since null fails the pattern. This early check
        // gives a clear message, but another operator may still act before the next call, so the
        // result of ApproveAsync decides.
        if (before is not { Status: WithdrawalStatus.Held })
            return Results.Redirect(Url("/withdrawals", ("error", $"Withdrawal {id} no longer waits (another operator or the player decided it); nothing more was paid.")));
        var released = await withdrawals.ApproveAsync(id, context.RequestAborted);
        var after = await WithdrawalAsync(id, context.RequestAborted);
        // Tells a release that ended in a refund from a lost race: the status must be Failed and
        // the remark the service's own constant, so that text must keep coming from the constant.
        if (!released && after is { Status: WithdrawalStatus.Failed, Remark: WithdrawalService.RemarkAccountGone })
        {
            // Not paid, but closed by this release: the coins went back to the winnings, which the log must show.
            await AuditWithdrawalAsync(who, "withdrawal.release", before, after, context.RequestAborted);
            return Results.Redirect(Url("/withdrawals", ("error", $"Withdrawal {id} was not paid: the player's payout account is no longer approved. The coins are back in the player's winnings.")));
        }
        if (!released)
            return Results.Redirect(Url("/withdrawals", ("error", $"Withdrawal {id} no longer waits (another operator or the player decided it); nothing more was paid.")));
        // Reached when ApproveAsync returned true, so the record exists and its new status goes
        // into the log and the message.
        await AuditWithdrawalAsync(who, "withdrawal.release", before, after!, context.RequestAborted);
        return Results.Redirect(Url("/withdrawals", ("done", $"Withdrawal {id} released to the payout provider ({WithdrawalService.ActionText(after!.Status).ToLowerInvariant()}).")));
    }

    /// <summary>
    /// Follows the same read, act and read again order as the approval, but asks for the remark
    /// before it touches the database.
    /// </summary>
    private async Task<IResult> RejectWithdrawalAsync(HttpContext context)
    {
        var (who, form, refusal) = await ConfirmedAsync(context, "Tick the confirmation box to reject a withdrawal.", "/withdrawals");
        if (who is null || form is null)
            return refusal!;
        if (!int.TryParse(form["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Results.Redirect(Url("/withdrawals", ("error", "That is not a withdrawal.")));
        if (Accounts.AccountService.Clean(form["remark"], MaxRemarkLength) is not { } remark)
            return Results.Redirect(Url("/withdrawals", ("error", "Write the remark the player is to read before rejecting.")));
        var before = await WithdrawalAsync(id, context.RequestAborted);
        // The status is tested first, so RejectAsync is not called for a withdrawal that is
        // missing or already decided. A false answer from it means the same to the operator.
        if (before is not { Status: WithdrawalStatus.Held } || !await withdrawals.RejectAsync(id, remark, context.RequestAborted))
            return Results.Redirect(Url("/withdrawals", ("error", $"Withdrawal {id} no longer waits; nothing was refunded.")));
        var after = await WithdrawalAsync(id, context.RequestAborted);
        // Success is reported and audited just when the stored status is Rejected, so the message
        // about the refund rests on the record itself.
        if (after is not { Status: WithdrawalStatus.Rejected })
            return Results.Redirect(Url("/withdrawals", ("error", $"Withdrawal {id} was decided by someone else meanwhile; nothing was refunded.")));
        await AuditWithdrawalAsync(who, "withdrawal.reject", before, after, context.RequestAborted);
        return Results.Redirect(Url("/withdrawals", ("done", $"Withdrawal {id} rejected; {Coins(after.Amount)} coins are back in the player's winnings.")));
    }

    /// <summary>
    /// Opens a new context for each reading and tracks nothing, so a second call sees what the
    /// service has saved meanwhile.
    /// </summary>
    private async Task<WithdrawalRecord?> WithdrawalAsync(int id, CancellationToken ct)
    {
        await using var db = store.CreateDbContext();
        return await db.Withdrawals.AsNoTracking().FirstOrDefaultAsync(w => w.Id == id, ct);
    }

    /// <summary>
    /// Writes the change as a before and after pair. The earlier state is worded "held" outright,
    /// so callers must pass a record they have found to be Held, as both handlers do.
    /// </summary>
    private async Task AuditWithdrawalAsync(OperatorIdentity who, string action, WithdrawalRecord before, WithdrawalRecord after, CancellationToken ct)
    {
        await using var db = store.CreateDbContext();
        audit.Add(db, who.Name, action, "withdrawal:" + before.Id.ToString(CultureInfo.InvariantCulture),
            $"held: {Coins(before.Amount)} coins of player {before.UserId} to {before.Destination}",
            WithdrawalService.ActionText(after.Status).ToLowerInvariant() + (after.Remark.Length > 0 ? ": " + after.Remark : string.Empty));
        await db.SaveChangesAsync(ct);
    }

    // ---------------------------------------------------------------- deposits

    private async Task<IResult> DepositsAsync(HttpContext context, string? status, string? done, string? error, int? page)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ViewMoney);
        if (who is null)
            return refusal!;
        var ct = context.RequestAborted;
        await using var db = store.CreateDbContext();
        var query = db.Set<PaymentOrder>().AsNoTracking();
        // TryParse also accepts numbers, so "999" would parse; IsDefined rejects values the enum
        // lacks. Anything unusable clears the status, which makes the page show all orders and the
        // links below agree with that.
        if (Enum.TryParse<PaymentOrderStatus>(status, ignoreCase: true, out var only) && Enum.IsDefined(only))
            query = query.Where(o => o.Status == only);
        else
            status = null;
        var total = await query.CountAsync(ct);
        var at = ClampPage(page, total);
        // Id settles ties between orders created at the same moment; without it a row could repeat
        // or vanish between pages. Here the database does the paging, unlike the queues above.
        var rows = await query.OrderByDescending(o => o.CreatedUtc).ThenBy(o => o.Id).Skip(at * QueuePageSize).Take(QueuePageSize).ToListAsync(ct);
        var names = await NamesAsync(rows.Select(r => r.UserId), ct);
        // The filter in force is shown as bold text and the others as links. A null key stands for
        // all orders.
        string Filter(string? key, string label) => key == status ? "<strong>" + E(label) + "</strong>" : Link(Url("/deposits", ("status", key)), label);
        var view = console.Page(context, who).Heading("Deposits").Notice(done, error)
            .Para("Payment orders, newest first. An order is credited only when the provider reports it paid with the order's own amount; \"Ask the provider\" fetches its word now for an order still open.", "muted")
            .Raw("<p>Show: " + Filter(null, "all") + " · " + Filter("created", "open") + " · " + Filter("paid", "paid") + " · " + Filter("failed", "failed") + "</p>");
        // The button needs three things: an order still open, an operator who may move money, and
        // a provider order id, without which there is nothing to ask about.
        return view.Table("deposits", ["Ordered", "Order", "Player", "Plan", "Method", "Price (₹)", "Coins", "State", "Settled", "Provider's order", ""],
                rows.Select(o => (IEnumerable<string>)[E(Time(o.CreatedUtc)), E(o.Id), PlayerLink(o.UserId, names), E(o.PlanId), E(o.Method),
                    Coins(o.Amount), Coins(o.Coins), E(OrderState(o.Status)), E(Time(o.SettledUtc)), E(o.ProviderOrderId),
                    o.Status == PaymentOrderStatus.Created && who.Can(OperatorPermission.MoveMoney) && o.ProviderOrderId.Length > 0
                        ? view.FormHtml(Root + "/deposits/check", Hidden("order", o.Id), "Ask the provider", id: "check-" + o.Id)
                        : string.Empty]),
                "No payment orders.")
            .Pager(at, total, QueuePageSize, p => Url("/deposits", ("status", status), ("page", p.ToString(CultureInfo.InvariantCulture))))
            .Render("Deposits");
    }

    /// <summary>
    /// Any status other than Paid or Failed reads as open, in the table as well as in the audit
    /// log.
    /// </summary>
    private static string OrderState(PaymentOrderStatus status) => status switch
    {
        PaymentOrderStatus.Paid => "paid",
        PaymentOrderStatus.Failed => "failed",
        _ => "open",
    };

    /// <summary>
    /// Has the service settle one order on the provider's answer, then reports the state that
    /// results. An answer that leaves the order open is still shown as done, because the question
    /// itself was carried out.
    /// </summary>
    private async Task<IResult> CheckDepositAsync(HttpContext context)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.MoveMoney, posting: true);
        if (who is null)
            return refusal!;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // Finding the order doubles as validation of the posted id.
        var order = await payments.FindAsync(form["order"].ToString(), context.RequestAborted);
        if (order is null)
            return Results.Redirect(Url("/deposits", ("error", "That is not a payment order.")));
        var outcome = await payments.SettleAsync(order, context.RequestAborted);
        // Read again so that the log and the message show the stored state next to the provider's
        // answer.
        var after = await payments.FindAsync(order.Id, context.RequestAborted);
        await using (var db = store.CreateDbContext())
        {
            // Logged whatever the provider answered, so a check that changed nothing leaves a
            // trace too.
            audit.Add(db, who.Name, "deposit.check", "order:" + order.Id, OrderState(order.Status), OrderState(after!.Status) + "; the provider's answer: " + outcome);
            await db.SaveChangesAsync(context.RequestAborted);
        }
        return Results.Redirect(Url("/deposits", ("done", $"Order {order.Id}: the provider's answer is {outcome}; the order is {OrderState(after.Status)}.")));
    }
}
