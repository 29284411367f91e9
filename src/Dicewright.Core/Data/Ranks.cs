using System.Text.Json.Nodes;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Data;

/// <summary>The rank ladder, highest rank first, as the server sends it.</summary>
public static class Ranks
{
    /// <summary>Store key (and server key) of the ladder.</summary>
    public const string storeKey = "rank_data";

    /// <summary>The ladder; null until loaded.</summary>
    public static Rank[]? ranks;

    /// <summary>
    /// Rebuilds the ladder from its JSON (highest first: the first entry's number is the count of
    /// entries, the last one's 1). A malformed ladder is refused whole: the old ladder stays, and
    /// the log says why.
    /// </summary>
    public static bool load(JsonNode? list)
    {
        if (list is not JsonArray entries)
            return refuse("not an array: " + JsonRead.describe(list));
        var table = new Rank[entries.Count];
        for (var i = 0; i < entries.Count; i++)
        {
            var rank = Rank.parse(entries[i], entries.Count - i);
            if (rank is null)
                return refuse("entry " + i + " is malformed: " + JsonRead.describe(entries[i]));
            table[i] = rank.Value;
        }
        ranks = table;
        return true;
    }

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

    /// <summary>The next higher rank; the top rank is its own next; a rank not on the ladder gives the first entry.</summary>
    public static Rank rankAfter(Rank rank)
    {
        var table = ranks;
        if (table is null || table.Length == 0)
            return rank;
        var at = Array.FindIndex(table, r => r.number == rank.number);
        return at switch
        {
            < 0 => table[0],
            0 => rank,
            _ => table[at - 1],
        };
    }

    private static bool refuse(string why)
    {
        GameLog.Current.LogWarning("Refused " + storeKey + ", the previous ladder stays: " + why);
        return false;
    }
}
