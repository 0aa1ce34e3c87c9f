/*
 * Serves the console's dashboard and audit log, and holds the constructor and route table for the
 * whole OperatorPages class. Map registers the routes of all page areas on one group, and the
 * handlers share the services passed to the constructor. A page handler first asks the console for
 * an operator with the needed permission and returns the refusal if there is none. It then reads
 * through a context of its own and renders a ConsolePage.
 */
using System.Globalization;
using Ludo.Server.Grains;
using Ludo.Server.Ledger;
using Ludo.Server.Rooms;
using Ludo.Server.Rpc;
using Ludo.Server.Store;
using Ludo.Server.Users;
using Microsoft.EntityFrameworkCore;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>The dashboard and the audit log.</summary>
public sealed partial class OperatorPages(
    OperatorConsole console,
    LudoStore store,
    LudoClock clock,
    MoneyLedger ledger,
    PlayerBans bans,
    ConnectionDirectory directory,
    IGrainFactory grains,
    BetOffers bets,
    AuditLog audit,
    TableRefunds refunds,
    Kyc.KycService kyc,
    Payouts.WithdrawalService withdrawals,
    Payments.PaymentService payments,
    Tournaments.TournamentService tournaments,
    Tournaments.TournamentClock tournamentClock,
    ServerContent content,
    Content.ContentWatch watch,
    Content.PaymentLimitSettings limits,
    Payments.ShopPlans shopPlans,
    Microsoft.Extensions.Options.IOptions<Payments.PaymentOptions> paymentOptions,
    Microsoft.Extensions.Options.IOptions<Hosting.LudoServerOptions> hosting)
{
    /// <summary>
    /// A page area is reachable only if its mapping method is called from here; the tournament edit
    /// routes are reached through MapTournaments.
    /// </summary>
    public void Map(RouteGroupBuilder group)
    {
        group.MapGet("/", OperatorConsole.Answered(DashboardAsync));
        group.MapGet("/audit", AuditAsync);
        MapPlayers(group);
        MapRooms(group);
        MapFinance(group);
        MapTournaments(group);
        MapContent(group);
        MapCatalogue(group);
        MapSettings(group);
        MapShop(group);
    }

    /// <summary>
    /// Midnight UTC at the start of the current day, not the operator's local day: at 23:30 UTC on
    /// the 3rd it is 00:00 on the 3rd.
    /// </summary>
    private DateTime Today => clock.GetUtcNow().UtcDateTime.Date;

    private async Task<IResult> DashboardAsync(HttpContext context)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.Dashboard);
        if (who is null)
            return refusal!;
        var ct = context.RequestAborted;
        // Read once, so the games and deposits cover the same day even if midnight passes between
        // the queries.
        var today = Today;
        await using var db = store.CreateDbContext();
        var health = await LedgerHealth.CheckAsync(db, ct);
        // Games are counted by the pot accounts opened since midnight, not by rooms or results.
        var games = await db.LedgerAccounts.AsNoTracking().CountAsync(a => a.Kind == LedgerAccountKind.Pot && a.CreatedUtc >= today, ct);
        // Not run yet: the count and the sum below each build their own database query on this
        // filter.
        var deposits = db.LedgerTransactions.AsNoTracking().Where(t => t.Kind == "deposit" && t.CreatedUtc >= today);
        var depositCount = await deposits.CountAsync(ct);
        // Adds up just the side of each deposit booked on the Deposits account, where deposits
        // stand as negative amounts, and turns the sign: entries of -500 and -250 show as 750. The
        // cast to long? allows for a day without deposits, when the sum may be null and becomes 0.
        var depositSum = -(await deposits.SelectMany(t => t.Entries).Where(e => e.AccountId == LedgerAccounts.Deposits).SumAsync(e => (long?)e.Amount, ct) ?? 0);
        var rooms = await LiveRoomsAsync();
        var page = console.Page(context, who).Heading("Dashboard");
        page.Raw("<div class=\"cards\">")
            .Raw(Card("players-online", "Players connected (this server)", directory.Count.ToString(CultureInfo.InvariantCulture)))
            .Raw(Card("live-rooms", "Live rooms", rooms.Count.ToString(CultureInfo.InvariantCulture)))
            .Raw(Card("games-today", "Games today", games.ToString(CultureInfo.InvariantCulture)))
            .Raw(Card("deposits-today", "Deposits today", depositCount.ToString(CultureInfo.InvariantCulture) + " · " + Coins(depositSum) + " coins"))
            .Raw("</div>");
        page.Raw("<h2>Ledger check</h2>");
        // IsSound sets both the colour and the word, and the four figures show which rule was
        // broken. The check runs again on each load of the dashboard.
        page.Raw("<div class=\"cards\"><div id=\"ledger-check\" class=\"card " + (health.IsSound ? "good" : "bad") + "\"><b>" +
                 (health.IsSound ? "Sound" : "FAILING") + "</b>" +
                 E($"Sum of all accounts: {Coins(health.Sum)} (must be 0.00)") + "<br>" +
                 E($"Accounts below zero: {health.NegativeAccounts} (must be 0)") + "<br>" +
                 E($"Balances that differ from their entries: {health.MismatchedAccounts} (must be 0)") + "<br>" +
                 E($"Movements that do not sum to zero: {health.UnbalancedTransactions} (must be 0)") + "</div></div>");
        if (!health.IsSound)
            page.Para("The ledger check fails: money was made or lost outside a movement. Tell the developers before moving any money.", "error");
        return page.Render("Dashboard");
    }

    /// <summary>
    /// The id is placed in the markup as given, and the callers pass fixed text.
    /// </summary>
    private static string Card(string id, string label, string value) =>
        "<div class=\"card\" id=\"" + id + "\"><b>" + E(value) + "</b>" + E(label) + "</div>";

    private async Task<IResult> AuditAsync(HttpContext context, string? q, int? page)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ViewAudit);
        if (who is null)
            return refusal!;
        await using var db = store.CreateDbContext();
        // A missing or negative page becomes the first. There is no upper clamp, because the total
        // comes back only with the rows themselves.
        var at = Math.Max(0, page ?? 0);
        var (rows, total) = await AuditLog.ListAsync(db, q, at, context.RequestAborted);
        // The filter is a GET form, so it stays in the address: the pager can carry it on and
        // other pages can link to a filtered log, as the tournament page does. Submitting it sends
        // no page number, so a new filter starts at the first page.
        return console.Page(context, who).Heading("Audit log")
            .Para("Every change made in the console or from the server's command line, newest first. Records cannot be edited or removed.", "muted")
            .Raw("<form method=\"get\" action=\"" + Root + "/audit\">" + Input("q", "Show only (operator, action or what it was about)", "search", q) +
                 "<button type=\"submit\">Filter</button></form>")
            .Table("audit", ["When", "Operator", "Action", "About", "Before", "After"],
                rows.Select(r => (IEnumerable<string>)[E(Time(r.AtUtc)), E(r.Operator), E(r.Action), E(r.Target), E(r.Before), E(r.After)]))
            .Pager(at, total, AuditLog.PageSize, p => Url("/audit", ("q", q), ("page", p.ToString(CultureInfo.InvariantCulture))))
            .Render("Audit log");
    }

    /// <summary>The rooms the play lobbies list, with their seats; private tables are not listed there.</summary>
    private async Task<List<(string Lobby, RoomListing Room)>> LiveRoomsAsync()
    {
        // A lobby's key is built from mode, number of players and fee, so several offers can lead
        // to the same lobby. Without Distinct its rooms would be fetched and counted more than
        // once.
        var lobbies = bets.OfferedSinceStart.Select(o => BetOffers.PlayLobby("ONLINE", o.Mode, o.Players, o.Terms.Fee)).Distinct().ToList();
        var found = new List<(string, RoomListing)>();
        foreach (var lobby in lobbies)
        {
            // The lobbies are asked one after another, so the time this takes grows with their
            // number. A call that fails is not caught here and fails the page that asked for the
            // rooms.
            foreach (var room in await grains.GetGrain<ILobbyGrain>(lobby).GetRoomsAsync())
                found.Add((lobby, room));
        }
        return found;
    }
}
