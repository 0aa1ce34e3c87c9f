/*
 * Guards the operator console and carries an operator from set-up link to signed-in session. Map
 * builds one console and one set of pages at start-up, and the pages call back into the console
 * for their checks and page frame. Set-up completes an account without signing it in; sign-in then
 * puts a session token in a cookie, and RequireAsync turns that cookie back into an operator on
 * later requests. Accounts and sessions are held behind OperatorAccounts, so the console itself
 * keeps nothing between requests.
 */
using Microsoft.AspNetCore.Antiforgery;

namespace Ludo.Server.Operators;

/// <summary>
/// The console's frame: the routes under /operator, sign-in and set-up, and the checks every page and action passes
/// through (an operator account exists, a live session, the role's permission, the anti-forgery token on a post).
/// </summary>
public sealed class OperatorConsole(OperatorAccounts accounts, IAntiforgery antiforgery)
{
    /// <summary>
    /// Sign-in writes this name, RequireAsync reads it and sign-out deletes it, so the three must
    /// agree.
    /// </summary>
    public const string CookieName = "ludo_operator";

    /// <summary>What /operator answers while no operator account exists: as if there were no console at all.</summary>
    private static IResult NothingHere => Results.Text("Not found.", "text/plain", statusCode: StatusCodes.Status404NotFound);

    public static void Map(WebApplication app)
    {
        // This one instance serves all requests, so anything belonging to a single request must
        // travel as a parameter and not in a field.
        var console = ActivatorUtilities.CreateInstance<OperatorConsole>(app.Services);
        var group = app.MapGroup(ConsolePage.Root);
        // A method that takes only HttpContext also fits RequestDelegate, and mapped that way its
        // IResult would be dropped and the response left empty. Answered hands it over as a plain
        // Delegate, so the result is executed.
        group.MapGet("/signin", OperatorConsole.Answered(console.SignInPageAsync));
        group.MapPost("/signin", OperatorConsole.Answered(console.SignInAsync));
        // The extra token parameter, bound from the query string, keeps this method from fitting
        // RequestDelegate, so it needs no wrapping.
        group.MapGet("/setup", console.SetupPageAsync);
        group.MapPost("/setup", OperatorConsole.Answered(console.SetupAsync));
        group.MapPost("/signout", OperatorConsole.Answered(console.SignOutAsync));
        // The console is passed by hand because it is created above and not registered as a
        // service; the other constructor arguments come from the container.
        var pages = ActivatorUtilities.CreateInstance<OperatorPages>(app.Services, console);
        pages.Map(group);
    }

    /// <summary>
    /// The operator of this request when they may use <paramref name="permission"/>; otherwise the answer to send
    /// instead (not found while no operator exists, the sign-in page, or a refusal naming the role).
    /// </summary>
    public async Task<(OperatorIdentity? Who, IResult? Refusal)> RequireAsync(HttpContext context, OperatorPermission permission, bool posting = false)
    {
        // This comes before the cookie is read, so with no accounts the answer is the same with or
        // without a session.
        if (!await accounts.AnyAsync(context.RequestAborted))
            return (null, NothingHere);
        var who = await accounts.ResumeAsync(context.Request.Cookies[CookieName], context.RequestAborted);
        if (who is null)
        {
            // A post is answered with a page, not a redirect, so the operator learns that the
            // change was not made. A plain page view loses nothing and goes straight to sign-in.
            if (posting)
                return (null, Page(context, null).Heading("Signed out")
                    .Para("Your session has ended (after 30 minutes without use, or it was signed out). Sign in again; nothing was changed.")
                    .Raw(ConsolePage.Link(ConsolePage.Root + "/signin", "Sign in")).Render("Signed out", StatusCodes.Status401Unauthorized));
            return (null, Results.Redirect(ConsolePage.Root + "/signin"));
        }
        // Handlers that change something must pass posting: true, or the form token is not checked
        // here. The check runs before the permission test, so a forged post gets 400 whatever the
        // role.
        if (posting && await ForgedAsync(context) is { } forged)
            return (null, forged);
        // Here the operator is known, so the refusal page is built with their identity, unlike the
        // refusals above.
        if (!who.Can(permission))
            return (null, Page(context, who).Heading("Not allowed")
                .Para($"Your role ({OperatorAccounts.Describe(who.Role)}) cannot open this page or do this. Ask an administrator if you need it.")
                .Render("Not allowed", StatusCodes.Status403Forbidden));
        return (who, null);
    }

