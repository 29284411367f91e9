/*
 * Drives OrbitTestClient against a test server and compares what the client ends up holding with
 * what the server stored. The tests cover registration and table loading, then coin rewards, then
 * two players becoming buddies. Where a test needs a player ready for play, the registered helper
 * supplies one. Most calls go through requestAsync, which returns a result with the answer's JSON,
 * while the first test maps a callback and pumps the client by hand.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.TestSupport.Net;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.EndToEnd;

/// <summary>The game's own request client against the real server over loopback.</summary>
public sealed class RequestClientTests
{
    /// <summary>
    /// Asserts success here so that a failed registration shows up as such and not as an odd
    /// failure later. The caller owns the returned client and must dispose it.
    /// </summary>
    private static async Task<OrbitTestClient> registered(TestGameServer server)
    {
        var orbit = new OrbitTestClient(server);
        Assert.Equal(OrbitClientResult.Success, await orbit.registerAsync());
        return orbit;
    }

    [Fact]
    public async Task the_client_registers_loads_every_table_and_then_asks_without_them()
    {
        await using var server = await TestGameServer.startAsync();
        // The bet tiers, ranks, powerups and achievements checked below are static, so loading
        // them touches state that the whole process shares.
        using var orbit = new OrbitTestClient(server, sharesProcessState: true);

        Assert.Equal(OrbitClientResult.Success, await orbit.registerAsync());
        var stored = await server.playerAsync(orbit.client.player!.uuid);
        OrbitClientResult? info = null;
        // Mapped before the request goes out, so the answer finds its callback. The callback fills
        // the captured variable, and pumping goes on until it is no longer null.
        orbit.client.mapResponseFor(Function.InfoRequest, (result, _, _) => info = result);
        orbit.client.requestInfo();
        await orbit.pumpUntil(() => info is not null);

        Assert.True(orbit.client.didInitialSetup);
        Assert.StartsWith("Guest", orbit.client.player!.uuid);
        Assert.Equal(1000UL, orbit.client.player.coins);
        Assert.NotNull(stored);
        Assert.Equal(LoopbackRig.padded(stored.name), orbit.client.paddedUUID);
        Assert.True(BetTierData.hasData());
        Assert.Equal(10, Ranks.ranks!.Length);
        Assert.Equal(10u, Powerups.boostCost);
        Assert.True(AchievementsAndTasks.hasData());
        Assert.Equal(OrbitClientResult.Success, info);
        // The logged request shows that the client, once set up, asks for its info without the
        // tables.
        Assert.Contains(orbit.log.lines, l => l.Contains("\"needs_initdata\":0", StringComparison.Ordinal));
    }

    [Fact]
    public async Task profile_edit_claims_spinner_and_advert_go_through_the_request_client()
    {
        await using var server = await TestGameServer.startAsync();
        using var orbit = await registered(server);

        var edit = await orbit.requestAsync(Function.EditProfile, new JsonObject { ["new_uuid"] = "Orbiter", ["pp_url"] = "ppIndex5" });
        // The edit above has to come first: it earns achievement 12, which pays 500. Achievement 7
        // in the next call needs a buddy, which this player lacks, so that claim is refused.
        var claim = await orbit.requestAsync(Function.ClaimReward, new JsonObject { ["type"] = 1, ["index"] = 12, ["pos"] = 0, ["ach_updates"] = null });
        var refused = await orbit.requestAsync(Function.ClaimReward, new JsonObject { ["type"] = 1, ["index"] = 7, ["pos"] = 0, ["ach_updates"] = null });
        var roll = await orbit.requestAsync(Function.RolledDieForCoins);
        var advert = await orbit.requestAsync(Function.WatchedAd);

        Assert.Equal(OrbitClientResult.Success, edit.result);
        Assert.Equal(LoopbackRig.padded("Orbiter"), orbit.client.paddedUUID);
        Assert.Equal(OrbitClientResult.Success, claim.result);
        Assert.Equal(OrbitClientResult.ServerError, refused.result);
        // A refusal must also reach the player, so the server's own error text is looked for among
        // the popups.
        Assert.Contains(orbit.host.popups, p => p.text == (string?)refused.json!["error"]);
        Assert.Equal(OrbitClientResult.Success, roll.result);
        Assert.Equal(OrbitClientResult.Success, advert.result);
        var stored = await server.playerAsync("Orbiter");
        // At the lowest rank the roll pays the plain product of the dice. With 4 and 5, and 50 for
        // the first advert, the balance is 1000 + 500 + 20 + 50 = 1570.
        var dice = (long)(int)roll.json!["die1"]! * (int)roll.json["die2"]!;
        Assert.Equal(1000 + 500 + dice + (long)(ulong)advert.json!["coins"]!, stored!.coins);
    }

    [Fact]
    public async Task two_clients_become_buddies_with_the_request_pushed_to_the_relay()
    {
        await using var server = await TestGameServer.startAsync();
        using var ann = await registered(server);
        using var ben = await registered(server);
        var annName = ann.client.player!.uuid;
        var benName = ben.client.player!.uuid;
        var token = RelayTestClient.newToken();
        // The relay subscription and the token upload both come before Ben's request, so that the
        // server knows where to push and a listener is already waiting.
        await using var annPush = await RelayTestClient.subscribeAsync(server.relayPort, token);
        Assert.Equal(OrbitClientResult.Success, (await ann.requestAsync(Function.UpdateRelayToken, new JsonObject { ["relay_token"] = token })).result);

        var sent = await ben.requestAsync(Function.SendBuddyRequest, new JsonObject { ["uuid"] = annName });
        var push = await annPush.receiveAsync();
        var found = await ann.requestAsync(Function.Search, new JsonObject { ["search_str"] = benName });
        var accepted = await ann.requestAsync(Function.AcceptBuddyRequest, new JsonObject { ["uuid"] = benName });
        var lists = await ben.requestAsync(Function.Buddies, new JsonObject { ["fb_friends"] = new JsonArray() });
        var board = await ben.requestAsync(Function.GetLeaderboard);

        Assert.Equal(annName, (string?)sent.json!["uuid"]);
        Assert.Equal("buddy_req", (string?)push["function"]);
        // The sender arrives as JSON text inside a JSON string, so it is parsed a second time
        // before it can be read as a player.
        Assert.Equal(benName, PlayerInfo.fromJson(JsonNode.Parse((string)push["from_uuid"]!))!.uuid);
        Assert.Equal([benName], found.json!["data"]!.AsArray().Select(r => PlayerInfo.fromJson(r)!.uuid));
        Assert.Equal(OrbitClientResult.Success, accepted.result);
        Assert.Equal([annName], lists.json!["list"]!.AsArray().Select(r => PlayerInfo.fromJson(r)!.uuid));
        // The server is new for this test, so its leaderboard holds just Ann and Ben.
        Assert.Equal(2, board.json!["global"]!.AsArray().Count);
    }
}
