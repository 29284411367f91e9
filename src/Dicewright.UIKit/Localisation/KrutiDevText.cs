using System.Text;

namespace Dicewright.UIKit.Localisation;

/// <summary>
/// Text for the game's Kruti Dev layout font. The layout draws nearly every Latin letter and
/// sign as a piece of Devanagari, so characters that are meant as themselves (a name, the
/// game's name, a colon, an ellipsis) are moved to the font's literal forms first: the private
/// use code point U+E000 plus the character's Windows-1252 byte. Devanagari then goes through
/// the conversion.
/// </summary>
public static class KrutiDevText
{
    /// <summary>Where the font's literal forms start.</summary>
    public const int literalBase = 0xE000;

    /// <summary>
    /// The placeholder of a converted text of the table: the layout writes ग् as "X", so the
    /// table's "X" cannot stay one.
    /// </summary>
    public const char placeholder = '\uE100';

    /// <summary>A line break of a converted text of the table (the conversion can write a backslash before an "n" itself).</summary>
    public const char lineBreak = '\uE101';

    /// <summary>What a placeholder left without a value shows: an "X".</summary>
    public static char literalPlaceholder => literal('X');

    // Windows-1252 bytes 0x80 to 0x9F (0 where the code page has no character).
    private static readonly char[] cp1252High =
    [
        '\u20AC', '\0', '\u201A', '\u0192', '\u201E', '\u2026', '\u2020', '\u2021', '\u02C6', '\u2030', '\u0160', '\u2039', '\u0152', '\0', '\u017D', '\0',
        '\0', '\u2018', '\u2019', '\u201C', '\u201D', '\u2022', '\u2013', '\u2014', '\u02DC', '\u2122', '\u0161', '\u203A', '\u0153', '\0', '\u017E', '\u0178',
    ];

    // What the conversion writes besides the table: the moved vowel sign i and reph, the quotes
    // and the slash and comma of its first steps.
    private const string stepOutputs = "fZ^*ßÞ@]";

    // Signs the conversion itself turns into the layout's own (or that the game reads as the coin
    // and gem, or as placeholders and line breaks): these are left to it.
    private const string convertedSigns = " \"(),-./=?{}‘’“”µx^*";

    private static readonly HashSet<char> layout = buildLayout();

    /// <summary>Every character the layout draws as something other than itself.</summary>
    public static IReadOnlySet<char> layoutCharacters => layout;

    private static HashSet<char> buildLayout()
    {
        var set = new HashSet<char>(stepOutputs);
        foreach (var s in KrutiDevTable.array_two)
            set.UnionWith(s);
        set.Remove(' ');
        return set;
    }

    /// <summary>The Windows-1252 byte of <paramref name="c"/>, or -1 when the code page has none.</summary>
    public static int cp1252(char c)
    {
        if (c < 0x80 || c is >= '\u00A0' and <= '\u00FF')
            return c;
        var at = Array.IndexOf(cp1252High, c);
        return at >= 0 ? 0x80 + at : -1;
    }

    /// <summary>The character a literal form stands for; any other character as it is.</summary>
    public static char fromLiteral(char c)
    {
        var b = c - literalBase;
        if (b is < 0x20 or > 0xFF)
            return c;
        return b < 0x80 || b >= 0xA0 ? (char)b : cp1252High[b - 0x80];
    }

    /// <summary>The font's literal form of <paramref name="c"/> when the layout would draw it otherwise; <paramref name="c"/> itself when not.</summary>
    public static char literal(char c)
    {
        if (!layout.Contains(c))
            return c;
        var b = cp1252(c);
        return b < 0 ? c : (char)(literalBase + b);
    }

    /// <summary>
    /// Unicode text in the layout: Devanagari converted, the rest kept as it reads. In a text of
    /// the table (<paramref name="tableText"/>) "X" becomes <see cref="placeholder"/> and backslash-n <see cref="lineBreak"/>.
    /// </summary>
    public static string fromUnicode(string text, bool tableText = true)
    {
        // The layout has no eyelash ra (Marathi ऱ्य, ऱ्ह); the reph reads the same.
        text = text.Replace("\u0931\u094D", "\u0930\u094D", StringComparison.Ordinal)
            .Replace("\u0930\u093C\u094D", "\u0930\u094D", StringComparison.Ordinal);
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is >= '\u0900' and <= '\u097F' || char.IsAsciiDigit(c) || convertedSigns.Contains(c, StringComparison.Ordinal))
                sb.Append(c);
            else if (tableText && c == 'X')
                sb.Append(placeholder);
            else if (tableText && c == '\\' && i + 1 < text.Length && text[i + 1] == 'n')
            {
                sb.Append(lineBreak);
                i++;
            }
            else
                sb.Append(literal(c));
        }
        return UnicodeToKrutidev.UnicodeToKrutiDev(sb.ToString());
    }
}
