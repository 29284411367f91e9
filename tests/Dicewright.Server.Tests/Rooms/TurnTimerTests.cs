/*
 * Plays a two-player match in which neither client moves, with turns of 0.05 seconds, so the turn
 * timer alone drives it to its end. The second client's messages are read until a finish arrives,
 * and the stored players are compared only after the settlement wait.
 */
using Dicewright.Server.Protocol;

namespace Dicewright.Server.Tests.Rooms;

public sealed class TurnTimerTests
{
    [Fact]
    public async Task missed_turns_use_up_the_five_chances_and_put_the_player_out_and_the_other_wins()
    {
        var (server, a, b) = await AuthorityTests.startedPairAsync(o => o.Rooms.TurnSeconds = 0.05);
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;

        var aliceChances = new List<int>();
        var bobbyChances = new List<int>();
        System.Text.Json.Nodes.JsonObject? finished = null;
        while (finished is null)
        {
            var (f, body) = await b.nextAsync();
            if (f == RequestFunction.PlayerChanceRefresh)
                ((string?)body["uuid"] == "AliceA" ? aliceChances : bobbyChances).Add((int)body["chances"]!);
            else if (f == RequestFunction.PlayerFinished)
                finished = body;
        }
        await MatchmakingTests.waitForSettlement(server, 1);

        // Each refresh carries the chances left after a miss, so five chances count down from 4.
        // Alice's fifth miss ends the match, which is why Bobby's list stops at 1.
        Assert.Equal([4, 3, 2, 1, 0], aliceChances);
        Assert.Equal([4, 3, 2, 1], bobbyChances);
        Assert.Equal("BobbyB", (string?)finished["uuid"]);
        Assert.Equal(1, (int)finished["position"]!);
        Assert.Equal(180UL, (ulong)finished["coins"]!);
        var alice = await server.playerAsync("AliceA");
        var bobby = await server.playerAsync("BobbyB");
        Assert.Equal((900L, 1, 0), (alice!.coins, alice.losses, alice.wins));
        Assert.Equal((1080L, 0, 1), (bobby!.coins, bobby.losses, bobby.wins));
    }
}
