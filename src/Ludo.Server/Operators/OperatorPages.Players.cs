/*
 * Lets operators find players, view a profile, ban or unban, end sessions and read the ledger
 * statement as a page or a CSV download. Each route starts with a permission check, made for the
 * three changes inside PlayerActionAsync, which runs the given action and redirects to the profile
 * with its result. The statement page and the CSV share the query built by Statement and differ in
 * order and paging. The profile's games list is worked out by GamesAsync, which matches fee,
 * refund and prize transactions through their idempotency keys.
 */
using System.Globalization;
using System.Text;
using Ludo.Server.Accounts;
using Ludo.Server.Ledger;
using Microsoft.EntityFrameworkCore;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>Players: search, profile with sessions and ban, and the ledger statement with its CSV export.</summary>
public sealed partial class OperatorPages
{
    /// <summary>
    /// Page size of the search results; the profile's sessions and games have their own fixed
    /// limits.
    /// </summary>
    public const int PlayersPageSize = 50;
    public const int StatementPageSize = 100;

    /// <summary>
    /// The user id is part of the path, so links and redirects escape it before putting it there.
    /// </summary>
    private void MapPlayers(RouteGroupBuilder group)
    {
        group.MapGet("/players", PlayersAsync);
        group.MapGet("/players/{userId}", PlayerAsync);
        group.MapGet("/players/{userId}/statement", StatementAsync);
        group.MapGet("/players/{userId}/statement.csv", StatementCsvAsync);
        group.MapPost("/players/{userId}/ban", BanAsync);
        group.MapPost("/players/{userId}/unban", UnbanAsync);
        group.MapPost("/players/{userId}/end-sessions", EndSessionsAsync);
    }

    /// <summary>
    /// One search result. MobNo is null for a user without an account profile.
    /// </summary>
    private sealed record PlayerRow(string UserId, string UName, string? MobNo, DateTime CreatedUtc, bool Banned);