    /// <summary>A handler that takes only the request, as a route handler whose answer is written (not a bare request delegate).</summary>
    public static Delegate Answered(Func<HttpContext, Task<IResult>> handler) => handler;

    public ConsolePage Page(HttpContext context, OperatorIdentity? who) => new(context, antiforgery, who);

    /// <summary>Null when the post carries a valid anti-forgery token, else the refusal to send.</summary>
    public async Task<IResult?> ForgedAsync(HttpContext context)
    {
        // The framework lets GET, HEAD, OPTIONS and TRACE through without a token, so a null
        // result proves something only for methods such as POST.
        if (await antiforgery.IsRequestValidAsync(context))
            return null;
        return Page(context, null).Heading("Form refused")
            .Para("This form has expired or did not come from the console, so nothing was changed. Go back, reload the page and try again.")
            .Render("Form refused", StatusCodes.Status400BadRequest);
    }

    private async Task<IResult> SignInPageAsync(HttpContext context)
    {
        if (!await accounts.AnyAsync(context.RequestAborted))
            return NothingHere;
        return SignInForm(context, null, StatusCodes.Status200OK);
    }

    /// <summary>
    /// Used for the first view (no error, status 200) and for each failed try. No typed value is
    /// passed back to the inputs, so the operator fills in all three again.
    /// </summary>
    private IResult SignInForm(HttpContext context, string? error, int status) =>
        Page(context, null).Heading("Sign in").Notice(null, error)
            .Form(ConsolePage.Root + "/signin",
                ConsolePage.Input("name", "Operator name", required: true, extra: "autocomplete=\"username\"") +
                ConsolePage.Input("password", "Password", "password", required: true, extra: "autocomplete=\"current-password\"") +
                ConsolePage.Input("code", "Code from the authenticator app", required: true, extra: "inputmode=\"numeric\" autocomplete=\"one-time-code\""),
                "Sign in", id: "signin")
            .Render("Sign in", status);

    private async Task<IResult> SignInAsync(HttpContext context)
    {
        if (!await accounts.AnyAsync(context.RequestAborted))
            return NothingHere;
        // Checked before the credentials are used, so a forged post never reaches SignInAsync.
        if (await ForgedAsync(context) is { } forged)
            return forged;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var (result, token) = await accounts.SignInAsync(form["name"], form["password"], form["code"], context.RequestAborted);
        switch (result)
        {
            case OperatorSignIn.SignedIn:
                // No expiry is set on the cookie, so the browser keeps it only for its own
                // session; whether the token still counts is decided by ResumeAsync on each
                // request.
                context.Response.Cookies.Append(CookieName, token!, CookieOptions(context));
                return Results.Redirect(ConsolePage.Root);
            case OperatorSignIn.Locked:
                return SignInForm(context, $"This account is locked for {OperatorAccounts.LockTime.TotalMinutes:0} minutes after {OperatorAccounts.MaxFailures} wrong tries. Try again later, or ask an administrator to reset it.", StatusCodes.Status429TooManyRequests);
            case OperatorSignIn.NotSetUp:
                return SignInForm(context, "This account is not set up yet. Open the set-up link you were given.", StatusCodes.Status401Unauthorized);
            // One message covers a wrong name, password or code, so the answer does not tell which
            // of them failed.
            default:
                return SignInForm(context, "The name, password or code is not right.", StatusCodes.Status401Unauthorized);
        }
    }

    private async Task<IResult> SetupPageAsync(HttpContext context, string? token)
    {
        var setup = await accounts.FindSetupAsync(token, context.RequestAborted);
        return SetupForm(context, token, setup, null);
    }

