/*
 * Checks the layout of text: wrapping, alignment, best fit, size tags, literal text and characters
 * replaced by pictures. The numbers rest on FixedWidthFont, where a character is half the font
 * size wide and a line is 1.2 times the size high, so size 20 gives 10 × 24. Tests set properties
 * on a Text and then read its layout or preferred size, which must reflect the latest values.
 */
using Dicewright.Engine.Typography;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.Typography;

public class TextLayoutTests
{
    private static Text text(string value, float width, float height, TextAnchor align = TextAnchor.UpperLeft)
    {
        var h = new Harness();
        var canvas = h.canvas();
        var n = canvas.createUIChild("Text");
        n.rect!.place(AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(width, height));
        var t = n.addComponent<Text>();
        t.font = new FixedWidthFont();
        t.fontSize = 20;
        t.alignment = align;
        t.text = value;
        return t;
    }

    [Fact]
    public void player_text_in_literal_mode_shows_its_markup_characters()
    {
        var t = text("", 1000, 100);
        t.setLiteral("<color=red>Bob</color>");
        Assert.Equal("<color=red>Bob</color>", string.Concat(t.layout.pieces.Select(p => p.text)));
        // All 22 characters count at 10 each, tags included; once rich text is on, only the 3 of
        // "Bob" remain.
        Assert.Equal(22 * 10, t.preferredWidth);
        t.richText = true;
        Assert.Equal("Bob", string.Concat(t.layout.pieces.Select(p => p.text)));
        Assert.Equal(30, t.preferredWidth);
    }

    [Fact]
    public void words_wrap_inside_the_box_and_line_breaks_always_break()
    {
        var t = text("one two three\nfour", 100, 200);
        // Pieces on one line share their top, so grouping by it rebuilds the lines. Trim removes
        // the space left where a line broke.
        var lines = t.layout.pieces.GroupBy(p => p.top).Select(g => string.Concat(g.Select(p => p.text)).Trim()).ToArray();
        Assert.Equal(["one two", "three", "four"], lines);
        Assert.Equal(3 * 24, t.preferredHeight);
        // The preferred width ignores wrapping: "one two three" has 13 characters and needs 130,
        // although the box is 100 wide. The preferred height does count the wrapped lines.
        Assert.Equal(130, t.preferredWidth);
    }

    [Theory]
    // A number or a short word never stands alone on the last line: the word before it comes along.
    [InlineData("Buddy challenges won: 1", 220, new[] { "Buddy challenges", "won: 1" })]
    [InlineData("Win 3 online matches in a row", 260, new[] { "Win 3 online matches in", "a row" })]
    [InlineData("Coins won: 12,500", 120, new[] { "Coins", "won: 12,500" })]
    // Longer last words wrap as ever; a line that fits is left alone.
    [InlineData("Beat the computer times", 200, new[] { "Beat the computer", "times" })]
    [InlineData("Buddy challenges won: 1", 400, new[] { "Buddy challenges won: 1" })]
    public void a_short_last_word_wraps_together_with_the_word_before_it(string value, float width, string[] expected)
    {
        // For example, "Buddy challenges won: 1" needs 230 of 220. Up to "won:" it would fit in
        // 210 and leave "1" alone, so "won:" moves down too. "row" counts as short, while "times"
        // does not.
        var t = text(value, width, 200);
        var lines = t.layout.pieces.GroupBy(p => p.top).Select(g => string.Concat(g.Select(p => p.text)).Trim()).ToArray();
        Assert.Equal(expected, lines);
    }

    [Theory]
    // alignment, expected x and top of "abcd" (40 × 24) in a 100 × 100 box
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 30, -38)]
    [InlineData(TextAnchor.LowerRight, 60, -76)]
    public void alignment_places_the_block_in_the_box(TextAnchor align, float x, float top)
    {
        var p = Assert.Single(text("abcd", 100, 100, align).layout.pieces);
        // Tops are measured from the box's upper edge and go negative downwards: centring gives
        // -(100 - 24) / 2 = -38, and the lower edge gives -(100 - 24) = -76.
        Assert.Equal((x, top), (p.x, p.top));
    }

    [Fact]
    public void best_fit_shrinks_the_size_until_the_text_fits()
    {
        var t = text("abcdefghij", 120, 40);
        t.wrap = false;
        t.bestFit = true;
        // The largest size would need 10 × 15 = 150 in width. Height does not decide, since a line
        // of size 24 is 28.8 high in a box of 40.
        t.maxFontSize = 30;
        t.minFontSize = 10;
        // Ten characters need size ≤ 24 to fit 120 wide.
        Assert.Equal(24, t.layout.usedSize);
        Assert.True(t.layout.width <= 120);
    }

    [Fact]
    public void size_tags_scale_their_run_and_set_the_line_height()
    {
        var t = text("a<size=40>B</size>c", 500, 200);
        var pieces = t.layout.pieces;
        Assert.Equal([20f, 40f, 20f], pieces.Select(p => p.size));
        // Each piece starts where the one before it ends: "a" is 10 wide and "B" at size 40 is 20
        // wide.
        Assert.Equal([0f, 10f, 30f], pieces.Select(p => p.x));
        // The largest run sets the height of the whole line: 40 × 1.2 = 48.
        Assert.Equal(48, t.preferredHeight);
    }
}

public class TextGlyphTests
{
    [Fact]
    public void coin_and_gem_characters_become_pictures_except_in_player_text()
    {
        var h = new Harness();
        var coin = new Dicewright.Engine.Assets.Sprite("coin", null, new Rectangle(0, 0, 64, 64));
        var gem = new Dicewright.Engine.Assets.Sprite("gem", null, new Rectangle(0, 0, 32, 64));
        // The map belongs to the world and not to one text, so it still holds both pictures when
        // the literal text is laid out below.
        h.world.textGlyphs['^'] = coin;
        h.world.textGlyphs['*'] = gem;
        var canvas = h.canvas();
        var t = canvas.createUIChild("Prize").addComponent<Text>();
        t.font = new FixedWidthFont();
        t.fontSize = 20;
        t.node.rect!.sizeDelta = new Vector2(500, 50);
        t.text = "*5 and 250^";
        var pieces = t.layout.pieces;
        Assert.Equal(["*", "5 and 250", "^"], pieces.Select(p => p.text));
        Assert.Equal([gem, null, coin], pieces.Select(p => p.sprite));
        // The gem is half as wide as high, the coin square, both one size high.
        Assert.Equal(10 + 90 + 20, t.preferredWidth);

        t.setLiteral("**Star**^");
        Assert.All(t.layout.pieces, p => Assert.Null(p.sprite));
        Assert.Equal("**Star**^", string.Concat(t.layout.pieces.Select(p => p.text)));
    }
}
