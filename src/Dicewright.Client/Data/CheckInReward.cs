using Dicewright.Core.Platform;

namespace Dicewright.Core.Data;

/// <summary>The daily check-in: the current day of a run of consecutive logins and the days claimed.</summary>
public sealed class CheckInReward
{
    /// <summary>Store key of <see cref="curDay"/>.</summary>
    public const string daysKey = "login_days";

    /// <summary>Store key of <see cref="dayClaimed"/>.</summary>
    public const string claimedKey = "day_claimed";

    private readonly IPrefs? prefs;

    /// <summary>The state kept in <paramref name="prefs"/>.</summary>
    public CheckInReward(IPrefs? prefs)
    {
        this.prefs = prefs;
        curDay = prefs?.get(daysKey, 0) ?? 0;
        dayClaimed = Math.Max(prefs?.get(claimedKey, 0) ?? 0, 0);
    }

    /// <summary>The current check-in day; 0 before the first.</summary>
    public int curDay { get; private set; }

    /// <summary>Days claimed in the current run.</summary>
    public int dayClaimed { get; private set; }

    /// <summary>A day is waiting to be claimed.</summary>
    public bool claimable() => dayClaimed < curDay;

    /// <summary>One more consecutive day.</summary>
    public void increment()
    {
        curDay++;
        prefs?.set(daysKey, curDay);
    }

    /// <summary>Starts a new run of days.</summary>
    public void reset()
    {
        curDay = 0;
        dayClaimed = 0;
        prefs?.set(daysKey, 0);
        prefs?.set(claimedKey, 0);
    }

    /// <summary>Marks the next day claimed and flushes at once.</summary>
    public void claim()
    {
        dayClaimed++;
        prefs?.set(claimedKey, dayClaimed);
        prefs?.flush();
    }

    /// <summary>Coins of check-in day <paramref name="d"/> at the local player's rank.</summary>
    public uint coinsForDay(int d) => (ClientPlayer.myInfo?.rank ?? Ranks.computeRank(0)).dailyCoinsForDay(d);
}
