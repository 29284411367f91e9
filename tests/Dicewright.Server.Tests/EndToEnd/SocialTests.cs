/*
 * Checks the social functions end to end: buddy requests, search, social friends, the leaderboard
 * and pushes. Each test starts its own server, registers players over raw connections and compares
 * the JSON answers, so no state passes between tests. Where a push matters, a relay client
 * subscribes with a fresh token, which relayFor also makes known to the server for that player.
 * The leaderboard test writes its results straight to the store, and the challenge test calls the
 * push relay directly.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.EndToEnd;

public sealed class SocialTests
{
    /// <summary>
    /// Subscribes first and only then gives the server the token, so a push sent right after the
    /// update already has a subscriber. The caller owns the returned relay and must dispose it.
    /// </summary>
    private static async Task<RelayTestClient> relayFor(TestGameServer server, RawGameClient client)
    {
        var token = RelayTestClient.newToken();
        var relay = await RelayTestClient.subscribeAsync(server.relayPort, token);
        Assert.False((await client.requestAsync(RequestFunction.UpdateRelayToken, new JsonObject { ["relay_token"] = token })).ContainsKey("error"));
        return relay;
    }

    /// <summary>
    /// Player records are arrays whose first element is the name. A missing list throws here, which
    /// fails the test rather than passing as empty.
    /// </summary>
    private static List<string> names(JsonNode? records) => records!.AsArray().Select(r => (string)r![0]!).ToList();

    [Fact]
    public async Task a_buddy_request_reaches_the_other_player_by_push_and_acceptance_makes_both_buddies()
    {
        await using var server = await TestGameServer.startAsync();
        await using var ann = await server.registeredAsync("AnnPlayer");
        await using var ben = await server.registeredAsync("BenPlayer");
        await using var annPush = await relayFor(server, ann);
        await using var benPush = await relayFor(server, ben);

        // The name is sent in lower case on purpose: the server must find the player regardless of
        // case and answer with the registered spelling, AnnPlayer.
        var sent = await ben.requestAsync(RequestFunction.SendBuddyRequest, new JsonObject { ["uuid"] = "annplayer" });
        var request = await annPush.receiveAsync();
        // Both lists are read before the acceptance, while the same request must appear as pending
        // for Ann and as sent for Ben.
        var annLists = await ann.requestAsync(RequestFunction.Buddies, new JsonObject { ["fb_friends"] = new JsonArray() });
        var benLists = await ben.requestAsync(RequestFunction.Buddies, new JsonObject { ["fb_friends"] = new JsonArray() });
        var accepted = await ann.requestAsync(RequestFunction.AcceptBuddyRequest, new JsonObject { ["uuid"] = "BenPlayer" });
        var acceptPush = await benPush.receiveAsync();
        // Read again after the acceptance, to see that the request has left Ben's sent list and
        // Ann has entered his buddy list.
        var after = await ben.requestAsync(RequestFunction.Buddies, new JsonObject { ["fb_friends"] = new JsonArray() });

        Assert.Equal("AnnPlayer", (string?)sent["uuid"]);
        Assert.Equal("buddy_req", (string?)request["function"]);
        // In this push from_uuid is a string that itself holds a JSON array, so it is parsed a
        // second time before the name is taken from index 0.
        Assert.Equal("BenPlayer", (string?)JsonNode.Parse((string)request["from_uuid"]!)![0]);
        Assert.Equal(["BenPlayer"], names(annLists["pending"]));
        Assert.Equal(["AnnPlayer"], names(benLists["sent"]));
        Assert.Equal("BenPlayer", (string?)accepted["uuid"]);
        Assert.Equal("accepted_buddy_request", (string?)acceptPush["function"]);
        Assert.Equal("AnnPlayer", (string?)JsonNode.Parse((string)acceptPush["from_uuid"]!)![0]);
        Assert.Equal(["AnnPlayer"], names(after["list"]));
        Assert.Empty(after["sent"]!.AsArray());
        // This server runs without a changed economy file, so 50 is the limit in the default
        // settings; the limit test below lowers it.
        Assert.Equal(50, (int)after["max_buddies"]!);
    }

    [Fact]
    public async Task rejecting_and_removing_end_requests_and_buddies_for_both_sides()
    {
        await using var server = await TestGameServer.startAsync();
        await using var ann = await server.registeredAsync("AnnPlayer");
        await using var ben = await server.registeredAsync("BenPlayer");

        await ben.requestAsync(RequestFunction.SendBuddyRequest, new JsonObject { ["uuid"] = "AnnPlayer" });
        var rejected = await ann.requestAsync(RequestFunction.RejectBuddyRequest, new JsonObject { ["uuid"] = "BenPlayer" });
        // The first rejection used up the request, so rejecting again and accepting afterwards
        // must both give errors.
        var rejectAgain = await ann.requestAsync(RequestFunction.RejectBuddyRequest, new JsonObject { ["uuid"] = "BenPlayer" });
        var acceptGone = await ann.requestAsync(RequestFunction.AcceptBuddyRequest, new JsonObject { ["uuid"] = "BenPlayer" });
        // A rejected request does not bar a new one. This second round makes the two buddies, so
        // that there is something to remove.
        await ben.requestAsync(RequestFunction.SendBuddyRequest, new JsonObject { ["uuid"] = "AnnPlayer" });
        await ann.requestAsync(RequestFunction.AcceptBuddyRequest, new JsonObject { ["uuid"] = "BenPlayer" });
        // Ben removes and Ann's lists are read afterwards, which shows that the removal takes
        // effect for the other side too.
        var removed = await ben.requestAsync(RequestFunction.RemoveBuddy, new JsonObject { ["uuid"] = "AnnPlayer" });
        var annLists = await ann.requestAsync(RequestFunction.Buddies, new JsonObject { ["fb_friends"] = new JsonArray() });

        Assert.Equal("BenPlayer", (string?)rejected["uuid"]);
        Assert.True(rejectAgain.ContainsKey("error"));
        Assert.True(acceptGone.ContainsKey("error"));
        Assert.Equal("AnnPlayer", (string?)removed["uuid"]);
        Assert.Empty(annLists["list"]!.AsArray());
        Assert.Empty(annLists["pending"]!.AsArray());
    }

    [Fact]
    public async Task the_buddy_limit_stops_new_buddies_on_either_side()
    {
        // With room for one buddy, a single acceptance fills both players, so the limit is reached
        // with three accounts.
        await using var server = await TestGameServer.startAsync(o => o.EconomyFile = EconomyFiles.withLimits(o, """{"maxBuddies": 1}"""));
        await using var ann = await server.registeredAsync("AnnPlayer");
        await using var ben = await server.registeredAsync("BenPlayer");
        await using var cyd = await server.registeredAsync("CydPlayer");
        // Both requests are made while Ann still has room. Accepting Ben's then fills Ann and Ben
        // at once and leaves Cyd's waiting.
        await ben.requestAsync(RequestFunction.SendBuddyRequest, new JsonObject { ["uuid"] = "AnnPlayer" });
        await cyd.requestAsync(RequestFunction.SendBuddyRequest, new JsonObject { ["uuid"] = "AnnPlayer" });
        await ann.requestAsync(RequestFunction.AcceptBuddyRequest, new JsonObject { ["uuid"] = "BenPlayer" });

        var second = await ann.requestAsync(RequestFunction.AcceptBuddyRequest, new JsonObject { ["uuid"] = "CydPlayer" });
        // Sending a request to a full player still succeeds; the limit is applied on acceptance,
        // as Ben's failing attempt below shows.
        var toFull = await cyd.requestAsync(RequestFunction.SendBuddyRequest, new JsonObject { ["uuid"] = "BenPlayer" });
        var lists = await ann.requestAsync(RequestFunction.Buddies, new JsonObject { ["fb_friends"] = new JsonArray() });

        Assert.True(second.ContainsKey("error"));
        Assert.False(toFull.ContainsKey("error"));
        Assert.True((await ben.requestAsync(RequestFunction.AcceptBuddyRequest, new JsonObject { ["uuid"] = "CydPlayer" })).ContainsKey("error"));
        Assert.Equal(["BenPlayer"], names(lists["list"]));
        Assert.Equal(1, (int)lists["max_buddies"]!);
    }

    /// <summary>
    /// A null expectation stands for the length error: "abc" has 3 characters and
    /// "sixteen_letters_" has 16, just outside 4 to 15. "BENP" shows that case is ignored, "%%%%"
    /// that percent signs match literally and not as wildcards, and "Searcher" that the asking
    /// player is left out.
    /// </summary>
    [Theory]
    [InlineData("abc", null)]
    [InlineData("sixteen_letters_", null)]
    [InlineData("play", new[] { "AnnPlayer", "BenPlayer" })]
    [InlineData("BENP", new[] { "BenPlayer" })]
    [InlineData("%%%%", new string[0])]
    [InlineData("Searcher", new string[0])]
    public async Task search_finds_names_containing_four_to_fifteen_characters_without_the_searcher(string text, string[]? expected)
    {
        await using var server = await TestGameServer.startAsync();
        await using var ann = await server.registeredAsync("AnnPlayer");
        await using var ben = await server.registeredAsync("BenPlayer");
        await using var searcher = await server.registeredAsync("Searcher");

        var answer = await searcher.requestAsync(RequestFunction.Search, new JsonObject { ["search_str"] = text });

        // The found names are sorted before comparing, so the test does not depend on the order in
        // which the server returns them.
        if (expected is null)
            Assert.Equal("_enter4Characters", (string?)answer["error"]);
        else
            Assert.Equal(expected, names(answer["data"]).Order());
    }

    [Fact]
    public async Task the_buddies_answer_splits_social_friends_into_players_and_others()
    {
        await using var server = await TestGameServer.startAsync(o =>
        {
            // Each token stands for one social network id, so registering with tok-ann ties
            // AnnPlayer to 501 and tok-ben ties BenPlayer to 502.
            o.SocialNetworkTokens["tok-ann"] = "501";
            o.SocialNetworkTokens["tok-ben"] = "502";
        });
        await using var ann = await server.connectAsync();
        await ann.registerAsync("AnnPlayer", "tok-ann");
        await using var ben = await server.connectAsync();
        await ben.registerAsync("BenPlayer", "tok-ben");

        // One id of each kind: 502 belongs to Ben, 503 to no player, and 501 is Ann's own, which
        // must turn up in neither list.
        var answer = await ann.requestAsync(RequestFunction.Buddies, new JsonObject { ["fb_friends"] = new JsonArray("502", "503", "501") });

        var playing = answer["playing_fb"]!.AsArray();
        Assert.Single(playing);
        Assert.Equal("BenPlayer", (string?)playing[0]![0]);
        // Index 9 of a player record carries the social id, which lets a client match the record
        // to the friend it asked about.
        Assert.Equal("502", (string?)playing[0]![9]);
        Assert.Equal(["503"], answer["non_playing_fb"]!.AsArray().Select(n => (string)n!));
    }

    [Fact]
    public async Task the_leaderboard_lists_players_by_coins_won_most_first()
    {
        await using var server = await TestGameServer.startAsync();
        await using var ann = await server.registeredAsync("AnnPlayer");
        await using var ben = await server.registeredAsync("BenPlayer");
        await using var cyd = await server.registeredAsync("CydPlayer");
        await using (var tx = await server.store.beginAsync())
        {
            // The amounts are stored in an order that is neither rising nor falling (10, 900, 50),
            // so an answer in order of registration would fail.
            foreach (var (name, won) in new[] { ("AnnPlayer", 10L), ("BenPlayer", 900L), ("CydPlayer", 50L) })
            {
                var p = await tx.findPlayerByName(name);
                await tx.addMatchResult(p!.id, 0, 0, won);
            }
            // Without the commit the results would not be kept when the transaction is disposed,
            // and the leaderboard would not show them.
            await tx.commitAsync();
        }

        var answer = await ann.requestAsync(RequestFunction.GetLeaderboard);

        Assert.Equal(["BenPlayer", "CydPlayer", "AnnPlayer"], names(answer["global"]));
        // Index 8 of a leaderboard record holds the coins won, here Ben's 900.
        Assert.Equal(900UL, (ulong)answer["global"]![0]![8]!);
    }

    [Fact]
    public async Task the_challenge_push_carries_its_texts_to_the_relay_subscriber()
    {
        await using var server = await TestGameServer.startAsync();
        await using var ann = await server.registeredAsync("AnnPlayer");
        // This token is never reported to the server for Ann: the relay delivers by token alone,
        // so subscribing is enough.
        var token = RelayTestClient.newToken();
        await using var push = await RelayTestClient.subscribeAsync(server.relayPort, token);

        Assert.True(server.server.service.pushRelay!.send(token, Push.PushMessages.challenge("BenPlayer", "ROOM42", 500, powerups: true, doubleOrNothing: false)));
        var message = await push.receiveAsync();

        Assert.Equal("challenge", (string?)message["function"]);
        Assert.Equal("BenPlayer", (string?)message["from_uuid"]);
        Assert.Equal("ROOM42", (string?)message["room_uuid"]);
        // Numbers and flags travel as strings in the push: 500 becomes "500", true becomes "1" and
        // false becomes "0".
        Assert.Equal("500", (string?)message["entry_coins"]);
        Assert.Equal("1", (string?)message["powerups_enabled"]);
        Assert.Equal("0", (string?)message["d_o_n"]);
    }
}
