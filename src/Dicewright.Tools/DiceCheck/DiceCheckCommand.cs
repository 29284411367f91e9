/*
 * Defines the dicecheck command: its options, the limits on them, and the action that simulates
 * matches and prints the outcome. Input outside the limits is reported as a parse error and the
 * action does not run, so it can count on at least one match, two to four teams and a known mode.
 * The action packs the options into one record, lets DiceCheckRun play either honest players or a
 * cheater, and writes the result as JSON or text.
 */
using System.CommandLine;
using Dicewright.Core.Dice;
using Dicewright.Core.Rules;

namespace Dicewright.Tools.DiceCheck;

/// <summary>`dicecheck`: false alarms of the server's check of sixes on honest simulated rolls, or how soon it flags a cheater.</summary>
internal static class DiceCheckCommand
{
    public static Command create()
    {
        var matches = new Option<int>("--matches") { Description = "Number of matches to play.", DefaultValueFactory = _ => 10_000 };
        matches.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int>() < 1)
                result.AddError("--matches must be at least 1");
        });
        var players = new Option<int>("--players") { Description = "Teams per match: 2, 3 or 4.", DefaultValueFactory = _ => 4 };
        // The comparison is with the text as typed, before it becomes a number, so 04 is refused
        // although it equals 4.
        players.AcceptOnlyFromAmong("2", "3", "4");
        var mode = new Option<string>("--mode") { Description = "Rule set: classic or magnate (boosts).", DefaultValueFactory = _ => "classic" };
        mode.AcceptOnlyFromAmong("classic", "magnate");
        var seed = new Option<int>("--seed") { Description = "Seed of all randomness.", DefaultValueFactory = _ => 1 };
        var cheat = new Option<double?>("--cheat") { Description = "Seat 0 cheats: reports a six with this chance (0 to 1), else 1 to 5; prints how soon it is flagged." };
        cheat.Validators.Add(result =>
        {
            // An absent option is null and passes. Both ends are allowed: 0 and 1 pass, 1.2 does
            // not.
            if (result.GetValueOrDefault<double?>() is { } v && v is < 0 or > 1)
                result.AddError("--cheat must be from 0 to 1");
        });
        // This default and the alarm's come from RollCheck itself, so a change of the constants
        // there also changes what this command tests.
        var share = new Option<double>("--six-share") { Description = "Share of sixes the check looks for (the server's Rooms:DiceCheckSixShare).", DefaultValueFactory = _ => RollCheck.DefaultSixShare };
        var alarm = new Option<double>("--alarm") { Description = "Score that flags a player (the server's Rooms:DiceAlarmScore).", DefaultValueFactory = _ => RollCheck.DefaultAlarm };
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };

        var command = new Command("dicecheck", "Run the server's check of sixes over simulated matches: false alarms among honest players, or rolls until a cheater is flagged.")
        {
            matches, players, mode, seed, cheat, share, alarm, json,
        };
        command.SetAction(parseResult =>
        {
            // The arguments go by position, and several neighbours share a type: swapping matches
            // with players, or share with alarm, would still compile. Any mode other than magnate
            // can only be classic here, as the option accepts just those two.
            var options = new DiceCheckOptions(
                parseResult.GetValue(matches),
                parseResult.GetValue(players),
                parseResult.GetValue(mode) == "magnate" ? GameMode.Magnate : GameMode.Classic,
                parseResult.GetValue(seed),
                parseResult.GetValue(share),
                parseResult.GetValue(alarm));
            // The choice depends on whether --cheat was given, not on its value: --cheat 0 still
            // runs the cheater, one who never reports a six.
            var result = parseResult.GetValue(cheat) is { } c ? DiceCheckRun.cheater(options, c) : DiceCheckRun.honest(options);
            parseResult.InvocationConfiguration.Output.WriteLine(parseResult.GetValue(json) ? result.toJson().ToJsonString() : result.toText());
            return 0;
        });
        return command;
    }
}
