/*
 * Checks the match simulation directly and through the sim verb. Direct runs show that each match
 * has one winner and that results depend only on the options and seed; the command-line runs fix
 * the JSON layout and the refusal of bad arguments. Speed is the one figure that differs between
 * equal runs, so it is removed before results are compared.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Dicewright.Core.Rules;
using Dicewright.Tools.Sim;

namespace Dicewright.Tools.Tests;

public class SimulationTests
{
    private static JsonObject withoutSpeed(SimResult result)
    {
        var json = JsonNode.Parse(result.toJson())!.AsObject();
        json.Remove("matches_per_second");
        return json;
    }

    [Theory]
    [InlineData(2, GameMode.Classic)]
    [InlineData(3, GameMode.Classic)]
    [InlineData(4, GameMode.Classic)]
    [InlineData(2, GameMode.Magnate)]
    [InlineData(3, GameMode.Magnate)]
    [InlineData(4, GameMode.Magnate)]
    public void every_match_finishes_and_the_same_seed_gives_the_same_results(int players, GameMode mode)
    {
        var options = new SimOptions(60, players, mode, 42);
        var first = Simulation.run(options, null);
        var again = Simulation.run(options, null);
        // A different seed must change the result; otherwise a simulation that ignored its seed
        // would pass the repeat check.
        var other = Simulation.run(options with { seed = 43 }, null);

        Assert.Equal(60, first.matches);
        Assert.Equal(60, first.winsBySeat.Values.Sum());
        Assert.Equal(60, first.winsByStrategy.Sum());
        Assert.Equal(withoutSpeed(first).ToJsonString(), withoutSpeed(again).ToJsonString());
        Assert.NotEqual(withoutSpeed(first).ToJsonString(), withoutSpeed(other).ToJsonString());
        // Works in both directions: Magnate matches must use some powerups, and Classic matches
        // none.
        Assert.Equal(mode == GameMode.Magnate, first.powerups.Sum() > 0);
    }

    [Fact]
    public void the_json_output_has_the_agreed_keys_in_order()
    {
        var output = new StringWriter();
        var code = Program.buildRoot().Parse(["sim", "--matches", "5", "--players", "3", "--mode", "magnate", "--seed", "9", "--json"])
            .Invoke(new InvocationConfiguration { Output = output });

        Assert.Equal(0, code);
        var json = JsonNode.Parse(output.ToString())!.AsObject();
        // A sequence comparison, so moving, adding or renaming a key fails.
        Assert.Equal(
            ["matches", "turns_mean", "turns_max", "wins_by_seat", "wins_by_strategy", "kills", "powerups", "matches_per_second"],
            json.Select(p => p.Key));
        Assert.Equal(5, (int)json["matches"]!);
        // Three players give the seats 0, 1 and 2; each seat is listed even if it won none of the
        // five matches.
        Assert.Equal(["0", "1", "2"], json["wins_by_seat"]!.AsObject().Select(p => p.Key));
        Assert.Equal(["cg_hn_used", "cg_im_used", "cg_zap_used"], json["powerups"]!.AsObject().Select(p => p.Key));
    }

    /// <summary>
    /// These rows are only parsed, never invoked, so the refusal has to come from validation during
    /// parsing.
    /// </summary>
    [Theory]
    [InlineData("sim", "--players", "5")]
    [InlineData("sim", "--mode", "snl")]
    [InlineData("sim", "--matches", "0")]
    [InlineData("bench", "rules", "--seconds", "0")]
    public void bad_arguments_are_refused_before_anything_runs(params string[] args)
        => Assert.NotEmpty(Program.buildRoot().Parse(args).Errors);
}
