using System.Globalization;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// The English texts of the game screen's localisation keys, until the language table is loaded
/// here; a key "_name_value" puts the value in place of the X of its text.
/// </summary>
internal static class GameTexts
{
    private static readonly Dictionary<string, string> table = new(StringComparer.Ordinal)
    {
        ["greatGame"] = "Great game!",
        ["congratulations"] = "You won!",
        ["ohNoYouLost"] = "Oh no, you lost!",
        ["youCameIn"] = "You came X",
        ["youWonCoins"] = "You won X coins",
        ["tookTooLong"] = "You took too long",
        ["leaveForSure"] = "Leave this match?",
        ["leavingResultLoss"] = "Leaving now counts as a loss",
        ["leave"] = "Leave",
        ["newGame"] = "New game",
        ["selectPawn"] = "Tap a pawn to shield it",
        ["selectPawnZap"] = "Tap a pawn to zap around it",
        ["playAgain"] = "Play again",
        ["spectate"] = "Keep watching",
        ["menu"] = "Menu",
        ["stay"] = "Stay",
        ["powerupsTutorial"] = "Power-ups",
        ["boost"] = "Boost",
        ["shield"] = "Shield",
        ["zap"] = "Zap",
        ["boostTutorial"] = "Your next five rolls are all 4, 5 or 6.",
        ["shieldTutorial"] = "One pawn cannot be killed for five rolls.",
        ["zapTutorial"] = "Knocks out rivals on a pawn's square and the squares beside it.",
        ["powerupCost"] = "X gems",
        ["tapAnywhereTT"] = "Tap anywhere to go on",
        ["tapToClose"] = "Tap to close",
        ["winAndGet"] = "Win and get X",
        ["come2ndAndGet"] = "Come 2nd and get X",
        ["come3rdAndGet"] = "Come 3rd and get X",
        ["reconnecting"] = "Reconnecting…",
        ["reconnectingHint"] = "Your seat is kept while we get you back in.",
        ["chatMessages"] = "Messages",
        ["chatEmoji"] = "Emoji",
        ["typeMessage"] = "Type",
        ["typeMessageHint"] = "Say something…",
        ["send"] = "Send",
        ["challenge"] = "Challenge",
        ["forDoubleOrNothing"] = "Double or nothing for X^",
        ["leaveOnlineHint"] = "You give up your seat and your entry fee.",
    };

    /// <summary>"1st" to "4th"; anything else is empty.</summary>
    public static string positionString(int position) => position switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        4 => "4th",
        _ => "",
    };

    /// <summary>The text of a key ("_key" or "_key_value_value"); a text without the leading "_" is itself.</summary>
    public static string get(string key)
    {
        if (!key.StartsWith('_'))
            return key;
        var parts = key[1..].Split('_');
        if (!table.TryGetValue(parts[0], out var text))
            return key;
        for (var i = 1; i < parts.Length; i++)
        {
            var at = text.IndexOf('X', StringComparison.Ordinal);
            if (at < 0)
                break;
            text = string.Concat(text.AsSpan(0, at), parts[i], text.AsSpan(at + 1));
        }
        return text;
    }

    /// <summary>
    /// Shows the text of <paramref name="key"/> in <paramref name="text"/>: through the language table
    /// (with the language's font) when it is loaded, else in the English of this table.
    /// </summary>
    public static void show(Dicewright.Engine.UI.Text text, string key)
    {
        var manager = Dicewright.UIKit.Localisation.LangaugeManager.manager;
        var name = key.StartsWith('_') ? key[1..].Split('_')[0] : "";
        if (manager is not null && name.Length > 0 && manager.hasKey(name))
        {
            Dicewright.UIKit.Utils.WidgetUIExt.setLocalizedText(text, key);
            return;
        }
        text.text = get(key);
    }

    public static string number(ulong n) => n.ToString("N0", CultureInfo.InvariantCulture);
}
