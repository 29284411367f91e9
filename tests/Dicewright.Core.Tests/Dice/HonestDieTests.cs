using Dicewright.Core.Dice;
using Dicewright.Core.Rules;
using Dicewright.Core.Tests.Rules;

namespace Dicewright.Core.Tests.Dice;

public sealed class HonestDieTests
{
    private static TeamLogic team(Random random)
    {
        var board = new BoardLogic([0, 2], RulesFixture.context(random));
        return board.teamMap[0]!;
    }

    // Where the pawns stand at each roll: all in the yard (stuck), on the board (free), or a mix
    // that changes from roll to roll.
    private static int[] squaresAt(string schedule, int roll) => schedule switch
    {
        "stuck" => [-1, -1, -1, -1],
        "free" => [10, 20, -1, -1],
        "near home" => [55, 54, -1, -1],
        "changing" => (roll % 5) switch
        {
            0 or 1 => [-1, -1, -1, -1],
            2 => [54, -1, -1, -1],
            _ => [12, 30, 40, -1],
        },
        _ => throw new ArgumentOutOfRangeException(nameof(schedule)),
    };

    // The model is judged against the game's own die: over many dice, the chance it gives each
    // number at each roll, summed, must match how often that number came up.
    [Theory]
    [InlineData("stuck", false)]
    [InlineData("free", false)]
    [InlineData("near home", false)]
    [InlineData("changing", false)]
    [InlineData("free", true)]
    public void the_chances_it_gives_match_the_games_die_roll_by_roll(string schedule, bool boosted)
    {
        const int dice = 10_000;
        const int rolls = 24;
        var expected = new double[rolls, 7];
        var seen = new int[rolls, 7];
        var odds = new double[7];
        for (var d = 0; d < dice; d++)
        {
            var t = team(new Random(d));
            t.boostedRollsLeft = boosted ? 1_000 : 0;
            var model = new HonestDie(restartChance: 0);
            for (var r = 0; r < rolls; r++)
            {
                var squares = squaresAt(schedule, r);
                for (var i = 0; i < 4; i++)
                    t.pawns[i].totalSteps = squares[i];
                var stuck = HonestDie.isStuck(squares);
                model.chances(stuck, boosted, odds);
                var number = t.dieLogic.roll();
                for (var x = 1; x <= 6; x++)
                    expected[r, x] += odds[x];
                seen[r, number]++;
                Assert.True(model.observe(number, stuck, boosted) > 0, $"roll {r + 1} gave {number}, which the model calls impossible");
            }
        }

        for (var r = 0; r < rolls; r++)
        {
            for (var x = 1; x <= 6; x++)
            {
                var tolerance = (5 * Math.Sqrt(expected[r, x])) + 2;
                Assert.True(Math.Abs(seen[r, x] - expected[r, x]) <= tolerance,
                    $"{schedule}: roll {r + 1}, number {x}: the die gave it {seen[r, x]} times, the model expected {expected[r, x]:F0}");
            }
        }
    }

    // Exact odds after rolls whose counters are certain: a fresh die, two sixes in a row, a stuck
    // team three rolls without a six, and a free team six rolls without one.
    [Theory]
    [InlineData(new int[0], false, 6, 1.0 / 6)]
    [InlineData(new[] { 6, 6 }, false, 6, 1.0 / 24)]
    [InlineData(new[] { 6, 6 }, false, 3, (1.0 / 6) + (1.0 / 6 * 3 / 16))]
    [InlineData(new[] { 6, 6 }, false, 5, 1.0 / 6)]
    [InlineData(new[] { 1, 2, 3 }, true, 6, 0.75 + (0.25 / 6))]
    [InlineData(new[] { 1, 2, 3 }, true, 2, 0.25 / 6)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 1 }, false, 6, (1.0 / 6) + (5.0 / 6 * 0.7))]
    [InlineData(new[] { 1, 2, 3, 4, 5, 1 }, false, 4, 1.0 / 6 * 0.3)]
    public void the_bends_of_the_die_give_their_exact_odds(int[] before, bool stuck, int number, double chance)
    {
        var model = new HonestDie(restartChance: 0);
        foreach (var n in before)
            model.observe(n, stuck, boosted: false);
        var odds = new double[7];

        model.chances(stuck, false, odds);

        Assert.Equal(chance, odds[number], 12);
        Assert.Equal(1.0, odds.Sum(), 12);
    }

    [Theory]
    [InlineData(new[] { -1, -1, -1, -1 }, true)]
    [InlineData(new[] { 55, 56, -1, -1 }, true)]
    [InlineData(new[] { 53, -1, -1, -1 }, false)]
    [InlineData(new[] { 56, 56, 56, 56 }, false)]
    [InlineData(new[] { 0, -1, -1, -1 }, false)]
    public void a_team_is_stuck_with_pawns_in_the_yard_and_none_able_to_move_three(int[] squares, bool stuck)
        => Assert.Equal(stuck, HonestDie.isStuck(squares));
}
