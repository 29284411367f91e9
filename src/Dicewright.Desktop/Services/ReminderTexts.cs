using System.Text.RegularExpressions;
using Dicewright.UIKit.Localisation;

namespace Dicewright.Desktop.Services;

/// <summary>
/// The two reminders are kept in the store in English; they are shown in the player's language,
/// on the desktop and in the game alike.
/// </summary>
public static partial class ReminderTexts
{
    [GeneratedRegex(@"^(\d+) free coins are just waiting to be claimed!!$")]
    private static partial Regex dailyText();

    [GeneratedRegex(@"^(.+) is waiting for you! come and continue the game$")]
    private static partial Regex unfinishedText();

    public static (string title, string text) localise(string title, string text)
    {
        if (LangaugeManager.manager is not { } m)
            return (title, text);
        if (title == "Daily Reward" && dailyText().Match(text) is { Success: true } daily)
            return (m["reminderDailyTitle"], m["reminderDaily", daily.Groups[1].Value]);
        if (title == "Game Isn't Over!" && unfinishedText().Match(text) is { Success: true } waiting)
            return (m["reminderUnfinishedTitle"], m["reminderUnfinished", waiting.Groups[1].Value]);
        return (title, text);
    }
}
