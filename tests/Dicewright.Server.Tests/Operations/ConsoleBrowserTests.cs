/*
 * Walks an operator through the console in a real browser: sign in, search, read a ledger, grant,
 * ban, look at a match and the economy, sign out. First a player finishes a real match, so that
 * the ledger and the match page have content. What the pages claim about the grant and the ban is
 * then checked from the game's side, by connecting as that player. The steps share one page and
 * one session, so their order matters.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Dicewright.Server.Tests.Rooms;
using Microsoft.Playwright;

namespace Dicewright.Server.Tests.Operations;

/// <summary>
/// The console in a real headless browser: Playwright driving the system's Chromium (its own browser
/// download is not reachable here; .ci/run installs Debian's "chromium"). Screenshots of each page go
/// to DICEWRIGHT_SCREENSHOTS when it names a folder.
/// </summary>
public sealed class ConsoleBrowserTests
{
    /// <summary>
    /// The environment variable wins when it is not empty, and its path is not checked here.
    /// Otherwise the first of the usual paths that exists is taken; null makes the test skip.
    /// </summary>
    private static string? chromium => Environment.GetEnvironmentVariable("DICEWRIGHT_CHROMIUM") is { Length: > 0 } set ? set
        : new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists);

    [SkippableFact]
    public async Task an_operator_finds_a_player_reads_its_ledger_grants_bans_and_signs_out()
    {
        Skip.If(chromium is null, "no Chromium on this machine (apt-get install chromium)");
        // A short matchmaking wait, as no second player will join.
        await using var run = await OperatorServers.startAsync(configure: o => o.Rooms.MatchmakingWaitSeconds = 0.05);
        var server = run.server;
        string identity;
        byte[] key;
        // Completed from the handler of matchWasSettled. Running continuations asynchronously
        // keeps the rest of this test from executing inside the room service's call. The handler
        // is attached before the match starts, so the settlement cannot be missed.
        var settled = new TaskCompletionSource<MatchJournal>(TaskCreationOptions.RunContinuationsAsynchronously);
        ((RoomService)server.server.service.roomService).matchWasSettled += j => settled.TrySetResult(j);
        // The player disconnects at the end of this block. Its identity and key are kept, to
        // connect as the same player later.
        await using (var me = await RoomTestPlayer.registerAsync(server, "Browsed1"))
        {
            (identity, key) = (me.client.identity, me.client.key);
            await me.enterAsync(RequestFunction.MakeMatch, new JsonObject { ["players"] = 2, ["bettier"] = 0 });
            await me.expectAsync(RequestFunction.StartMatch);
            await me.playToTheEndAsync(2);
        }
        // The player can see the match end before it is settled, so the balance is read after the
        // journal has arrived.
        var journal = await settled.Task.WaitAsync(RoomTestPlayer.Patience);
        var coinsAfterMatch = (await server.playerAsync("Browsed1"))!.coins;

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            Args = ["--no-sandbox", "--disable-gpu", "--disable-background-networking"],
        });
        var page = await browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        var origin = "http://127.0.0.1:" + server.operatorPort;
        // Without this variable shot does nothing, and the test runs the same.
        var shots = Environment.GetEnvironmentVariable("DICEWRIGHT_SCREENSHOTS");
        async Task shot(string name)
        {
            if (shots is { Length: > 0 })
                await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "console-" + name + ".png"), FullPage = true });
        }

        // Every button here sends a form: the next page is loaded before anything is read off it.
        // (The old document carries a mark the next one does not.)
        async Task submit(string selector)
        {
            // A click returns before the next document is there, and text read too early would
            // come from the old page. The mark lives on the old window, so its absence together
            // with a complete state means that the new page has loaded.
            await page.EvaluateAsync("() => { window.dwOldPage = true; }");
            await page.ClickAsync(selector);
            await page.WaitForFunctionAsync("() => !window.dwOldPage && document.readyState === 'complete'");
        }

        await page.GotoAsync(origin + "/console/players");
        // Without a session, the players' page leads to the sign-in form.
        Assert.EndsWith("/console/signin", page.Url);
        await page.FillAsync("input[name=name]", OperatorServers.Operator);
        await page.FillAsync("input[name=password]", OperatorServers.Password);
        await shot("signin");
        await submit("button:has-text('Sign in')");
        // The page's text goes into the failure message, since a refused sign-in explains itself
        // there.
        Assert.True(page.Url.EndsWith("/console/players", StringComparison.Ordinal), page.Url + ": " + await page.InnerTextAsync("body"));

        // Lower case on purpose: the search must find "Browsed1" regardless of case.
        await page.FillAsync("input[name=q]", "browsed");
        await submit("button:has-text('Search')");
        await shot("players");
        await submit("a:has-text('Browsed1')");
        var ledger = await page.InnerTextAsync("main");
        Assert.Contains("match fee", ledger);
        Assert.Contains(journal.matchId, ledger);
        // The dice decide whether the player won, so the expected ledger entry follows from the
        // journal. Single also checks that the journal holds one result.
        Assert.Contains(journal.results.Single().prize > 0 ? "match prize" : "match result", ledger);
        await shot("player");

        await page.FillAsync("form[action$='/grant'] input[name=coins]", "321");
        await page.FillAsync("form[action$='/grant'] input[name=reason]", "sorry for the wait");
        await submit("button:has-text('Grant')");
        // The gems field was left alone and counts as 0.
        Assert.Contains("Granted +321 coins, 0 gems (Browsed1)", await page.InnerTextAsync(".flash"));
        await using (var device = await server.connectAsync())
        {
            (device.identity, device.key) = (identity, key);
            // The game server must report the balance after the match plus the 321 granted, not
            // just the console's message.
            Assert.Equal((ulong)coinsAfterMatch + 321, await OperatorServers.coinsInInfoAsync(device));
        }

        await page.FillAsync("form[action$='/ban'] input[name=reason]", "testing the ban");
        await submit("button:has-text('Ban')");
        Assert.Contains("Browsed1 is banned", await page.InnerTextAsync(".flash"));
        await shot("banned");
        await using (var device = await server.connectAsync())
        {
            (device.identity, device.key) = (identity, key);
            await device.sendAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
            // A ban shows to the device as a closed connection, not as an error answer.
            Assert.True(await device.closedWithoutAnswerAsync(), "the banned player's frame was answered");
        }

        await page.GotoAsync(origin + "/console/matches/" + journal.matchId);
        await shot("match");
        await page.GotoAsync(origin + "/console/economy");
        await shot("economy");
        await submit("button:has-text('Sign out')");
        Assert.EndsWith("/console/signin", page.Url);
        // Opened after signing out, this page must lead back to the form, which shows that the
        // session is over.
        await page.GotoAsync(origin + "/console/rooms");
        Assert.EndsWith("/console/signin", page.Url);
    }
}
