/*
 * Checks the two committed font files, regular and bold, from several sides: that the generator
 * still produces them, that they hold the glyphs the text conversion needs, that marks and letters
 * have fitting widths, and that the name and licence are in place. Fonts, source fonts and the
 * language table are read from the repository folder, so the tests need a checkout. Missing glyphs
 * are gathered before asserting, so that one failure lists them together.
 */
using System.Text;
using Dicewright.FontGen;
using Dicewright.FontGen.TrueType;
using Dicewright.UIKit.Localisation;

namespace Dicewright.FontGen.Tests;

/// <summary>The committed Kruti Dev layout fonts against their generator, the conversion and the language table.</summary>
public sealed class KrutiFontTests
{
    private static readonly string root = RepositoryPaths.root();

    private static FontFile committed(bool bold) => FontFile.load(RepositoryPaths.krutiFont(root, bold));

    /// <summary>Signs drawn over the letter before them: no advance, ink mostly left of the pen.</summary>
    private const string marks = "qwsSWa¡Z~+zª";

    /// <summary>
    /// The comparison is byte for byte, so a change to the generator or its source fonts fails here
    /// until the fonts are generated again and committed. It also means the generator's output must
    /// not vary from run to run, for instance by writing the current time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_committed_font_is_what_the_generator_makes_from_the_shipped_Noto_fonts(bool bold)
    {
        var made = KrutiFontBuilder.build(RepositoryPaths.sources(root, bold));
        Assert.True(made.AsSpan().SequenceEqual(File.ReadAllBytes(RepositoryPaths.krutiFont(root, bold))),
            KrutiFontBuilder.fileName(bold) + " is not what the generator makes now: run `dotnet run --project tools/Dicewright.FontGen -- generate` and commit the fonts");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_code_point_the_conversion_can_write_has_a_glyph(bool bold)
    {
        var font = committed(bold);
        var needed = new HashSet<char>(KrutiDevText.layoutCharacters);
        // Their literal forms, and what the game shows around them.
        foreach (var c in KrutiDevText.layoutCharacters)
            needed.Add(KrutiDevText.literal(c));
        needed.UnionWith("0123456789 !");
        // Glyph 0 is what a TrueType font gives for a character it does not have.
        var missing = needed.Where(c => font.glyphOf(c) == 0).Select(c => $"U+{(int)c:X4}").ToList();
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(", ", missing));
    }

    /// <summary>
    /// The test above starts from the characters the conversion declares; this one converts the
    /// real texts, so it also catches characters that pass through without being declared.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_text_of_the_table_converted_for_the_font_has_its_glyphs(bool bold)
    {
        var font = committed(bold);
        // A set, so a character missing several times in one text is reported once; ordinal
        // sorting keeps the message the same on any machine.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        // The first three lines are skipped as not being texts. After them, the first column is
        // the key used in the message.
        foreach (var line in File.ReadAllLines(RepositoryPaths.table(root), Encoding.UTF8).Skip(3))
        {
            var cols = line.Split('\t');
            foreach (var (column, _) in TableComparison.languages)
            {
                // A row may have fewer columns than there are languages; the absent ones count as
                // having no text.
                if (column >= cols.Length)
                    continue;
                foreach (var shown in TableComparison.shownLayoutLines(KrutiDevText.fromUnicode(cols[column])))
                {
                    foreach (var c in shown.Where(c => font.glyphOf(c) == 0))
                        missing.Add($"U+{(int)c:X4} in {cols[0]}");
                }
            }
        }
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Marks_take_no_room_and_hang_over_the_letter_before(bool bold)
    {
        var font = committed(bold);
        foreach (var m in marks)
        {
            var g = font.glyphOf(m);
            Assert.True(g != 0, "no glyph for " + m);
            Assert.Equal(0, font.advance(g));
            var xs = font.outline(g).SelectMany(c => c).Select(p => p.x).ToList();
            // The sum of the leftmost and rightmost x is twice the middle of the ink, so below
            // zero means most of its span lies left of the pen: -300 to 100 passes, -100 to 300
            // does not.
            Assert.True(xs.Count > 0 && xs.Min() + xs.Max() < 0, m + " is not drawn over the letter before it: " + xs.Min() + " to " + xs.Max());
        }
        // The reverse for the rest of the layout: a glyph not listed in marks must move the pen
        // on, or the next letter would be drawn over it. A new mark in the layout therefore has to
        // be added to marks too.
        foreach (var spacing in KrutiLayout.glyphs.Where(g => !marks.Contains(g.codePoint, StringComparison.Ordinal)))
            Assert.True(font.advance(font.glyphOf(spacing.codePoint)) > 0, spacing.codePoint + " takes no room");
    }

    [Fact]
    public void The_font_is_renamed_as_the_licence_asks()
    {
        var bytes = File.ReadAllBytes(RepositoryPaths.krutiFont(root, false));
        // The whole table is decoded as big-endian UTF-16, the form of its Windows name records.
        // Its header and any single-byte names turn into noise, which does no harm when only
        // searching for a string.
        var names = Encoding.BigEndianUnicode.GetString(new FontFile(bytes).table("name"));
        Assert.Contains("Dicewright Kruti", names, StringComparison.Ordinal);
        Assert.DoesNotContain("Noto Sans Devanagari Regular", names, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(RepositoryPaths.fontsFolder(root), "DicewrightKruti-OFL.txt")));
    }
}
