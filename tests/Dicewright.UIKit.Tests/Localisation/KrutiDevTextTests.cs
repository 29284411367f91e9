using Dicewright.UIKit.Localisation;

namespace Dicewright.UIKit.Tests.Localisation;

public sealed class KrutiDevTextTests
{
    private static string literals(string text) => string.Concat(text.Select(KrutiDevText.literal));

    [Theory]
    // Latin letters and the signs the layout would draw as Devanagari keep their own look.
    [InlineData("Dicewright खेलें", "\uE044\uE069\uE063\uE065\uE077\uE072\uE069\uE067\uE068\uE074 [ksysa")]
    [InlineData("सिक्के: 100", "flDds\uE03A 100")]
    [InlineData("जोड़ रहे हैं…", "tksM+ jgs gSa\uE085")]
    [InlineData("पहला · दूसरा", "igyk \uE0B7 nwljk")]
    [InlineData("बूस्ट +1; अब!", "cwLV \uE02B1\uE03B vc!")]
    // The signs the conversion itself places stay its own: comma, full stop, question mark.
    [InlineData("हाँ, ठीक है?", "gk¡] Bhd gS\\")]
    // Marathi's eyelash ra is drawn as a reph.
    [InlineData("दुसऱ्या", "nql;kZ")]
    public void Converts_unicode_text_for_the_layout_font(string unicode, string layout)
        => Assert.Equal(layout, KrutiDevText.fromUnicode(unicode));

    [Fact]
    public void A_table_text_keeps_its_placeholders_and_line_breaks_apart_from_the_layouts_own_x_and_backslash()
    {
        // ग् is "X" in the layout and ? is a backslash: neither may be read as a placeholder or a line break.
        var converted = KrutiDevText.fromUnicode("सेटिंग्स X?\\nदो");
        Assert.Equal("lsfVaXl " + KrutiDevText.placeholder + "\\" + KrutiDevText.lineBreak + "nks", converted);
    }

    [Fact]
    public void Typed_text_has_no_placeholders()
        => Assert.Equal(literals("X\\n"), KrutiDevText.fromUnicode("X\\n", tableText: false));

    [Fact]
    public void Literal_forms_sit_at_the_windows_1252_byte_and_only_where_the_layout_uses_the_character()
    {
        Assert.Equal('\uE041', KrutiDevText.literal('A'));
        Assert.Equal('\uE085', KrutiDevText.literal('…'));
        Assert.Equal('!', KrutiDevText.literal('!'));
        Assert.Equal('7', KrutiDevText.literal('7'));
        Assert.Equal('\u0915', KrutiDevText.literal('\u0915'));
    }
}
