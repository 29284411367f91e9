/*
 * Checks how marked-up text is split into runs that carry an optional colour and size. Each row of
 * cases is parsed once, and its texts, colours and sizes are compared as three parallel lists. A
 * null means that the run sets no value of its own.
 */
using Dicewright.Engine.Typography;

namespace Dicewright.Engine.Tests.Typography;

public class RichTextTests
{
    /// <summary>
    /// An opening tag with a bad value stays as text, yet a closing colour tag is dropped even when
    /// nothing was opened. Bold tags vanish without starting a new run.
    /// </summary>
    public static TheoryData<string, string[], string?[], float?[]> cases => new()
    {
        // text, runs, colour of each run ("#RRGGBBAA" or null), size of each run
        { "plain", ["plain"], [null], [null] },
        { "Ann\n<color='white'>*25</color>", ["Ann\n", "*25"], [null, "#FFFFFFFF"], [null, null] },
        { "<color=#FF0000>red <size=40>big</size> red</color> plain", ["red ", "big", " red", " plain"], ["#FF0000FF", "#FF0000FF", "#FF0000FF", null], [null, 40f, null, null] },
        { "<b>bold</b> word", ["bold word"], [null], [null] },
        { "a < b and c > d", ["a < b and c > d"], [null], [null] },
        { "<color=nonsense>x</color>", ["<color=nonsense>x"], [null], [null] },
        { "<size=-3>x", ["<size=-3>x"], [null], [null] },
        { "<unknown>tag", ["<unknown>tag"], [null], [null] },
        { "</color>stray close", ["stray close"], [null], [null] },
    };

    [Theory]
    [MemberData(nameof(cases))]
    public void colour_and_size_tags_split_the_text_and_anything_else_stays_text(string text, string[] runs, string?[] colors, float?[] sizes)
    {
        var parsed = RichText.parse(text);
        Assert.Equal(runs, parsed.Select(r => r.text));
        Assert.Equal(colors, parsed.Select(r => r.color is { } c ? hex(c) : null));
        Assert.Equal(sizes, parsed.Select(r => r.size));
    }

    private static string hex(Rgba c)
    {
        // Premultiplying leaves opaque colours unchanged, and the coloured cases are all opaque,
        // so the bytes can be compared with the tag's own.
        var b = c.toPremultiplied();
        return $"#{b.R:X2}{b.G:X2}{b.B:X2}{b.A:X2}";
    }
}
