using Dicewright.Engine.Assets;

namespace Dicewright.Engine.Typography;

/// <summary>
/// Text broken into lines and styled pieces inside a box whose centre is given by the caller's
/// rectangle. Lines break at "\n" and, when wrapping, between words that no longer fit; a short
/// last word (a number, a word under four letters) goes to a new line only with the word before it.
/// </summary>
public sealed class TextLayout
{
    public static readonly TextLayout empty = new([], 0, 0, 0);

    private TextLayout(List<TextPiece> pieces, float width, float height, float usedSize)
    {
        this.pieces = pieces;
        this.width = width;
        this.height = height;
        this.usedSize = usedSize;
    }

    /// <summary>Pieces relative to the box's top-left corner (x right, y up: tops are 0 or negative).</summary>
    public IReadOnlyList<TextPiece> pieces { get; }

    /// <summary>Width of the widest line.</summary>
    public float width { get; }

    /// <summary>Height of all lines.</summary>
    public float height { get; }

    /// <summary>The font size used (smaller than asked for when best fit shrank it).</summary>
    public float usedSize { get; }

    /// <summary>Lays <paramref name="s"/> out; the pieces are placed in a box of the settings' size with its top-left at (0, 0).</summary>
    public static TextLayout build(in TextSettings s)
    {
        if (s.font == null || string.IsNullOrEmpty(s.text))
            return empty;
        var runs = s.richText ? RichText.parse(s.text) : [new TextRun(s.text, null, null)];
        if (!s.bestFit)
            return lay(s, runs, s.fontSize);
        var max = s.maxFontSize > 0 ? s.maxFontSize : s.fontSize;
        var min = MathF.Max(1f, MathF.Min(s.minFontSize > 0 ? s.minFontSize : 1f, max));
        for (var size = max; size >= min; size -= 1f)
        {
            var l = lay(s, runs, size);
            if (l.width <= s.boxWidth + 0.5f && l.height <= s.boxHeight + 0.5f)
                return l;
        }
        return lay(s, runs, min);
    }

    private static TextLayout lay(in TextSettings s, List<TextRun> runs, float baseSize)
    {
        var font = s.font!;
        var scale = baseSize / MathF.Max(1f, s.fontSize);
        var lines = new List<List<TextPiece>>();
        var lineWidths = new List<float>();
        var lineHeights = new List<float>();
        var current = new List<TextPiece>();
        float x = 0, lineH = font.lineHeight(baseSize) * s.lineSpacing;
        var limit = s.wrap && s.boxWidth > 0 ? s.boxWidth : float.PositiveInfinity;

        foreach (var run in runs)
        {
            var size = run.size.HasValue ? run.size.Value * scale : baseSize;
            var color = run.color.HasValue ? run.color.Value with { a = run.color.Value.a * s.color.a } : s.color;
            var h = font.lineHeight(size) * s.lineSpacing;
            foreach (var whole in tokens(run.text))
            foreach (var (token, glyph) in glyphSplit(whole, s.glyphs))
            {
                if (token == "\n")
                {
                    endLine();
                    lineH = h;
                    continue;
                }
                if (glyph != null)
                {
                    // A picture one font size high in place of its character.
                    var gw = glyph.height == 0 ? size : size * glyph.width / glyph.height;
                    if (x > 0 && x + gw > limit)
                    {
                        endLine();
                        lineH = h;
                    }
                    lineH = MathF.Max(lineH, h);
                    current.Add(new TextPiece(token, x, 0, size, color, gw, glyph));
                    x += gw;
                    continue;
                }
                var w = font.measure(token, size).X;
                var isSpace = string.IsNullOrWhiteSpace(token);
                if (x > 0 && x + w > limit && !isSpace)
                {
                    endLine();
                    lineH = h;
                }
                if (isSpace && x == 0 && lines.Count > 0 && s.wrap)
                    continue;
                lineH = MathF.Max(lineH, h);
                current.Add(new TextPiece(token, x, 0, size, color, w));
                x += w;
            }
        }
        endLine();

        // Trailing spaces do not count towards a line's width (alignment would look off).
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var w = lineWidths[i];
            for (var j = l.Count - 1; j >= 0 && string.IsNullOrWhiteSpace(l[j].text); j--)
                w -= l[j].width;
            lineWidths[i] = MathF.Max(0, w);
        }

