/*
 * Plays simulated matches through the dice check from both sides: honest computer teams must never
 * be flagged, and a cheater must be flagged in every match. Both tests take their settings from
 * one helper that keeps the default six share and alarm, so a change to either default is tested
 * here too.
 */
using Dicewright.Core.Dice;
using Dicewright.Core.Rules;
using Dicewright.Tools.DiceCheck;

namespace Dicewright.Tools.Tests;

public class DiceCheckTests
{
    private static DiceCheckOptions options(GameMode mode, int players = 4, int matches = 400)
        => new(matches, players, mode, 7, RollCheck.DefaultSixShare, RollCheck.DefaultAlarm);

    [Theory]
    [InlineData(GameMode.Classic, 4)]
    [InlineData(GameMode.Magnate, 4)]
    [InlineData(GameMode.Classic, 2)]
    public void honest_computer_teams_are_never_flagged_and_stay_far_below_the_alarm(GameMode mode, int players)
    {
        var result = DiceCheckRun.honest(options(mode, players));

        Assert.Equal(400L * players, result.playerMatches);
        // Guards against an empty pass: four players over 400 matches make 1600 player-matches,
        // which need more than 80,000 rolls.
        Assert.True(result.rolls > 50L * result.playerMatches, $"{result.rolls} rolls");
        Assert.Equal(0, result.flaggedMatches);
        // Zero flags alone would hide a shrinking margin, so the highest honest score must also
        // stay under three quarters of the alarm.
        Assert.True(result.highest < RollCheck.DefaultAlarm * 0.75, $"highest score {result.highest}");
    }

    [Theory]
    [InlineData(1.0, 10)]
    [InlineData(41.0 / 45, 20)]
    public void a_cheater_reporting_sixes_blatantly_is_flagged_in_every_match_mostly_within_twenty_rolls(double share, int p90Within)
    {
        var result = DiceCheckRun.cheater(options(GameMode.Classic, matches: 300), share);
        var json = result.toJson();

        Assert.Equal(300, (int)json["flagged_matches"]!);
        Assert.True((double)json["rolls_to_flag"]!["p90"]! <= p90Within, json.ToJsonString());
    }
}
