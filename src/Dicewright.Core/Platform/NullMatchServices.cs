namespace Dicewright.Core.Platform;

/// <summary>Does nothing: the services of a match before their subsystems exist, and on headless hosts.</summary>
public sealed class NullMatchServices : IMatchServices
{
    public static readonly NullMatchServices Instance = new();

    public void clearNeedsToUpdateUsage() { }

    public void increaseWinCounter() { }

    public void SetNextLocalNotification(string title, string text, int seconds) { }

    public void LogEvent(string category, string eventId, IReadOnlyDictionary<string, string>? arguments) { }

    public void LogScreen(string screen) { }

    public void incrementAchievement(string criteria) { }
}