    /// <summary>
    /// A null setup wins over any error. If the link runs out between opening the form and posting
    /// it, the operator sees the expired page with 404, not the form with an error.
    /// </summary>
    private IResult SetupForm(HttpContext context, string? token, OperatorSetup? setup, string? error)
    {
        var page = Page(context, null).Heading("Set up your operator account");
        if (setup is null)
            return page.Para("This set-up link has expired or was already used. Ask an administrator for a new one.", "error")
                .Render("Set-up", StatusCodes.Status404NotFound);
        // Escaping keeps the label in one path segment: for the name anna it is
        // "Ludo%20console%3Aanna".
        var uri = "otpauth://totp/" + Uri.EscapeDataString("Ludo console:" + setup.Name) + "?secret=" + setup.TotpSecret + "&issuer=" + Uri.EscapeDataString("Ludo console");
        return page.Notice(null, error)
            .Para($"Account {setup.Name}, role {OperatorAccounts.Describe(setup.Role)}.")
            .Raw("<p>1. Add this key to an authenticator app (time-based, 6 digits, 30 seconds): <code id=\"totp-secret\">" + ConsolePage.E(setup.TotpSecret) +
                 "</code></p><p class=\"muted\">Or open this address on the phone: <code>" + ConsolePage.E(uri) + "</code></p>")
            .Para($"2. Choose a password of at least {OperatorAccounts.MinPasswordLength} characters and enter the code the app shows.")
            .Form(ConsolePage.Root + "/setup",
                "<input type=\"hidden\" name=\"token\" value=\"" + ConsolePage.E(token) + "\">" +
                ConsolePage.Input("password", "Password", "password", required: true, extra: "autocomplete=\"new-password\"") +
                ConsolePage.Input("confirm-password", "The same password again", "password", required: true, extra: "autocomplete=\"new-password\"") +
                ConsolePage.Input("code", "Code from the authenticator app", required: true, extra: "inputmode=\"numeric\" autocomplete=\"one-time-code\""),
                "Finish set-up", id: "setup")
            .Render("Set-up", error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
    }

    private async Task<IResult> SetupAsync(HttpContext context)
    {
        if (await ForgedAsync(context) is { } forged)
            return forged;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // A missing field converts to null, not to an empty string.
        string? token = form["token"];
        var error = await accounts.CompleteSetupAsync(token, form["password"], form["confirm-password"], form["code"], context.RequestAborted);
        // The set-up is looked up again because the form needs its name, role and key, and because
        // it may no longer be open after the failed try.
        if (error is not null)
            return SetupForm(context, token, await accounts.FindSetupAsync(token, context.RequestAborted), error);
        return Page(context, null).Heading("Set-up finished")
            .Para("Your account is ready. Sign in with your name, the password and a fresh code from the app.", "ok")
            .Raw(ConsolePage.Link(ConsolePage.Root + "/signin", "Sign in")).Render("Set-up finished");
    }

    private async Task<IResult> SignOutAsync(HttpContext context)
    {
        // Signing out goes through the same checks as other posts, so another site cannot end a
        // session with a form of its own.
        var (who, refusal) = await RequireAsync(context, OperatorPermission.Dashboard, posting: true);
        if (who is null)
            return refusal!;
        await accounts.SignOutAsync(who, context.RequestAborted);
        // A browser drops a cookie only when name and path match the stored one, so deletion uses
        // the same options as sign-in.
        context.Response.Cookies.Delete(CookieName, CookieOptions(context));
        return Results.Redirect(ConsolePage.Root + "/signin");
    }

    /// <summary>Script cannot read it, no other site's request carries it, and over HTTPS it never travels in clear.</summary>
    public static CookieOptions CookieOptions(HttpContext context) => new()
    {
        HttpOnly = true,
        Secure = context.Request.IsHttps,
        SameSite = SameSiteMode.Strict,
        Path = ConsolePage.Root,
        IsEssential = true,
    };
}
