using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Data;

/// <summary>
/// Tasks (daily goals), achievements (long-term goals in steps) and the daily check-in: the
/// server's definitions, the counters the game advances, their copies in the store, and claims.
/// </summary>
public static class AchievementsAndTasks
{
    /// <summary>Store key of the last definitions received.</summary>
    public const string definitionsKey = "ach_data";

    /// <summary>Store key of the achievement progress text.</summary>
    public const string achievementsKey = "ach_str";

    /// <summary>Store key of the task progress text.</summary>
    public const string tasksKey = "tasks_str";

    /// <summary>Store key of achievement counters the server has not confirmed yet.</summary>
    public const string updatesKey = "ach_updates";

    /// <summary>Store key of the last check-in evaluation, Unix seconds.</summary>
    public const string lastLoginKey = "last_login_time";

    /// <summary>Tasks by counter name, in definition order.</summary>
    public static OrderedDictionary<string, Achievement> tasks = new();

    /// <summary>Achievements by counter name, in definition order.</summary>
    public static OrderedDictionary<string, Achievement> achievements = new();

    /// <summary>The check-in state; null until definitions are loaded.</summary>
    public static CheckInReward? checkIn;

    /// <summary>The clock of the check-in calendar; local dates come from its time zone.</summary>
    public static TimeProvider clock = TimeProvider.System;

    /// <summary>Called after an achievement counter changed, so an open achievements screen can rebuild its list.</summary>
    public static Action? achievementsChanged;

    /// <summary>Called after a task counter changed or the tasks were reset.</summary>
    public static Action? tasksChanged;

    private static IPrefs? prefs => LUtils.prefs;

    /// <summary>True when there is at least one achievement.</summary>
    public static bool hasData() => achievements.Count > 0;

    /// <summary>Loads the stored definitions when the store holds a non-empty array.</summary>
    public static void tryLoadData()
    {
        if (prefs?.get<JsonNode?>(definitionsKey, null) is JsonArray { Count: > 0 } stored)
            loadData(stored);
    }

    /// <summary>
    /// Loads definitions ([tasks, achievements]), makes the check-in from the store, caches the
    /// definitions and loads the stored progress. Malformed definitions are refused whole and the
    /// loaded ones stay.
    /// </summary>
    public static bool loadData(JsonNode? data)
    {
        if (data is not JsonArray { Count: >= 2 } both)
            return refuse("not two arrays: " + JsonRead.describe(data));
        var newTasks = parseList(both[0]);
        var newAchievements = parseList(both[1]);
        if (newTasks is null || newAchievements is null)
            return refuse("a definition is malformed: " + JsonRead.describe(data));
        tasks = newTasks;
        achievements = newAchievements;
        checkIn = new CheckInReward(prefs);
        LUtils.cache(definitionsKey, both);
        loadDictionary(tasks, tasksKey);
        loadDictionary(achievements, achievementsKey);
        loadAchievmentUpdates();
        return true;
    }

    private static OrderedDictionary<string, Achievement>? parseList(JsonNode? node)
    {
        if (node is not JsonArray list)
            return null;
        var map = new OrderedDictionary<string, Achievement>();
        for (var i = 0; i < list.Count; i++)
        {
            var a = Achievement.parse(list[i], i);
            if (a is null)
                return null;
            // A later definition with the same counter wins.
            map[a.criteria] = a;
        }
        return map;
    }

    /// <summary>Counts one event of <paramref name="criteria"/> for the achievement and the task that use it.</summary>
    public static void increment(string criteria) => update(criteria, false);

    /// <summary>Advances the achievement of <paramref name="criteria"/> by one when <paramref name="num"/> is above its counter (a longest streak).</summary>
    public static void incrementIfMore(string criteria, int num)
    {
        if (achievements.TryGetValue(criteria, out var a) && num > a.curCriteria)
            update(criteria, true);
    }

    /// <summary>The step common to both: the achievement's counter + 1 and noted as pending, then (unless <paramref name="achievementOnly"/>) the task's.</summary>
    public static void update(string criteria, bool achievementOnly)
    {
        if (achievements.TryGetValue(criteria, out var a))
        {
            a.increment();
            var store = prefs;
            if (store is not null)
            {
                var updates = store.get<JsonObject?>(updatesKey, null)?.DeepClone().AsObject() ?? new JsonObject();
                updates[a.index.ToString(CultureInfo.InvariantCulture)] = a.curCriteria;
                store.set(updatesKey, updates);
            }
            achievementsChanged?.Invoke();
        }
        if (!achievementOnly && tasks.TryGetValue(criteria, out var t))
        {
            t.increment();
            saveDictionary(tasks, tasksKey);
            tasksChanged?.Invoke();
        }
    }

    /// <summary>Loads the progress text stored under <paramref name="key"/> into <paramref name="dict"/>.</summary>
    public static void loadDictionary(OrderedDictionary<string, Achievement> dict, string key)
        => loadDictionaryTxt(dict, prefs?.get(key, "") ?? "");

