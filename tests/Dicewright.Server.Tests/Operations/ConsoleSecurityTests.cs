/*
 * Attacks the console over HTTP and checks what comes back and what was stored. Clients from
 * run.console() start without a session, and those from signedInAsync have one; tests mix their
 * cookies and form tokens to build requests that are wrong in a single respect. Tests about expiry
 * and pauses move a FakeClock instead of waiting. The remaining tests cover escaping, searches,
 * response headers and the command that adds operators.
 */
using System.Net;
using Dicewright.Server.Hosting;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Operations;

/// <summary>What the console refuses: forms without a live session, its token and its origin; pages without a session; guessed passwords.</summary>
public sealed class ConsoleSecurityTests
{
    /// <summary>
    /// Gives the starting time only. Tests build their own clock from its now, because advancing
    /// this shared one would move the time for the others.
    /// </summary>
    private static readonly FakeClock startOfDay = new(new DateTimeOffset(2026, 3, 1, 8, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// The first case is the control: it shows that the request is otherwise good, so each refusal
    /// below comes from the one thing its case changes.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> grantAttempts => new()
    {
        { "signed in, with the page's token", HttpStatusCode.Redirect },
        { "no session", HttpStatusCode.Forbidden },
        { "forged session", HttpStatusCode.Forbidden },
        { "expired session", HttpStatusCode.Forbidden },
        { "signed-out session", HttpStatusCode.Forbidden },
        { "missing CSRF token", HttpStatusCode.Forbidden },
        { "wrong CSRF token", HttpStatusCode.Forbidden },
        { "another site's origin", HttpStatusCode.Forbidden },
        { "sent cross-site (fetch metadata)", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(grantAttempts))]
    public async Task a_grant_pays_only_from_a_signed_in_page_of_the_console(string attempt, HttpStatusCode expected)
    {
        var clock = new FakeClock(startOfDay.now);
        await using var run = await OperatorServers.startAsync(configure: o => o.Clock = clock);
        // Registers the player and disconnects at once; the grant needs just the stored row.
        await using (await run.server.registeredAsync("Target1")) { }
        var id = await OperatorServers.idOf(run.server, "Target1");
        using var browser = await run.signedInAsync();
        var page = await browser.pageAsync("/console/players/" + id);
        // The nonce comes from the real page, so a refusal cannot be blamed on a missing one.
        var fields = new Dictionary<string, string> { ["coins"] = "500", ["gems"] = "0", ["reason"] = "goodwill", ["nonce"] = ConsoleClient.nonceIn(page)! };
        var path = "/console/players/" + id + "/grant";
        // Has its own cookie jar, so it shares nothing with the signed-in browser unless a case
        // copies it over.
        using var stranger = run.console();

        HttpResponseMessage answer;
        switch (attempt)
        {
            case "no session":
                // Sends the valid form token of another session, which must not be enough without
                // a session cookie.
                answer = await stranger.postAsync(path, new(fields) { ["csrf"] = browser.csrf! });
                break;
            case "forged session":
                // A token of the right form that the server never issued.
                stranger.cookies.Add(stranger.origin, new Cookie("dw_session", Dicewright.Server.Operations.ConsoleSessions.newToken(), "/console"));
                answer = await stranger.postAsync(path, new(fields) { ["csrf"] = browser.csrf! });
                break;
            case "expired session":
                // No request is made during the 31 minutes, so the session has been idle and is
                // that old as well.
                clock.advance(TimeSpan.FromMinutes(31));
                answer = await browser.postAsync(path, fields);
                break;
            case "signed-out session":
                // The cookie is copied before signing out and then sent by another client. Were
                // the session merely removed from the browser, the copy would still work; the
                // server itself has to forget it.
                var cookie = browser.cookies.GetCookies(new Uri(browser.origin, "/console/"))["dw_session"]!.Value;
                Assert.Equal(HttpStatusCode.Redirect, (await browser.postAsync("/console/signout", [])).StatusCode);
                stranger.cookies.Add(stranger.origin, new Cookie("dw_session", cookie, "/console"));
                answer = await stranger.postAsync(path, new(fields) { ["csrf"] = browser.csrf! });
                break;
            case "missing CSRF token":
                answer = await browser.postAsync(path, fields, withCsrf: false);
                break;
            case "wrong CSRF token":
                // Well formed and sent with a live session, but not the token that belongs to it.
                answer = await browser.postAsync(path, new(fields) { ["csrf"] = Dicewright.Server.Operations.ConsoleSessions.newToken() });
                break;
            case "another site's origin":
                // Session and form token are both good here, so the Origin header alone has to
                // cause the refusal. The next case does the same with the fetch metadata.
                answer = await browser.postAsync(path, fields, originHeader: "http://evil.example");
                break;
            case "sent cross-site (fetch metadata)":
                answer = await browser.postAsync(path, fields, fetchSite: "cross-site");
                break;
            default:
                answer = await browser.postAsync(path, fields);
                break;
        }

        Assert.Equal(expected, answer.StatusCode);
        var coins = (await run.server.playerAsync("Target1"))!.coins;
        // The balance is checked besides the status, so a refusal that had paid anyway would fail:
        // 1000 at the start, 1500 with the grant.
        Assert.Equal(expected == HttpStatusCode.Redirect ? 1500 : 1000, coins);
    }

    /// <summary>
    /// Some of these name a player or match that does not exist. The answer is still the sign-in
    /// page, so the session is checked before the lookup.
    /// </summary>
    public static TheoryData<string> operatorPages =>
        ["/console", "/console/players", "/console/players?q=a", "/console/players/1", "/console/rooms", "/console/matches", "/console/matches/ABCDEF-1-1", "/console/flagged", "/console/economy"];

    [Theory]
    [MemberData(nameof(operatorPages))]
    public async Task operator_pages_reached_directly_send_the_browser_to_sign_in(string path)
    {
        await using var run = await OperatorServers.startAsync();
        using var stranger = run.console();
        using var forged = run.console();
        // A made-up session must be treated like none at all.
        forged.cookies.Add(forged.origin, new Cookie("dw_session", Dicewright.Server.Operations.ConsoleSessions.newToken(), "/console"));

        foreach (var client in new[] { stranger, forged })
        {
            var answer = await client.getAsync(path);
            // "/console" itself forwards to the players' page, which then asks for a sign-in.
            var location = answer.Headers.Location?.ToString();
            // The clients do not follow redirects, so this one hop is made by hand.
            if (location == "/console/players")
                answer = await client.getAsync(location);
            Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
            Assert.Equal("/console/signin", answer.Headers.Location?.ToString());
        }
    }

    [Fact]
    public async Task wrong_passwords_pause_the_name_even_for_the_right_one_and_an_unknown_name_pauses_alike()
    {
        var clock = new FakeClock(startOfDay.now);
        await using var run = await OperatorServers.startAsync(configure: o => o.Clock = clock);
        using var browser = run.console();

        // The same steps for a real and an unknown name: were the answers to differ, they would
        // tell which operators exist.
        foreach (var name in new[] { OperatorServers.Operator, "nobody-here" })
        {
            // Five failures start the pause. Each of them is still answered as a plain wrong
            // password, without mention of a pause.
            for (var i = 0; i < 5; i++)
            {
                var wrong = await browser.signInAsync(name, "not the password " + i);
                Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
                Assert.Contains("Wrong name or password.", await wrong.Content.ReadAsStringAsync());
            }
            // The right password for the real operator, refused all the same: during the pause the
            // password makes no difference.
            var paused = await browser.signInAsync(name, OperatorServers.Password);
            Assert.Equal(HttpStatusCode.Unauthorized, paused.StatusCode);
            Assert.Contains("pause for 30 s", await paused.Content.ReadAsStringAsync());
        }

        // One second past the announced 30.
        clock.advance(TimeSpan.FromSeconds(31));
        Assert.Equal(HttpStatusCode.Redirect, (await browser.signInAsync(OperatorServers.Operator, OperatorServers.Password)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await browser.getAsync("/console/players")).StatusCode);
    }

    [Fact]
    public async Task the_sign_in_form_needs_the_token_its_page_set_and_the_session_cookie_is_http_only_and_same_site()
    {
        await using var run = await OperatorServers.startAsync();
        // Without cookies or redirects, nothing is carried from one request to the next and the
        // first answer is seen as sent.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });
        var url = "http://127.0.0.1:" + run.server.operatorPort + "/console/signin";

        // Name and password are right, so the refusal is due to the missing form token.
        var bare = await http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = OperatorServers.Operator, ["password"] = OperatorServers.Password }));
        Assert.Equal(HttpStatusCode.Forbidden, bare.StatusCode);

