/*
 * Maps the console's routes and puts the shared checks in front of them. Pages go through
 * viewAsync, which sends visitors without a session to the sign-in; forms go through actAsync,
 * which checks origin, session, content type and CSRF token in that order before running the
 * action. An action does its work mostly through the OperatorDesk and returns a message and an
 * address; the message is handed to the session and the browser is redirected. Signing in has its
 * own path, since there is no session yet: signInPage sets a token in a cookie and in the form,
 * and signInAsync compares the two.
 */
using System.Globalization;
using System.Net;
using Dicewright.Server.Hosting;
using Dicewright.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Dicewright.Server.Operations;

/// <summary>
/// The console's addresses. Every page but the sign-in needs a session, and every form that changes
/// something is a POST that must carry the session's CSRF token and come from the console's own
/// origin; the answer to a form is a redirect to a page that shows what it did.
/// </summary>
internal sealed class ConsoleEndpoints(GameServerService server, ConsoleSessions sessions, OperatorDesk desk, ConsolePages pages, Microsoft.Extensions.Logging.ILogger logger)
{
    public const string Root = "/console";

    public void map(IEndpointRouteBuilder app)
    {
        var console = app.MapGroup(Root);
        console.MapGet("/style.css", () => Results.Text(ConsolePages.Style, "text/css; charset=utf-8"));
        console.MapGet("/signin", handler(http => signInPage(http, null)));
        console.MapPost("/signin", handler(signInAsync));
        // Signing out is a form like the others, so another site cannot end an operator's session
        // with a link.
        console.MapPost("/signout", handler(http => actAsync(http, async (r, _) =>
        {
            await sessions.signOutAsync(r.session);
            http.Response.Cookies.Delete(ConsoleSessions.SessionCookie, sessions.cookie(http, null));
            // The message is null because the session has just ended, so there is nothing left to
            // attach one to.
            return (null, Root + "/signin");
        })));
        // Needs no session check of its own: it shows nothing, and the page it leads to makes the
        // check.
        console.MapGet("/", () => Results.Redirect(Root + "/players"));
        console.MapGet("/players", (HttpContext http, string? q) => viewAsync(http, r => pages.playersAsync(r, q)));
        console.MapGet("/players/{id:long}", (HttpContext http, long id, long? before) => viewAsync(http, r => pages.playerAsync(r, id, before)));
        console.MapPost("/players/{id:long}/grant", (HttpContext http, long id) => actAsync(http, async (r, form) =>
        {
            // Only digits with an optional leading sign pass: "-50" is accepted, while "1,000",
            // "2.5" and numbers beyond the range of long are refused. An empty field counts as 0,
            // so coins can be granted without filling in gems.
            if (!long.TryParse(orZero(form["coins"]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var coins)
                || !long.TryParse(orZero(form["gems"]), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var gems))
                return ("Nothing granted: coins and gems are whole numbers.", playerPage(id));
            var outcome = await desk.grantAsync(r.operatorName, id, coins, gems, form["reason"].ToString(), form["nonce"].ToString());
            return (outcome.message, playerPage(id));
        }));
        console.MapPost("/players/{id:long}/ban", (HttpContext http, long id) => actAsync(http, async (r, form)
            => ((await desk.banAsync(r.operatorName, id, form["reason"].ToString())).message, playerPage(id))));
        console.MapPost("/players/{id:long}/unban", (HttpContext http, long id) => actAsync(http, async (r, form)
            => ((await desk.unbanAsync(r.operatorName, id, form["reason"].ToString())).message, playerPage(id))));
        console.MapPost("/players/{id:long}/clear", (HttpContext http, long id) => actAsync(http, async (r, _) =>
        {
            PlayerRow? player;
            // The using covers only the lookup, so this transaction has ended before the desk is
            // called. The lookup is needed because the route has an id while clearFlagAsync takes
            // a name.
            await using (var tx = await server.store!.beginAsync())
                player = await tx.findPlayerById(id);
            return (player is null ? "There is no such player." : (await desk.clearFlagAsync(r.operatorName, player.name)).message, playerPage(id));
        }));
        console.MapGet("/rooms", handler(http => viewAsync(http, pages.roomsAsync)));
        console.MapGet("/matches", handler(http => viewAsync(http, pages.matchesAsync)));
        console.MapGet("/matches/{id}", (HttpContext http, string id) => viewAsync(http, r => pages.matchAsync(r, id)));
        console.MapPost("/matches/{id}/release", (HttpContext http, string id) => actAsync(http, async (r, _)
            => ((await desk.releaseAsync(r.operatorName, id)).message, matchPage(id))));
        console.MapPost("/matches/{id}/void", (HttpContext http, string id) => actAsync(http, async (r, _)
            => ((await desk.voidAsync(r.operatorName, id)).message, matchPage(id))));
        console.MapPost("/matches/{id}/refund", (HttpContext http, string id) => actAsync(http, async (r, form)
            => ((await desk.refundMatchAsync(r.operatorName, id, form["reason"].ToString())).message, matchPage(id))));
        console.MapGet("/flagged", handler(http => viewAsync(http, pages.flaggedAsync)));
        // This page is built without waiting, so its result is wrapped in a finished task to fit
        // viewAsync.
        console.MapGet("/economy", handler(http => viewAsync(http, r => Task.FromResult(pages.economy(r)))));
        console.MapPost("/economy/reload", handler(http => actAsync(http, async (r, _) =>
        {
            // Read before the reload, so the log, the note and the message all name the same path.
            var path = server.economyPath;
            // A non-null result is the text of the problem; null means the new economy was taken.
            if (await server.reloadEconomyAsync() is { } problem)
            {
                OperatorLog.economyRefused(logger, path, r.operatorName, problem);
                return ("The economy file was not taken; the server keeps playing by the economy it had. " + problem, Root + "/economy");
            }
            // Read only after the reload succeeded, so the counts reported are those of the
            // economy now in force.
            var economy = server.economy!;
            OperatorLog.economyReloaded(logger, path, r.operatorName, economy.betTiers.Count, economy.ranks.Count);
            await desk.noteAsync(r.operatorName, "reload economy", "economy", path);
            return (string.Create(CultureInfo.InvariantCulture, $"Reloaded the economy from {path}: {economy.betTiers.Count} bet tiers, {economy.ranks.Count} ranks. Rooms opened from now on play by it."), Root + "/economy");
        })));
    }

    // A lambda of the context alone would be taken for a RequestDelegate, and its result dropped.
    private static Delegate handler(Func<HttpContext, Task<IResult>> page) => page;

    private static Delegate handler(Func<HttpContext, IResult> page) => page;

    /// <summary>
    /// A missing field turns into an empty string, so missing, empty and blank input all become
    /// "0".
    /// </summary>
    private static string orZero(Microsoft.Extensions.Primitives.StringValues value) => value.ToString().Trim() is { Length: > 0 } text ? text : "0";

    public static string playerPage(long id) => Root + "/players/" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Escaping keeps the id a single path segment: "a/b" becomes "a%2Fb" instead of leading to
    /// another route.
    /// </summary>
    public static string matchPage(string id) => Root + "/matches/" + Uri.EscapeDataString(id);

    private IResult signInPage(HttpContext http, string? problem)
    {
        // Login CSRF: the form carries a value that only a page of this origin could have read from its cookie.
        var token = ConsoleSessions.newToken();
        // Each showing of the form, including the one after a failed attempt, replaces the cookie,
        // so token and form are renewed together.
        http.Response.Cookies.Append(ConsoleSessions.SignInCookie, token, sessions.cookie(http, TimeSpan.FromMinutes(30)));
        return pages.signIn(token, problem);
    }

    private async Task<IResult> signInAsync(HttpContext http)
    {
        // The content type is tested before the form is read, because ReadFormAsync throws on a
        // body that is not a form.
        if (!sameOrigin(http) || !http.Request.HasFormContentType)
            return ConsolePages.refusal(StatusCodes.Status403Forbidden, "This form must be sent from the console's own page.");
        var form = await http.Request.ReadFormAsync();
        if (!ConsoleSessions.sameToken(form["signin"].ToString(), http.Request.Cookies[ConsoleSessions.SignInCookie]))
            return ConsolePages.refusal(StatusCodes.Status403Forbidden, "The sign-in form has expired or did not come from this console; open it again.");
        // The name is trimmed but the password is passed exactly as typed, since spaces may be
        // part of it. IPAddress.None stands in when the connection has no remote address.
        var (token, problem) = await sessions.signInAsync(form["name"].ToString().Trim(), form["password"].ToString(), http.Connection.RemoteIpAddress ?? IPAddress.None);
        if (token is null)
            return signInPage(http, problem);
        // The sign-in token has done its work once the session exists; from here on, forms are
        // checked against the session's own token.
        http.Response.Cookies.Delete(ConsoleSessions.SignInCookie, sessions.cookie(http, null));
        http.Response.Cookies.Append(ConsoleSessions.SessionCookie, token, sessions.cookie(http, null));
        return Results.Redirect(Root + "/players");
    }

    private async Task<IResult> viewAsync(HttpContext http, Func<ConsoleRequest, Task<IResult>> page)
    {
        if (await sessions.sessionOf(http) is not { } session)
            return Results.Redirect(Root + "/signin");
        return await page(new ConsoleRequest(http, session));
    }

    private async Task<IResult> actAsync(HttpContext http, Func<ConsoleRequest, IFormCollection, Task<(string? message, string back)>> action)
    {
        if (!sameOrigin(http))
            return ConsolePages.refusal(StatusCodes.Status403Forbidden, "This form must be sent from the console's own page.");
        // Answers with a refusal, not the redirect viewAsync gives, so the operator learns that
        // the submitted change was not made.
        if (await sessions.sessionOf(http) is not { } session)
            return ConsolePages.refusal(StatusCodes.Status403Forbidden, "Not signed in (or the session has ended); nothing was changed.");
        if (!http.Request.HasFormContentType)
            return ConsolePages.refusal(StatusCodes.Status400BadRequest, "Not a form; nothing was changed.");
        var form = await http.Request.ReadFormAsync();
        if (!ConsoleSessions.sameToken(form["csrf"].ToString(), session.csrfToken))
            return ConsolePages.refusal(StatusCodes.Status403Forbidden, "The form's token is missing or wrong; nothing was changed. Open the page again.");
        var (message, back) = await action(new ConsoleRequest(http, session), form);
        // The message goes to the session before the redirect, so it is there when the next page
        // is requested. Redirecting also means that reloading that page does not send the form
        // again.
        if (message is not null)
            await sessions.tellAsync(session, message);
        return Results.Redirect(back);
    }

    /// <summary>A form from another site (or a page that hides where it comes from) is refused before anything is read.</summary>
    internal static bool sameOrigin(HttpContext http)
    {
        // Browsers set this header themselves and page scripts cannot change it. "none" means the
        // user started the request directly; "same-site" and "cross-site" are refused, and a
        // missing header leaves the decision to Origin.
        var site = http.Request.Headers["Sec-Fetch-Site"].ToString();
        if (site.Length > 0 && site is not ("same-origin" or "none"))
            return false;
        var origin = http.Request.Headers.Origin.ToString();
        // Without an Origin header there is nothing to compare, so the request passes this test;
        // both callers still compare a token afterwards.
        if (origin.Length == 0)
            return true;
        return Uri.TryCreate(origin, UriKind.Absolute, out var uri) && string.Equals(uri.Authority, http.Request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }
}

/// <summary>One signed-in request.</summary>
internal sealed record ConsoleRequest(HttpContext http, OperatorSessionRow session)
{
    /// <summary>
    /// Taken from the session and not from a form field, so what the desk does is booked under the
    /// operator who signed in.
    /// </summary>
    public string operatorName => session.operatorName;
}
