/*
 * Checks the localisation table found beside the test binaries, so that an incomplete translation
 * fails here. One test splits the raw file itself, because the manager's fallback to English would
 * hide a missing text. The other loads the table through LangaugeManager and asks for the keys
 * used by rank names and the kit.
 */
using System.Text.RegularExpressions;
using Dicewright.Core.Data;
using Dicewright.UIKit.Localisation;

namespace Dicewright.UIKit.Tests.Localisation;

public sealed partial class ShippedTableTests
{
    private static readonly string path = Path.Combine(AppContext.BaseDirectory, LangaugeManager.tableFileName);

    /// <summary>
    /// Counts each capital X, even one inside a word, so a translation that uses the letter
    /// otherwise changes its count.
    /// </summary>
    [GeneratedRegex("X")]
    private static partial Regex placeholder();

    [Fact]
    public void Every_line_has_a_text_in_every_language_with_the_same_placeholders()
    {
        var lines = File.ReadAllText(path).Split('\n');
        var m = new LangaugeManager(File.ReadAllText(path));
        Assert.Equal(["English", "हिन्दी", "मराठी"], m.languages.Select(l => l.name));
        var problems = new List<string>();
        // The first three lines hold names, fonts and scales. Problems are collected and not
        // asserted one by one, so a single run lists them all.
        for (var i = 3; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var cols = lines[i].Split('\t');
            if (cols.Length != 4 || cols.Any(c => c.Trim().Length == 0))
            {
                problems.Add($"line {i + 1} ({cols[0]}) needs a key and three texts");
                continue;
            }
            // The last value of "winToRankUp" is an English plural "s" that the other languages leave out.
            var counts = cols.Skip(1).Select(c => placeholder().Count(c)).ToList();
            // For "winToRankUp" the other languages may have exactly one placeholder fewer: 3 in
            // English goes with 2 in each of the others.
            var fine = counts.All(c => c == counts[0]) || (cols[0] == "winToRankUp" && counts.Skip(1).All(c => c == counts[0] - 1));
            if (!fine)
                problems.Add($"{cols[0]}: the languages have {string.Join("/", cols.Skip(1).Select(c => placeholder().Count(c)))} placeholders");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Holds_the_rank_names_and_the_texts_of_the_kit_and_the_menu()
    {
        var m = new LangaugeManager(File.ReadAllText(path));
        string[] kit = ["Working", "houseAd", "areYouSure", "yes", "no", "close", "error", "connecting", "plsWait", "playOffline",
            "tryAgain", "connectionFailed", "connectionFailed1", "connectionFailed2", "connectionTimedOut", "xPlayers", "errorConnect"];
        var missing = Rank.rankNames.Concat(kit).Where(k => !m.hasKey(k)).ToList();
        Assert.Empty(missing);
    }
}
