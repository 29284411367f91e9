/*
 * Plays whole matches between players connected to different nodes of one three-node cluster and
 * checks what they see and what they are paid. Players are registered through a chosen node, then
 * brought together by matchmaking, by room code or by a challenge. After play, a test waits for
 * the settlement count to rise before it reads coins and wins from storage. That count is shared
 * by the tests of the class, so each test that waits takes its value beforehand and waits for one
 * more.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.Server.Tests.Rooms;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Cluster;

/// <summary>Players connected to different nodes of one cluster play together: matchmaking, rooms by code, challenges.</summary>
public sealed class ClusterRoomTests(ThreeSilos silos) : IClassFixture<ThreeSilos>
{
    /// <summary>
    /// Six random hex digits follow the prefix, because the tests register on the same cluster and
    /// a fixed name could already be taken.
    /// </summary>
    private async Task<RoomTestPlayer> playerOnAsync(int silo, string prefix)
        => await RoomTestPlayer.registerAsync(await silos.connectAsync(silo), prefix + Guid.NewGuid().ToString("N")[..6]);

    /// <summary>
    /// Reads the fee from node 0's economy, so expected payments follow the configured tiers
    /// instead of a number copied here.
    /// </summary>
    private async Task<long> feeAsync(int tier) => silos.servers[0].economy!.betTiers[tier].entryFee;

    // Everyone's coins are the start, less the fee, plus the prize the match announced for the place.
    private async Task assertPaidAsync(IReadOnlyList<RoomTestPlayer> people, Dictionary<string, (int place, ulong coins)> places, long fee)
    {
        foreach (var p in people)
        {
            // Valid only for players in their first match, since it counts from 1000 coins and no
            // wins. With a fee of 10 and an announced prize of 15, the row must hold 1000 - 10 +
            // 15 = 1005.
            var row = await silos.playerAsync(p.name);
            Assert.Equal(1000 - fee + (long)places[p.name].coins, row.coins);
            Assert.Equal(places[p.name].place == 1 ? 1 : 0, row.wins);
        }
    }

    /// <summary>
    /// The array gives the nodes in order of entry, and its length is the number of players: [2, 0,
    /// 1] is a match of three whose first entrant is on node 2.
    /// </summary>
    public static TheoryData<int[], int> meetings => new()
    {
        { [1, 2], 0 },
        { [2, 0, 1], 1 },
    };

    [Theory]
    [MemberData(nameof(meetings))]
    public async Task players_on_different_nodes_meet_in_matchmaking_and_play_to_the_end(int[] nodes, int tier)
    {
        // Filled inside the try, so that players already connected are disposed even if a later
        // registration fails.
        var people = new List<RoomTestPlayer>();
        try
        {
            foreach (var node in nodes)
                people.Add(await playerOnAsync(node, "Mm"));
            var before = silos.settled;
            for (var i = 0; i < people.Count; i++)
            {
                // Players enter one after another, and the answer lists those already in the room
                // without the entrant: the counts must be 0, 1 and, with three players, 2.
                var started = await people[i].enterAsync(RequestFunction.MakeMatch, new JsonObject { ["players"] = nodes.Length, ["bettier"] = tier, ["allow_powerups"] = 0 });
                Assert.Equal(i, started["players"]!.AsArray().Count);
            }
            foreach (var p in people)
                Assert.Equal(people[0].room, (string?)(await p.expectAsync(RequestFunction.StartMatch))["game"]!["roomUUID"]);

            // All players have to play at the same time, as the match can't reach its end with
            // only one of them acting. Each returns the places as it saw them.
            var places = await Task.WhenAll(people.Select(p => p.playToTheEndAsync(nodes.Length)));
            await silos.waitForSettledAsync(before + 1);

            // Sorting by name makes the comparison independent of the order in which each player
            // learned the places.
            Assert.All(places, seen => Assert.Equal(places[0].OrderBy(kv => kv.Key), seen.OrderBy(kv => kv.Key)));
            await assertPaidAsync(people, places[0], await feeAsync(tier));
        }
        finally
        {
            foreach (var p in people)
                await p.DisposeAsync();
        }
    }

    // The first entrant's node holds the room, so a queue's rooms spread with its players.
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 0, 1)]
    public async Task a_matchmaking_room_opens_on_the_first_entrants_node_and_takes_entrants_of_other_nodes(int firstOn, int secondOn, int powerups)
    {
        // A function rather than one object, so each request gets its own JSON. No other
        // matchmaking test in this class uses tier 2, which keeps their entrants apart from these.
        var makeMatch = () => new JsonObject { ["players"] = 2, ["bettier"] = 2, ["allow_powerups"] = powerups };
        // Someone on a third node asked first and left: the queue's grain may live there.
        await using (var early = await playerOnAsync(3 - firstOn - secondOn, "Erl"))
        {
            // The three node numbers add up to 3, so subtracting the two given leaves the third: 3
            // - 1 - 2 = 0 and 3 - 2 - 0 = 1.
            await early.enterAsync(RequestFunction.MakeMatch, makeMatch());
            await early.sendAsync(RequestFunction.QuitRoom);
            // The departure must be confirmed before the others enter, or the first of them could
            // meet this player and not open a room of its own.
            await early.expectAsync(RequestFunction.QuitRoom);
        }
        await using var first = await playerOnAsync(firstOn, "Fst");
        await using var second = await playerOnAsync(secondOn, "Snd");

        await first.enterAsync(RequestFunction.MakeMatch, makeMatch());
        await second.enterAsync(RequestFunction.MakeMatch, makeMatch());
        await first.expectAsync(RequestFunction.StartMatch);
        await second.expectAsync(RequestFunction.StartMatch);

        Assert.Equal(first.room, second.room);
        // Asks all nodes instead of only the expected one, so the check also fails if a second
        // node holds a room for this player. The second entrant is looked up because its own
        // connection is on a different node than the room.
        var holders = new List<int>();
        for (var node = 0; node < silos.servers.Count; node++)
        {
            var rooms = (Dicewright.Server.Rooms.RoomService)silos.servers[node].roomService;
            if (rooms.roomOf((await silos.playerAsync(second.name)).id) is not null)
                holders.Add(node);
        }
        Assert.Equal([firstOn], holders);
        // Both leave so that the match isn't left running on the shared cluster.
        await first.sendAsync(RequestFunction.QuitRoom);
        await second.sendAsync(RequestFunction.QuitRoom);
    }

    [Fact]
    public async Task a_room_by_code_opened_on_one_node_is_joined_from_another_and_played()
    {
        await using var owner = await playerOnAsync(0, "Own");
        await using var friend = await playerOnAsync(2, "Fri");
        var before = silos.settled;

        await owner.enterAsync(RequestFunction.CreateRoom, new JsonObject { ["bettier"] = 0, ["challengedUUID"] = null, ["allow_powerups"] = 0 });
        // The code is sent in lower case on purpose: joining must work whatever the case, and the
        // room check below shows that it led to the owner's room.
        var joined = await friend.enterAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = owner.room.ToLowerInvariant() });
        Assert.Equal(friend.name, (string?)(await owner.expectAsync(RequestFunction.NewPlayerAdded))["uuid"]);
        await owner.sendAsync(RequestFunction.StartMatch);
        await owner.expectAsync(RequestFunction.StartMatch);
        // The condition passes over StartMatch messages without a game, so play begins only once
        // the friend has the game itself.
        await friend.expectAsync(RequestFunction.StartMatch, m => m.ContainsKey("game"));
        var places = await Task.WhenAll(owner.playToTheEndAsync(2), friend.playToTheEndAsync(2));
        await silos.waitForSettledAsync(before + 1);

        Assert.Equal(owner.room, friend.room);
        // The room lists its players in order of entry, with the name as the first element of an
        // entry, so the owner comes first.
        Assert.Equal(owner.name, (string?)joined["players"]![0]![0]);
        await assertPaidAsync([owner, friend], places[0], await feeAsync(0));

        // The room's node remembers the end for the player on the other node.
        friend.drain();
        await friend.sendAsync(RequestFunction.RoomSync);
        await friend.expectAsync(RequestFunction.RoomSync);
        // The match is over and paid, yet a sync must still bring the result. Whichever player
        // this message names, the position has to match the place seen during play.
        var finished = await friend.expectAsync(RequestFunction.PlayerFinished);
        Assert.Equal(places[0][(string)finished["uuid"]!].place, (int)finished["position"]!);
    }

    [Fact]
    public async Task a_code_nobody_opened_is_not_found_from_any_node()
    {
        await using var lost = await playerOnAsync(1, "Lost");
        // Sent through the raw client because the answer is expected to be an error, so no room is
        // entered.
        await lost.client.sendAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = "NOSUCH" });
        var (function, body) = await lost.nextAsync();
        Assert.Equal((RequestFunction.JoinRoom, "_roomNotFound"), (function, (string?)body["error"]));
    }

    [Fact]
    public async Task a_challenge_reaches_a_buddy_whose_push_and_game_connections_are_on_other_nodes_and_is_played()
    {
        // Three nodes take part: the challenger is on 0, the buddy's game connection on 1 and its
        // push connection on 2. The challenge therefore has to cross nodes to be delivered.
        await using var challenger = await playerOnAsync(0, "Chl");
        await using var buddy = await playerOnAsync(1, "Bud");
        await FriendsAndChallengeTests.befriend(challenger, buddy);
        var token = RelayTestClient.newToken();
        await using var push = await RelayTestClient.subscribeAsync(silos.servers[2].relayPort, token);
        await buddy.client.sendAsync(RequestFunction.UpdateRelayToken, new JsonObject { ["relay_token"] = token });
        await buddy.expectAsync(RequestFunction.UpdateRelayToken);
        // The subscription may not have reached the relay yet when the client returns, and a
        // challenge sent before that could miss it.
        await waitForSubscriptionAsync(token);
        var before = silos.settled;

        await challenger.enterAsync(RequestFunction.Challenge, new JsonObject { ["bettier"] = 0, ["challengedUUID"] = buddy.name, ["allow_powerups"] = 0 });
        var challenge = await push.receiveAsync();
        Assert.Equal(("challenge", challenger.name, challenger.room), ((string?)challenge["function"], (string?)challenge["from_uuid"], (string?)challenge["room_uuid"]));
        // The buddy joins with the code from the push message, which proves that the message alone
        // is enough to find the room.
        await buddy.enterAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = (string)challenge["room_uuid"]! });
        await challenger.sendAsync(RequestFunction.StartMatch);
        await challenger.expectAsync(RequestFunction.StartMatch);
        var places = await Task.WhenAll(challenger.playToTheEndAsync(2), buddy.playToTheEndAsync(2));
        await silos.waitForSettledAsync(before + 1);

        // Double or nothing: twice the fee, twice the prize.
        await assertPaidAsync([challenger, buddy], places[0], 2 * await feeAsync(0));
    }

    [Fact]
    public async Task a_refused_challenge_from_another_node_tells_the_challenger()
    {
        await using var challenger = await playerOnAsync(2, "Chr");
        await using var buddy = await playerOnAsync(0, "Bdy");
        await FriendsAndChallengeTests.befriend(challenger, buddy);

        // Here the challenge is made by CreateRoom naming the buddy, not by the Challenge function
        // used in the test above.
        await challenger.enterAsync(RequestFunction.CreateRoom, new JsonObject { ["bettier"] = 0, ["challengedUUID"] = buddy.name, ["allow_powerups"] = 0 });
        await buddy.client.sendAsync(RequestFunction.RejectChallenge, new JsonObject { ["room"] = challenger.room, ["uuid"] = buddy.name });
        await buddy.expectAsync(RequestFunction.RejectChallenge);
        // Waiting for the challenger's notice ensures that the refusal has reached the room's side
        // before the buddy tries to join.
        await challenger.expectAsync(RequestFunction.RejectChallenge);
        // A refused challenge also ends the room: even the invited buddy, who knows the code, no
        // longer finds it.
        await buddy.client.sendAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = challenger.room });
        Assert.Equal("_roomNotFound", (string?)(await buddy.expectAsync(RequestFunction.JoinRoom))["error"]);
    }

    /// <summary>
    /// Polls node 2's relay every 10 ms, as the test gets no signal when a subscription is taken.
    /// The deadline turns a lost subscription into a clear failure instead of an endless wait.
    /// </summary>
    private async Task waitForSubscriptionAsync(string token)
    {
        var deadline = DateTime.UtcNow + RoomTestPlayer.Patience;
        while (!silos.servers[2].pushRelay!.isSubscribed(token))
        {
            Assert.True(DateTime.UtcNow < deadline, "the relay never took the subscription");
            await Task.Delay(10);
        }
    }
}
