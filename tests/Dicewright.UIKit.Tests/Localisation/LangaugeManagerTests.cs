/*
 * Covers the way from a tab-separated table to the text on a label. The first tests build a
 * LangaugeManager from the table constant and check parsing, lookup, fallback and change callbacks
 * directly. The later ones put a manager in the static LangaugeManager.manager field, which labels
 * and the language panel read, and then switch languages or scenes to see them follow. The cache
 * test goes through loadLanguageManager with real files, because the stored app version decides
 * whether the source table is read again.
 */
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Localisation;
using Dicewright.UIKit.Utils;
using Microsoft.Xna.Framework;

namespace Dicewright.UIKit.Tests.Localisation;

public sealed class LangaugeManagerTests
{
    /// <summary>
    /// The blank third column has no language name and is skipped, so हिन्दी has language index 1
    /// although it stands one column further right. The rows at the end are the awkward ones: an
    /// empty line, a row without a key, a row with English alone and a key given twice.
    /// </summary>
    private const string table =
        "label\tEnglish\t \tहिन्दी\n" +
        "font\tbody\t\tdeva\n" +
        "scale\t1\t\t1.25\n" +
        "youWonCoins\tYou won X coins!\t\tआपने X सिक्के जीते!\n" +
        "twoX\tX beat X\t\tX ने X को हराया\n" +
        "lines\tone\\ntwo\t\tएक\\nदो\n" +
        "\n" +
        "\tno key\n" +
        "onlyEnglish\tJust English\n" +
        "dup\tfirst\n" +
        "dup\tsecond\n";

    /// <summary>
    /// Measures by arithmetic, half the size for each character, so no font file has to be loaded.
    /// </summary>
    private sealed class FakeFont(string name) : Font(name)
    {
        public override Vector2 measure(string text, float size) => new(text.Length * size * 0.5f, size);

        public override float lineHeight(float size) => size * 1.2f;
    }

    /// <summary>
    /// The lookup knows "deva" and answers null for "body", which leaves English without a font of
    /// its own.
    /// </summary>
    private static LangaugeManager make(RecordingLog? log = null)
        => new(table, n => n == "deva" ? new FakeFont("deva") : null, log);

    /// <summary>
    /// Values are used up from left to right. With one value for two placeholders the second X
    /// stays as it is, and with three values the third is dropped. A text missing in the selected
    /// language comes from English, and the later of two rows with the same key wins.
    /// </summary>
    [Theory]
    [InlineData(0, "youWonCoins", new[] { "250" }, "You won 250 coins!")]
    [InlineData(0, "twoX", new[] { "Red" }, "Red beat X")]
    [InlineData(0, "twoX", new[] { "Red", "Blue", "Green" }, "Red beat Blue")]
    [InlineData(0, "lines", new string[0], "one\ntwo")]
    [InlineData(1, "youWonCoins", new[] { "250" }, "आपने 250 सिक्के जीते!")]
    [InlineData(1, "onlyEnglish", new string[0], "Just English")]
    [InlineData(0, "dup", new string[0], "second")]
    public void Lookup_fills_each_X_in_turn_in_the_selected_language(int language, string key, string[] replacements, string expected)
    {
        var m = make();
        m.selectLanguage(language);
        Assert.Equal(expected, m[key, replacements]);
    }

    [Fact]
    public void The_table_header_names_languages_with_fonts_and_scales_skipping_blank_columns()
    {
        var log = new RecordingLog();
        var m = make(log);
        Assert.Equal(["English", "हिन्दी"], m.languages.Select(l => l.name));
        Assert.Null(m.languages[0].font);
        Assert.Equal("deva", m.languages[1].font!.name);
        Assert.Equal(1.25f, m.languages[1].scaleFactor);
        // The row "no key" starts with a tab, so its key is empty and must not be stored.
        Assert.False(m.hasKey(""));
        Assert.Contains("Added Language: English", log.lines);
        Assert.Contains("warning: Duplicate key dup", log.lines);
    }

    [Fact]
    public void A_missing_key_shows_itself_and_warns()
    {
        var log = new RecordingLog();
        var m = make(log);
        Assert.Equal("nowhere", m["nowhere"]);
        Assert.Contains("warning: key not found: nowhere", log.lines);
    }

    [Fact]
    public void Selecting_a_language_calls_back_in_order_and_not_again_for_the_same()
    {
        var m = make();
        var calls = new List<int>();
        m.addLanguageChangeCallback(() => calls.Add(1));
        // Kept in a variable because removal needs the same delegate; writing the lambda out a
        // second time would make another one that need not compare equal.
        DidChangeLanguage second = () => calls.Add(2);
        m.addLanguageChangeCallback(second);
        m.selectLanguage(1);
        m.selectLanguage(1);
        m.removeLanguageChangeCallback(second);
        m.selectLanguage(0);
        // The first switch gives 1 then 2, choosing language 1 again gives nothing, and the switch
        // back gives 1 alone because the second callback was removed.
        Assert.Equal([1, 2, 1], calls);
    }

