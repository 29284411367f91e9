using System.Text.Json.Nodes;

namespace Dicewright.Core.Data;

/// <summary>
/// The economy tables and reward definitions as the client keeps them: taken from the server and
/// cached in the shared store, rebuilt from the store at start-up, and whether the server must send them.
/// </summary>
public static class CachedTables
{
    /// <summary>Takes the bet tiers from the server and caches them; a refused table leaves the cached copy as it was.</summary>
    public static bool loadBetTiers(JsonNode? json) => cachedWhen(BetTierData.load(json), BetTierData.storeKey, json);

    /// <summary>Takes the rank ladder from the server and caches it; a refused ladder leaves the cached copy as it was.</summary>
    public static bool loadRanks(JsonNode? json) => cachedWhen(Ranks.load(json), Ranks.storeKey, json);

    /// <summary>Takes the power-up prices from the server and caches them; refused prices leave the cached copy as it was.</summary>
    public static bool loadPowerupCosts(JsonNode? json) => cachedWhen(Powerups.loadCosts(json), Powerups.storeKey, json);

    private static bool cachedWhen(bool loaded, string key, JsonNode? json)
    {
        if (loaded)
            LUtils.cache(key, json!);
        return loaded;
    }

    /// <summary>
    /// Rebuilds, after the store is open, what the last run cached: the rank ladder and the bet
    /// tiers unless already loaded, the achievement definitions and the power-up prices (an empty
    /// array is stored when there are none).
    /// </summary>
    public static void loadFromStore()
    {
        if (Ranks.ranks is null && stored(Ranks.storeKey) is { } ladder)
            loadRanks(ladder);
        if (!BetTierData.hasData() && stored(BetTierData.storeKey) is { } tiers)
            loadBetTiers(tiers);
        AchievementsAndTasks.tryLoadData();
        loadPowerupCosts(stored(Powerups.storeKey) ?? new JsonArray());
    }

    private static JsonNode? stored(string key) => LUtils.prefs?.get<JsonNode?>(key, null);

    /// <summary>True when every table is held, so the info request may say it needs none ("needs_initdata" 0).</summary>
    public static bool clientHoldsAll()
        => BetTierData.hasData() && Powerups.boostCost != 0 && Ranks.ranks is not null && AchievementsAndTasks.hasData();
}
