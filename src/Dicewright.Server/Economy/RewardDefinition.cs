/*
 * Computes each step's target and coins from a zero-based position that the caller supplies.
 */
namespace Dicewright.Server.Economy;

/// <summary>One task or achievement: its steps, targets and rewards.</summary>
public sealed record RewardDefinition(
    int index,
    string title,
    string criteria,
    int startCoins,
    int incCoins,
    int minCriteria,
    int maxCriteria,
    int cInc,
    bool nonResetting)
{
    /// <summary>
    /// A zero cInc across a range yields no steps, so claimable stays false and nothing divides by
    /// zero.
    /// </summary>
    public int steps => minCriteria == maxCriteria ? 1 : cInc == 0 ? 0 : (maxCriteria - minCriteria) / cInc;

    /// <summary>
    /// Long arithmetic keeps cInc * pos from overflowing before the cap.
    /// </summary>
    public int nextTarget(int pos) => (int)Math.Min((long)minCriteria + (long)cInc * pos, maxCriteria);

    public int rewardFor(int pos) => startCoins + pos * incCoins;

    public bool claimable(int counter, int pos) => pos < steps && counter >= nextTarget(pos);
}
