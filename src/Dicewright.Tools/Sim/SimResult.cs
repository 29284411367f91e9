/*
 * Holds the totals of a simulation and renders them as one line of JSON or as text. SimObserver
 * adds to the fields while matches are played, and Simulation sets the seconds after the last one.
 * The averages are worked out on each read, so they are final only after that.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Core.Rules;

namespace Dicewright.Tools.Sim;

/// <summary>The figures of one simulation run.</summary>
internal sealed class SimResult
{
    /// <summary>
    /// The position of a key here is its index in powerups. A fourth kind would also need a longer
    /// powerups array and a wider range in toText.
    /// </summary>
    public static readonly string[] powerupKinds =
        [PowerupKeys.boostPowerupsUsedKey, PowerupKeys.shieldPowerupsUsedKey, PowerupKeys.zapPowerupsUsedKey];

    /// <summary>
    /// Matches that reached their end, not those asked for.
    /// </summary>
    public int matches;
    public long totalTurns;
    public int maxTurns;
    /// <summary>
    /// Sorted, so seats are printed in ascending order.
    /// </summary>
    public readonly SortedDictionary<int, int> winsBySeat = [];
    public readonly int[] winsByStrategy = new int[3];
    public long kills;
    public readonly long[] powerups = new long[3];
    public double seconds;

    /// <summary>
    /// The cast avoids integer division: 7 turns in 2 matches give 3.5, not 3. With no completed
    /// match the mean is 0.
    /// </summary>
    public double turnsMean => matches == 0 ? 0 : (double)totalTurns / matches;

    public double matchesPerSecond => seconds <= 0 ? 0 : matches / seconds;

    public string toJson()
    {
        var bySeat = new JsonObject();
        foreach (var (seat, wins) in winsBySeat)
            bySeat[seat.ToString(CultureInfo.InvariantCulture)] = wins;
        var byStrategy = new JsonObject();
        // The index is the numeric value of the style, as in SimObserver.finish, and is turned
        // back into its name here.
        for (var s = 0; s < winsByStrategy.Length; s++)
            byStrategy[((TeamStrategy)s).ToString()] = winsByStrategy[s];
        var bought = new JsonObject();
        for (var k = 0; k < powerupKinds.Length; k++)
            bought[powerupKinds[k]] = powerups[k];
        return new JsonObject
        {
            ["matches"] = matches,
            ["turns_mean"] = Math.Round(turnsMean, 3),
            ["turns_max"] = maxTurns,
            ["wins_by_seat"] = bySeat,
            ["wins_by_strategy"] = byStrategy,
            ["kills"] = kills,
            ["powerups"] = bought,
            ["matches_per_second"] = Math.Round(matchesPerSecond, 1),
        }.ToJsonString();
    }

    public string toText()
    {
        // Keeps the decimal point the same whatever the culture of the machine.
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            "matches completed: " + matches,
            string.Format(inv, "turns per match: mean {0:F1}, max {1}", turnsMean, maxTurns),
            "wins by seat: " + string.Join(", ", winsBySeat.Select(p => p.Key + ": " + p.Value)),
            "wins by strategy: " + string.Join(", ", Enumerable.Range(0, 3).Select(s => (TeamStrategy)s + ": " + winsByStrategy[s])),
            "kills: " + kills,
            "power-ups bought: " + string.Join(", ", Enumerable.Range(0, 3).Select(k => powerupKinds[k] + ": " + powerups[k])),
            string.Format(inv, "matches per second: {0:F0}", matchesPerSecond),
        };
        return string.Join(Environment.NewLine, lines);
    }
}