    /// <summary>
    /// Loads progress text ("counter,steps" per entry by index, joined by ";"): an empty text sets
    /// every entry to 0; an index past the end of the text leaves its entry. A text with an entry
    /// that is not two numbers is refused whole.
    /// </summary>
    public static bool loadDictionaryTxt(OrderedDictionary<string, Achievement> dict, string txt)
    {
        if (string.IsNullOrEmpty(txt))
        {
            foreach (var a in dict.Values)
                a.curCriteria = a.curPos = 0;
            return true;
        }
        var entries = txt.Split(';');
        var parsed = new (int counter, int pos)[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var parts = entries[i].Split(',');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parsed[i].counter)
                || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parsed[i].pos))
                return refuse("progress entry " + i + " is malformed: " + entries[i]);
        }
        foreach (var a in dict.Values)
        {
            if (a.index >= 0 && a.index < parsed.Length)
                (a.curCriteria, a.curPos) = parsed[a.index];
        }
        return true;
    }

    /// <summary>The progress text of <paramref name="dict"/>; an index no entry holds is written "0,0".</summary>
    public static string progressText(OrderedDictionary<string, Achievement> dict)
    {
        if (dict.Count == 0)
            return "";
        var slots = new string[dict.Values.Max(a => a.index) + 1];
        Array.Fill(slots, "0,0");
        foreach (var a in dict.Values)
            slots[a.index] = a.curCriteria.ToString(CultureInfo.InvariantCulture) + "," + a.curPos.ToString(CultureInfo.InvariantCulture);
        return string.Join(";", slots);
    }

    /// <summary>Writes the progress text of <paramref name="dict"/> under <paramref name="key"/> (no flush).</summary>
    public static void saveDictionary(OrderedDictionary<string, Achievement> dict, string key) => prefs?.set(key, progressText(dict));

    /// <summary>Applies the pending counters of "ach_updates" to the achievements.</summary>
    public static void loadAchievmentUpdates()
    {
        if (prefs?.get<JsonObject?>(updatesKey, null) is not { } updates)
            return;
        foreach (var a in achievements.Values)
        {
            if (JsonRead.tryNumber(updates[a.index.ToString(CultureInfo.InvariantCulture)], out int counter))
                a.curCriteria = counter;
        }
    }

    /// <summary>
    /// Applies a claim the server confirmed: the check-in pays the current day's coins; a task or
    /// achievement pays its step, moves on and is saved. An index no entry holds changes nothing.
    /// </summary>
    public static void applyClaim(int index, RewardType type)
    {
        var me = ClientPlayer.myInfo;
        if (type == RewardType.CheckIn)
        {
            var c = checkIn;
            if (c is null)
            {
                GameLog.Current.LogWarning("SHOULD NOT HAPPEN: a check-in claim before the definitions");
                return;
            }
            if (me is not null)
                me.coins += c.coinsForDay(c.curDay);
            c.claim();
            return;
        }
        var dict = type == RewardType.Task ? tasks : achievements;
        var entry = dict.Values.FirstOrDefault(a => a.index == index);
        if (entry is null)
            return;
        if (me is not null)
            me.coins += (ulong)Math.Max(entry.getCoinsForComplete(), 0);
        entry.claim();
        saveDictionary(dict, type == RewardType.Task ? tasksKey : achievementsKey);
        prefs?.flush();
    }

    /// <summary>Starts the day's tasks again.</summary>
    public static void resetTasks()
    {
        prefs?.set(tasksKey, null);
        foreach (var t in tasks.Values)
            t.curCriteria = t.curPos = 0;
        tasksChanged?.Invoke();
    }

    /// <summary>Forgets all progress (another account on this device) and flushes.</summary>
    public static void clearAll()
    {
        var store = prefs;
        checkIn?.reset();
        foreach (var a in tasks.Values.Concat(achievements.Values))
            a.curCriteria = a.curPos = 0;
        foreach (var key in new[] { tasksKey, achievementsKey, updatesKey, lastLoginKey, CheckInReward.daysKey, CheckInReward.claimedKey })
            store?.set(key, null);
        store?.flush();
    }

    /// <summary>
    /// After a login: on a new calendar day the tasks start again, and the check-in moves on one
    /// day when the last login was yesterday, else (a day missed, or all seven days claimed) starts
    /// again. Days are local calendar dates, so the change of year counts like any other night.
    /// </summary>
    public static void incrementCheckInIfRequired()
    {
        var store = prefs;
        var zone = clock.LocalTimeZone;
        var now = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), zone);
        var lastSeconds = store?.get(lastLoginKey, 0L) ?? 0L;
        var last = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(lastSeconds), zone);
        var days = (now.Date - last.Date).Days;
        if (days > 0)
        {
            resetTasks();
            var c = checkIn;
            if (c is not null)
            {
                if (c.dayClaimed > 6 || days != 1)
                    c.reset();
                else
                    c.increment();
            }
        }
        store?.set(lastLoginKey, now.ToUnixTimeSeconds());
    }

    private static bool refuse(string why)
    {
        GameLog.Current.LogWarning("Refused achievement data: " + why);
        return false;
    }
}