        var totalH = lineHeights.Sum();
        var maxW = lineWidths.Count == 0 ? 0 : lineWidths.Max();
        var (ax, ay) = factors(s.alignment);
        var top = -(s.boxHeight - totalH) * ay;
        var pieces = new List<TextPiece>();
        for (var i = 0; i < lines.Count; i++)
        {
            var dx = (s.boxWidth - lineWidths[i]) * ax;
            foreach (var p in lines[i])
                pieces.Add(p with { x = p.x + dx, top = top });
            top -= lineHeights[i];
        }
        return merge(pieces, maxW, totalH, baseSize);

        void endLine()
        {
            lines.Add(current);
            lineWidths.Add(x);
            lineHeights.Add(lineH);
            current = [];
            x = 0;
        }
    }

    // Neighbouring pieces of one style on one line are drawn as one string.
    private static TextLayout merge(List<TextPiece> pieces, float w, float h, float size)
    {
        var merged = new List<TextPiece>(pieces.Count);
        foreach (var p in pieces)
        {
            if (merged.Count > 0)
            {
                var last = merged[^1];
                if (last.sprite == null && p.sprite == null && last.top == p.top && last.size == p.size && last.color == p.color && MathF.Abs(last.x + last.width - p.x) < 0.01f)
                {
                    merged[^1] = last with { text = last.text + p.text, width = last.width + p.width };
                    continue;
                }
            }
            merged.Add(p);
        }
        return new TextLayout(merged, w, h, size);
    }

    /// <summary>Horizontal and vertical placement factors (0 left/top, 0.5 centre, 1 right/bottom).</summary>
    public static (float x, float y) factors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (0.5f, 0),
        TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1),
        TextAnchor.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };

    // A token cut around the characters drawn as pictures.
    private static IEnumerable<(string text, Sprite? glyph)> glyphSplit(string token, IReadOnlyDictionary<char, Sprite>? glyphs)
    {
        if (glyphs == null || glyphs.Count == 0 || token.Length == 0)
        {
            yield return (token, null);
            yield break;
        }
        var start = 0;
        for (var i = 0; i < token.Length; i++)
        {
            if (!glyphs.TryGetValue(token[i], out var sprite))
                continue;
            if (i > start)
                yield return (token[start..i], null);
            yield return (token[i].ToString(), sprite);
            start = i + 1;
        }
        if (start < token.Length)
            yield return (token[start..], null);
    }

    // Words, runs of spaces and line breaks, in order; a line's short last word is one with the word before it.
    private static List<string> tokens(string text)
    {
        var list = new List<string>(splitTokens(text));
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == "\n" || (i + 1 < list.Count && list[i + 1] != "\n"))
                continue;
            if (i >= 2 && isShortWord(list[i]) && list[i - 1] == " " && list[i - 2] is not ("\n" or " "))
            {
                list[i - 2] = list[i - 2] + " " + list[i];
                list.RemoveRange(i - 1, 2);
                i -= 2;
            }
        }
        return list;
    }

    // A number or a word of a few letters alone on the last line looks like a mistake ("won:" / "1").
    private static bool isShortWord(string token)
        => token.Length < 4 || token.All(c => char.IsDigit(c) || char.IsPunctuation(c));

    private static IEnumerable<string> splitTokens(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                if (i > start)
                    yield return text[start..i];
                yield return "\n";
                start = i + 1;
            }
            else if (c == ' ' && i > start && text[i - 1] != ' ')
            {
                yield return text[start..i];
                start = i;
            }
            else if (c != ' ' && i > start && text[i - 1] == ' ')
            {
                yield return text[start..i];
                start = i;
            }
        }
        if (start < text.Length)
            yield return text[start..];
    }

    /// <summary>The width of the text on one line per "\n", at its size, without a box.</summary>
    public static float preferredWidth(string text, Font? font, float size, bool richText, IReadOnlyDictionary<char, Sprite>? glyphs = null)
    {
        if (font == null || string.IsNullOrEmpty(text))
            return 0;
        var l = build(new TextSettings(text, font, size, Rgba.white, TextAnchor.UpperLeft, richText, false, 1f, 0, 0, false, 0, 0, glyphs));
        return l.width;
    }
}
