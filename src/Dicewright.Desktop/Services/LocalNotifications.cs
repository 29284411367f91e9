using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// Local reminders on the desktop: at most one is scheduled, kept in the store (so it survives a
/// restart), and shown through the desktop's notifier once due while the game runs. Scheduling one
/// replaces the one before.
/// </summary>
public sealed class LocalNotifications
{
    /// <summary>Store key of the scheduled reminder: {"title", "text", "due" (Unix seconds)}.</summary>
    public const string storeKey = "local_notification";

    private readonly Func<IPrefs> prefs;
    private readonly TimeProvider clock;
    private readonly Action<string, string> show;
    private readonly IGameLog log;

    /// <param name="show">Shows a due reminder (title, text): the desktop notifier, or a log line where there is none.</param>
    public LocalNotifications(Func<IPrefs> prefs, TimeProvider clock, Action<string, string> show, IGameLog? log = null)
    {
        this.prefs = prefs;
        this.clock = clock;
        this.show = show;
        this.log = log ?? GameLog.Current;
    }

    /// <summary>The scheduled reminder, or null.</summary>
    public (string title, string text, DateTimeOffset due)? scheduled
    {
        get
        {
            if (prefs().get<JsonObject?>(storeKey, null) is not { } entry)
                return null;
            var title = entry["title"]?.GetValue<string>() ?? "";
            var text = entry["text"]?.GetValue<string>() ?? "";
            return entry["due"] is JsonValue due && due.TryGetValue<long>(out var seconds)
                ? (title, text, DateTimeOffset.FromUnixTimeSeconds(seconds))
                : null;
        }
    }

    /// <summary>
    /// Cancels the reminder scheduled before and schedules this one <paramref name="seconds"/> from
    /// now. One that fell due meanwhile (while the game was closed) is shown first, not dropped.
    /// </summary>
    public void SetNextLocalNotification(string title, string text, int seconds)
    {
        update();
        var due = clock.GetUtcNow().AddSeconds(Math.Max(0, seconds));
        prefs().set(storeKey, new JsonObject { ["title"] = title, ["text"] = text, ["due"] = due.ToUnixTimeSeconds() });
        log.Log("scheduled local notification '" + title + "' in " + seconds + " s");
    }

    /// <summary>Local hour of the daily reminder.</summary>
    public int hour { get; init; } = 19;

    /// <summary>A development setting: the daily reminder is due two minutes after scheduling.</summary>
    public bool testNotification { get; init; }

    /// <summary>
    /// The daily reminder: due tomorrow at <see cref="hour"/> local time, naming the coins of the
    /// check-in day after the current one.
    /// </summary>
    public void ScheduleNextNotification()
    {
        var now = clock.GetUtcNow();
        DateTimeOffset due;
        if (testNotification)
        {
            due = now.AddMinutes(2);
        }
        else
        {
            var zone = clock.LocalTimeZone;
            var local = TimeZoneInfo.ConvertTime(now, zone);
            var at = DateTime.SpecifyKind(local.Date.AddDays(1).AddHours(hour), DateTimeKind.Unspecified);
            due = new DateTimeOffset(at, zone.GetUtcOffset(at));
        }
        var day = (AchievementsAndTasks.checkIn?.curDay ?? 0) + 1;
        var coins = (ClientPlayer.myInfo?.rank ?? Ranks.computeRank(0)).dailyCoinsForDay(day);
        var text = coins.ToString(CultureInfo.InvariantCulture) + " free coins are just waiting to be claimed!!";
        log.Log("scheduling notification:  " + text);
        SetNextLocalNotification("Daily Reward", text, (int)Math.Ceiling((due - now).TotalSeconds));
    }

    /// <summary>The per-frame check: shows the reminder once it is due and forgets it.</summary>
    public void update()
    {
        if (scheduled is not { } n || clock.GetUtcNow() < n.due)
            return;
        prefs().set(storeKey, null);
        show(n.title, n.text);
    }
}
