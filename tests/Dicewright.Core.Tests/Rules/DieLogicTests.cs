/*
 * Pins down how the die departs from plain chance: when a six is forced, when a third six in a row
 * is replaced, and what a boost does to the range. Each test gets its die from team, which builds
 * a board on the given random source and places the pawns of seat 0, and then calls roll
 * repeatedly. A constant source gives exact sequences, while seeded ones give long runs checked by
 * range. The die remembers earlier rolls, so counts start from a freshly built team.
 */
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Core.Tests.Rules;

public class DieLogicTests
{
    /// <summary>
    /// Places pawns in order of index; pawns beyond the given squares stay where the new board put
    /// them. More squares than the team has pawns would index out of range.
    /// </summary>
    private static TeamLogic team(Random random, params int[] squares)
    {
        var context = RulesFixture.context(random);
        var board = new BoardLogic([0, 2], context);
        var t = board.teamMap[0]!;
        for (var i = 0; i < squares.Length; i++)
            t.pawns[i].totalSteps = squares[i];
        return t;
    }

    /// <summary>
    /// Counts from 1, so 1 means the first roll was a six. The -1 for no six within the limit fails
    /// the equality and range checks of the callers alike.
    /// </summary>
    private static int firstSixAt(DieLogic die, int limit = 50)
    {
        for (var roll = 1; roll <= limit; roll++)
        {
            if (die.roll() == 6)
                return roll;
        }
        return -1;
    }

    // With every draw the same raw value the rules on sixes show plainly: r=0 gives a 1 and passes
    // every test that compares r mod k with a count; r=9 gives a 4 and fails them as long as it can.
    [Theory]
    [InlineData(0, new[] { -1, -1, -1, -1 }, 2)]
    [InlineData(9, new[] { -1, -1, -1, -1 }, 3)]
    [InlineData(0, new[] { 55, -1, -1, -1 }, 2)]
    [InlineData(0, new[] { 10, -1, -1, -1 }, 7)]
    [InlineData(9, new[] { 10, -1, -1, -1 }, 10)]
    [InlineData(9, new[] { 10, 20, 30, 40 }, 10)]
    public void sixes_are_forced_sooner_when_stuck_and_always_by_the_tenth_roll(int raw, int[] squares, int expectedFirstSix)
        => Assert.Equal(expectedFirstSix, firstSixAt(team(new ConstantRandom(raw), squares).dieLogic));

    [Theory]
    [InlineData(5, false, new[] { 6, 6, 2, 6, 6, 2 })]
    [InlineData(2, true, new[] { 6, 6, 6, 6, 6, 6 })]
    public void a_third_six_in_a_row_is_replaced_unless_boosted(int raw, bool boosted, int[] expected)
    {
        var t = team(new ConstantRandom(raw), 10, 20);
        t.boostedRollsLeft = boosted ? 100 : 0;
        var rolls = expected.Select(_ => t.dieLogic.roll()).ToArray();
        Assert.Equal(expected, rolls);
    }

    [Theory]
    [InlineData(1, new[] { -1, -1, -1, -1 }, false)]
    [InlineData(2, new[] { 10, 20, -1, 56 }, false)]
    [InlineData(3, new[] { 10, 20, 30, 40 }, false)]
    [InlineData(4, new[] { 10, 20, 30, 40 }, true)]
    [InlineData(5, new[] { 55, 54, -1, -1 }, true)]
    public void every_roll_is_one_to_six_and_boosted_rolls_four_to_six(int seed, int[] squares, bool boosted)
    {
        var t = team(new Random(seed), squares);
        // A single boosted roll has to cover 20,000 calls, so this relies on roll itself not
        // counting boostedRollsLeft down.
        t.boostedRollsLeft = boosted ? 1 : 0;
        var seen = new HashSet<int>();
        for (var i = 0; i < 20_000; i++)
            seen.Add(t.dieLogic.roll());
        // Comparing the sorted set checks both ways: a face outside the range fails, and so does
        // one that never came up.
        Assert.Equal(boosted ? [4, 5, 6] : [1, 2, 3, 4, 5, 6], seen.Order());
    }

    [Fact]
    public void with_all_pawns_in_the_yard_a_six_comes_within_five_rolls()
    {
        for (var seed = 0; seed < 2000; seed++)
        {
            var at = firstSixAt(team(new Random(seed), -1, -1, -1, -1).dieLogic);
            Assert.InRange(at, 1, 5);
        }
    }

    [Fact]
    public void never_more_than_ten_results_in_a_row_without_a_six()
    {
        var die = team(new Random(11), 10, 20, 30, 40).dieLogic;
        var run = 0;
        var longest = 0;
        for (var i = 0; i < 200_000; i++)
        {
            run = die.roll() == 6 ? 0 : run + 1;
            longest = Math.Max(longest, run);
        }
        Assert.InRange(longest, 1, 10);
    }

    [Fact]
    public void the_die_rolls_every_face_under_a_clock_that_stands_still()
    {
        // The clock of a headless match never moves; the draws must not depend on it.
        var t = team(new Random(3), 10, 20, 30, 40);
        Assert.Equal(0f, ((ManualEngineClock)t.context.clock).now);
        var counts = new int[7];
        for (var i = 0; i < 60_000; i++)
            counts[t.dieLogic.roll()]++;
        // An even share is 60,000 / 6 = 10,000, and the bounds allow 30 percent either way. Six is
        // left out because the forcing and replacing rules shift its share.
        for (var face = 1; face <= 5; face++)
            Assert.InRange(counts[face], 7_000, 13_000);
    }
}
