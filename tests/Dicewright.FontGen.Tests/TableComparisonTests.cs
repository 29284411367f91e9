using System.Globalization;
using Dicewright.FontGen;

namespace Dicewright.FontGen.Tests;

/// <summary>The game's drawing of the table's Hindi and Marathi against HarfBuzz shaping the Unicode.</summary>
public sealed class TableComparisonTests
{
    private static readonly string root = RepositoryPaths.root();

    /// <summary>
    /// The largest patch of ink (hundredths of the em square) one rendering of a word has and the
    /// other lacks. A right rendering stays under it (the layout's one width of ि and ी, the
    /// half form it writes for व्य); a visible virama, a missing vowel sign, a half form for a full
    /// letter or a missing letter go well over it. Finer faults (a missing sign above or below, a
    /// reph drawn as a rakar, one similar letter for another) stay under the pixels' resolution:
    /// <see cref="LayoutReadingTests"/> reads the two drawings glyph by glyph and holds those.
    /// </summary>
    private const double tolerance = 3.0;

    [Fact]
    public void Every_Devanagari_text_of_the_table_reads_as_HarfBuzz_shapes_it()
    {
        var report = TableComparison.run(root, pictureFolder: null);
        Assert.True(report.texts.Count > 400, "the table's Hindi and Marathi texts were not found");
        var off = report.texts.Where(t => t.difference > tolerance)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.key} ({t.language}) {t.difference:0.000} at {t.worstWord}: {t.layout}"))
            .ToList();
        Assert.True(off.Count == 0, "drawn unlike the shaped text:\n" + string.Join("\n", off));
    }

    [Theory]
    [InlineData("fganh", "हिंदी")]
    [InlineData("/keZ", "धर्म")]
    [InlineData("[ksysa", "खेलें")]
    [InlineData("tqM+", "जुड़")]
    [InlineData("lOgZj", "सर्व्हर")]
    [InlineData("O;oLFkkid", "व्यवस्थापक")]
    [InlineData("lksaxVîk", "सोंगट्या")] // the ya-phala cut from Noto's ligature
    [InlineData("Lor%", "स्वतः")]
    public void A_right_rendering_is_within_the_tolerance(string layout, string unicode)
        => Assert.InRange(TableComparison.compareWord(root, layout, unicode), 0, tolerance);

    [Theory]
    [InlineData("fgu~nh", "हिन्दी")] // a visible virama where the half form belongs
    [InlineData("fgUnh", "हिंदी")] // a half form where the full letter belongs
    [InlineData("gnh", "हिंदी")] // the vowel sign i and the anusvara missing
    [InlineData("[kykM+h", "खिलाड़ी")] // the vowel sign i missing
    [InlineData("lOZj", "सर्व्हर")] // a letter missing
    public void A_wrong_or_missing_glyph_is_caught(string layout, string unicode)
        => Assert.True(TableComparison.compareWord(root, layout, unicode) > tolerance);
}
