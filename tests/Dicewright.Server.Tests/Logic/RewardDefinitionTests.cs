/*
 * Checks the arithmetic of RewardDefinition: how many steps a range holds, what each step asks and
 * pays, and when it can be claimed.
 */
using Dicewright.Server.Economy;

namespace Dicewright.Server.Tests.Logic;

public sealed class RewardDefinitionTests
{
    private static RewardDefinition ranged(int min, int max, int inc, bool nonResetting = false)
        => new(0, "t", "c", startCoins: 100, incCoins: 50, minCriteria: min, maxCriteria: max, cInc: inc, nonResetting: nonResetting);

    /// <summary>
    /// (50 - 5) / 5 gives 9 and (10 - 1) / 3 gives 3. An empty range still has one step, but an
    /// increment of 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(5, 50, 5, 9)]
    [InlineData(3, 3, 7, 1)]
    [InlineData(1, 10, 3, 3)]
    [InlineData(1, 10, 0, 0)]
    public void steps_follow_the_range_with_truncating_division(int min, int max, int inc, int steps)
        => Assert.Equal(steps, ranged(min, max, inc).steps);

    /// <summary>
    /// At position 8 the target is 5 + 8 * 5 = 45 and the reward 100 + 8 * 50 = 500.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 100)]
    [InlineData(1, 10, 150)]
    [InlineData(8, 45, 500)]
    public void each_step_raises_the_target_and_the_reward(int pos, int target, int reward)
    {
        var d = ranged(5, 50, 5);
        Assert.Equal(target, d.nextTarget(pos));
        Assert.Equal(reward, d.rewardFor(pos));
    }

    /// <summary>
    /// The targets are 1, 4 and 7. Position 3 is past the last step, so even a counter of 100
    /// claims nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 0, true)]
    [InlineData(4, 1, true)]
    [InlineData(3, 1, false)]
    [InlineData(100, 3, false)]
    public void a_step_is_claimable_when_the_counter_meets_its_target_and_steps_remain(int counter, int pos, bool claimable)
        => Assert.Equal(claimable, ranged(1, 10, 3).claimable(counter, pos));
}
