/*
 * Builds the command line for measuring the rules engine and turns the measured figures into lines
 * of text. The action of the rules subcommand runs RulesComparison when --against names a folder
 * and RulesBenchmark otherwise, then hands the figures to the report overload for their type. Both
 * overloads are iterators that only format, so all measuring is over before the first line is
 * written. Numbers are formatted with the invariant culture, so the output reads the same under
 * any locale.
 */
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
        var seconds = new Option<double>("--seconds") { Description = "How long to measure, after the warm-up.", DefaultValueFactory = _ => 5.0 };
        seconds.Validators.Add(result =>
        {
            // Zero is refused along with negative lengths, while a small value such as 0.1 passes:
            // both kinds of run measure at least one round, so it still yields a full
            // quarter-second window.
            if (result.GetValueOrDefault<double>() <= 0)
                result.AddError("--seconds must be above 0");
        });
        var seed = new Option<int>("--seed") { Description = "Seed of the matches.", DefaultValueFactory = _ => 1 };
        var against = new Option<string?>("--against")
        {
            Description = "Output folder of another build (its Dicewright.Tools.dll): alternate windows of the two in this process and report the ratio.",
        };
        var command = new Command("rules", "Complete four-player Classic computer matches per second on one core, and bytes allocated per match.")
        {
            seconds, seed, against,
        };
        // The action reads each value through the same option object that was added to the
        // command, so a new option must be both listed above and captured here.
        command.SetAction(parseResult =>
        {
            // The option has no default, so null means it was not given and only this build is
            // measured.
            if (parseResult.GetValue(against) is { } folder)
            {
                // The duration covers only the measured pairs; the warm-up comes before it and may
                // last up to its own limit. Five seconds hold about ten pairs, as each pair plays
                // two windows of a quarter second.
                var comparison = RulesComparison.run(folder, TimeSpan.FromSeconds(parseResult.GetValue(seconds)), parseResult.GetValue(seed));
                foreach (var line in report(comparison))
                    parseResult.InvocationConfiguration.Output.WriteLine(line);
                // The exit code is 0 even if the warm-up never settled; a script has to look for
                // NOT STEADY in the text.
                return 0;
            }
            var figures = RulesBenchmark.run(TimeSpan.FromSeconds(parseResult.GetValue(seconds)), parseResult.GetValue(seed));
            var output = parseResult.InvocationConfiguration.Output;
            foreach (var line in report(figures))
                output.WriteLine(line);
            return 0;
        });
        return command;
    }

    internal static IEnumerable<string> report(RulesComparison.Figures figures)
    {
        var inv = CultureInfo.InvariantCulture;
        yield return string.Format(inv, "this build, matches per second (one core): {0:F0}", figures.matchesPerSecond);
        yield return string.Format(inv, "the other build, matches per second (one core): {0:F0}", figures.otherMatchesPerSecond);
        // A ratio of 1.050 means this build played 5% more matches per second. It is the median
        // over the pairs, so it need not equal the quotient of the two rates printed above.
        yield return string.Format(
            inv,
            "this build / the other: {0:F3} (median of {1} window pairs; quartiles {2:F3} to {3:F3})",
            figures.medianRatio, figures.pairs, figures.lowQuartileRatio, figures.highQuartileRatio);
        var warmUp = figures.warmUp;
        // The window count covers both builds, two for each pair: settling after the least
        // possible 8 pairs reads as 16 windows.
        yield return string.Format(
            inv,
            "warm-up: {0:F1} s, {1} windows, {2}",
            warmUp.seconds, warmUp.windows,
            warmUp.stable
                ? string.Format(inv, "until no method had been compiled for {0} pairs in a row and their ratios agreed within {1:P1}", RulesBenchmark.stableWindows, RulesComparison.ratioSpread)
                : string.Format(inv, "NOT STEADY (the last ratios spread {0:P1}): the figures may include unoptimised code", warmUp.spread));
    }

    internal static IEnumerable<string> report(RulesBenchmark.Figures figures)
    {
        var inv = CultureInfo.InvariantCulture;
        // Names the clock behind the window rates, and so behind the one-core figures; the
        // wall-clock rate is reported beside it either way.
        var clock = figures.byCpuTime ? "the thread's CPU time" : "the wall clock";
        yield return string.Format(inv, "matches per second (one core): {0:F0}", figures.matchesPerSecond);
        // Derived from the median rate and the turns of the counted run: 10,000 matches per second
        // at 100 turns each would give 1,000 ns.
        yield return string.Format(inv, "ns per turn (one core): {0:F1}", figures.nsPerTurn);
        yield return string.Format(inv, "matches per second (wall clock): {0:F0}", figures.wallMatchesPerSecond);
        yield return string.Format(inv, "bytes allocated per match: {0:F0} (per turn: {1:F2})", figures.bytesPerMatch, figures.bytesPerTurn);
        var warmUp = figures.warmUp;
        // Not stable means the time limit ended the warm-up first. The measurement still ran, so
        // its figures are printed with a warning. The spreads are fractions that P1 shows as
        // percentages, 0.02 as 2.0.
        yield return warmUp.stable
            ? string.Format(
                inv,
                "warm-up: {0:F1} s, {1} windows of {2:F2} s, until no method had been compiled for {3} windows in a row and their rates agreed within {4:P1} (they did within {5:P1})",
                warmUp.seconds, warmUp.windows, RulesBenchmark.window.TotalSeconds, RulesBenchmark.stableWindows, RulesBenchmark.stableSpread, warmUp.spread)
            : string.Format(
                inv,
                "warm-up: NOT STEADY after {0:F1} s ({1} windows; the last windows' rates spread {2:P1}); the figures may include unoptimised code",
                warmUp.seconds, warmUp.windows, warmUp.spread);
        // The seconds here are wall time over all windows, so matches divided by seconds gives the
        // wall-clock rate above, not the one-core median.
        yield return string.Format(
            inv,
            "measured: {0} matches in {1} windows, {2:F2} s; the one-core figure is the median window by {3}, windows spread {4:P1}, {5} methods compiled meanwhile",
            figures.matches, figures.windows, figures.seconds, clock, figures.spread, figures.methodsCompiledWhileMeasuring);
        yield return string.Format(inv, "turns per match: {0:F1} (a separate counted run of the same seed)", figures.turnsPerMatch);
    }
}
