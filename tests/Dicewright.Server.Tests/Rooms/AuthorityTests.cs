/*
 * Checks that the server decides what may happen in a match of two. The theory plays a legal
 * prelude, sends one forbidden action and then proves that the sender gets the reason, the other
 * player hears nothing and the room's state is unchanged. The fact follows a six and a five until
 * the turn passes. The static helpers start the server and seat the two players, and both tests
 * begin with them.
 */
using System.Text.Json.Nodes;
using Dicewright.Server.Protocol;
using Dicewright.TestSupport.Server;

namespace Dicewright.Server.Tests.Rooms;

public sealed class AuthorityTests
{
    /// <summary>Two people in a started match; the first to join (seat 0) is on turn, as the start message implies.</summary>
    internal static async Task<(TestGameServer server, RoomTestPlayer a, RoomTestPlayer b)> startedPairAsync(Action<Hosting.GameServerOptions>? configure = null, int powerups = 0)
    {
        // The server and both players belong to the caller, who has to dispose of them.
        var server = await RoomServers.startAsync(configure);
        var (a, b) = await pairInAsync(server, powerups);
        return (server, a, b);
    }

    /// <summary>Alice and Bobby registered on the server and in a started match of two.</summary>
    internal static Task<(RoomTestPlayer a, RoomTestPlayer b)> pairInAsync(TestGameServer server, int powerups = 0)
        => pairInAsync(server.connectAsync, server.connectAsync, powerups);

    /// <summary>Alice and Bobby registered through their own connections (to nodes of a cluster) and in a started match of two.</summary>
    internal static async Task<(RoomTestPlayer a, RoomTestPlayer b)> pairInAsync(Func<Task<RawGameClient>> connectA, Func<Task<RawGameClient>> connectB, int powerups = 0)
    {
        var a = await RoomTestPlayer.registerAsync(await connectA(), "AliceA");
        var b = await RoomTestPlayer.registerAsync(await connectB(), "BobbyB");
        var match = new JsonObject { ["players"] = 2, ["bettier"] = 0, ["allow_powerups"] = powerups };
        // Awaited before b enters, because the first to join gets seat 0 and the first turn;
        // entering both at once would leave that to chance.
        await a.enterAsync(RequestFunction.MakeMatch, match);
        // A JsonNode can have only one parent, so b gets a tree of its own.
        await b.enterAsync(RequestFunction.MakeMatch, (JsonObject)match.DeepClone());
        // Both start messages are taken here, so that a test calling nextAsync afterwards does not
        // receive one in place of its answer.
        await a.expectAsync(RequestFunction.StartMatch);
        await b.expectAsync(RequestFunction.StartMatch);
        return (a, b);
    }

    /// <summary>
    /// An unknown verb throws, so a mistyped row fails instead of testing another action.
    /// </summary>
    private static RequestFunction functionOf(string verb) => verb switch
    {
        "roll" => RequestFunction.RolledDie,
        "move" => RequestFunction.MovedPawn,
        "boost" => RequestFunction.ActivateBoost,
        "shield" => RequestFunction.ActivateShield,
        _ => throw new ArgumentException(verb),
    };

    /// <summary>
    /// The same value goes under another name by verb: "roll 6" gives {"number":6}, "move 0" gives
    /// {"index":0}.
    /// </summary>
    private static JsonObject paramsOf(string verb, int value) => verb == "roll" ? new JsonObject { ["number"] = value } : new JsonObject { ["index"] = value };

