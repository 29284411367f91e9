/*
 * Drives the operator console over HTTP as a signed-in browser would and checks what each decision
 * does to players, ledger and settings. A test usually starts a server, registers a player over
 * the game port, posts a form, and then looks at the outcome from several sides: the console page,
 * the player's own info answer and the store. Posts answer with a redirect whether or not they
 * changed anything, so the outcome is read from the page fetched afterwards.
 */
using System.Net;
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Dicewright.Server.Tests.Rooms;
using Dicewright.Server.Tests.Storage;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Operations;

/// <summary>The console's decisions on a running server, on both storage backends: grants, bans, refunds and the economy.</summary>
public sealed class OperatorActionTests
{
    /// <summary>
    /// Feeds the theories one backend name per run, which startAsync turns into the matching
    /// storage.
    /// </summary>
    public static TheoryData<string> backends => StoreBackend.all;

    [SkippableTheory]
    [MemberData(nameof(backends))]
    public async Task a_grant_reaches_the_next_info_answer_once_however_often_its_form_is_sent(string backend)
    {
        await using var run = await OperatorServers.startAsync(backend);
        await using var player = await run.server.registeredAsync("Granted1");
        var id = await OperatorServers.idOf(run.server, "Granted1");
        using var browser = await run.signedInAsync();
        var page = await browser.pageAsync("/console/players/" + id);
        // The nonce comes from the page just read and marks this one form; sending the same
        // dictionary twice is what makes the second post a repeat.
        var form = new Dictionary<string, string> { ["coins"] = "250", ["gems"] = "-5", ["reason"] = "lost a match to a crash", ["nonce"] = ConsoleClient.nonceIn(page)! };

        Assert.Equal(HttpStatusCode.Redirect, (await browser.postAsync("/console/players/" + id + "/grant", form)).StatusCode);
        Assert.Contains("Granted +250 coins, -5 gems (Granted1)", await browser.pageAsync("/console/players/" + id));
        // The repeat is redirected like the first, so only the page and the balances can tell the
        // two apart.
        Assert.Equal(HttpStatusCode.Redirect, (await browser.postAsync("/console/players/" + id + "/grant", form)).StatusCode);
        var again = await browser.pageAsync("/console/players/" + id);

        Assert.Contains("This grant was made already", again);
        // 1000 starting coins plus 250 once; a second booking would show 1500.
        Assert.Equal(1250UL, await OperatorServers.coinsInInfoAsync(player));
        var row = await run.server.playerAsync("Granted1");
        // Five gems have been taken off once; a second booking would leave 10.
        Assert.Equal(15, row!.gems);
        await using var tx = await run.server.store.beginAsync();
        var ledger = await tx.ledgerOf(id, null, 10);
        // Exactly one row may match, with coins and gems booked together under the reason typed in
        // the form.
        Assert.Single(ledger, l => l.reason == "operator grant: lost a match to a crash" && l.coins == 250 && l.gems == -5);
        var actions = await tx.actionsOn("player:" + id, 10);
        // The repeated form leaves no second entry in the operators' record either.
        Assert.Equal(OperatorServers.Operator, Assert.Single(actions).operatorName);
        Assert.Contains("operator grant: lost a match to a crash", again);
    }

