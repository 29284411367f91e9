/*
 * Parses a TrueType font held in one byte array and serves its metrics, character map and glyph
 * outlines. The constructor works in a fixed order: the table directory first, then the header
 * values, then the glyph offsets and advances whose sizes and formats those headers decide, and
 * last the character map. Outlines are decoded on demand: outline calls addOutline, which recurses
 * through composites, while simpleGlyph and coordinates unpack the points. Multi-byte numbers are
 * read by the small big-endian helpers at the end, which take absolute positions in the array.
 */
using System.Buffers.Binary;

namespace Dicewright.FontGen.TrueType;

/// <summary>One point of a TrueType outline, in font units.</summary>
public readonly record struct OutlinePoint(int x, int y, bool onCurve);

/// <summary>
/// A TrueType font read far enough to take glyph outlines and metrics from it: the table
/// directory, head, hhea, maxp, hmtx, loca, glyf, cmap and OS/2. Composite glyphs are flattened
/// into their components' contours.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Held without copying and read again by outline and table, so the caller must not change the
    /// array after handing it over.
    /// </summary>
    private readonly byte[] data;
    private readonly Dictionary<string, (int offset, int length)> tables = new(StringComparer.Ordinal);
    /// <summary>
    /// Glyph i occupies loca[i] up to loca[i + 1] within glyf; equal neighbours mean a blank glyph.
    /// </summary>
    private readonly int[] loca;
    private readonly ushort[] advances;
    private readonly Dictionary<int, int> cmap = [];

    public int unitsPerEm { get; }
    public int glyphCount { get; }
    public short ascender { get; }
    public short descender { get; }
    public short lineGap { get; }
    public short underlinePosition { get; }
    public short underlineThickness { get; }
    public ushort weightClass { get; }

    public FontFile(byte[] data)
    {
        this.data = data;
        if (data.Length < 12)
            throw new InvalidDataException("too short for a TrueType font");
        var count = u16(4);
        for (var i = 0; i < count; i++)
        {
            // The directory follows a 12-byte header with 16 bytes per table, so the record for i
            // = 2 starts at byte 44.
            var at = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(data, at, 4);
            tables[tag] = ((int)u32(at + 8), (int)u32(at + 12));
        }
        foreach (var tag in new[] { "head", "hhea", "maxp", "hmtx", "loca", "glyf", "cmap" })
        {
            if (!tables.ContainsKey(tag))
                throw new InvalidDataException("no '" + tag + "' table: not a TrueType outline font");
        }
        var head = tables["head"].offset;
        unitsPerEm = u16(head + 18);
        var longLoca = s16(head + 50) == 1;
        glyphCount = u16(tables["maxp"].offset + 4);
        var hhea = tables["hhea"].offset;
        ascender = s16(hhea + 4);
        descender = s16(hhea + 6);
        lineGap = s16(hhea + 8);
        var metrics = u16(hhea + 34);
        // post and OS/2 are optional here: without them the underline values stay 0 and the weight
        // falls back to 400.
        if (tables.TryGetValue("post", out var post))
        {
            underlinePosition = s16(post.offset + 8);
            underlineThickness = s16(post.offset + 10);
        }
        weightClass = tables.TryGetValue("OS/2", out var os2) ? (ushort)u16(os2.offset + 4) : (ushort)400;

        // Short offsets are stored halved, so a stored 150 means byte 300; long ones are plain
        // byte offsets. The extra entry marks the end of the last glyph.
        loca = new int[glyphCount + 1];
        var l = tables["loca"].offset;
        for (var i = 0; i <= glyphCount; i++)
            loca[i] = longLoca ? (int)u32(l + 4 * i) : 2 * u16(l + 2 * i);

        advances = new ushort[glyphCount];
        var h = tables["hmtx"].offset;
        // Glyphs past the full hmtx entries share the last advance: with metrics 3, glyph 7 reads
        // entry 2.
        for (var i = 0; i < glyphCount; i++)
            advances[i] = (ushort)u16(h + 4 * Math.Min(i, metrics - 1));
        readCmap();
    }

    public static FontFile load(string path) => new(File.ReadAllBytes(path));

    /// <summary>The raw bytes of a table (for tables copied as they are).</summary>
    public ReadOnlySpan<byte> table(string tag)
        => tables.TryGetValue(tag, out var t) ? data.AsSpan(t.offset, t.length) : throw new KeyNotFoundException("no '" + tag + "' table");

    public int advance(int glyph) => advances[glyph];

    /// <summary>The glyph the character map gives <paramref name="codePoint"/>; 0 (.notdef) when none.</summary>
    public int glyphOf(int codePoint) => cmap.GetValueOrDefault(codePoint);

    public IReadOnlyDictionary<int, int> characterMap => cmap;

    /// <summary>The contours of a glyph, composites flattened; empty for a blank glyph.</summary>
    public List<List<OutlinePoint>> outline(int glyph)
    {
        var contours = new List<List<OutlinePoint>>();
        addOutline(glyph, 1, 0, 0, 1, 0, 0, contours, 0);
        return contours;
    }

    /// <summary>
    /// Appends the glyph's contours to into, mapping each point to (a*x + c*y + dx, b*x + d*y +
    /// dy). A composite has no points of its own: the method calls itself for each component with
    /// the combined matrix and offset.
    /// </summary>
    private void addOutline(int glyph, double a, double b, double c, double d, int dx, int dy, List<List<OutlinePoint>> into, int depth)
    {
        // Ends the recursion when components refer back to each other, which would otherwise
        // exhaust the stack; the requested glyph is depth 0.
        if (depth > 8)
            throw new InvalidDataException("composite glyphs nested too deep");
        var start = loca[glyph];
        if (loca[glyph + 1] <= start)
            return;
        var g = tables["glyf"].offset + start;
        var contourCount = s16(g);
        // A negative count marks a composite. Both kinds start with a 10-byte header: the count
        // and the bounding box.
        if (contourCount >= 0)
        {
            foreach (var contour in simpleGlyph(g, contourCount))
            {
                into.Add(contour.Select(p => new OutlinePoint(
                    (int)Math.Round(a * p.x + c * p.y) + dx,
                    (int)Math.Round(b * p.x + d * p.y) + dy,
                    p.onCurve)).ToList());
            }
            return;
        }
        var at = g + 10;
        while (true)
        {
            var flags = u16(at);
            var component = u16(at + 2);
            at += 4;
            int arg1, arg2;
            // Flag 0x0001 picks 16-bit arguments over signed bytes. The position must advance by
            // the matching 4 or 2 bytes, or the transform and the next component are misread.
            if ((flags & 0x0001) != 0)
            {
                arg1 = s16(at);
                arg2 = s16(at + 2);
                at += 4;
            }
            else
            {
                arg1 = (sbyte)data[at];
                arg2 = (sbyte)data[at + 1];
                at += 2;
            }
            if ((flags & 0x0002) == 0)
                throw new InvalidDataException("glyph " + glyph + " places a component by point numbers, which is not supported");
            double ca = 1, cb = 0, cc = 0, cd = 1;
            if ((flags & 0x0008) != 0)
            {
                ca = cd = f2dot14(at);
                at += 2;
            }
            else if ((flags & 0x0040) != 0)
            {
                ca = f2dot14(at);
                cd = f2dot14(at + 2);
                at += 4;
            }
            else if ((flags & 0x0080) != 0)
            {
                ca = f2dot14(at);
                cb = f2dot14(at + 2);
                cc = f2dot14(at + 4);
                cd = f2dot14(at + 6);
                at += 8;
            }
            // The component's transform, then its offset, then the parent's transform and offset.
            var ox = (int)Math.Round(a * arg1 + c * arg2) + dx;
            var oy = (int)Math.Round(b * arg1 + d * arg2) + dy;
            // The component's matrix acts first, then the parent's. With a parent scale of 2 and a
            // component scale of 0.5, points keep their size but an offset of 30 becomes 60.
            addOutline(component, a * ca + c * cb, b * ca + d * cb, a * cc + c * cd, b * cc + d * cd, ox, oy, into, depth + 1);
            if ((flags & 0x0020) == 0)
                break;
        }
    }

    private List<List<OutlinePoint>> simpleGlyph(int g, int contourCount)
    {
        var ends = new int[contourCount];
        for (var i = 0; i < contourCount; i++)
            ends[i] = u16(g + 10 + 2 * i);
        // Contour ends are inclusive point indexes: ends 3 and 7 mean 8 points in two contours of
        // 4.
        var pointCount = contourCount == 0 ? 0 : ends[^1] + 1;
        var at = g + 10 + 2 * contourCount;
        // Steps over the instruction length and the instructions themselves to reach the flags.
        at += 2 + u16(at);
        var flags = new byte[pointCount];
        for (var i = 0; i < pointCount;)
        {
            var f = data[at++];
            flags[i++] = f;
            // A repeated flag is stored once with the number of further copies, so a count of 3
            // fills 4 entries.
            if ((f & 0x08) != 0)
            {
                var repeat = data[at++];
                for (var r = 0; r < repeat && i < pointCount; r++)
                    flags[i++] = f;
            }
        }
        var xs = new int[pointCount];
        var ys = new int[pointCount];
        // The x deltas all come before the y deltas, so the y pass must start where the x pass
        // stopped.
        at = coordinates(at, flags, xs, 0x02, 0x10);
        coordinates(at, flags, ys, 0x04, 0x20);
        var contours = new List<List<OutlinePoint>>(contourCount);
        var p = 0;
        foreach (var end in ends)
        {
            var contour = new List<OutlinePoint>(end - p + 1);
            for (; p <= end; p++)
                contour.Add(new OutlinePoint(xs[p], ys[p], (flags[p] & 0x01) != 0));
            contours.Add(contour);
        }
        return contours;
    }

    /// <summary>
    /// Sums deltas into absolute positions and returns the position after the last byte read. With
    /// shortBit set, the delta is one byte and the other bit gives its sign; without it, the other
    /// bit means unchanged, and neither bit means a signed 16-bit delta. Deltas of 100, short 20
    /// with the sign bit clear, then unchanged give 100, 80, 80.
    /// </summary>
    private int coordinates(int at, byte[] flags, int[] into, byte shortBit, byte sameOrPositiveBit)
    {
        var value = 0;
        for (var i = 0; i < flags.Length; i++)
        {
            var f = flags[i];
            if ((f & shortBit) != 0)
            {
                var delta = data[at++];
                value += (f & sameOrPositiveBit) != 0 ? delta : -delta;
            }
            else if ((f & sameOrPositiveBit) == 0)
            {
                value += s16(at);
                at += 2;
            }
            into[i] = value;
        }
        return at;
    }

    private void readCmap()
    {
        var c = tables["cmap"].offset;
        var count = u16(c + 2);
        // Format 12 outranks format 4 because it reaches beyond 0xFFFF, and platform 3 outranks
        // platform 0 within a format. On a tie the first subtable stays; unranked ones are never
        // chosen.
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var platform = u16(c + 4 + 8 * i);
            var encoding = u16(c + 6 + 8 * i);
            var offset = (int)u32(c + 8 + 8 * i);
            var format = u16(c + offset);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 3,
                (0, _, 12) => 2,
                (3, 1, 4) => 1,
                (0, _, 4) => 0,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = c + offset;
            }
        }
        if (best < 0)
            throw new InvalidDataException("no Unicode character map");
        if (u16(best) == 12)
        {
            var groups = (int)u32(best + 12);
            // A group maps consecutive code points to consecutive glyphs: first 65 with glyph 10
            // gives code point 67 glyph 12.
            for (var i = 0; i < groups; i++)
            {
                var at = best + 16 + 12 * i;
                var first = (int)u32(at);
                var last = (int)u32(at + 4);
                var glyph = (int)u32(at + 8);
                for (var cp = first; cp <= last; cp++)
                    cmap[cp] = glyph + cp - first;
            }
            return;
        }
        var segments = u16(best + 6) / 2;
        var endsAt = best + 14;
        // The extra 2 skips a reserved field between the end codes and the start codes.
        var startsAt = endsAt + 2 * segments + 2;
        var deltasAt = startsAt + 2 * segments;
        var rangesAt = deltasAt + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            var end = u16(endsAt + 2 * s);
            var first = u16(startsAt + 2 * s);
            var delta = s16(deltasAt + 2 * s);
            var range = u16(rangesAt + 2 * s);
            for (var cp = first; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (range == 0)
                    glyph = (cp + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot in the range array, hence
                    // the slot's address in the sum. A stored 0 means no glyph and must not have
                    // the delta added.
                    var g = u16(rangesAt + 2 * s + range + 2 * (cp - first));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    cmap[cp] = glyph;
            }
        }
    }

    private int u16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private short s16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));

    private uint u32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));

    /// <summary>
    /// Signed fixed point with 14 fraction bits: a raw 8192 reads as 0.5.
    /// </summary>
    private double f2dot14(int at) => s16(at) / 16384.0;
}
