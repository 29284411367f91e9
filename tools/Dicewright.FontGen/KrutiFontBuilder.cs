/*
 * Assembles a font whose code points follow a legacy Devanagari layout, taking outlines from a
 * Devanagari face and a Latin one. The build method fills a glyph list and a map from code point
 * to list index, in a fixed order: missing glyph, space, layout pieces, then literal characters.
 * Each shaped piece goes through pieces, which picks glyphs and an advance, and cut, which turns
 * them into contours. The finished list and map go to FontWriter together, so an index must stay
 * valid once it is mapped.
 */
using Dicewright.FontGen.TrueType;
using Dicewright.UIKit.Localisation;

namespace Dicewright.FontGen;

/// <summary>The source fonts of one weight: the Devanagari face and the Latin face beside it.</summary>
public sealed record SourceFonts(byte[] devanagari, byte[] latin, bool bold);

/// <summary>
/// Builds a font of the Kruti Dev 010 layout from Noto Sans Devanagari: each layout code point
/// gets the glyphs HarfBuzz gives its Unicode text, placed as shaped; every other character the
/// game can show through the layout (digits, signs, and the literal forms of
/// <see cref="KrutiDevText"/>) gets its own glyph from the source fonts.
/// </summary>
public static class KrutiFontBuilder
{
    public const string family = "Dicewright Kruti";
    public const string version = "1.000";

    public static string fileName(bool bold) => "DicewrightKruti-" + (bold ? "Bold" : "Regular") + ".ttf";

    public static byte[] build(SourceFonts sources)
    {
        var deva = new FontFile(sources.devanagari);
        var latinFont = new FontFile(sources.latin);
        // Outlines and advances from both faces are copied without scaling, so they have to share
        // one unit grid.
        if (deva.unitsPerEm != latinFont.unitsPerEm)
            throw new InvalidDataException("the Devanagari and Latin fonts differ in units per em");
        // The shaper reads the same bytes as deva, so the glyph numbers it returns can be looked
        // up there.
        using var shaper = new Shaper(sources.devanagari);

        // Index 0 is the glyph for missing characters in a TrueType font, so it has to be first.
        var glyphs = new List<GlyphData> { new(deva.outline(0), deva.advance(0)) };
        var map = new Dictionary<int, int>();
        var spaceGlyph = deva.glyphOf(' ');
        // The space is added by hand at index 1, with no contours, because cut rejects a piece
        // that draws nothing.
        glyphs.Add(new GlyphData([], deva.advance(spaceGlyph)));
        map[' '] = map['\u00A0'] = 1;

        // The width the sign ा adds after a consonant, measured on क.
        var aa = cut(after("क", "का"), shaper, deva).advance;
        foreach (var g in KrutiLayout.glyphs)
        {
            if (map.ContainsKey(g.codePoint))
                throw new InvalidOperationException("the layout gives " + g.codePoint + " twice");
            var piece = g.kind == PieceKind.Latin ? literalGlyph(g.text[0], deva, latinFont) : cut(g, shaper, deva);
            // A piece with a stem is meant to be completed by ा, so its advance is the full stem's
            // width less that sign's. With a stem of 700 units and a sign of 260 the piece
            // advances 440, and the sign then ends at 700.
            if (g.stem.Length > 0)
                piece = piece with { advance = total(shaper.shape(g.stem)) - aa };
            // The count before adding is the index the piece is about to take.
            map[g.codePoint] = glyphs.Count;
            glyphs.Add(piece);
        }

        // Characters the game may show as themselves: where the layout uses the character,
        // at its literal code point; elsewhere at its own.
        var literals = new Dictionary<char, int>();
        foreach (var c in literalCharacters())
        {
            // A character the layout has given another meaning moves to literalBase plus its
            // Windows-1252 byte, so both can be shown.
            var code = KrutiDevText.layoutCharacters.Contains(c) ? KrutiDevText.literalBase + KrutiDevText.cp1252(c) : c;
            // Codes already mapped keep their glyph, and a character neither face has is left out
            // instead of failing the build.
            if (map.ContainsKey(code) || (deva.glyphOf(c) == 0 && latinFont.glyphOf(c) == 0))
                continue;
            if (!literals.TryGetValue(c, out var index))
            {
                index = glyphs.Count;
                literals[c] = index;
                glyphs.Add(literalGlyph(c, deva, latinFont));
            }
            map[code] = index;
        }

        var naming = new FontNaming
        {
            family = family,
            bold = sources.bold,
            version = version,
            copyright = "Glyphs from Noto Sans Devanagari and Noto Sans, Copyright 2010-2020 Google Inc. and Google LLC, rearranged to the Kruti Dev 010 character layout for Dicewright.",
            description = "Devanagari in the Kruti Dev 010 character layout, made from Noto Sans Devanagari by the Dicewright font generator.",
            unitsPerEm = deva.unitsPerEm,
            ascender = deva.ascender,
            descender = deva.descender,
            lineGap = deva.lineGap,
            underlinePosition = deva.underlinePosition,
            underlineThickness = deva.underlineThickness,
        };
        return FontWriter.write(naming, glyphs, map);
    }

