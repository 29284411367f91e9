using System.CommandLine;
using Dicewright.Core.Rules;

namespace Dicewright.Tools.Sim;

/// <summary>`sim`: plays complete computer-against-computer single-player matches and prints what happened.</summary>
internal static class SimCommand
{
    public static Command create()
    {
        var matches = new Option<int>("--matches") { Description = "Number of matches to play.", DefaultValueFactory = _ => 1000 };
        matches.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
                result.AddError("--matches must be at least 1");
        });
        var players = new Option<int>("--players") { Description = "Teams per match: 2, 3 or 4.", DefaultValueFactory = _ => 4 };
        players.AcceptOnlyFromAmong("2", "3", "4");
        var mode = new Option<string>("--mode") { Description = "Rule set: classic or magnate.", DefaultValueFactory = _ => "classic" };
        mode.AcceptOnlyFromAmong("classic", "magnate");
        var seed = new Option<int>("--seed") { Description = "Seed of all randomness; the same seed gives the same results.", DefaultValueFactory = _ => 1 };
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };
        var trace = new Option<FileInfo?>("--trace") { Description = "Write every event of every match to this file as JSON lines." };

        var command = new Command("sim", "Play complete matches between computer teams (seat 0 too) and print statistics.")
        {
            matches, players, mode, seed, json, trace,
        };
        command.SetAction(parseResult =>
        {
            var output = parseResult.InvocationConfiguration.Output;
            var options = new SimOptions(
                parseResult.GetValue(matches),
                parseResult.GetValue(players),
                parseResult.GetValue(mode) == "magnate" ? GameMode.Magnate : GameMode.Classic,
                parseResult.GetValue(seed));
            var traceFile = parseResult.GetValue(trace);
            SimResult result;
            try
            {
                using var traceWriter = traceFile is null ? null : new StreamWriter(traceFile.FullName, append: false) { NewLine = "\n" };
                result = Simulation.run(options, traceWriter);
            }
            catch (IOException e)
            {
                parseResult.InvocationConfiguration.Error.WriteLine("cannot write the trace: " + e.Message);
                return 2;
            }
            catch (UnauthorizedAccessException e)
            {
                parseResult.InvocationConfiguration.Error.WriteLine("cannot write the trace: " + e.Message);
                return 2;
            }
            output.WriteLine(parseResult.GetValue(json) ? result.toJson() : result.toText());
            if (result.matches != options.matches)
            {
                parseResult.InvocationConfiguration.Error.WriteLine((options.matches - result.matches) + " matches did not finish");
                return 1;
            }
            return 0;
        });
        return command;
    }
}
