using System.CommandLine;
using System.Globalization;

namespace Dicewright.Tools.Bench;

/// <summary>`bench`: measured figures of the parts that have targets; one subcommand each.</summary>
internal static class BenchCommand
{
    public static Command create()
    {
        var bench = new Command("bench", "Measure the speed and memory of a part of the system.");
        bench.Subcommands.Add(rules());
        return bench;
    }

    private static Command rules()
    {
        var seconds = new Option<double>("--seconds") { Description = "How long to measure.", DefaultValueFactory = _ => 3.0 };
        seconds.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<double>() <= 0)
                result.AddError("--seconds must be above 0");
        });
        var seed = new Option<int>("--seed") { Description = "Seed of the matches.", DefaultValueFactory = _ => 1 };
        var command = new Command("rules", "Complete four-player Classic computer matches per second on one core, and bytes allocated per match.")
        {
            seconds, seed,
        };
        command.SetAction(parseResult =>
        {
            var figures = RulesBenchmark.run(TimeSpan.FromSeconds(parseResult.GetValue(seconds)), parseResult.GetValue(seed));
            var output = parseResult.InvocationConfiguration.Output;
            var inv = CultureInfo.InvariantCulture;
            output.WriteLine(string.Format(inv, "matches per second (one core): {0:F0}", figures.matchesPerSecond));
            output.WriteLine(string.Format(inv, "matches per second (wall clock): {0:F0}", figures.wallMatchesPerSecond));
            output.WriteLine(string.Format(inv, "bytes allocated per match: {0:F0}", figures.bytesPerMatch));
            output.WriteLine(string.Format(
                inv,
                "({0} matches, {1:F1} turns per match, {2:F2} s; one-core figure by {3})",
                figures.matches,
                figures.turnsPerMatch,
                figures.seconds,
                figures.byCpuTime ? "the thread's CPU time" : "the wall clock"));
            return 0;
        });
        return command;
    }
}
