/*
 * Checks that ReminderTexts.localise turns the known English reminders into the selected
 * language's wording and hands other texts back unchanged, and that a DesktopNotifier with its
 * desktop side turned off calls back into the game. The language manager is a static shared by the
 * whole process, so the constructor replaces it with one read from the table file and Dispose puts
 * back the one found before.
 */
using Dicewright.Desktop.Services;
using Dicewright.UIKit.Localisation;

namespace Dicewright.Desktop.Tests.Services;

/// <summary>The two reminders, kept in English, are shown in the player's language.</summary>
[Collection(GameSelection.SelectionCollection.name)]
public sealed class ReminderTextsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the manager as it was
    /// before the constructor replaces it. It may be null.
    /// </summary>
    private readonly LangaugeManager? kept = LangaugeManager.manager;

    public ReminderTextsTests()
        => LangaugeManager.manager = new LangaugeManager(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName)));

    public void Dispose() => LangaugeManager.manager = kept;

    /// <summary>
    /// The last row selects language 1 but passes a title and text that are not a reminder, so both
    /// must come back as they went in.
    /// </summary>
    [Theory]
    [InlineData(0, "Daily Reward", "400 free coins are just waiting to be claimed!!", "Daily Reward", "400 free coins are just waiting to be claimed!!")]
    [InlineData(1, "Daily Reward", "400 free coins are just waiting to be claimed!!", "रोज़ का इनाम", "400 मुफ़्त सिक्के आपका इंतज़ार कर रहे हैं!!")]
    [InlineData(2, "Game Isn't Over!", "Robo Ravi is waiting for you! come and continue the game", "खेळ अजून संपलेला नाही!", "Robo Ravi तुमची वाट पाहत आहेत! या, खेळ पूर्ण करा")]
    [InlineData(1, "Something else", "kept as it is", "Something else", "kept as it is")]
    public void shown_in_the_players_language(int language, string title, string text, string shownTitle, string shownText)
    {
        LangaugeManager.manager!.selectLanguage(language);
        Assert.Equal((shownTitle, shownText), ReminderTexts.localise(title, text));
    }

    [Fact]
    public void without_a_desktop_notifier_the_game_is_asked_to_show_it()
    {
        var shownInGame = false;
        new DesktopNotifier(new Dicewright.TestSupport.Net.RecordingLog(), useDesktop: false).show("Daily Reward", "400 free coins", () => shownInGame = true);
        Assert.True(shownInGame);
    }
}