    /// <summary>The printable characters of Windows-1252.</summary>
    private static IEnumerable<char> literalCharacters()
    {
        for (var b = 0x21; b <= 0xFF; b++)
        {
            if (b is 0x7F or 0xA0 or 0xAD)
                continue;
            // Windows-1252 agrees with Unicode outside 0x80 to 0x9F; only that block needs the
            // search, and bytes without a character there come back as '\0' and are dropped.
            var c = b < 0x80 || b >= 0xA0 ? (char)b : cp1252Char(b);
            if (c != '\0')
                yield return c;
        }
    }

    private static char cp1252Char(int b)
    {
        // Inverts KrutiDevText.cp1252 by trying characters in turn. Byte 0x80, for example, is the
        // euro sign, U+20AC, inside the range searched.
        for (var c = '\u0100'; c < '\u2200'; c++)
        {
            if (KrutiDevText.cp1252(c) == b)
                return c;
        }
        return '\0';
    }

    // Digits and signs come from the Devanagari face where it has them, so they match its text.
    private static GlyphData literalGlyph(char c, FontFile deva, FontFile latin)
    {
        var g = deva.glyphOf(c);
        if (g != 0)
            return new GlyphData(deva.outline(g), deva.advance(g));
        g = latin.glyphOf(c);
        if (g == 0)
            throw new InvalidDataException("neither source font has " + c);
        return new GlyphData(latin.outline(g), latin.advance(g));
    }

    /// <summary>
    /// Describes a piece only for measuring; its code point '\0' is never mapped.
    /// </summary>
    private static LayoutGlyph after(string baseText, string text) => new('\0', PieceKind.After, text, baseText);

    private static int total(List<PlacedGlyph> placed) => placed.Sum(p => p.advance);

    /// <summary>
    /// The source font's glyphs a shaped code point of the layout is made of, placed from its pen
    /// position, and its advance (before a stem's correction).
    /// </summary>
    public static (List<PlacedGlyph> placed, int advance) pieces(LayoutGlyph g, Shaper shaper)
    {
        switch (g.kind)
        {
            case PieceKind.Whole:
            {
                var placed = shaper.shape(g.text);
                return (placed, total(placed));
            }
            case PieceKind.After:
            {
                var b = shaper.shape(g.baseText);
                var f = shaper.shape(g.text);
                // Cutting off the base works only if shaping leaves its glyphs unchanged in front
                // and adds at least one more. A ligature or reordering would break that, so it
                // stops the build.
                if (f.Count <= b.Count || !f.Take(b.Count).Select(p => p.glyph).SequenceEqual(b.Select(p => p.glyph)))
                    throw new InvalidDataException("shaping " + g.text + " does not keep the glyphs of " + g.baseText + " in front: " + g.codePoint);
                var shift = total(b);
                // Positions are relative to the start of the whole text, so the base's advance is
                // taken off: a sign at x 720 after a base 700 wide lands at 20.
                var placed = f.Skip(b.Count).Select(p => p with { x = p.x - shift }).ToList();
                return (placed, total(placed));
            }
            case PieceKind.Before:
            {
                var b = shaper.shape(g.baseText);
                var f = shaper.shape(g.text);
                if (f.Count <= b.Count || !f.Skip(f.Count - b.Count).Select(p => p.glyph).SequenceEqual(b.Select(p => p.glyph)))
                    throw new InvalidDataException("shaping " + g.text + " does not keep the glyphs of " + g.baseText + " at the end: " + g.codePoint);
                // The leading glyphs already start at the pen position, so unlike the After case
                // they need no shift.
                var placed = f.Take(f.Count - b.Count).ToList();
                return (placed, total(placed));
            }
            case PieceKind.Rest:
            {
                // Here the base cannot be separated glyph by glyph. All glyphs are returned with
                // only the extra advance, and cut removes the base's shape from the outline.
                var placed = shaper.shape(g.text);
                return (placed, total(placed) - total(shaper.shape(g.baseText)));
            }
            case PieceKind.Named:
            {
                var id = shaper.glyphNamed(g.text);
                var advance = shaper.advance(id);
                return ([new PlacedGlyph(id, 0, 0, advance)], advance);
            }
            default:
                throw new ArgumentException("not a shaped piece: " + g.kind);
        }
    }

    private static GlyphData cut(LayoutGlyph g, Shaper shaper, FontFile deva)
    {
        var (placed, advance) = pieces(g, shaper);
        var contours = outline(placed, deva);
        if (g.kind == PieceKind.Rest)
        {
            var b = shaper.shape(g.baseText);
            var shift = total(b);
            // The difference is taken while both outlines share the same origin; only then is the
            // result moved left by the base's width to start at its own pen position.
            contours = OutlineDifference.of(contours, outline(b, deva))
                .Select(c => (IReadOnlyList<OutlinePoint>)c.Select(q => q with { x = q.x - shift }).ToList()).ToList();
        }
        // An empty result would be an invisible character in the finished font, so it is reported
        // with its code point.
        if (contours.Count == 0)
            throw new InvalidDataException("the layout's " + g.codePoint + " (" + g.describe() + ") draws nothing");
        return new GlyphData(contours, advance);
    }

    private static List<IReadOnlyList<OutlinePoint>> outline(List<PlacedGlyph> placed, FontFile deva)
    {
        var contours = new List<IReadOnlyList<OutlinePoint>>();
        foreach (var p in placed)
        {
            // Shaping offsets are added to copies of the points, which merges the placed glyphs
            // into one outline.
            foreach (var c in deva.outline(p.glyph))
                contours.Add(c.Select(q => q with { x = q.x + p.x, y = q.y + p.y }).ToList());
        }
        return contours;
    }
}
