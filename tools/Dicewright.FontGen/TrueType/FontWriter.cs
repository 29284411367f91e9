/*
 * Builds a complete TrueType file in memory from outlines, naming data and a character map. The
 * write method encodes the glyphs first, because the offsets and bounding boxes from that step
 * feed later tables, then builds each table as its own byte array and has assemble join them
 * behind a directory. Several tables restate the same facts, such as the glyph count, the boldness
 * and the width of loca entries, so a change in one needs its match in the others. Numbers go out
 * through BigEndian, whose 16-bit writes throw when a value does not fit.
 */
using System.Buffers.Binary;
using System.Text;

namespace Dicewright.FontGen.TrueType;

/// <summary>A glyph to write: its contours (font units) and its advance width.</summary>
public sealed record GlyphData(IReadOnlyList<IReadOnlyList<OutlinePoint>> contours, int advance);

/// <summary>What the written font says about itself and its line metrics.</summary>
public sealed record FontNaming
{
    public required string family { get; init; }
    /// <summary>
    /// Drives the weight, the style bits in head and OS/2 and the style name, which have to agree.
    /// </summary>
    public required bool bold { get; init; }
    public required string version { get; init; }
    public required string copyright { get; init; }
    public required string description { get; init; }
    public required int unitsPerEm { get; init; }
    public required short ascender { get; init; }
    /// <summary>
    /// Negative for a descent below the baseline: os2 writes the negated value as an unsigned
    /// number, so a positive one throws.
    /// </summary>
    public required short descender { get; init; }
    public required short lineGap { get; init; }
    public short underlinePosition { get; init; } = -100;
    public short underlineThickness { get; init; } = 50;
}

/// <summary>
/// Writes a TrueType font without hinting from glyph outlines: the ten tables a renderer needs
/// (cmap, glyf, head, hhea, hmtx, loca, maxp, name, OS/2, post). The bytes depend only on the
/// input, so the same glyphs always give the same file.
/// </summary>
public static class FontWriter
{
    // 2024-01-01 in seconds since 1904: a fixed date keeps the output reproducible.
    private const long fixedDate = 3786825600L;

