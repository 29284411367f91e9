/*
 * Covers rooms that people enter on purpose: by a code shared among friends, or by a challenge
 * sent to a buddy. The tests follow a room from opening through joining to its start, its closing
 * by the owner or its refusal by the buddy, and compare the coins at each outcome. Fees are taken
 * at the start, so a room that never starts costs nobody anything. A challenge needs befriend to
 * have run first, and relayFor lets the test receive the push that carries it.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Rooms;

public sealed class FriendsAndChallengeTests
{
    [Fact]
    public async Task a_room_by_code_takes_friends_and_only_its_owner_starts_it_charging_every_entry_fee()
    {
        await using var server = await RoomServers.startAsync();
        var people = await RoomServers.playersAsync(server, 3, "Friend");
        try
        {
            var (owner, friend, late) = (people[0], people[1], people[2]);
            var opened = await owner.enterAsync(RequestFunction.CreateRoom, new JsonObject { ["bettier"] = 1, ["challengedUUID"] = null, ["allow_powerups"] = 1 });
            // The code is sent in lower case on purpose; the guest must still land in the owner's
            // room, which the comparison of both rooms confirms.
            var joined = await friend.enterAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = owner.room.ToLowerInvariant() });
            var announced = await owner.expectAsync(RequestFunction.NewPlayerAdded);
            // The room already has two people here, so the refusal comes from who is asking and
            // not from an empty seat.
            await friend.sendAsync(RequestFunction.StartMatch);
            var notOwner = await friend.expectAsync(RequestFunction.StartMatch);
            await owner.sendAsync(RequestFunction.StartMatch);
            var ownerStart = await owner.expectAsync(RequestFunction.StartMatch);
            // The refusal above used the same function, so the filter on "game" makes sure this is
            // the real start.
            var friendStart = await friend.expectAsync(RequestFunction.StartMatch, m => m.ContainsKey("game"));
            // A room that has started and a code that never existed get the same answer, so a
            // latecomer cannot tell them apart.
            await late.client.sendAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = owner.room });
            var tooLate = await late.nextAsync();
            await late.client.sendAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = "NOSUCH" });
            var unknown = await late.nextAsync();

            // The list leaves out the person who receives it: the owner opens to an empty one,
            // while the guest finds the owner as its first entry.
            Assert.Empty(opened["players"]!.AsArray());
            Assert.Equal(owner.room, friend.room);
            Assert.Equal(owner.name, (string?)joined["players"]![0]![0]);
            // The guest learns the room's tier from the announcement: its fee at the start is that tier's.
            Assert.Equal(1, (int)joined["bettier"]!);
            Assert.Equal(friend.name, (string?)announced["uuid"]);
            Assert.StartsWith("refused", (string?)notOwner["error"]);
            Assert.Equal(1, (int)ownerStart["game"]!["powerups"]!);
            Assert.Equal(ownerStart.ToJsonString(), friendStart.ToJsonString());
            Assert.Equal(0, (int)ownerStart["game"]!["players"]![owner.name]!);
            // With two players the seats are 0 and 2, not 0 and 1.
            Assert.Equal(2, (int)ownerStart["game"]!["players"]![friend.name]!);
            Assert.Equal((RequestFunction.JoinRoom, "_roomNotFound"), (tooLate.function, (string?)tooLate.body["error"]));
            Assert.Equal((RequestFunction.JoinRoom, "_roomNotFound"), (unknown.function, (string?)unknown.body["error"]));
            // Tier 1 costs 500, so 1000 becomes 500 for the two who play, while the one turned
            // away keeps everything.
            Assert.Equal(500L, (await server.playerAsync(owner.name))!.coins);
            Assert.Equal(500L, (await server.playerAsync(friend.name))!.coins);
            Assert.Equal(1000L, (await server.playerAsync(late.name))!.coins);
        }
        finally
        {
            // The players come as a list, which await using cannot take, so they are disposed of
            // here, even after a failed assertion and before the server stops.
            foreach (var p in people)
                await p.DisposeAsync();
        }
    }

    [Fact]
    public async Task a_room_by_code_whose_owner_leaves_before_the_start_closes_and_tells_the_people_waiting()
    {
        await using var server = await RoomServers.startAsync();
        var people = await RoomServers.playersAsync(server, 3, "Waiter");
        try
        {
            var (owner, friend, late) = (people[0], people[1], people[2]);
            await owner.enterAsync(RequestFunction.CreateRoom, new JsonObject { ["bettier"] = 0, ["challengedUUID"] = null, ["allow_powerups"] = 0 });
            await friend.enterAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = owner.room });

            await owner.sendAsync(RequestFunction.QuitRoom);
            // The friend gets two QuitRoom messages: first the ordinary one naming who left, then
            // one with an error that closes the room. They have to be read in this order, as the
            // first call accepts either.
            var ownerLeft = await friend.expectAsync(RequestFunction.QuitRoom);
            var closed = await friend.expectAsync(RequestFunction.QuitRoom, m => m.ContainsKey("error"));
            await late.client.sendAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = owner.room });
            var gone = await late.nextAsync();

            Assert.Equal(owner.name, (string?)ownerLeft["uuid"]);
            Assert.Equal("The room's owner has left", (string?)closed["error"]);
            Assert.Equal("_roomNotFound", (string?)gone.body["error"]);
            // Waiting in a room costs nothing, since it never reached its start.
            Assert.Equal(1000L, (await server.playerAsync(friend.name))!.coins);
        }
        finally
        {
            foreach (var p in people)
                await p.DisposeAsync();
        }
    }

    /// <summary>
    /// Makes the two players buddies through the real requests. Each answer is awaited, because b
    /// can accept only once a's request is in place.
    /// </summary>
    internal static async Task befriend(RoomTestPlayer a, RoomTestPlayer b)
    {
        await a.client.sendAsync(RequestFunction.SendBuddyRequest, new JsonObject { ["uuid"] = b.name });
        await a.expectAsync(RequestFunction.SendBuddyRequest);
        await b.client.sendAsync(RequestFunction.AcceptBuddyRequest, new JsonObject { ["uuid"] = a.name });
        await b.expectAsync(RequestFunction.AcceptBuddyRequest);
    }

    /// <summary>
    /// Subscribes to the relay first and gives the server the token second, so no push can be sent
    /// before someone listens. The caller disposes of the returned client.
    /// </summary>
    private static async Task<RelayTestClient> relayFor(TestGameServer server, RoomTestPlayer who)
    {
        var token = RelayTestClient.newToken();
        var relay = await RelayTestClient.subscribeAsync(server.relayPort, token);
        await who.client.sendAsync(RequestFunction.UpdateRelayToken, new JsonObject { ["relay_token"] = token });
        await who.expectAsync(RequestFunction.UpdateRelayToken);
        return relay;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task a_double_or_nothing_challenge_is_pushed_to_the_buddy_who_either_refuses_or_plays_at_twice_the_stakes(bool accept)
    {
        await using var server = await RoomServers.startAsync();
        await using var challenger = await RoomTestPlayer.registerAsync(server, "Challenger");
        await using var buddy = await RoomTestPlayer.registerAsync(server, "TheBuddy");
        await befriend(challenger, buddy);
        await using var push = await relayFor(server, buddy);

        // Tier 0 normally costs 100, and the challenge doubles it, hence the 200 in the push. The
        // push carries its numbers as text.
        await challenger.enterAsync(RequestFunction.Challenge, new JsonObject { ["bettier"] = 0, ["challengedUUID"] = "TheBuddy", ["allow_powerups"] = 0 });
        var challenge = await push.receiveAsync();
        Assert.Equal("challenge", (string?)challenge["function"]);
        Assert.Equal("Challenger", (string?)challenge["from_uuid"]);
        Assert.Equal(challenger.room, (string?)challenge["room_uuid"]);
        Assert.Equal("200", (string?)challenge["entry_coins"]);
        Assert.Equal("1", (string?)challenge["d_o_n"]);

        if (!accept)
        {
            await buddy.client.sendAsync(RequestFunction.RejectChallenge, new JsonObject { ["room"] = challenger.room, ["uuid"] = "TheBuddy" });
            var answer = await buddy.expectAsync(RequestFunction.RejectChallenge);
            var told = await challenger.expectAsync(RequestFunction.RejectChallenge);
            // After the refusal the room must be gone, even for the buddy who was invited to it.
            await buddy.client.sendAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = challenger.room });
            var gone = await buddy.expectAsync(RequestFunction.JoinRoom);

            // The one who refuses gets a bare confirmation; the name goes to the challenger, who
            // needs to know who declined.
            Assert.False(answer.ContainsKey("uuid") || answer.ContainsKey("error"));
            Assert.Equal("TheBuddy", (string?)told["uuid"]);
            Assert.Equal("_roomNotFound", (string?)gone["error"]);
            Assert.Equal(1000L, (await server.playerAsync("Challenger"))!.coins);
            return;
        }

        await buddy.enterAsync(RequestFunction.JoinRoom, new JsonObject { ["roomUUID"] = challenger.room });
        // The challenger owns the room, so the match waits for this request even though the buddy
        // has joined.
        await challenger.sendAsync(RequestFunction.StartMatch);
        await challenger.expectAsync(RequestFunction.StartMatch);
        var places = await Task.WhenAll(challenger.playToTheEndAsync(2), buddy.playToTheEndAsync(2));
        await MatchmakingTests.waitForSettlement(server, 1);

        var winner = places[0].Single(p => p.Value.place == 1).Key;
        var loser = winner == "Challenger" ? "TheBuddy" : "Challenger";
        // Two fees of 200 make 400, of which the winner gets 360, the same nine tenths as in an
        // ordinary match. That leaves 1160 for the winner and 800 for the loser.
        Assert.Equal(360UL, places[0][winner].coins);
        Assert.Equal(1000L - 200 + 360, (await server.playerAsync(winner))!.coins);
        Assert.Equal(800L, (await server.playerAsync(loser))!.coins);
    }

    /// <summary>
    /// The rule holds for Challenge and for CreateRoom with a challenged name. A registered
    /// stranger and a name nobody has get the same text, so the answer does not tell whether the
    /// account exists.
    /// </summary>
    [Theory]
    [InlineData(RequestFunction.Challenge, "Stranger1")]
    [InlineData(RequestFunction.CreateRoom, "Stranger1")]
    [InlineData(RequestFunction.Challenge, "NobodyHere")]
    public async Task only_a_buddy_can_be_challenged(RequestFunction function, string challenged)
    {
        await using var server = await RoomServers.startAsync();
        await using var me = await RoomTestPlayer.registerAsync(server, "Challenger");
        // Registered but never befriended, so the first two rows fail for the missing friendship
        // and not for a missing account.
        await using var stranger = await RoomTestPlayer.registerAsync(server, "Stranger1");

        await me.client.sendAsync(function, new JsonObject { ["bettier"] = 0, ["challengedUUID"] = challenged, ["allow_powerups"] = 0 });
        var (answerFunction, answer) = await me.nextAsync();

        Assert.Equal(function, answerFunction);
        Assert.Equal("You can only challenge your buddies", (string?)answer["error"]);
    }
}
