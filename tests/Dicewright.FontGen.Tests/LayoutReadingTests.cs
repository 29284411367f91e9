using Dicewright.FontGen;
using Dicewright.UIKit.Localisation;

namespace Dicewright.FontGen.Tests;

/// <summary>
/// The game's drawing of Hindi and Marathi read glyph by glyph against HarfBuzz's shaping of the
/// Unicode: the whole table must read the same, and a wrong or missing glyph must not.
/// </summary>
public sealed class LayoutReadingTests
{
    private static readonly string root = RepositoryPaths.root();

    private static LayoutReading reading(IReadOnlyList<LayoutGlyph>? layout = null, bool bold = true)
        => new(RepositoryPaths.sources(root, bold), layout);

    private static string describe(IEnumerable<TextReading> texts)
        => string.Join("\n", texts.Select(t => $"{t.key} ({t.language}), {t.difference} off\n  game:     {t.game}\n  HarfBuzz: {t.reference}"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_Devanagari_text_of_the_table_reads_as_HarfBuzz_shapes_it(bool bold)
    {
        using var r = reading(bold: bold);
        var texts = TableComparison.read(root, r);
        Assert.True(texts.Count > 400, "the table's Hindi and Marathi texts were not found");
        var off = texts.Where(t => t.difference != 0).ToList();
        Assert.True(off.Count == 0, "drawn unlike the shaped text:\n" + describe(off));
    }

    [Fact]
    public void HarfBuzz_glyphs_read_back_as_the_text_they_were_shaped_from()
    {
        // Else the reading could be blind: a glyph name read as nothing would match anything.
        using var r = reading();
        var unread = TableComparison.read(root, r).Where(t => t.unread).ToList();
        Assert.True(unread.Count == 0, "HarfBuzz's glyphs read otherwise than the text:\n" + describe(unread));
    }

    [Theory]
    [InlineData("ivowelsign08deva", "ि")]
    [InlineData("iivowelsignrephanusvara2deva", "ी\uE0F1ं")]
    [InlineData("sathadeva", "स्थ")]
    [InlineData("kassaprehalfdeva", "क्ष्")]
    [InlineData("kanuktaprehalfdeva", "क़्")]
    [InlineData("dddhaudeva", "ड़ु")]
    [InlineData("karadeva", "क्र")]
    [InlineData("vattudeva", "्र")]
    [InlineData("rephdeva", "\uE0F1")]
    [InlineData("uvowelsignnuktaleftdeva", "ु")]
    [InlineData("eshortvowelsignrephanusvarade", "ॆ\uE0F1ं")]
    [InlineData("ladevaMAR", "ल")]
    [InlineData("viramadeva", "्\u200C")]
    public void Glyph_names_read_as_what_they_draw(string name, string text)
        => Assert.Equal(text.Normalize(System.Text.NormalizationForm.FormD), GlyphReader.fromName(name));

    [Theory]
    [InlineData("fganh", "हिंदी")] // ि before its letter, anusvara fused with it in Noto
    [InlineData("/keZ", "धर्म")] // the reph after its syllable
    [InlineData("dZa", "र्कं")] // reph and anusvara, one glyph in Noto
    [InlineData("[ksysa", "खेलें")] // ख as its half form and ा
    [InlineData("lOgZj", "सर्व्हर")]
    [InlineData("O;oLFkkid", "व्यवस्थापक")] // half forms for Noto's ligatures
    [InlineData("vkSj", "और")] // औ as अ, ा and ै
    [InlineData("tqM+", "जुड़")]
    [InlineData("Lor% mBk", "स्वतः उठा")]
    public void A_right_rendering_reads_the_same(string layout, string unicode)
    {
        using var r = reading();
        var line = r.compare(layout, unicode);
        Assert.True(line.difference == 0, $"game {line.game} against HarfBuzz {line.reference}");
    }

    [Theory]
    [InlineData("/kez", "धर्म")] // a rakar where the reph belongs
    [InlineData("tqM", "जुड़")] // the nukta lost
    [InlineData("onyk", "बदला")] // one similar letter for another: व for ब
    [InlineData("?kj", "धार")] // घ for ध
    [InlineData("uj", "दर")] // न for द
    [InlineData("dye", "कमल")] // two letters swapped
    [InlineData("fgu~nh", "हिन्दी")] // a drawn virama where the half form belongs
    [InlineData("fgUnh", "हिंदी")] // a half form where the full letter belongs
    [InlineData("[kykM+h", "खिलाड़ी")] // the vowel sign i missing
    [InlineData("lOZj", "सर्व्हर")] // a letter missing
    [InlineData("gjf", "हर")] // a stray sign
    public void A_wrong_or_missing_glyph_reads_otherwise(string layout, string unicode)
    {
        using var r = reading();
        var line = r.compare(layout, unicode);
        Assert.True(line.difference > 0, $"{layout} reads as {line.game}, as HarfBuzz's {line.reference}");
    }

    /// <summary>
    /// Fonts made wrong on purpose: one code point of the layout given another glyph ("glyph name",
    /// "shaped text", "shaped text less letter") or none ("").
    /// </summary>
    [Theory]
    [InlineData("the reph drawn as a rakar", 'Z', "vattudeva")]
    [InlineData("the nukta drawn as nothing", '+', "dummymarkdeva")]
    [InlineData("व drawn as ब", 'o', "ब")]
    [InlineData("a glyph missing", 'h', "")]
    [InlineData("the visarga shaped alone, on a dotted circle", '%', "ः")]
    [InlineData("ि drawn as ी", 'f', "की less क")]
    public void A_font_with_a_wrong_or_missing_glyph_is_caught_over_the_table(string fault, char codePoint, string glyph)
    {
        var cut = glyph.Split(" less ");
        var layout = KrutiLayout.glyphs.Where(g => g.codePoint != codePoint || glyph.Length > 0).Select(g => g.codePoint != codePoint ? g
            : cut.Length == 2 ? new LayoutGlyph(codePoint, PieceKind.After, cut[0], cut[1])
            : glyph.EndsWith("deva", StringComparison.Ordinal) ? new LayoutGlyph(codePoint, PieceKind.Named, glyph)
            : new LayoutGlyph(codePoint, PieceKind.Whole, glyph)).ToList();
        using var r = reading(layout);
        var texts = TableComparison.read(root, r);
        var uses = texts.Where(t => t.layout.Contains(codePoint, StringComparison.Ordinal)).ToList();
        var missed = uses.Where(t => t.difference == 0).Select(t => t.key + " (" + t.language + ")").ToList();
        Assert.True(uses.Count > 0 && missed.Count == 0, $"{fault}: of the {uses.Count} texts that use {codePoint}, these read the same: {string.Join(", ", missed)}");
    }

    [Fact]
    public void Every_code_point_of_the_layout_reads_as_the_text_it_is_made_from()
    {
        using var r = reading();
        var wrong = KrutiLayout.glyphs.Where(g => g.kind != PieceKind.Latin)
            .Select(g => (g, read: r.game(g.codePoint.ToString()), want: made(g)))
            .Where(x => x.read != x.want)
            .Select(x => $"{x.g.codePoint} ({x.g.describe()}) reads {x.read}, not {x.want}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    // What a code point of the layout stands for: its text, less the letter a sign is cut from.
    private static string made(LayoutGlyph g)
    {
        var text = g.kind switch
        {
            PieceKind.After or PieceKind.Before or PieceKind.Rest => g.text.Replace(g.baseText, "", StringComparison.Ordinal),
            PieceKind.Named => GlyphReader.fromName(g.text),
            _ => g.text.Replace("\u200D", "", StringComparison.Ordinal),
        };
        return text switch
        {
            "\u094D" => GlyphReader.visibleVirama,
            "र्" => GlyphReader.reph.ToString(),
            _ => text.Normalize(System.Text.NormalizationForm.FormD),
        };
    }
}
