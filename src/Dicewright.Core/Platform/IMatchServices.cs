namespace Dicewright.Core.Platform;

/// <summary>
/// The services a match reports to that live outside the rules: the request client's usage flag,
/// the rating prompt, local notifications, analytics and achievements. Until those exist the
/// no-op <see cref="NullMatchServices"/> stands in; the rules never depend on their results.
/// </summary>
public interface IMatchServices
{
    /// <summary>Clears the request client's <c>needsToUpdateUsage</c> flag after an offline result was recorded.</summary>
    void clearNeedsToUpdateUsage();

    /// <summary>Counts a win towards the rating prompt.</summary>
    void increaseWinCounter();

    /// <summary>Schedules the local reminder.</summary>
    void SetNextLocalNotification(string title, string text, int seconds);

    /// <summary>An analytics event; <paramref name="arguments"/> may be null.</summary>
    void LogEvent(string category, string eventId, IReadOnlyDictionary<string, string>? arguments);

    /// <summary>An analytics screen.</summary>
    void LogScreen(string screen);

    /// <summary>A counted achievement or task event ("boost", "shield", "zap").</summary>
    void incrementAchievement(string criteria);
}
