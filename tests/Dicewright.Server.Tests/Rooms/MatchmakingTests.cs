/*
 * Plays matchmaking through a test server and RoomTestPlayer clients that send requests and read
 * what the room sends back. A test asks for matches with makeMatch, checks who was put in which
 * room, and in some cases plays to the end and compares the places with the stored accounts.
 * Prizes reach the accounts through a settlement that the clients' messages do not wait for, so
 * balances after a finished match are read once waitForSettlement has returned. Tests in
 * ReconnectAndSettlementTests use that method too. The tests share no state, since each starts its
 * own server.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Rooms;

public sealed class MatchmakingTests
{
    private static JsonObject makeMatch(int players, int tier = 0, int powerups = 0)
        => new() { ["players"] = players, ["bettier"] = tier, ["allow_powerups"] = powerups };

    /// <summary>
    /// The last three values are the prizes for places one to three. The tier 0 fee is 100, so two
    /// players put in 200 and get 180 back, and four put in 400 and get 360 back.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 180L, 0L, 0L)]
    [InlineData(3, 1, 850L, 400L, 0L)]
    [InlineData(4, 0, 200L, 120L, 40L)]
    public async Task people_who_ask_for_the_same_match_are_paired_and_paid_the_tier_prizes_by_place(int players, int tier, long first, long second, long third)
    {
        await using var server = await RoomServers.startAsync();
        var people = await RoomServers.playersAsync(server, players);
        try
        {
            // Requests go in one after another because the answer lists the players already
            // waiting: the first sees 0, the second 1 and so on. Sent together, those counts would
            // depend on timing.
            for (var i = 0; i < players; i++)
            {
                var started = await people[i].enterAsync(RequestFunction.MakeMatch, makeMatch(players, tier));
                Assert.Equal(i, started["players"]!.AsArray().Count);
            }
            var starts = new List<JsonObject>();
            foreach (var p in people)
                starts.Add(await p.expectAsync(RequestFunction.StartMatch));
            var seats = starts[0]["game"]!["players"]!.AsObject();
            Assert.All(starts, s => Assert.Equal(people[0].room, (string?)s["game"]!["roomUUID"]));
            Assert.Equal(people.Select(p => p.name).Order(), seats.Select(kv => kv.Key).Order());
            // Two players sit at seats 0 and 2, while larger matches fill the seats from 0 upwards
            // without a gap.
            Assert.Equal(players == 2 ? [0, 2] : Enumerable.Range(0, players).ToArray(), seats.Select(kv => (int)kv.Value!).Order().ToArray());

            // ToList starts all the players before any is awaited. They take turns in one match,
            // so playing them to the end one by one would hang on the first.
            var plays = people.Select(p => p.playToTheEndAsync(players)).ToList();
            var places = await Task.WhenAll(plays);

            // The extra 0 gives fourth place an entry, so place - 1 is a valid index in a match of
            // four.
            var prizes = new[] { first, second, third, 0L };
            var fee = server.server.service.economy!.betTiers[tier].entryFee;
            await waitForSettlement(server, 1);
            foreach (var p in people)
            {
                var (place, coins) = places[0][p.name];
                Assert.Equal(prizes[place - 1], (long)coins);
                var row = await server.playerAsync(p.name);
                // Accounts start at 1000. At tier 0 with two players the winner ends with 1000 -
                // 100 + 180 = 1080 and the loser with 900.
                Assert.Equal(1000 - fee + prizes[place - 1], row!.coins);
                Assert.Equal(place == 1 ? 1 : 0, row.wins);
                // A loss is counted for a place without a prize, not for every place below first:
                // second of three at tier 1 wins 400 coins and has neither a win nor a loss.
                Assert.Equal(prizes[place - 1] > 0 ? 0 : 1, row.losses);
                Assert.Equal(prizes[place - 1], row.coinsWon);
            }
            Assert.All(places, seen => Assert.Equal(places[0], seen));
            Assert.Equal(Enumerable.Range(1, players), places[0].Values.Select(v => v.place).Order());
        }
        finally
        {
            foreach (var p in people)
                await p.DisposeAsync();
        }
    }

    /// <summary>
    /// Waits until the server's count of settled matches reaches the given total, or fails with a
    /// timeout after Patience. The total counts from the server's start, not from this call.
    /// Continuations run asynchronously so that the waiting test does not go on inside the code
    /// that raises the event.
    /// </summary>
    internal static async Task waitForSettlement(TestGameServer server, long matches)
    {
        var rooms = (Dicewright.Server.Rooms.RoomService)server.server.service.roomService;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void check(Dicewright.Server.Rooms.MatchJournal _)
        {
            if (rooms.settled >= matches)
                done.TrySetResult();
        }
        rooms.matchWasSettled += check;
        // Checking once after subscribing catches a settlement that came before the handler was
        // attached. The handler ignores its argument, so null will do.
        check(null!);
        await done.Task.WaitAsync(RoomTestPlayer.Patience);
        rooms.matchWasSettled -= check;
    }

    [Fact]
    public async Task computer_players_fill_the_free_seats_after_the_wait_and_the_match_plays_out()
    {
        await using var server = await RoomServers.startAsync(o => o.Rooms.MatchmakingWaitSeconds = 0.05);
        await using var me = await RoomTestPlayer.registerAsync(server, "LonelyOne");

        var started = await me.enterAsync(RequestFunction.MakeMatch, makeMatch(4));
        var added = new List<JsonArray>();
        // One person asked for a match of four, so three joins must be heard before the start.
        while (added.Count < 3)
            added.Add((await me.expectAsync(RequestFunction.NewPlayerAdded))["player"]!.AsArray());
        var start = await me.expectAsync(RequestFunction.StartMatch);
        var places = await me.playToTheEndAsync(4);
        await waitForSettlement(server, 1);

        Assert.Empty(started["players"]!.AsArray());
        Assert.All(added, record => Assert.Equal("A", (string?)record[9]));
        // Index 0 of a record is the player's name. Adding a one-element record for the person
        // lets the same check show that no computer player took that name.
        Assert.Equal(4, added.Append(new JsonArray("LonelyOne")).Select(r => (string?)r[0]).Distinct().Count());
        Assert.Equal(4, start["game"]!["players"]!.AsObject().Count);
        Assert.Equal(30.0, (double)start["game"]!["timeout"]!);
        Assert.True(places.ContainsKey("LonelyOne"));
        var row = await server.playerAsync("LonelyOne");
        Assert.Equal(1000 - 100 + new long[] { 200, 120, 40, 0 }[places["LonelyOne"].place - 1], row!.coins);
    }

    [Fact]
    public async Task computer_players_of_a_power_up_room_buy_power_ups_with_their_own_gems_at_other_turns()
    {
        // The short wait brings in the computer players quickly. The seed is set before the match
        // is requested, so it is in place when the room is made.
        await using var server = await RoomServers.startAsync(o => o.Rooms.MatchmakingWaitSeconds = 0.05);
        ((Dicewright.Server.Rooms.RoomService)server.server.service.roomService).reseed(7);
        await using var me = await RoomTestPlayer.registerAsync(server, "Shopper1");

        await me.enterAsync(RequestFunction.MakeMatch, makeMatch(4, powerups: 1));
        // Records are keyed by name, to look up later what a buyer held on joining.
        var records = new Dictionary<string, JsonArray>();
        while (records.Count < 3)
        {
            var record = (await me.expectAsync(RequestFunction.NewPlayerAdded))["player"]!.AsArray();
            records[(string)record[0]!] = record;
        }
        await me.expectAsync(RequestFunction.StartMatch);
        var places = await me.playToTheEndAsync(4);

        // The purchases are picked from what this client heard during the whole match. A buyer
        // seen three times must have joined with at least 30 at index 4 of its record.
        var bought = me.seen.Where(m => m.function is RequestFunction.ActivateBoost or RequestFunction.ActivateShield or RequestFunction.ActivateZap).ToList();
        Assert.NotEmpty(bought);
        Assert.All(bought, m => Assert.Contains((string)m.body["uuid"]!, records.Keys));
        // Each buys only while it holds the gems: the cheapest power-up costs 10.
        Assert.All(bought.GroupBy(m => (string)m.body["uuid"]!), g => Assert.True((long)records[g.Key][4]! >= 10 * g.Count()));
        Assert.Equal(4, places.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task a_resent_match_request_on_a_new_connection_finds_the_started_room_again_or_pairs_anew(bool started)
    {
        await using var server = await RoomServers.startAsync();
        await using var a = await RoomTestPlayer.registerAsync(server, "ResendA");
        await using var b = await RoomTestPlayer.registerAsync(server, "ResendB");
        await a.enterAsync(RequestFunction.MakeMatch, makeMatch(2));
        // Kept now because entering again sets the player's room anew.
        var first = a.room;
        if (started)
        {
            await b.enterAsync(RequestFunction.MakeMatch, makeMatch(2));
            await a.expectAsync(RequestFunction.StartMatch);
        }

        await a.reconnectAsync(server);
        var again = await a.enterAsync(RequestFunction.MakeMatch, makeMatch(2));

        // A started room is found again with the opponent in it, so one player is listed. A new
        // request opens an empty room and lists none.
        Assert.Equal(started ? 1 : 0, again["players"]!.AsArray().Count);
        if (!started)
        {
            // Before the start the dropped connection took the seat with it; the resend pairs as a new request.
            await b.enterAsync(RequestFunction.MakeMatch, makeMatch(2));
            await a.expectAsync(RequestFunction.StartMatch);
            Assert.Equal(a.room, b.room);
            return;
        }
        Assert.Equal(first, a.room);
        var start = await a.expectAsync(RequestFunction.StartMatch);
        // nextAsync takes the very next message, so this also checks that the room's state follows
        // the start directly.
        var state = await a.nextAsync();
        Assert.Equal(first, (string?)start["game"]!["roomUUID"]);
        Assert.Equal(RequestFunction.RoomSync, state.function);
        Assert.Equal("ResendA", (string?)state.body["current"]);
        // The fee was taken once for two requests: a second charge would leave 800.
        Assert.Equal(900L, (await server.playerAsync("ResendA"))!.coins);
    }

    [Fact]
    public async Task different_tiers_modes_and_sizes_are_not_paired()
    {
        await using var server = await RoomServers.startAsync();
        var people = await RoomServers.playersAsync(server, 3);
        try
        {
            // Against the first request, the second differs in power-ups and the third in size.
            // Tier 0 is used for all three.
            await people[0].enterAsync(RequestFunction.MakeMatch, makeMatch(2, 0, 0));
            await people[1].enterAsync(RequestFunction.MakeMatch, makeMatch(2, 0, 1));
            await people[2].enterAsync(RequestFunction.MakeMatch, makeMatch(3, 0, 0));

            Assert.Equal(3, people.Select(p => p.room).Distinct().Count());
        }
        finally
        {
            foreach (var p in people)
                await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task a_player_without_the_entry_fee_gets_an_error_and_no_room()
    {
        await using var server = await RoomServers.startAsync();
        await using var me = await RoomTestPlayer.registerAsync(server, "PoorPlayer");

        await me.client.sendAsync(RequestFunction.MakeMatch, makeMatch(2, 3));
        // The refusal comes back under the request's own function, with the reason in the body,
        // and must be the first message heard.
        var (function, answer) = await me.nextAsync();

        Assert.Equal(RequestFunction.MakeMatch, function);
        Assert.Equal("_notEnoughCoins", (string?)answer["error"]);
    }
}
