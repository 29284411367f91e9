using Dicewright.Core.Dice;

namespace Dicewright.Core.Tests.Dice;

public sealed class RollCheckTests
{
    /// <summary>Rolls until the check flags the player; -1 when it never does. The team is stuck only before its first six.</summary>
    private static int rollsToFlag(RollCheck check, IEnumerable<int> numbers)
    {
        var sixSeen = false;
        var n = 0;
        foreach (var number in numbers)
        {
            n++;
            if (check.add(number, stuck: !sixSeen, boosted: false))
                return n;
            sixSeen |= number == 6;
        }
        return -1;
    }

    private static IEnumerable<int> chosen(int count, params int[] notSixAt)
        => Enumerable.Range(1, count).Select(i => notSixAt.Contains(i) ? (i % 5) + 1 : 6);

    [Theory]
    [InlineData(45, new int[0], 10)]
    // 41 sixes in 45 rolls.
    [InlineData(45, new[] { 7, 16, 27, 38 }, 20)]
    [InlineData(45, new[] { 2, 3, 4, 5 }, 20)]
    public void a_blatant_run_of_chosen_sixes_is_flagged_within_twenty_rolls(int count, int[] notSixAt, int within)
    {
        var flaggedAt = rollsToFlag(new RollCheck(), chosen(count, notSixAt));

        Assert.InRange(flaggedAt, 1, within);
    }

    [Fact]
    public void the_sixes_a_stuck_team_is_handed_by_the_die_do_not_count_against_it()
    {
        var check = new RollCheck();
        // Stuck with pawns in the yard, the die hands out a six after a few misses, match after match.
        for (var i = 0; i < 200; i++)
        {
            foreach (var n in new[] { 2, 5, 3, 6 })
                check.add(n, stuck: true, boosted: false);
        }

        Assert.False(check.flagged);
        Assert.True(check.highest < 3, $"highest score {check.highest}");
    }

    [Fact]
    public void a_player_choosing_sixes_less_blatantly_is_caught_by_the_score_carried_from_match_to_match()
    {
        var random = new Random(5);
        var score = 0.0;
        long rolls = 0;
        var flaggedInMatch = -1;
        for (var match = 1; match <= 10 && flaggedInMatch < 0; match++)
        {
            var check = new RollCheck(score, rolls);
            for (var r = 0; r < 60; r++)
            {
                // Four rolls in ten a six, against one in six for an honest free team.
                var number = random.Next(10) < 4 ? 6 : random.Next(1, 6);
                if (check.add(number, stuck: false, boosted: false))
                    flaggedInMatch = match;
            }
            (score, rolls) = (check.score, check.rolls);
        }

        Assert.True(flaggedInMatch > 1, $"flagged in match {flaggedInMatch}");
    }

    [Fact]
    public void honest_numbers_keep_the_score_near_zero_and_a_carried_score_falls_back_with_them()
    {
        var random = new Random(11);
        var check = new RollCheck(score: 15);
        for (var r = 0; r < 300; r++)
            check.add(random.Next(1, 7), stuck: false, boosted: false);

        Assert.False(check.flagged);
        Assert.True(check.score < 5, $"score {check.score} after 300 honest rolls");
    }
}