    /// <summary>
    /// Needs at least one glyph with ink, one with a positive advance and one mapped character,
    /// because the table builders take minima, maxima and an average that throw on an empty
    /// sequence. A glyph's number is its position in glyphs, and characterMap must use the same
    /// numbers.
    /// </summary>
    public static byte[] write(FontNaming naming, IReadOnlyList<GlyphData> glyphs, IReadOnlyDictionary<int, int> characterMap)
    {
        if (glyphs.Count == 0 || glyphs.Count > 0xFFFF)
            throw new ArgumentException("a font holds 1 to 65535 glyphs", nameof(glyphs));
        var (glyf, loca, bounds) = glyphTable(glyphs);
        // The directory has to list tags in ascending byte order; ordinal comparison gives that,
        // with OS/2 ahead of the lowercase tags.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["OS/2"] = os2(naming, glyphs, characterMap),
            ["cmap"] = cmap(characterMap),
            ["glyf"] = glyf,
            ["head"] = head(naming, bounds),
            ["hhea"] = hhea(naming, glyphs, bounds),
            ["hmtx"] = hmtx(glyphs, bounds),
            ["loca"] = loca,
            ["maxp"] = maxp(glyphs),
            ["name"] = name(naming),
            ["post"] = post(naming),
        };
        return assemble(tables);
    }

    private static (byte[] glyf, byte[] loca, (int xMin, int yMin, int xMax, int yMax)[] bounds) glyphTable(IReadOnlyList<GlyphData> glyphs)
    {
        var glyf = new MemoryStream();
        // Four bytes per offset, matching the long format that head declares.
        var loca = new byte[4 * (glyphs.Count + 1)];
        var bounds = new (int, int, int, int)[glyphs.Count];
        for (var i = 0; i < glyphs.Count; i++)
        {
            // Stored before the blank check, so a blank glyph gets the same offset as its
            // successor, which readers take as no outline. Its box stays at the default zeros.
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * i), (uint)glyf.Length);
            var contours = glyphs[i].contours.Where(c => c.Count > 0).ToList();
            if (contours.Count == 0)
                continue;
            var points = contours.SelectMany(c => c).ToList();
            var b = (points.Min(p => p.x), points.Min(p => p.y), points.Max(p => p.x), points.Max(p => p.y));
            bounds[i] = b;
            var w = new BigEndian(glyf);
            w.i16(contours.Count);
            w.i16(b.Item1);
            w.i16(b.Item2);
            w.i16(b.Item3);
            w.i16(b.Item4);
            // End indexes are inclusive and run on across contours: contours of 4 and 3 points
            // write 3 and 6.
            var end = -1;
            foreach (var c in contours)
            {
                end += c.Count;
                w.u16(end);
            }
            w.u16(0);
            var flags = new List<byte>(points.Count);
            var xs = new MemoryStream();
            var ys = new MemoryStream();
            // The first delta is taken from the origin, and the chain continues across contours
            // without a restart.
            int px = 0, py = 0;
            foreach (var p in points)
            {
                byte f = p.onCurve ? (byte)0x01 : (byte)0x00;
                f |= delta(p.x - px, xs, 0x02, 0x10);
                f |= delta(p.y - py, ys, 0x04, 0x20);
                flags.Add(f);
                px = p.x;
                py = p.y;
            }
            glyf.Write(flags.ToArray());
            glyf.Write(xs.ToArray());
            glyf.Write(ys.ToArray());
            while (glyf.Length % 4 != 0)
                glyf.WriteByte(0);
        }
        BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(4 * glyphs.Count), (uint)glyf.Length);
        return (glyf.ToArray(), loca, bounds);
    }

    // A zero delta sets the "same" bit; a small one is one byte with the sign in the flag.
    private static byte delta(int d, MemoryStream into, byte shortBit, byte sameOrPositiveBit)
    {
        if (d == 0)
            return sameOrPositiveBit;
        // For the x axis, 5 becomes byte 5 with flag 0x12, -5 the same byte with flag 0x02, and
        // -300 two bytes with no flag.
        if (d is > -256 and < 256)
        {
            into.WriteByte((byte)Math.Abs(d));
            return d > 0 ? (byte)(shortBit | sameOrPositiveBit) : shortBit;
        }
        new BigEndian(into).i16(d);
        return 0;
    }

    private static byte[] head(FontNaming n, (int xMin, int yMin, int xMax, int yMax)[] bounds)
    {
        // Blank glyphs carry the default box; counting them would pull the font's extremes towards
        // 0.
        var inked = bounds.Where(b => b != default).ToList();
        var w = BigEndian.create(out var s);
        w.u32(0x00010000);
        w.u32(0x00010000);
        w.u32(0); // checksum adjustment, set once the file is assembled
        w.u32(0x5F0F3CF5);
        w.u16(0x0009); // baseline at y 0, integer scaling
        w.u16(n.unitsPerEm);
        w.i64(fixedDate);
        w.i64(fixedDate);
        w.i16(inked.Min(b => b.xMin));
        w.i16(inked.Min(b => b.yMin));
        w.i16(inked.Max(b => b.xMax));
        w.i16(inked.Max(b => b.yMax));
        w.u16(n.bold ? 1 : 0);
        w.u16(8);
        w.i16(2);
        w.i16(1); // long offsets in loca
        w.i16(0);
        return s.ToArray();
    }

    private static byte[] hhea(FontNaming n, IReadOnlyList<GlyphData> glyphs, (int xMin, int yMin, int xMax, int yMax)[] bounds)
    {
        var inked = Enumerable.Range(0, glyphs.Count).Where(i => bounds[i] != default).ToList();
        var w = BigEndian.create(out var s);
        w.u32(0x00010000);
        w.i16(n.ascender);
        w.i16(n.descender);
        w.i16(n.lineGap);
        w.u16(glyphs.Max(g => g.advance));
        w.i16(inked.Min(i => bounds[i].xMin));
        // The right side bearing is the advance less xMax, since hmtx sets the left bearing to
        // xMin: advance 600 and xMax 550 leave 50.
        w.i16(inked.Min(i => glyphs[i].advance - bounds[i].xMax));
        w.i16(inked.Max(i => bounds[i].xMax));
        w.i16(1);
        w.i16(0);
        w.i16(0);
        for (var i = 0; i < 5; i++)
            w.i16(0);
        // The number of full hmtx entries. It equals the glyph count because hmtx writes an
        // advance and a bearing for each glyph.
        w.u16(glyphs.Count);
        return s.ToArray();
    }

    private static byte[] hmtx(IReadOnlyList<GlyphData> glyphs, (int xMin, int yMin, int xMax, int yMax)[] bounds)
    {
        var w = BigEndian.create(out var s);
        for (var i = 0; i < glyphs.Count; i++)
        {
            w.u16(glyphs[i].advance);
            w.i16(bounds[i].xMin);
        }
        return s.ToArray();
    }

    private static byte[] maxp(IReadOnlyList<GlyphData> glyphs)
    {
        var w = BigEndian.create(out var s);
        w.u32(0x00010000);
        w.u16(glyphs.Count);
        w.u16(glyphs.Max(g => g.contours.Sum(c => c.Count)));
        w.u16(glyphs.Max(g => g.contours.Count));
        w.u16(0);
        w.u16(0);
        w.u16(2);
        // Limits for composites and hinting stay 0, as glyphTable writes neither components nor
        // instructions.
        for (var i = 0; i < 8; i++)
            w.u16(0);
        return s.ToArray();
    }

    private static byte[] os2(FontNaming n, IReadOnlyList<GlyphData> glyphs, IReadOnlyDictionary<int, int> map)
    {
        // Zero-width glyphs are left out of the average: advances 600, 600 and 0 give 600, not
        // 400.
        var spacing = glyphs.Where(g => g.advance > 0).ToList();
        var w = BigEndian.create(out var s);
        w.u16(4);
        w.i16((int)Math.Round(spacing.Average(g => g.advance)));
        w.u16(n.bold ? 700 : 400);
        w.u16(5);
        w.u16(0); // installable: no embedding restrictions under the OFL
        var em = n.unitsPerEm;
        // Subscript and superscript sizes and offsets as shares of the em, in whole units: an em
        // of 2048 makes the first 1331, as integer division drops the fraction.
        foreach (var v in new[] { em * 65 / 100, em * 60 / 100, 0, em * 7 / 100, em * 65 / 100, em * 60 / 100, 0, em * 48 / 100 })
            w.i16(v);
        w.i16(n.underlineThickness);
        w.i16(em * 26 / 100);
        w.i16(0); // family class
        w.bytes(new byte[10]); // PANOSE: any
        w.u32(0x00000003); // Basic Latin, Latin-1 Supplement
        w.u32(0);
        w.u32(0);
        w.u32(0);
        w.bytes(Encoding.ASCII.GetBytes("DCWR"));
        w.u16(n.bold ? 0x0020 : 0x0040);
        // These fields hold 16 bits, so code points beyond the Basic Multilingual Plane are capped
        // at 0xFFFF instead of overflowing the checked write.
        w.u16(Math.Min(map.Keys.Min(), 0xFFFF));
        w.u16(Math.Min(map.Keys.Max(), 0xFFFF));
        w.i16(n.ascender);
        w.i16(n.descender);
        w.i16(n.lineGap);
        w.u16(n.ascender);
        // This field is a distance below the baseline, so a descender of -200 is written as 200.
        w.u16(-n.descender);
        w.u32(0x00000001); // code page 1252
        w.u32(0);
        w.i16(em / 2);
        w.i16(em * 7 / 10);
        w.u16(0);
        w.u16(0x20);
        w.u16(2);
        return s.ToArray();
    }

    private static byte[] post(FontNaming n)
    {
        var w = BigEndian.create(out var s);
        // Version 3 of the table carries no glyph names, so nothing follows the fixed fields.
        w.u32(0x00030000);
        w.u32(0);
        w.i16(n.underlinePosition);
        w.i16(n.underlineThickness);
        for (var i = 0; i < 5; i++)
            w.u32(0);
        return s.ToArray();
    }

    private static byte[] name(FontNaming n)
    {
        var style = n.bold ? "Bold" : "Regular";
        // PostScript names may not hold spaces, so a family "Dice Sans" in bold becomes
        // "DiceSans-Bold".
        var postScript = new string(n.family.Where(char.IsAsciiLetterOrDigit).ToArray()) + "-" + style;
        // Keep the ids ascending: the name table requires sorted records, and platform, encoding
        // and language are the same for all of these.
        var records = new (int id, string text)[]
        {
            (0, n.copyright),
            (1, n.family),
            (2, style),
            (3, n.version + ";" + postScript),
            (4, n.family + " " + style),
            (5, "Version " + n.version),
            (6, postScript),
            (10, n.description),
            (13, "This Font Software is licensed under the SIL Open Font License, Version 1.1. This license is available with a FAQ at: https://openfontlicense.org"),
            (14, "https://openfontlicense.org"),
        };
        var strings = new MemoryStream();
        var w = BigEndian.create(out var s);
        w.u16(0);
        w.u16(records.Length);
        // Where the string storage begins: after the 6-byte header and 12 bytes per record, 126
        // for ten records. The strings are appended there once the records are done.
        w.u16(6 + 12 * records.Length);
        foreach (var (id, text) in records)
        {
            var bytes = Encoding.BigEndianUnicode.GetBytes(text);
            w.u16(3);
            w.u16(1);
            w.u16(0x0409);
            w.u16(id);
            // Length and offset count bytes, not characters: "Bold" takes 8 in UTF-16. The offset
            // is relative to the string storage and must be read before the text is added.
            w.u16(bytes.Length);
            w.u16((int)strings.Length);
            strings.Write(bytes);
        }
        s.Write(strings.ToArray());
        return s.ToArray();
    }

    // One format 4 subtable for the Basic Multilingual Plane: a segment per run of consecutive
    // code points, each glyph listed in the glyph array.
    private static byte[] cmap(IReadOnlyDictionary<int, int> map)
    {
        // Sorting makes runs detectable and gives the ascending segments the format requires.
        // 0xFFFF is held back for the closing segment.
        var codes = map.Keys.Where(c => c is > 0 and < 0xFFFF).Order().ToList();
        var runs = new List<(int first, int last)>();
        foreach (var c in codes)
        {
            // Codes 65, 66, 67 and 97 give the runs (65, 67) and (97, 97).
            if (runs.Count > 0 && runs[^1].last == c - 1)
                runs[^1] = (runs[^1].first, c);
            else
                runs.Add((c, c));
        }
        // Format 4 must end with a segment for 0xFFFF, which is why the loop below stops one short
        // of segCount.
        runs.Add((0xFFFF, 0xFFFF));
        var segCount = runs.Count;
        var glyphArray = new List<int>();
        var rangeOffsets = new int[segCount];
        for (var i = 0; i < segCount - 1; i++)
        {
            // Distance in bytes from this segment's own slot to its first glyph: the slots still
            // ahead, then the glyphs already listed. With 3 segments and 4 glyphs listed, segment
            // 1 gets 2 * (3 - 1 + 4) = 12.
            rangeOffsets[i] = 2 * (segCount - i + glyphArray.Count);
            for (var c = runs[i].first; c <= runs[i].last; c++)
                glyphArray.Add(map[c]);
        }
        var sub = BigEndian.create(out var subStream);
        var length = 16 + 8 * segCount + 2 * glyphArray.Count;
        sub.u16(4);
        sub.u16(length);
        sub.u16(0);
        sub.u16(2 * segCount);
        // Binary search hints built on the largest power of two not above segCount: 3 segments
        // give a range of 4, a selector of 1 and a shift of 2.
        var searchRange = 2 * (1 << (int)Math.Floor(Math.Log2(segCount)));
        sub.u16(searchRange);
        sub.u16((int)Math.Log2(searchRange / 2));
        sub.u16(2 * segCount - searchRange);
        foreach (var r in runs)
            sub.u16(r.last);
        sub.u16(0);
        foreach (var r in runs)
            sub.u16(r.first);
        // Real segments take glyph numbers straight from the array and need no delta. The closing
        // one has range offset 0, so its delta of 1 wraps 0xFFFF round to glyph 0.
        for (var i = 0; i < segCount; i++)
            sub.i16(i == segCount - 1 ? 1 : 0);
        foreach (var o in rangeOffsets)
            sub.u16(o);
        foreach (var g in glyphArray)
            sub.u16(g);

        var w = BigEndian.create(out var s);
        w.u16(0);
        w.u16(1);
        w.u16(3);
        w.u16(1);
        // The subtable starts right after the 4-byte header and the single 8-byte record.
        w.u32(12);
        s.Write(subStream.ToArray());
        return s.ToArray();
    }

    private static byte[] assemble(SortedDictionary<string, byte[]> tables)
    {
        var count = tables.Count;
        var w = BigEndian.create(out var s);
        w.u32(0x00010000);
        w.u16(count);
        // Same kind of search hints as in cmap, at 16 bytes per record: ten tables give 128, 3 and
        // 32.
        var searchRange = 16 * (1 << (int)Math.Floor(Math.Log2(count)));
        w.u16(searchRange);
        w.u16((int)Math.Log2(searchRange / 16));
        w.u16(16 * count - searchRange);
        // Offsets are worked out before any table is written, so the loop that writes the tables
        // must use the same order and padding. Ten tables start at byte 172.
        var offset = 12 + 16 * count;
        var headAt = 0;
        foreach (var (tag, bytes) in tables)
        {
            w.bytes(Encoding.ASCII.GetBytes(tag));
            w.u32(checksum(bytes));
            if (tag == "head")
                headAt = offset;
            w.u32((uint)offset);
            w.u32((uint)bytes.Length);
            // Rounds up to a multiple of 4, so 54 bytes take 56, while the directory records the
            // unpadded length.
            offset += (bytes.Length + 3) & ~3;
        }
        foreach (var bytes in tables.Values)
        {
            s.Write(bytes);
            while (s.Length % 4 != 0)
                s.WriteByte(0);
        }
        var file = s.ToArray();
        // The adjustment field is still 0 when the sum is taken, so storing the difference makes
        // the whole file add up to 0xB1B0AFBA. This must come last, as any later change to the
        // bytes would break the sum.
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(headAt + 8), 0xB1B0AFBA - checksum(file));
        return file;
    }

    /// <summary>
    /// Adds the bytes as big-endian 32-bit words, wrapping on overflow. Missing bytes at the end
    /// count as 0, so a table sums the same with or without its padding: 01 02 03 04 05 gives
    /// 0x06020304.
    /// </summary>
    private static uint checksum(byte[] bytes)
    {
        uint sum = 0;
        for (var i = 0; i < bytes.Length; i += 4)
        {
            uint v = 0;
            for (var k = 0; k < 4; k++)
                v = (v << 8) | (i + k < bytes.Length ? bytes[i + k] : 0u);
            sum += v;
        }
        return sum;
    }

    /// <summary>
    /// Holds just a reference to the stream, so copies of the struct append to the same place. The
    /// checked casts in u16 and i16 throw OverflowException for a value such as 70000 rather than
    /// storing its low bits.
    /// </summary>
    private readonly struct BigEndian(Stream s)
    {
        /// <summary>
        /// Returns the writer and hands out its stream, which the caller needs for reading the
        /// finished bytes back.
        /// </summary>
        public static BigEndian create(out MemoryStream stream)
        {
            stream = new MemoryStream();
            return new BigEndian(stream);
        }

        public void u16(int v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(b, checked((ushort)v));
            s.Write(b);
        }

        public void i16(int v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteInt16BigEndian(b, checked((short)v));
            s.Write(b);
        }

        public void u32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(b, v);
            s.Write(b);
        }

        public void i64(long v)
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteInt64BigEndian(b, v);
            s.Write(b);
        }

        public void bytes(byte[] b) => s.Write(b);
    }
}
