/*
 * Runs a small table through LangaugeManager.loadLanguageManager with language 1 listed in
 * convertedLanguages, then compares looked-up texts with the layout characters expected. load()
 * writes the table to a temporary folder, selects language 1 and returns the manager, on which the
 * tests fill placeholders, break lines and fall back to English. literals() builds the expected
 * form of text that must look as typed while the layout font is in use.
 */
using Dicewright.Core.Platform;
using Dicewright.UIKit.Localisation;

namespace Dicewright.UIKit.Tests.Localisation;

/// <summary>A language of the table converted for the Kruti Dev layout font, as the game loads it.</summary>
public sealed class KrutiDevLanguageTests
{
    /// <summary>
    /// Rows one to three give the names, fonts and scales, and the texts start at the fourth. The
    /// last row stops after English, so language 1 has nothing of its own to show for it.
    /// </summary>
    private const string table =
        "label\tEnglish\tहिन्दी\n" +
        "font\tbody\tkruti\n" +
        "scale\t1\t1\n" +
        "settingsFor\tSettings for X\tसेटिंग्स X\n" +
        "wins\tX wins\tX जीता\n" +
        "twoX\tX beat X\tX ने X को हराया\n" +
        "classic\tClassic\tक्लासिक\n" +
        "lines\tone\\ntwo\tपहला?\\nदूसरा\n" +
        "onlyEnglish\tJust English\n";

    private static LangaugeManager load()
    {
        var dir = Directory.CreateTempSubdirectory("dicewright-kruti-");
        try
        {
            var source = Path.Combine(dir.FullName, "localisation.tsv");
            File.WriteAllText(source, table);
            var m = LangaugeManager.loadLanguageManager(new LocalisationSetup
            {
                tablePath = source, dataFolder = dir.FullName, appVersion = "1", convertedLanguages = [1],
            });
            m.selectLanguage(1);
            return m;
        }
        finally
        {
            // The folder is gone before the caller looks anything up, so the manager must hold its
            // texts in memory by now.
            dir.Delete(true);
        }
    }

    private static string literals(string text) => string.Concat(text.Select(KrutiDevText.literal));

    [Fact]
    public void A_cache_of_an_earlier_build_that_converted_nothing_is_converted_again()
    {
        var dir = Directory.CreateTempSubdirectory("dicewright-kruti-");
        try
        {
            var source = Path.Combine(dir.FullName, "localisation.tsv");
            File.WriteAllText(source, table);
            // What a build that drew Unicode left behind, under the same version number.
            File.WriteAllText(Path.Combine(dir.FullName, LangaugeManager.cacheFileName), table);
            var prefs = new MemoryPrefs();
            // The stored version equals appVersion, so comparing versions alone would keep the
            // Devanagari cache and the lookup below would not give "Dykfld".
            prefs.set(LangaugeManager.lastAppVersionKey, "1");
            var m = LangaugeManager.loadLanguageManager(new LocalisationSetup
            {
                tablePath = source, dataFolder = dir.FullName, appVersion = "1", prefs = prefs, convertedLanguages = [1],
            });
            m.selectLanguage(1);
            Assert.Equal("Dykfld", m["classic"]);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// सेटिंग्स becomes "lsfVaXl", with an X that stands for ग्. Replacing the first X found after
    /// conversion would put the 5 inside that word.
    /// </summary>
    [Fact]
    public void The_layouts_own_x_is_not_taken_for_the_placeholder()
        => Assert.Equal("lsfVaXl 5", load()["settingsFor", "5"]);

    [Fact]
    public void A_name_inside_a_text_shows_as_typed_and_a_devanagari_name_is_converted()
    {
        var m = load();
        Assert.Equal(literals("AB_7") + " thrk", m["wins", "AB_7"]);
        Assert.Equal("jke thrk", m["wins", "राम"]);
    }

    [Fact]
    public void A_text_of_the_table_given_back_as_a_value_stays_as_it_was_given()
    {
        var m = load();
        // The inner lookup already returns layout characters. Treating them like the typed name
        // "AB_7" would turn them into literals and show Latin letters in place of the word.
        Assert.Equal("Dykfld thrk", m["wins", m["classic"]]);
    }

    [Fact]
    public void A_placeholder_without_a_value_shows_an_x_and_line_breaks_are_the_tables_only()
    {
        var m = load();
        Assert.Equal(literals("Red") + " us " + KrutiDevText.literal('X') + " dks gjk;k", m["twoX", "Red"]);
        // "?" is a backslash in the layout and द is "n": together they are no line break.
        Assert.Equal("igyk\\\nnwljk", m["lines"]);
    }

    [Fact]
    public void A_missing_text_falls_back_to_english_drawn_as_english()
        => Assert.Equal(literals("Just English"), load()["onlyEnglish"]);

    [Fact]
    public void The_language_is_named_in_the_layout_for_the_picker()
    {
        var m = load();
        Assert.Equal("fgUnh", m.languages[1].name);
        Assert.True(m.languages[1].krutiDev);
        Assert.False(m.languages[0].krutiDev);
        Assert.Equal("English", m.languages[0].name);
    }
}
