using System.Text;
using Dicewright.FontGen.TrueType;
using Dicewright.UIKit.Localisation;

namespace Dicewright.FontGen;

/// <summary>One line read both ways, in Unicode's order, and how many characters apart the two are.</summary>
public sealed record LineReading(string game, string reference, int difference);

/// <summary>
/// Reads text the way a reader does, glyph by glyph, in one weight of Noto Sans Devanagari: the
/// game's drawing of a converted text (each code point of the layout is the source glyphs the
/// generator cuts for it, see <see cref="KrutiFontBuilder.pieces"/>) and HarfBuzz's shaping of the
/// Unicode. Both are put into Unicode's order by <see cref="SyllableOrder"/>, so a wrong letter,
/// a lost or extra sign, a reph drawn as a rakar, a drawn virama or a glyph the font lacks each
/// show as a character that differs; the layout's one width of ि, its half forms for Noto's
/// ligatures and the order it draws ि and the reph in do not.
/// </summary>
public sealed class LayoutReading : IDisposable
{
    private readonly Shaper shaper;
    private readonly FontFile deva;
    private readonly GlyphReader reader;
    private readonly Dictionary<char, string> drawn = [];
    private readonly string[] completedByAa;

    public LayoutReading(SourceFonts sources, IReadOnlyList<LayoutGlyph>? layout = null)
    {
        shaper = new Shaper(sources.devanagari);
        deva = new FontFile(sources.devanagari);
        reader = new GlyphReader(deva, shaper);
        layout ??= KrutiLayout.glyphs;
        foreach (var g in layout)
        {
            drawn[g.codePoint] = g.kind switch
            {
                PieceKind.Latin => g.text,
                // Cut from a ligature: what the ligature reads beyond its letter.
                PieceKind.Rest => rest(read(shaper.shape(g.text)), read(shaper.shape(g.baseText)), g),
                _ => read(KrutiFontBuilder.pieces(g, shaper).placed),
            };
        }
        completedByAa = layout.Where(g => g.stem.Length > 0).Select(g => g.stem).ToArray();
    }

    /// <summary>What the game draws for one line of converted text, in the order it draws it.</summary>
    public string game(string layoutLine)
    {
        var sb = new StringBuilder();
        foreach (var c in layoutLine)
        {
            if (drawn.TryGetValue(c, out var text))
                sb.Append(text);
            else
                sb.Append(KrutiDevText.layoutCharacters.Contains(c) ? GlyphReader.missing : KrutiDevText.fromLiteral(c));
        }
        return quotes(sb.ToString());
    }

    /// <summary>What HarfBuzz draws for one line of Unicode, in the order it draws it; what Noto Sans Devanagari lacks is read as written (the Latin face draws it).</summary>
    public string reference(string unicodeLine)
    {
        var sb = new StringBuilder();
        foreach (var (run, isDeva) in runs(unicodeLine, deva))
            sb.Append(isDeva ? read(shaper.shape(run)) : run);
        return quotes(sb.ToString());
    }

    /// <summary>One line drawn the game's way from <paramref name="layoutLine"/> against HarfBuzz's from <paramref name="unicodeLine"/>.</summary>
    public LineReading compare(string layoutLine, string unicodeLine)
    {
        var a = SyllableOrder.logical(game(layoutLine), drawn: true, completedByAa);
        var b = SyllableOrder.logical(reference(unicodeLine), drawn: true, completedByAa);
        return new LineReading(a, b, distance(a, b));
    }

    /// <summary>Unicode text as <see cref="compare"/> writes what it reads.</summary>
    public string asRead(string unicode) => SyllableOrder.logical(quotes(unicode), drawn: false, completedByAa);

    /// <summary>Runs of the text Noto Sans Devanagari has glyphs for (joiners with them), and runs it has none for.</summary>
    public static IEnumerable<(string run, bool deva)> runs(string text, FontFile deva)
    {
        var sb = new StringBuilder();
        var current = true;
        foreach (var c in text)
        {
            var isDeva = deva.glyphOf(c) != 0 || c is '\u200C' or '\u200D';
            if (sb.Length > 0 && isDeva != current)
            {
                yield return (sb.ToString(), current);
                sb.Clear();
            }
            current = isDeva;
            sb.Append(c);
        }
        if (sb.Length > 0)
            yield return (sb.ToString(), current);
    }

    private static string rest(string whole, string letter, LayoutGlyph g)
        => whole.StartsWith(letter, StringComparison.Ordinal) && whole.Length > letter.Length ? whole[letter.Length..]
            : throw new InvalidDataException(g.describe() + ": " + whole + " does not read as " + letter + " and more");

    private string read(IEnumerable<PlacedGlyph> glyphs)
    {
        var sb = new StringBuilder();
        foreach (var g in glyphs)
            sb.Append(reader.read(g));
        return sb.ToString();
    }

    // The conversion writes a quoted word with the layout's curly quotes.
    private static string quotes(string text)
        => text.Replace('“', '"').Replace('”', '"').Replace('‘', '\'').Replace('’', '\'');

    /// <summary>Characters to change, put in or take out to make one text the other.</summary>
    public static int distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
            row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    public void Dispose() => shaper.Dispose();
}
