using System.Text.Json.Nodes;

namespace Dicewright.Core.Data;

/// <summary>One task or achievement: a counter, its rising targets and the coins of each step.</summary>
public sealed class Achievement
{
    public string title = "";
    public int index;
    public int startCoins;
    public int incCoins;
    public int cInc = 1;
    public int minCriteria = 1;
    public int maxCriteria = 1;
    public int curCriteria;
    public int curPos;
    public string criteria = "";
    public bool nonResetting;

    /// <summary>
    /// One definition: "title", "reward_coins", "criteria", and either "range" [min, max, step]
    /// with "inc_coins", or "criteria_num" (one step of that target, 1 when absent); optional
    /// "non_resetting". Null when a field is missing or of the wrong type.
    /// </summary>
    public static Achievement? parse(JsonNode? definition, int index)
    {
        if (definition is not JsonObject d
            || !JsonRead.tryString(d["title"], out var title)
            || !JsonRead.tryNumber(d["reward_coins"], out int startCoins)
            || !JsonRead.tryString(d["criteria"], out var criteria))
            return null;
        var a = new Achievement { title = title, index = index, startCoins = startCoins, criteria = criteria };
        if (d.TryGetPropertyValue("non_resetting", out var nr) && nr is not null && !JsonRead.tryBool(nr, out a.nonResetting))
            return null;
        if (d.TryGetPropertyValue("range", out var range) && range is not null)
        {
            var r = JsonRead.numberArray<int>(range);
            if (r is null || r.Length != 3)
                return null;
            if (d.TryGetPropertyValue("inc_coins", out var inc) && inc is not null && !JsonRead.tryNumber(inc, out a.incCoins))
                return null;
            (a.minCriteria, a.maxCriteria, a.cInc) = (r[0], r[1], r[2]);
            return a;
        }
        if (d.TryGetPropertyValue("criteria_num", out var num) && num is not null)
        {
            if (!JsonRead.tryNumber(num, out int target))
                return null;
            a.minCriteria = a.maxCriteria = target;
        }
        return a;
    }

    /// <summary>Number of steps; one when the first target is the cap.</summary>
    public int steps()
    {
        if (minCriteria == maxCriteria)
            return 1;
        return cInc == 0 ? 0 : (maxCriteria - minCriteria) / cInc;
    }

    /// <summary>The target of the next step, capped.</summary>
    public int getNextCriteria() => Math.Min(minCriteria + cInc * curPos, maxCriteria);

    /// <summary>Coins of the next claim.</summary>
    public int getCoinsForComplete() => startCoins + curPos * incCoins;

    /// <summary>Every step is claimed.</summary>
    public bool isOver => curPos >= steps();

    /// <summary>The next step's target is reached and not yet claimed.</summary>
    public bool claimable => curPos < steps() && curCriteria >= getNextCriteria();

    /// <summary>The localisation key of the title with the next target as its value.</summary>
    public string getTitleForPos() => "_" + title + "_" + getNextCriteria();

    /// <summary>Counts one event.</summary>
    public void increment() => curCriteria++;

    /// <summary>Takes the next step; the counter starts again unless it never resets.</summary>
    public void claim()
    {
        curPos++;
        if (!nonResetting)
            curCriteria = 0;
    }
}
