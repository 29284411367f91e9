/*
 * Runs short simulations, parses their trace as one JSON object per line, and replays the events
 * on a small board model. The model holds one position per seat and pawn, with -1 for the yard;
 * moves and kills update it, and each later event is checked against it. A new match resets the
 * model, so errors do not carry over between matches. A separate test runs one seed twice and
 * compares the traces.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Rules;
using Dicewright.Tools.Sim;

namespace Dicewright.Tools.Tests;

public class TraceTests
{
    /// <summary>
    /// Runs the simulation into memory and returns its events in the order written. A line that is
    /// not a JSON object makes the parsing throw, which fails the calling test.
    /// </summary>
    private static List<JsonObject> trace(int matches, int players, GameMode mode, int seed)
    {
        var writer = new StringWriter { NewLine = "\n" };
        Simulation.run(new SimOptions(matches, players, mode, seed), writer);
        // The text after the last line break is an empty piece, which would not parse as JSON, so
        // empty pieces are dropped.
        return writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonNode.Parse(line)!.AsObject()).ToList();
    }

    /// <summary>
    /// The property names of each event type, in the order they must be written. An event type
    /// without an entry here makes the lookup throw, so a new event needs its row first.
    /// </summary>
    private static readonly Dictionary<string, string[]> keys = new()
    {
        ["start"] = ["ev", "match", "players", "mode", "seats", "strategies", "random"],
        ["roll"] = ["ev", "match", "seat", "num", "movable"],
        ["move"] = ["ev", "match", "seat", "pawn", "from", "to", "killed", "chosen"],
        ["powerup"] = ["ev", "match", "seat", "kind", "pawn", "killed"],
        ["turn"] = ["ev", "match", "seat"],
        ["finish"] = ["ev", "match", "seat", "position", "status"],
        ["end"] = ["ev", "match"],
    };

    // Replaying the trace from empty yards must reproduce every move's starting square and every
    // roll's movable pawns; a rules fault or a lost event shows up as a mismatch.
    [Theory]
    [InlineData(2, GameMode.Classic, 1)]
    [InlineData(3, GameMode.Magnate, 2)]
    [InlineData(4, GameMode.Classic, 3)]
    [InlineData(4, GameMode.Magnate, 4)]
    public void the_trace_has_the_agreed_shape_and_replays_consistently(int players, GameMode mode, int seed)
    {
        var events = trace(3, players, mode, seed);
        int[,] at = new int[4, 4];
        // Starts at -1 so that the first "start" event raises it to 0, the number the first match
        // must carry.
        var match = -1;
        var places = new List<int>();
        var validChoices = new[] { "single", "random", "priority", "forward" };
        foreach (var e in events)
        {
            var ev = (string)e["ev"]!;
            // Compares sequences, so a missing, extra or reordered property fails. For "turn"
            // events this and the match number are the only checks, as the switch has no case for
            // them.
            Assert.Equal(keys[ev], e.Select(p => p.Key));
            if (ev == "start")
            {
                match++;
                Assert.Equal(match, (int)e["match"]!);
                Assert.Equal(players, (int)e["players"]!);
                Assert.Equal(mode == GameMode.Magnate ? "magnate" : "classic", (string)e["mode"]!);
                var seats = e["seats"]!.AsArray().Select(s => (int)s!).ToArray();
                // The strategies and random objects are keyed by seat number as text and must list
                // the seats in the same order as the seats array.
                Assert.Equal(seats.Select(s => s.ToString()), e["strategies"]!.AsObject().Select(p => p.Key));
                Assert.Equal(seats.Select(s => s.ToString()), e["random"]!.AsObject().Select(p => p.Key));
                Assert.All(e["strategies"]!.AsObject(), p => Assert.True(Enum.TryParse<TeamStrategy>((string)p.Value!, out _)));
                for (var s = 0; s < 4; s++)
                {
                    for (var p = 0; p < 4; p++)
                        at[s, p] = -1;
                }
                places.Clear();
                continue;
            }
            Assert.Equal(match, (int)e["match"]!);
            switch (ev)
            {
                case "roll":
                {
                    var seat = (int)e["seat"]!;
                    var num = (int)e["num"]!;
                    Assert.InRange(num, 1, 6);
                    // A pawn may move if it is short of 56, does not pass 56, and is out of the
                    // yard or the roll is a six. On 53 a roll of 3 is allowed and a 4 is not; from
                    // -1 only a 6 works. Pawns must be listed in ascending order.
                    var expected = Enumerable.Range(0, 4).Where(p => at[seat, p] < 56 && 56 - at[seat, p] >= num && (num > 5 || at[seat, p] >= 0));
                    Assert.Equal(expected, e["movable"]!.AsArray().Select(p => (int)p!));
                    break;
                }
                case "move":
                {
                    var seat = (int)e["seat"]!;
                    var pawn = (int)e["pawn"]!;
                    // The model is checked before it is updated. The kills follow, so they are
                    // applied to the board as it stands after the move.
                    Assert.Equal(at[seat, pawn], (int)e["from"]!);
                    at[seat, pawn] = (int)e["to"]!;
                    Assert.Contains((string)e["chosen"]!, validChoices);
                    kill(e, at);
                    break;
                }
                case "powerup":
                    Assert.Contains((string)e["kind"]!, new[] { "cg_hn_used", "cg_im_used", "cg_zap_used" });
                    kill(e, at);
                    break;
                case "finish":
                    places.Add((int)e["position"]!);
                    Assert.Equal("Finished", (string)e["status"]!);
                    break;
                case "end":
                    // Positions may arrive in any order, but each must be given once: with three
                    // players, exactly 1, 2 and 3.
                    Assert.Equal(Enumerable.Range(1, players), places.Order());
                    break;
            }
        }
        // Three matches counted from -1 end at 2.
        Assert.Equal(2, match);
        Assert.Equal("end", (string)events[^1]["ev"]!);
        Assert.Equal(3, events.Count(e => (string)e["ev"]! == "end"));
    }

    /// <summary>
    /// Sends each [seat, pawn] pair in the event back to the yard. A victim must stand on 0 to 50,
    /// so a pawn in the yard or on 51 and beyond cannot be killed, and a pawn listed twice fails
    /// the second time because it is already at -1.
    /// </summary>
    private static void kill(JsonObject e, int[,] at)
    {
        foreach (var victim in e["killed"]!.AsArray())
        {
            var pair = victim!.AsArray();
            var seat = (int)pair[0]!;
            var pawn = (int)pair[1]!;
            Assert.InRange(at[seat, pawn], 0, 50);
            at[seat, pawn] = -1;
        }
    }

    /// <summary>
    /// Compares the JSON text of two separate runs, so any state left over from the first run that
    /// changes the second would show here.
    /// </summary>
    [Fact]
    public void the_same_seed_writes_the_same_trace()
        => Assert.Equal(
            trace(2, 4, GameMode.Magnate, 5).Select(e => e.ToJsonString()),
            trace(2, 4, GameMode.Magnate, 5).Select(e => e.ToJsonString()));
}