    [SkippableTheory]
    [MemberData(nameof(backends))]
    public async Task a_ban_ends_the_connection_and_refuses_the_identity_as_unknown_until_the_unban(string backend)
    {
        await using var run = await OperatorServers.startAsync(backend);
        await using var player = await run.server.registeredAsync("Cheater1");
        Assert.Equal(1000UL, await OperatorServers.coinsInInfoAsync(player));
        // Kept so that later connections can present the very same identity and key as the banned
        // one.
        var (identity, key) = (player.identity, player.key);
        var id = await OperatorServers.idOf(run.server, "Cheater1");
        using var browser = await run.signedInAsync();
        await browser.pageAsync("/console/players/" + id);

        Assert.Equal(HttpStatusCode.Redirect, (await browser.postAsync("/console/players/" + id + "/ban", new() { ["reason"] = "chose every six" })).StatusCode);

        // The ban acts on the connection already open, not just on the next one.
        Assert.True(await player.closedWithoutAnswerAsync(), "the banned player's connection stayed open");
        await using (var again = await run.server.connectAsync())
        {
            (again.identity, again.key) = (identity, key);
            await again.sendAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 0 });
            // Closed without a word, just as an identity that was never registered is treated, so
            // the client isn't told of the ban.
            Assert.True(await again.closedWithoutAnswerAsync(), "a banned identity was answered");
        }
        await using (var registering = await run.server.connectAsync())
        {
            // The banned player's name stays occupied, so it can't be registered anew to get round
            // the ban.
            var answer = await registering.registerAsync("Cheater1");
            Assert.Equal("That user name is taken", (string?)answer["error"]);
        }
        Assert.Contains("Banned", await browser.pageAsync("/console/players/" + id));

        Assert.Equal(HttpStatusCode.Redirect, (await browser.postAsync("/console/players/" + id + "/unban", new() { ["reason"] = "appeal upheld" })).StatusCode);
        await using var back = await run.server.connectAsync();
        (back.identity, back.key) = (identity, key);
        // The old key works again and the balance is the same 1000 as before the ban.
        Assert.Equal(1000UL, await OperatorServers.coinsInInfoAsync(back));
    }

    [SkippableTheory]
    [MemberData(nameof(backends))]
    public async Task a_played_match_shows_in_the_ledger_and_its_refund_gives_each_fee_back_once(string backend)
    {
        await using var run = await OperatorServers.startAsync(backend, o => o.Rooms.MatchmakingWaitSeconds = 0.05);
        await using var me = await RoomTestPlayer.registerAsync(run.server, "Refunded1");
        var id = await OperatorServers.idOf(run.server, "Refunded1");
        // Carries the settled match's journal to the test, which needs its id and fees; subscribed
        // before the match is requested so the event can't slip past.
        var settled = new TaskCompletionSource<MatchJournal>(TaskCreationOptions.RunContinuationsAsynchronously);
        ((RoomService)run.server.server.service.roomService).matchWasSettled += j => settled.TrySetResult(j);
        await me.enterAsync(RequestFunction.MakeMatch, new JsonObject { ["players"] = 2, ["bettier"] = 0 });
        await me.expectAsync(RequestFunction.StartMatch);
        await me.playToTheEndAsync(2);
        var journal = await settled.Task.WaitAsync(RoomTestPlayer.Patience);
        // Single also asserts that just one fee was taken, though two seats were filled: the
        // computer paid none.
        var fee = journal.fees.Single().fee;
        // Read after settlement, so a prize, if there was one, is already in the balance and the
        // refund is the only change left to measure.
        var before = (await run.server.playerAsync("Refunded1"))!.coins;
        using var browser = await run.signedInAsync();

        var ledger = await browser.pageAsync("/console/players/" + id);
        Assert.Contains("match fee", ledger);
        Assert.Contains(journal.matchId, ledger);
        await browser.pageAsync("/console/matches/" + journal.matchId);
        // The second round asks for a refund that has already been made; both are answered with a
        // redirect.
        for (var i = 0; i < 2; i++)
            Assert.Equal(HttpStatusCode.Redirect, (await browser.postAsync("/console/matches/" + journal.matchId + "/refund", new() { ["reason"] = "the board froze" })).StatusCode);

        Assert.Contains("every fee of " + journal.matchId + " was given back already", await browser.pageAsync("/console/matches/" + journal.matchId));
        // Two refunds would give before + 2 * fee.
        Assert.Equal(before + fee, (await run.server.playerAsync("Refunded1"))!.coins);
        await using var tx = await run.server.store.beginAsync();
        // The refund is booked under a key made of match and player, which is how a repeat can be
        // recognised.
        Assert.True(await tx.isBooked(RoomLedger.refundKey(journal.matchId, id)));
    }

    [Fact]
    public async Task the_economy_reloads_from_its_file_and_a_file_that_does_not_validate_changes_nothing()
    {
        // Assigned inside the configure callback, which runs while the server starts, so it is set
        // by the time startAsync returns.
        string? file = null;
        await using var run = await OperatorServers.startAsync(configure: o =>
        {
            // A copy beside this run's own database file, so the edits below don't touch the
            // economy.json other tests read.
            file = Path.Combine(Path.GetDirectoryName(o.Storage.SqlitePath)!, "economy.json");
            File.Copy(Path.Combine(AppContext.BaseDirectory, "economy.json"), file);
            o.EconomyFile = file;
        });
        await using var player = await run.server.registeredAsync("Economist1");
        using var browser = await run.signedInAsync();
        await browser.pageAsync("/console/economy");
        // Parsed while the file is still whole, because the next write replaces it; the edited
        // tree is written back later.
        var root = JsonNode.Parse(File.ReadAllText(file!))!.AsObject();
        // The first number of the first tier is its entry fee: 100 becomes 175.
        root["betTiers"]![0]![0] = 175;

        // Readable JSON, but without a single bet tier, so it is validation that turns it down and
        // not the parser.
        File.WriteAllText(file!, "{ \"betTiers\": [] }");
        await browser.postAsync("/console/economy/reload", []);
        Assert.Contains("was not taken", await browser.pageAsync("/console/economy"));
        // The server still runs on the economy it had, with the old fee of 100.
        Assert.Equal(100U, run.server.server.service.economy!.betTiers[0].entryFee);

        File.WriteAllText(file!, root.ToJsonString());
        await browser.postAsync("/console/economy/reload", []);
        var page = await browser.pageAsync("/console/economy");

        Assert.Contains("Reloaded the economy", page);
        Assert.Contains("<td class=\"n\">175</td>", page);
        // Asks for the initial data too, as the bet tiers are read from that part of the answer.
        // The player connected before the reload, so this shows the new fee reaching a connection
        // already open.
        var info = await player.requestAsync(RequestFunction.InfoRequest, new JsonObject { ["needs_initdata"] = 1 });
        Assert.Equal(175, (int)info["bet_data"]![0]![0]!);
    }
}