    [Fact]
    public void A_localised_text_reads_its_key_and_replacements_and_follows_the_language()
    {
        var rig = new Rig();
        LangaugeManager.manager = make();
        var t = rig.canvas.createUIChild("Label").addComponent<Text>();
        t.fontSize = 40;
        // The leading underscore marks a key, and further underscores separate its values:
        // "youWonCoins" with "250". "Player_1" below has no leading underscore and is therefore
        // shown as it stands.
        var l = t.setLocalizedText("_youWonCoins_250");
        rig.step();
        Assert.Equal("You won 250 coins!", t.text);
        Assert.Equal("youWonCoins", l.key);
        Assert.Equal("_youWonCoins_250", l.text);

        LangaugeManager.manager.selectLanguage(1);
        Assert.Equal("आपने 250 सिक्के जीते!", t.text);
        Assert.Equal("deva", t.font!.name);
        // The authored size 40 times the language's scale factor 1.25 gives 50.
        Assert.Equal(50, t.fontSize);

        // plain text brings the authored font and size back
        t.setLocalizedText("Player_1");
        Assert.Equal("Player_1", t.text);
        Assert.Null(t.font);
        Assert.Equal(40, t.fontSize);
        Assert.Equal("Player_1", l.text);
    }

    [Fact]
    public void A_replacement_holding_an_underscore_becomes_two_replacements()
    {
        var rig = new Rig();
        LangaugeManager.manager = make();
        var t = rig.canvas.createUIChild("Label").addComponent<Text>();
        var l = t.setLocalizedText("_twoX_Red_Team_Blue");
        Assert.Equal(["Red", "Team", "Blue"], l.textReplacements);
        // The name "Red_Team" was split, so its halves fill both placeholders and "Blue" finds
        // none left.
        Assert.Equal("Red beat Team", t.text);
    }

    [Fact]
    public void A_key_with_whole_values_keeps_an_underscore_and_follows_the_language_and_a_literal_name_drops_the_key()
    {
        var rig = new Rig();
        LangaugeManager.manager = make();
        var t = rig.canvas.createUIChild("Label").addComponent<Text>();
        // Key and values are passed separately here, so nothing is split at underscores and
        // "Red_Team" fills one placeholder.
        var l = t.setLocalizedKey("twoX", "Red_Team", "Blue");
        rig.step();
        Assert.Equal("Red_Team beat Blue", t.text);
        LangaugeManager.manager.selectLanguage(1);
        Assert.Equal("Red_Team ने Blue को हराया", t.text);

        // A name written over it stays the name when the language changes again.
        t.setLiteralText("<b>_twoX</b>");
        LangaugeManager.manager.selectLanguage(0);
        Assert.Equal("<b>_twoX</b>", t.text);
        Assert.Equal("", l.key);
        // With rich text off, the tags inside a name are shown as characters and not read as
        // formatting.
        Assert.False(t.richText);
    }

    [Fact]
    public void Without_a_manager_texts_show_their_raw_form()
    {
        var rig = new Rig();
        var t = rig.canvas.createUIChild("Label").addComponent<Text>();
        t.setLocalizedText("_youWonCoins_250");
        rig.step();
        Assert.Equal("_youWonCoins_250", t.text);
    }

    [Fact]
    public void A_scene_change_empties_the_callbacks()
    {
        var rig = new Rig();
        var m = make();
        LangaugeManager.manager = m;
        rig.canvas.createUIChild("Label").addComponent<Text>().setLocalizedText("_lines");
        rig.step();
        // The label has registered its one callback by now. Without this check the empty list
        // after the scene change would prove nothing.
        Assert.Single(m.languageUpdates);
        rig.world.loadScene("Other");
        rig.step();
        Assert.Empty(m.languageUpdates);
    }

    [Fact]
    public void The_cache_is_converted_on_first_start_and_again_after_an_update_only()
    {
        var dir = Directory.CreateTempSubdirectory("dicewright-lang-");
        try
        {
            var source = Path.Combine(dir.FullName, "localisation.tsv");
            File.WriteAllText(source, "k\tEnglish\tहिन्दी\nf\t\t\ns\t1\t1\nplay\tPlay\tखेलें\n");
            var prefs = new MemoryPrefs();
            // Each call shares the folder and prefs but passes its own version, which imitates a
            // restart of the same or an updated app.
            LangaugeManager load(string version) => LangaugeManager.loadLanguageManager(new LocalisationSetup
            {
                tablePath = source, dataFolder = dir.FullName, appVersion = version, prefs = prefs, convertedLanguages = [1],
            });

            var m = load("1.0");
            m.selectLanguage(1);
            Assert.Equal("[ksysa", m["play"]);
            Assert.Same(m, LangaugeManager.manager);
            Assert.Equal("1.0", prefs.get(LangaugeManager.lastAppVersionKey, ""));

            File.WriteAllText(source, "k\tEnglish\tहिन्दी\nf\t\t\ns\t1\t1\nplay\tPlay now\tखेलें\n");
            // The source now says "Play now", yet version 1.0 still answers from the cache. The
            // change to 1.1 makes the manager read the source again.
            Assert.Equal("Play", load("1.0")["play"]);
            Assert.Equal("Play now", load("1.1")["play"]);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_language_panel_marks_the_selected_language()
    {
        var rig = new Rig();
        LangaugeManager.manager = make();
        var panel = rig.canvas.createUIChild("Languages");
        // The panel stays inactive until its images and the language are set, so activating it is
        // what colours the images. With language 1 selected, image 0 gets colors[0] and image 1
        // gets colors[1], the colour for the selected language.
        panel.setActive(false);
        var p = panel.addComponent<LocalizationPanel>();
        p.images = [panel.createUIChild("en").addComponent<Image>(), panel.createUIChild("hi").addComponent<Image>()];
        LangaugeManager.manager.selectLanguage(1);
        panel.setActive(true);
        Assert.Equal([p.colors[0], p.colors[1]], p.images.Select(i => i.color));
    }
}
