/*
 * Lets a test read back the analytics events of a match: LogEvent adds to a list in call order,
 * while the other service calls do nothing.
 */
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>The analytics events of a match, with their arguments, for the checks.</summary>
internal sealed class RecordingServices : IMatchServices
{
    public readonly List<(string eventId, IReadOnlyDictionary<string, string>? arguments)> events = [];

    public void clearNeedsToUpdateUsage() { }

    public void increaseWinCounter() { }

    public void SetNextLocalNotification(string title, string text, int seconds) { }

    /// <summary>
    /// The category is dropped, and the arguments are kept by reference, null included.
    /// </summary>
    public void LogEvent(string category, string eventId, IReadOnlyDictionary<string, string>? arguments) => events.Add((eventId, arguments));

    public void LogScreen(string screen) { }

    public void incrementAchievement(string criteria) { }
}