    /// <summary>
    /// Searches and pages in the database. The sort key and the search text travel in the links, so
    /// no state is kept between requests.
    /// </summary>
    private async Task<IResult> PlayersAsync(HttpContext context, string? q, string? sort, int? page)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ViewPlayers);
        if (who is null)
            return refusal!;
        var view = console.Page(context, who).Heading("Players")
            .Raw("<form method=\"get\" action=\"" + Root + "/players\">" + Input("q", "Mobile number, player id or name", "search", q) +
                 "<button type=\"submit\">Search</button></form>");
        var text = q?.Trim();
        // An empty or blank search shows the form with a hint and returns before a database
        // context is opened, so a bare visit does not list all players.
        if (string.IsNullOrEmpty(text))
            return view.Para("Enter a mobile number, a player id or part of a name.", "muted").Render("Players");
        await using var db = store.CreateDbContext();
        // A left join, so that users without an account profile are found as well; that is why the
        // mobile number is tested for null before it is compared. Id and mobile number must match
        // exactly, while any part of the name will do. The ban is an existence test inside the
        // same query, which saves a lookup per row.
        var query =
            from u in db.Users.AsNoTracking()
            join a in db.AccountProfiles.AsNoTracking() on u.UserId equals a.UserId into profiles
            from a in profiles.DefaultIfEmpty()
            where u.UserId == text || (a != null && a.MobNo == text) || u.UName.Contains(text)
            select new { u.UserId, u.UName, MobNo = a == null ? null : a.MobNo, u.CreatedUtc, Banned = db.Set<PlayerBan>().Any(b => b.UserId == u.UserId) };
        // The name and date orders end in the user id, so players with equal values keep their
        // place from page to page. The "id" link has no case of its own and falls to the default.
        query = sort switch
        {
            "name" => query.OrderBy(r => r.UName).ThenBy(r => r.UserId),
            "created" => query.OrderByDescending(r => r.CreatedUtc).ThenBy(r => r.UserId),
            _ => query.OrderBy(r => r.UserId),
        };
        // Bounded from below alone: a negative page becomes 0, and one past the end gives an empty
        // table.
        var at = Math.Max(0, page ?? 0);
        var total = await query.CountAsync(context.RequestAborted);
        var rows = (await query.Skip(at * PlayersPageSize).Take(PlayersPageSize).ToListAsync(context.RequestAborted))
            .Select(r => new PlayerRow(r.UserId, r.UName, r.MobNo, r.CreatedUtc, r.Banned)).ToList();
        // Leaves out the page number, so a change of order starts again at the first page. The
        // pager link further down keeps the sort.
        string SortLink(string key, string label) => Link(Url("/players", ("q", text), ("sort", key)), label);
        return view
            .Table("players", [SortLink("id", "Player id"), SortLink("name", "Name"), "Mobile", SortLink("created", "Joined"), "Status"],
                rows.Select(r => (IEnumerable<string>)[Link(Root + "/players/" + Uri.EscapeDataString(r.UserId), r.UserId), E(r.UName), E(r.MobNo ?? "—"),
                    E(Time(r.CreatedUtc)), r.Banned ? "<span class=\"error\">banned</span>" : "active"]),
                "No player matches.")
            .Pager(at, total, PlayersPageSize, p => Url("/players", ("q", text), ("sort", sort), ("page", p.ToString(CultureInfo.InvariantCulture))))
            .Render("Players");
    }

    /// <summary>
    /// Builds the profile in sections according to the operator's permissions: coins and games need
    /// ViewMoney, the actions ManagePlayers and the audit link ViewAudit. A hidden form is no
    /// protection by itself, so PlayerActionAsync checks again on the post.
    /// </summary>
    private async Task<IResult> PlayerAsync(HttpContext context, string userId, string? done, string? error)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ViewPlayers);
        if (who is null)
            return refusal!;
        var ct = context.RequestAborted;
        await using var db = store.CreateDbContext();
        var user = await db.Users.AsNoTracking().FirstOrDefaultAsync(u => u.UserId == userId, ct);
        // Answers with status 404 but still as a console page, so the operator keeps the usual
        // layout.
        if (user is null)
            return console.Page(context, who).Heading("Player not found").Para("There is no player with that id.").Render("Player", StatusCodes.Status404NotFound);
        var profile = await db.AccountProfiles.AsNoTracking().FirstOrDefaultAsync(a => a.UserId == userId, ct);
        // Null means the player is not banned. This one value picks the status text here and the
        // form offered further down.
        var ban = await bans.FindAsync(userId, ct);
        // The 50 newest sessions; older ones are not listed.
        var sessions = await db.Sessions.AsNoTracking().Where(s => s.UserId == userId).OrderByDescending(s => s.CreatedUtc).Take(50).ToListAsync(ct);
        // Taken once, so that all sessions in the table are judged against the same moment.
        var now = clock.GetUtcNow().UtcDateTime;
        var path = Root + "/players/" + Uri.EscapeDataString(userId);

        var page = console.Page(context, who).Heading("Player " + user.UName).Notice(done, error);
        page.Table("profile", null,
        [
            ["Player id", E(user.UserId)],
            ["Name", E(user.UName)],
            ["Mobile", E(profile?.MobNo ?? "—")],
            ["Email", E(profile?.Email ?? "—")],
            ["Signs in with", E(profile is null ? "—" : profile.Kind.ToString())],
            ["Joined", E(Time(user.CreatedUtc))],
            ["Status", ban is null ? "<span id=\"status\">active</span>" :
                "<span id=\"status\" class=\"error\">banned</span> by " + E(ban.BannedBy) + " on " + E(Time(ban.BannedUtc)) + ": " + E(ban.Reason)],
        ]);
        if (who.Can(OperatorPermission.ViewMoney))
        {
            var balance = await ledger.BalancesAsync(userId, ct);
            page.Raw("<h2>Coins</h2>").Table("balances", ["Deposit", "Bonus", "Winnings", "Total"],
                [[Coins(balance.Deposit), Coins(balance.Bonus), Coins(balance.Winnings), Coins(balance.Total)]])
                .Raw("<p>" + Link(path + "/statement", "Ledger statement") + "</p>");
        }

        if (who.Can(OperatorPermission.ViewMoney))
        {
            var games = await GamesAsync(db, userId, ct);
            page.Raw("<h2>Games</h2>").Table("games", ["Started", "Table", "Fee", "Outcome"],
                games.Select(g => (IEnumerable<string>)[E(Time(g.AtUtc)), E(g.Table), Coins(g.Fee), E(g.Outcome)]), "No games with a fee.");
        }

        // A session is live when it has not been revoked and its expiry lies after now; one that
        // expires exactly now already reads as ended.
        page.Raw("<h2>Sessions</h2>").Table("sessions", ["Signed in", "Expires", "Ended", "State"],
            sessions.Select(s => (IEnumerable<string>)[E(Time(s.CreatedUtc)), E(Time(s.ExpiresUtc)), E(Time(s.RevokedUtc)),
                s.RevokedUtc is null && s.ExpiresUtc > now ? "live" : "ended"]), "No sessions.");
        if (who.Can(OperatorPermission.ManagePlayers))
        {
            page.Form(path + "/end-sessions", string.Empty, "End all sessions", id: "end-sessions");
            page.Raw("<h2>" + (ban is null ? "Ban" : "Lift the ban") + "</h2>");
            // Offers either the ban form or the form that lifts it, never both. Route, label, id
            // and danger style all hang on the same null test, so they must change together.
            page.Form(path + (ban is null ? "/ban" : "/unban"), Input("reason", ban is null ? "Reason (kept in the audit log)" : "Reason for lifting the ban", required: true),
                ban is null ? "Ban this player" : "Unban this player", id: ban is null ? "ban" : "unban", danger: ban is null);
        }
        if (who.Can(OperatorPermission.ViewAudit))
            page.Raw("<p>" + Link(Url("/audit", ("q", "player:" + userId)), "Changes to this player in the audit log") + "</p>");
        return page.Render("Player " + user.UName);
    }

    /// <summary>
    /// The service returns null on success and an error text otherwise, so the ?? turns null into
    /// the marked success message and lets an error through unmarked.
    /// </summary>
    private async Task<IResult> BanAsync(HttpContext context, string userId) =>
        await PlayerActionAsync(context, userId, async (who, form) => await bans.BanAsync(who, userId, form["reason"], context.RequestAborted) ?? Ok("Banned. The player was signed out and cannot sign in."));

    /// <summary>
    /// Follows the same convention as BanAsync: null from the service means the change was made.
    /// </summary>
    private async Task<IResult> UnbanAsync(HttpContext context, string userId) =>
        await PlayerActionAsync(context, userId, async (who, form) => await bans.UnbanAsync(who, userId, form["reason"], context.RequestAborted) ?? Ok("The ban is lifted."));

    /// <summary>
    /// Has no error path of its own: the service returns a count, and a player without open
    /// sessions yields "0 sessions ended." as a success.
    /// </summary>
    private async Task<IResult> EndSessionsAsync(HttpContext context, string userId) =>
        await PlayerActionAsync(context, userId, async (who, _) => Ok($"{await bans.EndSessionsAsync(who, userId, context.RequestAborted)} sessions ended."));

    /// <summary>
    /// Prefix that marks a text as success, so an action can return a single string for both
    /// outcomes. It must stay one character long, because PlayerActionAsync strips exactly one.
    /// </summary>
    private const string OkMark = "\u0001";

    private static string Ok(string text) => OkMark + text;

    /// <summary>Runs a change on a player and goes back to the profile with what happened (post, redirect, get).</summary>
    private async Task<IResult> PlayerActionAsync(HttpContext context, string userId, Func<OperatorIdentity, IFormCollection, Task<string>> act)
    {
        // The permission is checked before the form is read or the action runs, so the lambdas
        // passed in can rely on a permitted operator.
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ManagePlayers, posting: true);
        if (who is null)
            return refusal!;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var outcome = await act(who, form);
        // The comparison has to be ordinal: a culture-aware one can ignore control characters and
        // would then take an error text for a success. For example, the mark followed by "The ban
        // is lifted." goes out as done without the mark, and an unmarked text goes out as error.
        var good = outcome.StartsWith(OkMark, StringComparison.Ordinal);
        return Results.Redirect(Url("/players/" + Uri.EscapeDataString(userId), good ? ("done", outcome[1..]) : ("error", outcome)));
    }

    // Members EF can order by, which a positional record's constructor does not give it.
    private sealed class StatementRow
    {
        public DateTime AtUtc { get; init; }

        public string Kind { get; init; } = string.Empty;

        /// <summary>
        /// Holds the transaction's idempotency key, shown as the reference and used to break ties
        /// in the ordering.
        /// </summary>
        public string Key { get; init; } = string.Empty;

        public string AccountId { get; init; } = string.Empty;

        /// <summary>
        /// Signed, in hundredths of a coin as the CSV export divides it; negative when the entry
        /// takes coins from the account.
        /// </summary>
        public long Amount { get; init; }
    }

    /// <summary>
    /// Yields one row per ledger entry, not per transaction, so a transaction that touches two of
    /// the player's accounts gives two rows. It returns an unordered query that has not run yet:
    /// the caller adds the order and must keep the context open until the rows are read.
    /// </summary>
    private IQueryable<StatementRow> Statement(Store.LudoDbContext db, string userId)
    {
        var ids = LedgerAccounts.OfUser(userId);
        return from e in db.LedgerEntries.AsNoTracking()
               join t in db.LedgerTransactions.AsNoTracking() on e.TransactionId equals t.Id
               where ids.Contains(e.AccountId)
               select new StatementRow { AtUtc = t.CreatedUtc, Kind = t.Kind, Key = t.IdempotencyKey, AccountId = e.AccountId, Amount = e.Amount };
    }

    /// <summary>
    /// Table holds the account id of the pot the fee went into, and Fee is the positive total the
    /// player paid.
    /// </summary>
    private sealed record GameRow(DateTime AtUtc, string Table, long Fee, string Outcome);

    /// <summary>
    /// The player's last games with a fee, read from the ledger: a fee "fee:{room}:{hand}:{user}" into the table's pot,
    /// then the hand's refund to the player or its prize, or neither (lost, or still being played while the pot holds coins).
    /// </summary>
    private static async Task<List<GameRow>> GamesAsync(Store.LudoDbContext db, string userId, CancellationToken ct)
    {
        var ids = LedgerAccounts.OfUser(userId);
        // Finds the fees this player paid by a negative entry on one of the player's accounts, and
        // keeps the 20 newest. All entries are loaded with them, since the positive one names the
        // pot.
        var fees = await db.LedgerTransactions.AsNoTracking()
            .Where(t => t.Kind == "fee" && t.Entries.Any(e => ids.Contains(e.AccountId) && e.Amount < 0))
            .OrderByDescending(t => t.Id).Take(20)
            .Select(t => new { t.IdempotencyKey, t.CreatedUtc, Entries = t.Entries.Select(e => new { e.AccountId, e.Amount }).ToList() })
            .ToListAsync(ct);
        // Must come before Min below, which throws on an empty list.
        if (fees.Count == 0)
            return [];
        // A hand's refund or prize comes after its fee, so the oldest listed fee is a sufficient
        // lower bound for the search.
        var since = fees.Min(f => f.CreatedUtc);
        var returns = await db.LedgerTransactions.AsNoTracking()
            .Where(t => (t.Kind == "refund" || t.Kind == "prize") && t.CreatedUtc >= since)
            .Select(t => new { t.IdempotencyKey, t.Kind, Paid = t.Entries.Where(e => ids.Contains(e.AccountId)).Sum(e => e.Amount) })
            .Where(t => t.Paid > 0)
            .ToListAsync(ct);
        // The accounts credited by the fees. Their present balances are fetched in one query, to
        // tell a game still being played from a lost one.
        var pots = fees.SelectMany(f => f.Entries.Where(e => e.Amount > 0).Select(e => e.AccountId)).Distinct().ToList();
        var holding = await db.LedgerAccounts.AsNoTracking().Where(a => pots.Contains(a.Id) && a.Balance > 0).Select(a => a.Id).ToListAsync(ct);
        var rows = new List<GameRow>();
        foreach (var fee in fees)
        {
            var pot = fee.Entries.Where(e => e.Amount > 0).Select(e => e.AccountId).FirstOrDefault() ?? "?";
            // The fee may be drawn from several of the player's accounts: entries of -300 and -200
            // sum to -500, and the sign is turned to give 500.
            var paid = -fee.Entries.Where(e => ids.Contains(e.AccountId)).Sum(e => e.Amount);
            // The hand is what the keys share: "fee:{room}:{hand}:{user}", "refund:{room}:{hand}:{user}", "prize:{room}:{hand}".
            var hand = fee.IdempotencyKey.StartsWith("fee:", StringComparison.Ordinal) && fee.IdempotencyKey.EndsWith(":" + userId, StringComparison.Ordinal)
                ? fee.IdempotencyKey["fee:".Length..^(userId.Length + 1)]
                : null;
            // With user "u9" the key "fee:r1:7:u9" loses its first 4 and last 3 characters and
            // leaves "r1:7". A refund is then sought as "refund:r1:7:u9" and a prize as
            // "prize:r1:7", which names no player. A fee key of another shape gives a null hand,
            // so neither is found and the pot decides the outcome.
            var refund = hand is null ? null : returns.FirstOrDefault(r => r.Kind == "refund" && r.IdempotencyKey == "refund:" + hand + ":" + userId);
            var prize = hand is null ? null : returns.FirstOrDefault(r => r.Kind == "prize" && r.IdempotencyKey == "prize:" + hand);
            // The order matters: a payment to the player settles the question, and just without
            // one is the pot's balance consulted. A pot that still holds coins means in play, an
            // empty one lost.
            var outcome = refund is not null ? "refunded " + Coins(refund.Paid)
                : prize is not null ? "won " + Coins(prize.Paid)
                : holding.Contains(pot) ? "in play"
                : "lost";
            rows.Add(new GameRow(fee.CreatedUtc, pot, paid, outcome));
        }
        return rows;
    }

    /// <summary>
    /// Shows a player's account by its short lower-case name, and any id that does not parse as a
    /// player's account unchanged.
    /// </summary>
    private static string AccountName(string accountId) =>
        LedgerAccounts.TryParseUser(accountId, out _, out var account) ? account.ToString().ToLowerInvariant() : accountId;

    /// <summary>
    /// Needs ViewMoney, as the coins on the profile do. The user is not looked up, so an id without
    /// ledger entries gives an empty statement rather than a 404.
    /// </summary>
    private async Task<IResult> StatementAsync(HttpContext context, string userId, string? sort, int? page)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ViewMoney);
        if (who is null)
            return refusal!;
        await using var db = store.CreateDbContext();
        var query = Statement(db, userId);
        // Any sort value other than "oldest" means newest first. The key orders movements that
        // share a time, the same way in both directions.
        query = sort == "oldest" ? query.OrderBy(r => r.AtUtc).ThenBy(r => r.Key) : query.OrderByDescending(r => r.AtUtc).ThenBy(r => r.Key);
        var at = Math.Max(0, page ?? 0);
        var total = await query.CountAsync(context.RequestAborted);
        var rows = await query.Skip(at * StatementPageSize).Take(StatementPageSize).ToListAsync(context.RequestAborted);
        var path = "/players/" + Uri.EscapeDataString(userId) + "/statement";
        return console.Page(context, who).Heading("Ledger statement of player " + userId)
            .Raw("<p>" + Link(Root + path + ".csv", "Download as CSV") + " · " + Link(Root + "/players/" + Uri.EscapeDataString(userId), "Back to the player") + "</p>")
            .Table("statement", [Link(Url(path, ("sort", sort == "oldest" ? "newest" : "oldest")), sort == "oldest" ? "When (oldest first)" : "When (newest first)"), "Kind", "Reference", "Account", "Amount"],
                rows.Select(r => (IEnumerable<string>)[E(Time(r.AtUtc)), E(r.Kind), E(r.Key), E(AccountName(r.AccountId)), "<span class=\"num\">" + Coins(r.Amount) + "</span>"]),
                "No movements.")
            .Pager(at, total, StatementPageSize, p => Url(path, ("sort", sort), ("page", p.ToString(CultureInfo.InvariantCulture))))
            .Render("Ledger statement");
    }

    /// <summary>
    /// Exports the complete statement, oldest first and without paging, whatever order the page was
    /// showing. The text is built in memory and sent as a single file.
    /// </summary>
    private async Task<IResult> StatementCsvAsync(HttpContext context, string userId)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ViewMoney);
        if (who is null)
            return refusal!;
        await using var db = store.CreateDbContext();
        var rows = await Statement(db, userId).OrderBy(r => r.AtUtc).ThenBy(r => r.Key).ToListAsync(context.RequestAborted);
        // The heading names the columns in the order the loop appends them, so a new column must
        // be added in both places.
        var csv = new StringBuilder("time_utc,kind,reference,account,amount\r\n");
        foreach (var r in rows)
        {
            // The Z is copied into the text as a literal and converts nothing, so it relies on the
            // stored time being UTC. The invariant culture keeps the colons and digits the same on
            // any server.
            csv.Append(r.AtUtc.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture)).Append(',')
                .Append(CsvText(r.Kind)).Append(',').Append(CsvText(r.Key)).Append(',').Append(CsvText(AccountName(r.AccountId))).Append(',')
                .Append((r.Amount / 100m).ToString("0.00", CultureInfo.InvariantCulture)).Append("\r\n");
        }
        // Keeps browsers and proxies from storing a copy of a player's money movements.
        context.Response.Headers.CacheControl = "no-store";
        return Results.File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", "statement-" + userId + ".csv");
    }

    /// <summary>Quoted, and a leading formula sign neutralised, so a spreadsheet shows a reference rather than running it.</summary>
    public static string CsvText(string text)
    {
        // The length is tested first because an empty text has no first character; it comes out as
        // a pair of quotes. A reference such as =1+1 gets an apostrophe in front, and a text
        // starting with any other character stays as it is.
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r')
            text = "'" + text;
        // Quotes inside the text are doubled as CSV requires, so a"b is written as "a""b"; the
        // outer quotes let commas and line breaks stay within the field.
        return "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }
}
