/*
 * Plays through real traffic on a server and compares its exported numbers before and after. Each
 * test scrapes the operator port, drives clients over the game port, scrapes again and checks the
 * differences, so whatever start-up counted drops out. Gauges, such as open connections and rooms,
 * are read as they stand at one scrape instead of as a difference.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.Server.Rooms;
using Dicewright.Server.Tests.Rooms;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Operations;

/// <summary>
/// The exporter shows, of the instruments of one name, those of the first server it met in this
/// process, so these tests run alone, with no other server beside theirs, and count exactly.
/// </summary>
[CollectionDefinition(nameof(MetricsAlone), DisableParallelization = true)]
public sealed class MetricsAlone;

[Collection(nameof(MetricsAlone))]
public sealed class MetricsTests
{
    private static readonly HttpClient http = new();

    [Fact]
    public async Task registrations_refusals_and_requests_move_their_counters_by_what_happened()
    {
        await using var run = await OperatorServers.startAsync();
        var port = run.server.operatorPort;
        // Taken before the first client connects, so the differences below hold only what this
        // test caused.
        var before = await MetricsScrape.readAsync(http, port);

        var players = new List<RawGameClient>();
        for (var i = 0; i < 3; i++)
            players.Add(await run.server.registeredAsync("Counted" + i));
        await OperatorServers.coinsInInfoAsync(players[0]);
        await using (var stranger = await run.server.connectAsync())
        {
            // A name and a fresh key the server has never registered: the request is refused and
            // the connection closed with no answer.
            stranger.identity = "NobodyAtAll";
            stranger.key = RawGameClient.newKey();
            await stranger.sendAsync(RequestFunction.InfoRequest);
            // Waiting for the close also makes sure the refusal has been handled before the second
            // scrape.
            Assert.True(await stranger.closedWithoutAnswerAsync());
        }
        var after = await MetricsScrape.readAsync(http, port);
        double delta(string name, params string[] labels) => after.sum(name, labels) - before.sum(name, labels);

        Assert.Equal(3, delta("dicewright_frames_in_total", "function=Register"));
        // Only the first player's request counts here; the stranger's shows up under the refused
        // frames.
        Assert.Equal(1, delta("dicewright_frames_in_total", "function=InfoRequest"));
        // One is the answer to the first player's request; the other three equal the number of
        // registrations, as the stranger got nothing.
        Assert.Equal(4, delta("dicewright_frames_out_total", "function=InfoRequest"));
        Assert.Equal(3, delta("dicewright_request_duration_seconds_count", "function=Register"));
        Assert.Equal(3, delta("dicewright_ledger_rows_total", "reason=start"));
        // Three players at 1000 starting coins each.
        Assert.Equal(3000, delta("dicewright_ledger_coins_total", "reason=start", "direction=in"));
        Assert.Equal(1, delta("dicewright_frames_refused_total", "kind=identity"));
        // Three players and the stranger.
        Assert.Equal(4, delta("dicewright_connections_opened_total", "listener=game port"));
        // A gauge, read directly: the stranger has gone and the three players are still connected,
        // so they must not be disposed before the scrape.
        Assert.Equal(3, after.sum("dicewright_connections_open", "listener=game port"));
        // A lower bound, since transactions other than the three registrations may commit as well.
        Assert.True(delta("dicewright_storage_transaction_duration_seconds_count", "outcome=commit") >= 3, after.text);
        foreach (var p in players)
            await p.DisposeAsync();
    }

    [Fact]
    public async Task a_match_counts_its_start_wait_fees_prizes_and_rolls_and_shows_among_the_rooms_while_it_plays()
    {
        // Nobody else is looking for a match, so the short wait lets a computer take the second
        // seat quickly.
        await using var run = await OperatorServers.startAsync(configure: o => o.Rooms.MatchmakingWaitSeconds = 0.05);
        var port = run.server.operatorPort;
        var before = await MetricsScrape.readAsync(http, port);
        await using var me = await RoomTestPlayer.registerAsync(run.server, "Counted9");
        // Hooked up before the match is asked for, so the settlement can't be missed. Asynchronous
        // continuations keep the rest of the test from running inside the room's event call.
        var settled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ((RoomService)run.server.server.service.roomService).matchWasSettled += _ => settled.TrySetResult();

        await me.enterAsync(RequestFunction.MakeMatch, new JsonObject { ["players"] = 2, ["bettier"] = 0 });
        await me.expectAsync(RequestFunction.StartMatch);
        // Scraped between the start and the end, the only time the room counts as Playing.
        var playing = await MetricsScrape.readAsync(http, port);
        await me.playToTheEndAsync(2);
        // The last move reaching the player doesn't mean the books are done; the ledger counters
        // are read only once the settlement is announced.
        await settled.Task.WaitAsync(RoomTestPlayer.Patience);
        var after = await MetricsScrape.readAsync(http, port);
        double delta(string name, params string[] labels) => after.sum(name, labels) - before.sum(name, labels);

        Assert.Equal(1, playing.sum("dicewright_rooms", "kind=Regular", "state=Playing"));
        Assert.Equal(1, delta("dicewright_matches_total", "outcome=started"));
        Assert.Equal(1, delta("dicewright_matches_total", "outcome=settled"));
        Assert.Equal(1, delta("dicewright_matchmaking_wait_seconds_count", "players=2", "tier=0", "computers=yes"));
        Assert.Equal(1, delta("dicewright_ledger_rows_total", "reason=match fee"));
        // The entry fee of tier 0, paid by the one human player.
        Assert.Equal(100, delta("dicewright_ledger_coins_total", "reason=match fee", "direction=out"));
        // The test doesn't steer who wins, so it asks for exactly one row between the two reasons.
        Assert.Equal(1, delta("dicewright_ledger_rows_total", "reason=match prize") + delta("dicewright_ledger_rows_total", "reason=match result"));
        Assert.True(delta("dicewright_frames_in_total", "function=RolledDie") > 0, after.text);
        Assert.True(delta("dicewright_frames_out_total", "function=SetCurrentPlayer") > 0, after.text);
        Assert.Equal(0, after.sum("dicewright_rooms", "state=Playing"));
    }
}
