using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>What a match of this process reports to: achievements, the request client's usage flag, the rating counter, the local reminder and analytics.</summary>
public sealed class ClientMatchServices(Func<OrbitClient?> client, RatingCounter rating, LocalNotifications notifications) : IMatchServices
{
    public void clearNeedsToUpdateUsage()
    {
        if (client() is { } c)
            c.needsToUpdateUsage = false;
    }

    public void increaseWinCounter() => rating.increaseWinCounter();

    public void SetNextLocalNotification(string title, string text, int seconds) => notifications.SetNextLocalNotification(title, text, seconds);

    public void LogEvent(string category, string eventId, IReadOnlyDictionary<string, string>? arguments) => AnalyticsHandler.LogEvent(category, eventId, arguments);

    public void LogScreen(string screen) => AnalyticsHandler.LogScreen(screen);

    public void incrementAchievement(string criteria) => AchievementsAndTasks.increment(criteria);
}
