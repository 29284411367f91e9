namespace Dicewright.Core.Data;

/// <summary>The economy tables and reward definitions as a whole: rebuilt from the store at start-up, and whether the server must send them.</summary>
public static class CachedTables
{
    /// <summary>
    /// Rebuilds, after the store is open, what the last run cached: the rank ladder and the bet
    /// tiers unless already loaded, the achievement definitions and the power-up prices.
    /// </summary>
    public static void loadFromStore()
    {
        if (Ranks.ranks is null)
            Ranks.tryLoadRanks();
        if (!BetTierData.hasData())
            BetTierData.tryLoadData();
        AchievementsAndTasks.tryLoadData();
        Powerups.tryLoadCosts();
    }

    /// <summary>True when every table is held, so the info request may say it needs none ("needs_initdata" 0).</summary>
    public static bool clientHoldsAll()
        => BetTierData.hasData() && Powerups.boostCost != 0 && Ranks.ranks is not null && AchievementsAndTasks.hasData();
}
