/*
 * Assembles an operator page in memory and turns it into an HTTP result. The chainable instance
 * methods append markup to one shared buffer, so the order of calls is the order on the page, and
 * Render comes last: it wraps the buffer in the head, menu and sign-out form and sets the response
 * headers. The static helpers return encoded text, addresses or small fragments for callers to
 * pass into those methods. An instance holds one request's context and operator, so it serves one
 * page only.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;

namespace Ludo.Server.Operators;

/// <summary>
/// Builds one console page as plain HTML: the frame with the menu this operator may use, and the pieces pages are made
/// of. Every text that comes from data goes through <see cref="E"/>; every form carries the anti-forgery token.
/// </summary>
public sealed class ConsolePage(HttpContext context, IAntiforgery antiforgery, OperatorIdentity? who)
{
    /// <summary>
    /// Url puts this in front of its path, so callers of Url pass "/players" and not
    /// "/operator/players". Form and Link add nothing and need the whole address.
    /// </summary>
    public const string Root = "/operator";

    private readonly StringBuilder body = new();

    /// <summary>
    /// Null becomes empty text. Quotes are encoded as well as angle brackets, which is why the
    /// result also fits inside the double-quoted attributes built below.
    /// </summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? string.Empty);

    /// <summary>
    /// Pairs with a null or empty value are dropped, so an unset filter leaves no trace: "/players"
    /// with q = "a b" and page = null gives "/operator/players?q=a%20b". The result is escaped as
    /// an address but not as HTML; its "&amp;" still has to pass through E, as Link, Pager and
    /// FormHtml do.
    /// </summary>
    public static string Url(string path, params (string Key, string? Value)[] query)
    {
        var parts = query.Where(q => !string.IsNullOrEmpty(q.Value)).Select(q => Uri.EscapeDataString(q.Key) + "=" + Uri.EscapeDataString(q.Value!));
        var text = string.Join("&", parts);
        return Root + path + (text.Length == 0 ? string.Empty : "?" + text);
    }

    /// <summary>
    /// The invariant culture keeps the separators the same on any server: 123456 gives "1,234.56"
    /// and 5 gives "0.05".
    /// </summary>
    public static string Coins(long hundredths) =>
        (hundredths / 100.0).ToString("#,##0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Nothing is converted: the value is printed as it stands with "UTC" after it, so the caller
    /// must pass a UTC time. Null gives a dash.
    /// </summary>
    public static string Time(DateTime? utc) => utc is { } t ? t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC" : "—";

    /// <summary>
    /// Appends without encoding, so data must have gone through E before it gets here.
    /// </summary>
    public ConsolePage Raw(string html)
    {
        body.Append(html);
        return this;
    }

    public ConsolePage Heading(string text) => Raw("<h1>" + E(text) + "</h1>");

    /// <summary>
    /// The text is encoded but cssClass is written as given, so it should be a fixed name from
    /// Style.
    /// </summary>
    public ConsolePage Para(string text, string? cssClass = null) =>
        Raw(cssClass is null ? "<p>" + E(text) + "</p>" : "<p class=\"" + cssClass + "\">" + E(text) + "</p>");

    /// <summary>
    /// Either, both or neither line may appear; null and empty both mean there is nothing to say.
    /// The roles let a screen reader treat the second as more urgent than the first.
    /// </summary>
    public ConsolePage Notice(string? good, string? bad)
    {
        if (!string.IsNullOrEmpty(good))
            Raw("<p class=\"ok\" role=\"status\">" + E(good) + "</p>");
        if (!string.IsNullOrEmpty(bad))
            Raw("<p class=\"error\" role=\"alert\">" + E(bad) + "</p>");
        return this;
    }

    /// <summary>A table, with a header row unless <paramref name="headers"/> is null; cells are already HTML (use <see cref="E"/> on data).</summary>
    public ConsolePage Table(string id, IEnumerable<string>? headers, IEnumerable<IEnumerable<string>> rows, string empty = "Nothing to show.")
    {
        // Copied into lists first, so a lazy sequence runs once and emptiness is known before any
        // tag is opened. With no rows the table and its id are absent from the page, and only the
        // muted text is written.
        var list = rows.Select(r => r.ToList()).ToList();
        if (list.Count == 0)
            return Para(empty, "muted");
        body.Append("<table id=\"").Append(E(id)).Append("\">");
        if (headers is not null)
        {
            body.Append("<thead><tr>");
            foreach (var h in headers)
                body.Append("<th>").Append(h).Append("</th>");
            body.Append("</tr></thead>");
        }
        body.Append("<tbody>");
        foreach (var row in list)
        {
            body.Append("<tr>");
            foreach (var cell in row)
                body.Append("<td>").Append(cell).Append("</td>");
            body.Append("</tr>");
        }
        body.Append("</tbody></table>");
        return this;
    }

    /// <summary>"Previous" and "Next" links around "Page n of m".</summary>
    public ConsolePage Pager(int page, int total, int pageSize, Func<int, string> link)
    {
        // Rounds up, with page counted from zero and shown from one: 101 rows at 50 a page give
        // 150 / 50 = 3 pages, 100 rows give 149 / 50 = 2, and no rows still give "Page 1 of 1".
        // The pageSize must be above zero.
        var pages = Math.Max(1, (total + pageSize - 1) / pageSize);
        body.Append("<nav class=\"pager\">");
        if (page > 0)
            body.Append("<a href=\"").Append(E(link(page - 1))).Append("\">Previous</a> ");
        body.Append("Page ").Append(page + 1).Append(" of ").Append(pages).Append(" (").Append(total).Append(" in all)");
        if (page + 1 < pages)
            body.Append(" <a href=\"").Append(E(link(page + 1))).Append("\">Next</a>");
        body.Append("</nav>");
        return this;
    }

    /// <summary>
    /// A form that posts to <paramref name="action"/> with the anti-forgery token. With <paramref name="confirm"/> the
    /// browser asks first, and the server also wants the box <paramref name="confirmBox"/> ticked, so a script cannot
    /// skip the question.
    /// </summary>
    public ConsolePage Form(string action, string fieldsHtml, string button, string? confirm = null, string? id = null, bool danger = false,
        string? confirmBox = null, bool files = false) =>
        Raw(FormHtml(action, fieldsHtml, button, confirm, id, danger, confirmBox, files));

    /// <summary>As <see cref="Form"/>; with <paramref name="files"/> the form can carry an uploaded file.</summary>
    public string FormHtml(string action, string fieldsHtml, string button, string? confirm = null, string? id = null, bool danger = false,
        string? confirmBox = null, bool files = false)
    {
        // Returned as a string so that a form can also sit inside a table cell. The confirm text
        // is encoded twice below, in this order: the serializer makes it a script string literal,
        // then E makes that literal fit the attribute, which the browser undoes before running the
        // script.
        var form = new StringBuilder();
        form.Append("<form method=\"post\" action=\"").Append(E(action)).Append('"');
        if (files)
            form.Append(" enctype=\"multipart/form-data\"");
        if (id is not null)
            form.Append(" id=\"").Append(E(id)).Append('"');
        // window.confirm by name: inside a form's handler a bare "confirm" is the form's own field of that name.
        if (confirm is not null)
            form.Append(" onsubmit=\"return window.confirm(").Append(E(System.Text.Json.JsonSerializer.Serialize(confirm))).Append(")\"");
        // The fieldsHtml goes in unencoded, so it should come from Input or be encoded by the
        // caller.
        form.Append('>').Append(TokenField()).Append(fieldsHtml);
        if (confirm is not null)
            form.Append("<label class=\"confirm\"><input type=\"checkbox\" name=\"confirm\" value=\"yes\" required> ").Append(E(confirmBox ?? confirm)).Append("</label>");
        form.Append("<button type=\"submit\"").Append(danger ? " class=\"danger\"" : string.Empty).Append('>').Append(E(button)).Append("</button></form>");
        return form.ToString();
    }

    public string TokenField()
    {
        // May set the anti-forgery cookie on the response, so forms must be built before the
        // response starts.
        var tokens = antiforgery.GetAndStoreTokens(context);
        return "<input type=\"hidden\" name=\"" + E(tokens.FormFieldName) + "\" value=\"" + E(tokens.RequestToken) + "\">";
    }

    /// <summary>
    /// The name doubles as the element's id. Both type and extra are written unencoded and must be
    /// fixed text. A null value leaves the attribute out, while an empty one writes it empty.
    /// </summary>
    public static string Input(string name, string label, string type = "text", string? value = null, bool required = false, string? extra = null) =>
        "<label>" + E(label) + " <input type=\"" + type + "\" name=\"" + E(name) + "\" id=\"" + E(name) + "\"" +
        (value is null ? string.Empty : " value=\"" + E(value) + "\"") + (required ? " required" : string.Empty) +
        (extra is null ? string.Empty : " " + extra) + "></label>";

    public static string Link(string href, string text) => "<a href=\"" + E(href) + "\">" + E(text) + "</a>";

    public IResult Render(string title, int status = StatusCodes.Status200OK)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>")
            .Append(E(title)).Append(" · Ludo operator console</title><meta name=\"viewport\" content=\"width=device-width\"><style>")
            .Append(Style).Append("</style></head><body><header><strong>Ludo operator console</strong>");
        // Without an operator the page has neither menu nor sign-out button. The permissions
        // tested here only decide which links are shown.
        if (who is not null)
        {
            html.Append("<nav>");
            html.Append(Link(Root, "Dashboard"));
            if (who.Can(OperatorPermission.ViewPlayers))
                html.Append(Link(Root + "/players", "Players"));
            if (who.Can(OperatorPermission.ViewRooms))
                html.Append(Link(Root + "/rooms", "Rooms"));
            if (who.Can(OperatorPermission.ViewMoney))
                html.Append(Link(Root + "/kyc", "KYC")).Append(Link(Root + "/withdrawals", "Withdrawals")).Append(Link(Root + "/deposits", "Deposits"));
            if (who.Can(OperatorPermission.ManageContent))
                html.Append(Link(Root + "/tournaments", "Tournaments")).Append(Link(Root + "/content", "Content")).Append(Link(Root + "/catalogue", "Gifts"))
                    .Append(Link(Root + "/shop", "Shop"));
            if (who.Can(OperatorPermission.ManageSettings))
                html.Append(Link(Root + "/settings", "Settings"));
            if (who.Can(OperatorPermission.ViewAudit))
                html.Append(Link(Root + "/audit", "Audit log"));
            html.Append("</nav><span class=\"who\">").Append(E(who.Name)).Append(" (").Append(E(OperatorAccounts.Describe(who.Role))).Append(")</span>");
            html.Append("<form method=\"post\" action=\"").Append(Root).Append("/signout\" class=\"inline\">").Append(TokenField())
                .Append("<button type=\"submit\">Sign out</button></form>");
        }
        html.Append("</header><main>").Append(body).Append("</main></body></html>");
        // The console's pages are never to be kept by a browser or a proxy, nor shown inside another site's frame.
        context.Response.Headers.CacheControl = "no-store";
        // Set after the last TokenField call, because the anti-forgery service by default writes
        // its own, looser value for this header and the assignment replaces it.
        context.Response.Headers["X-Frame-Options"] = "DENY";
        // Scripts and styles work only when written inline, as the onsubmit handler and the style
        // block are; a linked script or stylesheet would be blocked, even from this server. Images
        // fall under the default and load only from the console's own origin.
        context.Response.Headers["Content-Security-Policy"] = "default-src 'self'; style-src 'unsafe-inline'; script-src 'unsafe-inline'; frame-ancestors 'none'; form-action 'self'";
        return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>
    /// Class names must match those the builders write, such as "ok", "error", "muted", "pager" and
    /// "confirm"; renaming one on one side loses its look without any error.
    /// </summary>
    private const string Style =
        "body{font-family:system-ui,sans-serif;margin:0;color:#1b1b1b;background:#f6f7f9}" +
        "header{display:flex;gap:1.5em;align-items:center;padding:.7em 1.2em;background:#23395d;color:#fff}" +
        "header a{color:#fff;margin-right:1em}header nav{flex:1}.who{opacity:.85}" +
        "main{padding:1.2em 2em;max-width:1100px}h1{font-size:1.5em}" +
        "table{border-collapse:collapse;background:#fff;margin:.6em 0 1em}th,td{border:1px solid #ccd;padding:.35em .6em;text-align:left}" +
        "th{background:#e8ebf2}th a{color:inherit}td.num{text-align:right}" +
        "form{margin:.6em 0}label{display:block;margin:.4em 0}input[type=text],input[type=password],input[type=search],input[type=number],input[type=url]{padding:.3em;min-width:18em}" +
        "button{padding:.35em 1em;margin-top:.3em}button.danger{background:#b3261e;color:#fff;border:1px solid #8c1d18}" +
        "form.inline{display:inline;margin:0}.ok{color:#1e6b2f;font-weight:600}.error{color:#b3261e;font-weight:600}.muted{color:#666}" +
        ".cards{display:flex;flex-wrap:wrap;gap:1em}.card{background:#fff;border:1px solid #ccd;padding:.8em 1.2em;min-width:11em}" +
        ".card b{display:block;font-size:1.6em}.card.bad{border-color:#b3261e;background:#fde7e6;color:#b3261e}.card.good{border-color:#1e6b2f}" +
        "code{background:#eef;padding:.1em .3em}.pager{margin:.4em 0}label.confirm{font-weight:600}textarea{min-width:36em;min-height:6em}" +
        "img.thumb{width:48px;height:48px;object-fit:contain}fieldset{border:1px solid #ccd;margin:.6em 0;background:#fff}pre.board{background:#fff;border:1px solid #ccd;padding:.4em;margin:0}";
}
