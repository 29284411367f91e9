/*
 * Defines the `sim` verb and decides between two kinds of run. With a --strategies line-up the
 * action hands over to TournamentCommand.run; without one it plays a plain simulation through
 * Simulation.run and prints the SimResult. parseStrategies serves both the validator, which needs
 * the reason for a refusal, and the action, which needs the list. The action returns 0 for a
 * complete run, 1 when matches did not finish, and 2 when options clash or a file cannot be
 * written.
 */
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
        // Compares the text as typed, not the number, so "02" is refused as well.
        players.AcceptOnlyFromAmong("2", "3", "4");
        var mode = new Option<string>("--mode") { Description = "Rule set: classic or magnate.", DefaultValueFactory = _ => "classic" };
        // Since only these two spellings pass, the action can test for "magnate" and treat the
        // rest as classic.
        mode.AcceptOnlyFromAmong("classic", "magnate");
        var seed = new Option<int>("--seed") { Description = "Seed of all randomness; the same seed gives the same results.", DefaultValueFactory = _ => 1 };
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };
        var trace = new Option<FileInfo?>("--trace") { Description = "Write every event of every match to this file as JSON lines." };
        var strategies = new Option<string?>("--strategies")
        {
            Description = "A tournament between these styles, one per team, rotated over the seats: 2 to 4 of Regular, SafeZoneHop, Killer, Expert, comma-separated.",
        };
        // An absent option passes, because parseStrategies answers null text with an empty list,
        // and only a null list counts as an error.
        strategies.Validators.Add(result =>
        {
            if (parseStrategies(result.GetValueOrDefault<string?>(), out var error) is null)
                result.AddError(error);
        });
        var report = new Option<FileInfo?>("--report") { Description = "Tournaments: write the figures to this JSON file and a picture of them beside it (.png)." };
        var threads = new Option<int>("--threads") { Description = "Tournaments: threads that play matches side by side.", DefaultValueFactory = _ => 1 };
        threads.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() is < 1 or > 64)
                result.AddError("--threads must be 1 to 64");
        });

        var command = new Command("sim", "Play complete matches between computer teams (seat 0 too) and print statistics.")
        {
            matches, players, mode, seed, json, trace, strategies, report, threads,
        };
        command.SetAction(parseResult =>
        {
            var output = parseResult.InvocationConfiguration.Output;
            // The option has no default value, so being non-null is what selects a tournament.
            if (parseResult.GetValue(strategies) is { } lineUp)
            {
                // The validator has already accepted this text, so the list cannot be null here
                // and the error can be dropped.
                var styles = parseStrategies(lineUp, out _)!;
                // Implicit is true when the value comes from the default. Without that test the
                // default of 4 would clash with any line-up of 2 or 3 styles. "Expert,Killer"
                // alone is accepted; together with --players 3 it ends with code 2.
                if (parseResult.GetResult(players) is { Implicit: false } && parseResult.GetValue(players) != styles.Count)
                {
                    parseResult.InvocationConfiguration.Error.WriteLine("--players must match the number of --strategies (" + styles.Count + ")");
                    return 2;
                }
                if (parseResult.GetValue(trace) is not null)
                {
                    parseResult.InvocationConfiguration.Error.WriteLine("--trace is for plain simulations, not tournaments");
                    return 2;
                }
                return TournamentCommand.run(
                    new TournamentOptions(
                        parseResult.GetValue(matches),
                        styles,
                        parseResult.GetValue(mode) == "magnate" ? GameMode.Magnate : GameMode.Classic,
                        parseResult.GetValue(seed),
                        parseResult.GetValue(threads)),
                    parseResult.GetValue(json),
                    parseResult.GetValue(report),
                    output,
                    parseResult.InvocationConfiguration.Error);
            }
            var options = new SimOptions(
                parseResult.GetValue(matches),
                parseResult.GetValue(players),
                parseResult.GetValue(mode) == "magnate" ? GameMode.Magnate : GameMode.Classic,
                parseResult.GetValue(seed));
            var traceFile = parseResult.GetValue(trace);
            SimResult result;
            try
            {
                // The writer is opened and disposed inside the try, so a failure while opening,
                // writing or flushing at the end reaches the catch blocks. An existing file is
                // overwritten, and the fixed "\n" gives the same line ends on each platform.
                // Without a trace file the writer is null and the using does nothing.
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
                // UnauthorizedAccessException does not derive from IOException, so it needs its
                // own catch.
                parseResult.InvocationConfiguration.Error.WriteLine("cannot write the trace: " + e.Message);
                return 2;
            }
            output.WriteLine(parseResult.GetValue(json) ? result.toJson() : result.toText());
            // result.matches counts only matches that reached their end. If 998 of 1000 did, the
            // figures are still printed first, then "2 matches did not finish" and exit code 1.
            if (result.matches != options.matches)
            {
                parseResult.InvocationConfiguration.Error.WriteLine((options.matches - result.matches) + " matches did not finish");
                return 1;
            }
            return 0;
        });
        return command;
    }

    /// <summary>The styles of a line-up such as "Expert,Killer,Regular,SafeZoneHop", or null with the reason.</summary>
    internal static List<TeamStrategy>? parseStrategies(string? text, out string error)
    {
        error = "";
        // An empty list means that no line-up was given; null is kept for a line-up that is wrong.
        if (text is null)
            return [];
        var styles = new List<TeamStrategy>();
        // Empty entries are kept, so "Expert,,Killer" is refused for its empty name instead of
        // passing as two styles.
        foreach (var name in text.Split(',', StringSplitOptions.TrimEntries))
        {
            // Enum.TryParse also accepts numbers, even ones without a named member. IsDefined
            // refuses the undefined values and int.TryParse the rest, so "1" is an error although
            // it may stand for a style.
            if (!Enum.TryParse<TeamStrategy>(name, ignoreCase: true, out var style) || !Enum.IsDefined(style) || int.TryParse(name, out _))
            {
                error = "unknown style \"" + name + "\" in --strategies; the styles are " + string.Join(", ", Enum.GetNames<TeamStrategy>());
                return null;
            }
            styles.Add(style);
        }
        // Counts entries, not different styles, so "Expert,Expert" is a valid line-up of two.
        if (styles.Count is < 2 or > 4)
        {
            error = "--strategies takes 2 to 4 styles, one per team";
            return null;
        }
        return styles;
    }
}
