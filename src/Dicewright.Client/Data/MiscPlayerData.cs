using System.Text.Json.Nodes;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Data;

/// <summary>The local player's daily limits and timers of rewarded adverts and of the daily spinner.</summary>
public static class MiscPlayerData
{
    public static int maxAds = 5;
    public static int adIntervalHours = 3;
    public static int adsLeft = 5;
    public static DateTime adWatchTimerEndTime;
    public static int maxSpins = 5;
    public static int spinIntervalHours = 3;
    public static int spinsLeft = 5;
    public static DateTime spinTimerEndTime;

    /// <summary>
    /// Reads the "misc" object of the info answer. Keys it lacks keep their values; a key of the
    /// wrong type refuses the whole object. The achievement progress it carries is stored as
    /// "ach_str" and loaded into the achievements.
    /// </summary>
    public static bool load(JsonNode? dict)
    {
        if (dict is not JsonObject misc)
            return refuse("not an object: " + JsonRead.describe(dict));
        int max = maxAds, interval = adIntervalHours, left = adsLeft, maxS = maxSpins, intervalS = spinIntervalHours, leftS = spinsLeft;
        long lastAd = 0, lastSpin = 0;
        string? achievements = null;
        if (!readInt(misc, "max_ad_watch", ref max) || !readInt(misc, "ad_interval", ref interval) || !readInt(misc, "ads_left", ref left)
            || !readInt(misc, "max_spins", ref maxS) || !readInt(misc, "spin_interval", ref intervalS) || !readInt(misc, "spins_left", ref leftS)
            || !readLong(misc, "last_ad_watch", ref lastAd) || !readLong(misc, "last_spin_time", ref lastSpin))
            return refuse(JsonRead.describe(misc));
        if (misc.TryGetPropertyValue("achievements", out var ach))
        {
            if (!JsonRead.tryString(ach, out var text))
                return refuse("achievements is not text");
            achievements = text;
        }
        maxAds = max;
        adIntervalHours = interval;
        adsLeft = left;
        maxSpins = maxS;
        spinIntervalHours = intervalS;
        spinsLeft = leftS;
        if (misc.ContainsKey("last_ad_watch"))
            adWatchTimerEndTime = dateTimeForUnixTime(lastAd).AddHours(adIntervalHours);
        if (misc.ContainsKey("last_spin_time"))
            spinTimerEndTime = dateTimeForUnixTime(lastSpin).AddHours(spinIntervalHours);
        if (achievements is not null)
        {
            LUtils.prefs?.set(AchievementsAndTasks.achievementsKey, achievements);
            AchievementsAndTasks.loadDictionaryTxt(AchievementsAndTasks.achievements, achievements);
            AchievementsAndTasks.loadAchievmentUpdates();
        }
        return true;
    }

    /// <summary>Coins of the next rewarded advert: 0 when none is left; the first of a period pays element 0.</summary>
    public static uint nextAdReward()
    {
        var rewards = ClientPlayer.myInfo?.rank.adRewards;
        if (adsLeft <= 0 || rewards is null || rewards.Length == 0)
            return 0;
        // More adverts than rewards: the extra ones at the start of the period pay the first reward.
        return rewards[Math.Max(rewards.Length - adsLeft, 0)];
    }

    /// <summary>1970-01-01 00:00 UTC plus <paramref name="seconds"/>.</summary>
    public static DateTime dateTimeForUnixTime(long seconds) => DateTime.UnixEpoch.AddSeconds(seconds);

    private static bool readInt(JsonObject o, string key, ref int value)
    {
        if (!o.TryGetPropertyValue(key, out var node))
            return true;
        return JsonRead.tryNumber(node, out value);
    }

    private static bool readLong(JsonObject o, string key, ref long value)
    {
        if (!o.TryGetPropertyValue(key, out var node))
            return true;
        return JsonRead.tryNumber(node, out value);
    }

    private static bool refuse(string why)
    {
        GameLog.Current.LogWarning("Refused misc, the previous limits stay: " + why);
        return false;
    }
}
