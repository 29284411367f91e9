/*
 * Builds the JSON text of a player info answer, with fixed advert, spin and online figures, so
 * that a test names just the values it checks.
 */
using System.Text.Json.Nodes;

namespace Dicewright.Core.Tests.Net;

/// <summary>Info answers as a server would send them.</summary>
internal static class InfoAnswers
{
    /// <summary>
    /// The player is a positional array, so order matters: uuid at index 0, wins at 1, coins at 3
    /// and gems at 4.
    /// </summary>
    public static string minimal(string uuid, ulong coins = 1000, ulong gems = 50, int wins = 0) => new JsonObject
    {
        ["misc"] = new JsonObject
        {
            ["max_ad_watch"] = 5, ["ad_interval"] = 3, ["ads_left"] = 5, ["last_ad_watch"] = 0,
            ["max_spins"] = 5, ["spin_interval"] = 3, ["spins_left"] = 5, ["last_spin_time"] = 0,
            ["achievements"] = "",
        },
        ["online_players"] = new JsonObject { ["lm"] = 1, ["om"] = 2, ["sp"] = 3, ["of"] = 4 },
        ["my_player"] = new JsonArray(uuid, wins, 0, coins, gems, "ppIndex3", 0, 0, 0),
    }.ToJsonString();
}
