namespace Dicewright.Core.Data;

/// <summary>The rank ladder, highest rank first, as the server sends it.</summary>
public static class Ranks
{
    /// <summary>The ladder; null until loaded.</summary>
    public static Rank[]? ranks;

    /// <summary>The first rank (highest first) whose wins needed are met; the first entry when none is; a zero rank without a ladder.</summary>
    public static Rank computeRank(int wins)
    {
        var table = ranks;
        if (table is null || table.Length == 0)
            return new Rank { number = 1, adRewards = [] };
        foreach (var rank in table)
        {
            if (rank.winsNeeded <= wins)
                return rank;
        }
        return table[0];
    }
}
