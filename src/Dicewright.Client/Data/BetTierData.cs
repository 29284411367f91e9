using System.Text.Json.Nodes;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Data;

/// <summary>One bet tier of online play: the entry fee and the prizes by player count and place.</summary>
public sealed class BetTierData
{
    /// <summary>Store key (and server key) of the tiers.</summary>
    public const string storeKey = "bet_data";

    /// <summary>The tiers in server order, index = tier number; null until loaded.</summary>
    public static List<BetTierData>? data;

    public BetTierData(uint entryFee, Dictionary<int, uint[]> prizeMoney)
    {
        this.entryFee = entryFee;
        this.prizeMoney = prizeMoney;
    }

    /// <summary>Coins a player pays to enter a match of this tier.</summary>
    public uint entryFee { get; }

    /// <summary>Prizes by player count, element 0 for first place.</summary>
    public IReadOnlyDictionary<int, uint[]> prizeMoney { get; }

    /// <summary>
    /// Rebuilds the tiers from their JSON (each tier [entry fee, prizes for 2 players, prizes for 3,
    /// …]). A malformed table is refused whole and the old tiers stay.
    /// </summary>
    public static bool load(JsonNode? json)
    {
        if (json is not JsonArray tiers)
            return refuse("not an array: " + JsonRead.describe(json));
        var table = new List<BetTierData>(tiers.Count);
        for (var t = 0; t < tiers.Count; t++)
        {
            var tier = parse(tiers[t]);
            if (tier is null)
                return refuse("tier " + t + " is malformed: " + JsonRead.describe(tiers[t]));
            table.Add(tier);
        }
        data = table;
        return true;
    }

    private static BetTierData? parse(JsonNode? node)
    {
        if (node is not JsonArray tier || tier.Count == 0 || !JsonRead.tryNumber(tier[0], out uint fee))
            return null;
        var prizes = new Dictionary<int, uint[]>();
        for (var k = 1; k < tier.Count; k++)
        {
            var places = JsonRead.numberArray<uint>(tier[k]);
            if (places is null)
                return null;
            prizes[k + 1] = places;
        }
        return new BetTierData(fee, prizes);
    }

    /// <summary>True when at least one tier is loaded.</summary>
    public static bool hasData() => data is { Count: > 0 };

    /// <summary>The highest tier number; -1 without tiers.</summary>
    public static int maxTier() => (data?.Count ?? 0) - 1;

    /// <summary>The tier, or null when there is no such tier.</summary>
    public static BetTierData? dataFor(int tier)
    {
        var table = data;
        return table is not null && tier >= 0 && tier < table.Count ? table[tier] : null;
    }

    /// <summary>The tier <paramref name="i"/> steps away, wrapping past either end; 0 without tiers.</summary>
    public static byte betTierIncrementing(byte tier, int i)
    {
        var next = tier + i;
        if (next >= (data?.Count ?? 0))
            return 0;
        if (next < 0)
            return (byte)Math.Max(maxTier(), 0);
        return (byte)next;
    }

    /// <summary>The entry fee.</summary>
    public uint entryCoins() => entryFee;

    /// <summary>The prize for finishing at 1-based <paramref name="position"/> among <paramref name="playerCount"/> players; 0 when the tier pays none.</summary>
    public uint coinsFor(int playerCount, int position)
    {
        if (position < 1 || !prizeMoney.TryGetValue(playerCount, out var places) || places.Length < position)
            return 0;
        return places[position - 1];
    }

    private static bool refuse(string why)
    {
        GameLog.Current.LogWarning("Refused " + storeKey + ", the previous tiers stay: " + why);
        return false;
    }
}