    /// <summary>
    /// Each step reads as player, verb and value, and a prelude holds several steps parted by
    /// commas. In the row with three steps pawn 0 is already out, and a 3 does not bring pawn 1 out
    /// of the yard.
    /// </summary>
    [Theory]
    [InlineData("", "A roll 0", "a roll out of range")]
    [InlineData("", "A roll 7", "a roll out of range")]
    [InlineData("", "B roll 3", "out of turn")]
    [InlineData("A roll 6", "A roll 6", "a second roll in one turn")]
    [InlineData("", "A move 0", "a move before the roll")]
    [InlineData("A roll 6", "A move 4", "a move the rules do not allow")]
    [InlineData("A roll 6,A move 0,A roll 3", "A move 1", "a move the rules do not allow")]
    [InlineData("A roll 6", "B move 0", "out of turn")]
    [InlineData("", "A boost 0", "power-ups are off in this room")]
    [InlineData("", "A shield 0", "power-ups are off in this room")]
    public async Task an_action_the_rules_or_the_turn_do_not_allow_is_refused_and_never_reaches_the_others(string prelude, string illegal, string reason)
    {
        var (server, a, b) = await startedPairAsync();
        // Disposal runs backwards through these declarations, so both players disconnect before
        // the server stops.
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;
        foreach (var step in prelude.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = step.Split(' ');
            var who = parts[0] == "A" ? a : b;
            var function = functionOf(parts[1]);
            await who.sendAsync(function, paramsOf(parts[1], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)));
            // Waiting for both echoes of a step keeps the steps in order and leaves no echo behind
            // for the checks below. The preludes hold steps of A alone, so a and b take one echo
            // each.
            await who.expectAsync(function, m => (string?)m["uuid"] == who.name);
            await b.expectAsync(function, m => (string?)m["uuid"] == who.name);
        }
        // Both snapshots are b's, so their JSON texts can be compared directly.
        var before = await syncOf(b);

        var bad = illegal.Split(' ');
        var sender = bad[0] == "A" ? a : b;
        var other = sender == a ? b : a;
        var badFunction = functionOf(bad[1]);
        await sender.sendAsync(badFunction, paramsOf(bad[1], int.Parse(bad[2], System.Globalization.CultureInfo.InvariantCulture)));
        // Takes the very next message, whatever it is, so an echo in place of a refusal fails the
        // test.
        var (answerFunction, answer) = await sender.nextAsync();
        // Silence cannot be awaited, so a chat message marks the end: had the forbidden action
        // been passed on, the other player would have received it before this marker.
        await sender.sendAsync(RequestFunction.TextMessage, new JsonObject { ["message"] = "marker", ["cost"] = 0 });
        var heard = new List<RequestFunction>();
        while (true)
        {
            var (f, body) = await other.nextAsync();
            if (f == RequestFunction.TextMessage && (string?)body["message"] == "marker")
                break;
            heard.Add(f);
        }
        var after = await syncOf(b);

        Assert.Equal(badFunction, answerFunction);
        Assert.Equal("refused: " + reason, (string?)answer["error"]);
        Assert.Empty(heard);
        Assert.Equal(before.ToJsonString(), after.ToJsonString());
    }

    private static async Task<JsonObject> syncOf(RoomTestPlayer who)
    {
        await who.sendAsync(RequestFunction.RoomSync);
        return await who.expectAsync(RequestFunction.RoomSync);
    }

    [Fact]
    public async Task a_six_gives_a_repeat_turn_and_a_plain_move_passes_the_turn_with_the_servers_positions_in_the_echo()
    {
        var (server, a, b) = await startedPairAsync();
        await using var _ = server;
        await using var __ = a;
        await using var ___ = b;

        // A six brings a pawn out and keeps the turn; the five after it does not.
        await a.sendAsync(RequestFunction.RolledDie, new JsonObject { ["number"] = 6 });
        // Sent without waiting for the roll's echo; this relies on the server handling one
        // connection's requests in order.
        await a.sendAsync(RequestFunction.MovedPawn, new JsonObject { ["index"] = 0 });
        var echo = await b.expectAsync(RequestFunction.MovedPawn);
        await a.sendAsync(RequestFunction.RolledDie, new JsonObject { ["number"] = 5 });
        await a.sendAsync(RequestFunction.MovedPawn, new JsonObject { ["index"] = 0 });
        var second = await b.expectAsync(RequestFunction.MovedPawn);
        var next = await b.expectAsync(RequestFunction.SetCurrentPlayer);

        // The six only brings the pawn out, so it stands at 0 steps and not 6; the five then takes
        // it to 5.
        Assert.Equal(0, (int)echo["total_steps"]!);
        Assert.Equal(5, (int)second["total_steps"]!);
        Assert.Equal("AliceA", (string?)echo["uuid"]);
        Assert.Equal("BobbyB", (string?)next["uuid"]);
    }
}
