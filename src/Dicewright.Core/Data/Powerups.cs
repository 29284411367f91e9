using System.Text.Json.Nodes;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Data;

/// <summary>Gem prices of the three power-ups, boost, shield and zap; 0 until loaded.</summary>
public static class Powerups
{
    /// <summary>Store key (and server key) of the prices.</summary>
    public const string storeKey = "powerup_costs";

    public static readonly uint[] powerupCosts = new uint[3];

    public static uint boostCost => powerupCosts[0];

    public static uint shieldCost => powerupCosts[1];

    public static uint zapCost => powerupCosts[2];

    /// <summary>
    /// Takes the prices the array holds (boost, shield, zap; a shorter array leaves the later prices
    /// as they were). An array with a price that is not a whole number of gems is
    /// refused whole and nothing changes.
    /// </summary>
    public static bool loadCosts(JsonNode? token)
    {
        if (token is not JsonArray costs)
            return refuse("not an array: " + JsonRead.describe(token));
        var count = Math.Min(costs.Count, powerupCosts.Length);
        var read = new uint[count];
        for (var i = 0; i < count; i++)
        {
            if (!JsonRead.tryNumber(costs[i], out read[i]))
                return refuse("price " + i + " is malformed: " + JsonRead.describe(costs[i]));
        }
        read.CopyTo(powerupCosts, 0);
        return true;
    }

    private static bool refuse(string why)
    {
        GameLog.Current.LogWarning("Refused " + storeKey + ", the previous prices stay: " + why);
        return false;
    }
}