        using var browser = run.console();
        var signedIn = await browser.signInAsync(OperatorServers.Operator, OperatorServers.Password);
        // Read from the raw header, because HttpOnly and SameSite are what matter here. Single
        // fails if the session cookie is set twice.
        var session = signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith("dw_session=", StringComparison.Ordinal));
        Assert.Contains("httponly", session, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", session, StringComparison.OrdinalIgnoreCase);
        var page = await browser.getAsync("/console/players");
        // Compared as a whole, so loosening or adding any directive has to be done here too.
        // Nothing is allowed by default, which rules out scripts.
        Assert.Equal("default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'",
            page.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Fact]
    public async Task names_and_reasons_are_shown_as_text_and_a_search_is_never_sql()
    {
        await using var run = await OperatorServers.startAsync();
        // Holds the five characters that HTML escaping has to handle: angle brackets, double
        // quote, ampersand and apostrophe.
        const string name = "<b>x\"&'</b>";
        await using (await run.server.registeredAsync(name)) { }
        await using (await run.server.registeredAsync("Plain1")) { }
        var id = await OperatorServers.idOf(run.server, name);
        using var browser = await run.signedInAsync();
        var page = await browser.pageAsync("/console/players/" + id);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.postAsync("/console/players/" + id + "/grant", new()
        {
            ["coins"] = "1", ["reason"] = "<script>alert(1)</script>", ["nonce"] = ConsoleClient.nonceIn(page)!,
        })).StatusCode);

        page = await browser.pageAsync("/console/players/" + id);
        // The quotes must be escaped as well, since a name may end up inside an attribute.
        Assert.Contains("&lt;b&gt;x&quot;&amp;&#39;&lt;/b&gt;", page);
        Assert.DoesNotContain("<b>x", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
        // Holds for the whole page, so a script element added to this page for any purpose would
        // fail here.
        Assert.DoesNotContain("<script>", page);

        // Placed in an SQL text unescaped, the quote would end the literal and the condition would
        // match every player. Taken as plain text, it matches no name.
        var search = await browser.pageAsync("/console/players?q=" + Uri.EscapeDataString("%' OR '1'='1"));
        Assert.DoesNotContain("Plain1", search);
        Assert.Contains("0 players whose name contains", search);
        // %25 decodes to a percent sign, which LIKE would treat as matching everything. It has to
        // be searched for as a character, and no name contains it.
        var wildcard = await browser.pageAsync("/console/players?q=%25");
        Assert.DoesNotContain("Plain1", wildcard);
    }

    [Fact]
    public async Task the_operator_command_keeps_a_pbkdf2_hash_refuses_weak_and_repeated_accounts_and_its_operator_signs_in()
    {
        await using var run = await OperatorServers.startAsync();
        var db = run.server.options.Storage.SqlitePath;
        // Runs the command in this process against the database of the running server. The
        // password comes from the input reader, and the exit code and both outputs are returned.
        async Task<(int code, string output, string error)> command(string input, params string[] args)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = await OperatorCommands.runAsync([.. args, "--GameServer:Storage:SqlitePath=" + db], output, error, new StringReader(input));
            return (code, output.ToString(), error.ToString());
        }

        // A refused password and a name already taken both give exit code 1, a malformed name
        // gives 2. The weak attempt must leave no account behind, or the good one with the same
        // name would fail.
        Assert.Equal(1, (await command("short\n", "operator", "add", "newcomer")).code);
        var added = await command("a very long passphrase\n", "operator", "add", "newcomer");
        Assert.True(added.code == 0, added.error);
        Assert.Equal(1, (await command("a very long passphrase\n", "operator", "add", "newcomer")).code);
        Assert.Equal(2, (await command("", "operator", "add", "bad name!")).code);

        await using (var tx = await run.server.store.beginAsync())
        {
            var row = await tx.findOperator("newcomer");
            // The stored text starts with the algorithm and the iteration count, so changing
            // either in the code has to be reflected here.
            Assert.StartsWith("pbkdf2-sha256$600000$", row!.passwordHash);
            Assert.DoesNotContain("a very long passphrase", row.passwordHash);
        }
        // The server was already running when the account was added, so it has to look operators
        // up in the database at sign-in.
        using var browser = run.console();
        Assert.Equal(HttpStatusCode.Redirect, (await browser.signInAsync("newcomer", "a very long passphrase")).StatusCode);
        Assert.Contains("operator add NAME", Dicewright.Server.Hosting.OperatorCommands.Usage);
    }
}
