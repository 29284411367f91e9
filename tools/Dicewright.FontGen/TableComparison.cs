using System.Globalization;
using System.Text;
using Dicewright.UIKit.Localisation;
using SkiaSharp;

namespace Dicewright.FontGen;

/// <summary>
/// How one text of the table compares: its largest word difference in ink and the word, and the
/// characters by which the two drawings read differently (<see cref="LayoutReading"/>).
/// </summary>
public sealed record TextComparison(string key, string language, string unicode, string layout, double difference, string worstWord, int misread);

/// <summary>
/// One text of the table read both ways: the characters by which they differ (over all its
/// lines), its line that differs most, and whether HarfBuzz's glyphs failed to read back as the
/// Unicode they were shaped from (a glyph name or order the reading does not know).
/// </summary>
public sealed record TextReading(string key, string language, string unicode, string layout, int difference, string game, string reference, bool unread);

public sealed record ComparisonReport(IReadOnlyList<TextComparison> texts, IReadOnlyList<string> pictures)
{
    public TextComparison worst => texts.MaxBy(t => t.difference)!;

    public string summary()
    {
        var w = worst;
        var m = texts.MaxBy(t => t.misread)!;
        return string.Create(CultureInfo.InvariantCulture,
            $"{texts.Count} texts compared; read glyph by glyph, {texts.Count(t => t.misread > 0)} differ, the most by {m.misread} characters ({m.key}, {m.language}); largest word difference in ink {w.difference:0.000} ({w.key}, {w.language}: {w.worstWord}); mean {texts.Average(t => t.difference):0.000}; {pictures.Count} pictures");
    }
}

/// <summary>
/// Draws every Devanagari text of the language table twice: the game's way (converted to the
/// layout, the layout font's glyphs one after the other with their advances, no shaping) and
/// HarfBuzz's way (the Unicode text shaped with Noto Sans Devanagari), and measures how far
/// apart they are, word by word, forgiving strokes a few pixels apart.
/// </summary>
public static partial class TableComparison
{
    public const float size = 40f;

    /// <summary>The Devanagari columns of the table: (column, language name).</summary>
    public static readonly (int column, string name)[] languages = [(2, "Hindi"), (3, "Marathi")];

    /// <summary>
    /// What the layout cannot draw, applied to the Unicode before the reference is shaped: the
    /// table writes the nukta only under ड and ढ, the vowel sign ृ only after क, द and ह, and
    /// ञ only inside ज्ञ.
    /// </summary>
    public static string withoutWhatTheLayoutLacks(string unicode)
    {
        var s = unicode.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            var prev = sb.Length > 0 ? sb[^1] : '\0';
            if (c == '\u093C' && prev is not ('\u0921' or '\u0922'))
                continue;
            if (c == '\u0943' && prev is not ('\u0915' or '\u0926' or '\u0939'))
                continue;
            if (c == '\u091E' && prev != '\u094D')
                continue;
            sb.Append(c);
        }
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>A Unicode text of the table as shown: placeholders filled, line breaks split, and the coin and gem signs (drawn as pictures) left out.</summary>
    public static string[] shownLines(string text)
        => withoutSigns(text.Replace("X", "25", StringComparison.Ordinal)).Split("\\n");

    /// <summary><see cref="shownLines"/> of a text converted to the layout.</summary>
    public static string[] shownLayoutLines(string layout)
        => withoutSigns(layout.Replace(KrutiDevText.placeholder.ToString(), "25", StringComparison.Ordinal)).Split(KrutiDevText.lineBreak);

    private static string withoutSigns(string text) => text.Replace("^", "", StringComparison.Ordinal).Replace("*", "", StringComparison.Ordinal);

    private static Renderers renderers(string root)
    {
        var fonts = RepositoryPaths.fontsFolder(root);
        return new Renderers(
            File.ReadAllBytes(Path.Combine(fonts, KrutiFontBuilder.fileName(true))),
            File.ReadAllBytes(Path.Combine(fonts, "NotoSansDevanagari-Bold.ttf")),
            File.ReadAllBytes(Path.Combine(fonts, "NotoSans-Bold.ttf")));
    }

    /// <summary>The difference between one word drawn the game's way from <paramref name="layout"/> and HarfBuzz's way from <paramref name="unicode"/>.</summary>
    public static double compareWord(string root, string layout, string unicode)
    {
        var (a, b) = drawWord(root, layout, unicode);
        using (a)
        using (b)
            return difference(a, b);
    }

    /// <summary>One word drawn both ways.</summary>
    public static (SKBitmap game, SKBitmap reference) drawWord(string root, string layout, string unicode)
    {
        using var renderer = renderers(root);
        return (renderer.game(layout), renderer.reference(unicode));
    }

    /// <summary>A Devanagari text of the table: as written, converted, and the lines each way shows.</summary>
    public sealed record TableText(string key, string language, string unicode, string layout, string[] gameLines, string[] referenceLines);

    /// <summary>Every Hindi and Marathi text of the table, the reference with what the layout cannot draw left out.</summary>
    public static IEnumerable<TableText> texts(string root)
    {
        foreach (var line in File.ReadAllText(RepositoryPaths.table(root), Encoding.UTF8).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').Skip(3))
        {
            var cols = line.Split('\t');
            if (cols[0].Trim().Length == 0)
                continue;
            foreach (var (column, name) in languages)
            {
                if (column >= cols.Length || cols[column].Length == 0)
                    continue;
                var unicode = cols[column];
                var layout = KrutiDevText.fromUnicode(unicode);
                yield return new TableText(cols[0], name, unicode, layout, shownLayoutLines(layout), shownLines(withoutWhatTheLayoutLacks(unicode)));
            }
        }
    }

    /// <summary>
    /// Every text of the table read the game's way and HarfBuzz's (see <see cref="LayoutReading"/>),
    /// line by line; a text whose line breaks differ counts as wholly unlike.
    /// </summary>
    public static List<TextReading> read(string root, LayoutReading reading)
    {
        var results = new List<TextReading>();
        foreach (var t in texts(root))
        {
            var lines = Enumerable.Range(0, Math.Min(t.gameLines.Length, t.referenceLines.Length))
                .Select(l => reading.compare(t.gameLines[l], t.referenceLines[l])).ToList();
            var unread = string.Join("\n", lines.Select(l => l.reference)) != reading.asRead(string.Join("\n", t.referenceLines));
            var worst = lines.MaxBy(l => l.difference)!;
            var difference = t.gameLines.Length == t.referenceLines.Length ? lines.Sum(l => l.difference) : int.MaxValue;
            results.Add(new TextReading(t.key, t.language, t.unicode, t.layout, difference, worst.game, worst.reference, unread));
        }
        return results;
    }

    public static ComparisonReport run(string root, string? pictureFolder)
    {
        using var renderer = renderers(root);
        using var reading = new LayoutReading(RepositoryPaths.sources(root, bold: true));
        var readings = read(root, reading);
        var screens = pictureFolder == null ? [] : screensOfKeys(root);
        var results = new List<TextComparison>();
        var rows = new List<(TextComparison result, SKBitmap game, SKBitmap reference)>();
        var pictures = new List<string>();
        foreach (var t in texts(root))
        {
            var worst = 0.0;
            var worstWord = "";
            for (var l = 0; l < Math.Min(t.gameLines.Length, t.referenceLines.Length); l++)
            {
                var gw = t.gameLines[l].Split(' ');
                var rw = t.referenceLines[l].Split(' ');
                // Words pair up when the conversion kept the spaces; otherwise the whole line is one.
                if (gw.Length != rw.Length)
                    (gw, rw) = ([t.gameLines[l]], [t.referenceLines[l]]);
                for (var w = 0; w < gw.Length; w++)
                {
                    if (rw[w].Length == 0 && gw[w].Length == 0)
                        continue;
                    using var a = renderer.game(gw[w]);
                    using var b = renderer.reference(rw[w]);
                    var d = difference(a, b);
                    if (d > worst)
                        (worst, worstWord) = (d, rw[w]);
                }
            }
            if (t.gameLines.Length != t.referenceLines.Length)
                (worst, worstWord) = (1, "(line breaks differ)");
            var result = new TextComparison(t.key, t.language, t.unicode, t.layout, worst, worstWord, readings[results.Count].difference);
            results.Add(result);
            if (pictureFolder != null)
                rows.Add((result, renderer.game(string.Join("    ", t.gameLines)), renderer.reference(string.Join("    ", t.referenceLines))));
        }
        if (pictureFolder != null)
        {
            const int perSheet = 24;
            // One sheet (or a few) per screen: the folder of the code that shows the key.
            foreach (var screen in rows.GroupBy(r => screens.GetValueOrDefault(r.result.key, "other")).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var list = screen.ToList();
                for (var i = 0; i < list.Count; i += perSheet)
                {
                    var page = list.Count > perSheet ? string.Create(CultureInfo.InvariantCulture, $"-{i / perSheet + 1}") : "";
                    var path = Path.Combine(pictureFolder, "screen-" + screen.Key + page + ".png");
                    sheet(list.Skip(i).Take(perSheet).ToList(), path, renderer.latinFace);
                    pictures.Add(path);
                }
            }
            var worstPath = Path.Combine(pictureFolder, "worst.png");
            sheet(rows.OrderByDescending(r => r.result.difference).Take(perSheet).ToList(), worstPath, renderer.latinFace);
            pictures.Add(worstPath);
            foreach (var r in rows)
            {
                r.game.Dispose();
                r.reference.Dispose();
            }
        }
        return new ComparisonReport(results, pictures);
    }

    /// <summary>
    /// The screen each key of the table is shown on, named after the folder of the source file
    /// that writes it ("Desktop-Menus-GameSelection", "Desktop-GameUI"); the first such folder when
    /// several do. Keys are found as the quoted "_key" or "key" in the C# sources.
    /// </summary>
    public static Dictionary<string, string> screensOfKeys(string root)
    {
        var keys = File.ReadAllLines(RepositoryPaths.table(root), Encoding.UTF8).Skip(3)
            .Select(l => l.Split('\t')[0].Trim()).Where(k => k.Length > 0).ToHashSet(StringComparer.Ordinal);
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var src = Path.Combine(root, "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var folder = Path.GetRelativePath(src, Path.GetDirectoryName(file)!).Replace("Dicewright.", "", StringComparison.Ordinal)
                .Replace(Path.DirectorySeparatorChar, '-');
            var text = File.ReadAllText(file);
            foreach (System.Text.RegularExpressions.Match m in quoted().Matches(text))
            {
                var key = m.Groups[1].Value;
                if (keys.Contains(key))
                    found.TryAdd(key, folder);
            }
        }
        return found;
    }

    [System.Text.RegularExpressions.GeneratedRegex("\"_?([A-Za-z0-9]+)[_\"]")]
    private static partial System.Text.RegularExpressions.Regex quoted();

    /// <summary>
    /// How much ink one rendering has that the other lacks, as the largest solid patch of it, in
    /// hundredths of the em square: 0 when every stroke of each has a stroke of the other within
    /// <see cref="reach"/> pixels. Ink further away than that (a missing or extra mark, a wrong
    /// letter) counts; thin slivers along strokes shifted a little (spacing) do not, as the patch
    /// is first eroded by one pixel.
    /// </summary>
    public static double difference(SKBitmap a, SKBitmap b)
    {
        var w = Math.Max(a.Width, b.Width);
        var h = Math.Max(a.Height, b.Height);
        var x = ink(a, w, h);
        var y = ink(b, w, h);
        var largest = Math.Max(largestPatch(unmatched(x, y, w, h), w, h), largestPatch(unmatched(y, x, w, h), w, h));
        return largest * 100.0 / (size * size);
    }


    public const int reach = 3;

    private static bool[] ink(SKBitmap bitmap, int w, int h)
    {
        var values = new bool[w * h];
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
                values[y * w + x] = bitmap.GetPixel(x, y).Alpha >= 128;
        }
        return values;
    }

    // Ink of a with no ink of b within reach, eroded by one pixel.
    private static bool[] unmatched(bool[] a, bool[] b, int w, int h)
    {
        var near = new bool[a.Length];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                if (!b[y * w + x])
                    continue;
                for (var dy = -reach; dy <= reach; dy++)
                {
                    for (var dx = -reach; dx <= reach; dx++)
                    {
                        int px = x + dx, py = y + dy;
                        if (px >= 0 && py >= 0 && px < w && py < h && dx * dx + dy * dy <= reach * reach)
                            near[py * w + px] = true;
                    }
                }
            }
        }
        var lone = new bool[a.Length];
        for (var i = 0; i < a.Length; i++)
            lone[i] = a[i] && !near[i];
        var eroded = new bool[a.Length];
        for (var y = 1; y < h - 1; y++)
        {
            for (var x = 1; x < w - 1; x++)
            {
                var all = true;
                for (var dy = -1; dy <= 1 && all; dy++)
                {
                    for (var dx = -1; dx <= 1 && all; dx++)
                        all = lone[(y + dy) * w + x + dx];
                }
                eroded[y * w + x] = all;
            }
        }
        return eroded;
    }

    private static int largestPatch(bool[] mask, int w, int h)
    {
        var seen = new bool[mask.Length];
        var best = 0;
        var stack = new Stack<int>();
        for (var i = 0; i < mask.Length; i++)
        {
            if (!mask[i] || seen[i])
                continue;
            var n = 0;
            seen[i] = true;
            stack.Push(i);
            while (stack.Count > 0)
            {
                var p = stack.Pop();
                n++;
                int px = p % w, py = p / w;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int qx = px + dx, qy = py + dy;
                        if (qx < 0 || qy < 0 || qx >= w || qy >= h)
                            continue;
                        var q = qy * w + qx;
                        if (mask[q] && !seen[q])
                        {
                            seen[q] = true;
                            stack.Push(q);
                        }
                    }
                }
            }
            best = Math.Max(best, n);
        }
        return best;
    }

    private static void sheet(List<(TextComparison result, SKBitmap game, SKBitmap reference)> rows, string path, SKTypeface labels)
    {
        const int label = 260;
        var half = Math.Max(rows.Max(r => Math.Max(r.game.Width, r.reference.Width)), 400);
        var rowHeight = rows.Max(r => Math.Max(r.game.Height, r.reference.Height)) + 8;
        using var bitmap = new SKBitmap(label + 2 * half + 30, 40 + rowHeight * rows.Count);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var small = new SKFont(labels, 16);
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var grey = new SKPaint { Color = new SKColor(0xEE, 0xEE, 0xF4) };
        canvas.DrawText("game (Kruti Dev layout font)", label, 24, small, ink);
        canvas.DrawText("HarfBuzz + Noto Sans Devanagari", label + half + 20, 24, small, ink);
        for (var i = 0; i < rows.Count; i++)
        {
            var y = 40 + i * rowHeight;
            if (i % 2 == 1)
                canvas.DrawRect(0, y, bitmap.Width, rowHeight, grey);
            var r = rows[i];
            canvas.DrawText(r.result.key, 8, y + 22, small, ink);
            canvas.DrawText(r.result.language + string.Create(CultureInfo.InvariantCulture, $"  {r.result.difference:0.000}"), 8, y + 42, small, ink);
            canvas.DrawBitmap(r.game, label, y + 4);
            canvas.DrawBitmap(r.reference, label + half + 20, y + 4);
        }
        // Grey is all a sheet needs, and a third of the bytes.
        using var grey8 = new SKBitmap(bitmap.Width, bitmap.Height, SKColorType.Gray8, SKAlphaType.Opaque);
        using (var c = new SKCanvas(grey8))
            c.DrawBitmap(bitmap, 0, 0);
        using var data = grey8.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>The two ways of drawing, black on transparent at <see cref="size"/> pixels.</summary>
    private sealed class Renderers : IDisposable
    {
        private readonly SKTypeface kruti;
        private readonly SKTypeface deva;
        private readonly SKTypeface latin;
        private readonly Shaper devaShaper;
        private readonly Shaper latinShaper;
        private readonly TrueType.FontFile devaFile;
        private readonly int upem;

        /// <summary>The Latin face, for the sheets' labels.</summary>
        public SKTypeface latinFace => latin;

        public Renderers(byte[] krutiBytes, byte[] devaBytes, byte[] latinBytes)
        {
            kruti = SKTypeface.FromData(SKData.CreateCopy(krutiBytes));
            deva = SKTypeface.FromData(SKData.CreateCopy(devaBytes));
            latin = SKTypeface.FromData(SKData.CreateCopy(latinBytes));
            devaShaper = new Shaper(devaBytes);
            latinShaper = new Shaper(latinBytes);
            devaFile = new TrueType.FontFile(devaBytes);
            upem = devaFile.unitsPerEm;
        }

        /// <summary>The game's way: one glyph after another at the font's advances, as the engine's text renderer draws.</summary>
        public SKBitmap game(string layoutText)
        {
            using var font = new SKFont(kruti, size);
            var glyphs = font.GetGlyphs(layoutText);
            var widths = font.GetGlyphWidths(glyphs);
            var placed = new List<(SKTypeface face, ushort glyph, float x, float y)>();
            var pen = 0f;
            for (var i = 0; i < glyphs.Length; i++)
            {
                placed.Add((kruti, glyphs[i], pen, 0));
                pen += widths[i];
            }
            return draw(placed, pen);
        }

        /// <summary>HarfBuzz's way: runs the Devanagari face has shaped with it, the rest with the Latin face.</summary>
        public SKBitmap reference(string unicode)
        {
            var placed = new List<(SKTypeface face, ushort glyph, float x, float y)>();
            var pen = 0f;
            var scale = size / upem;
            foreach (var (run, isDeva) in LayoutReading.runs(unicode, devaFile))
            {
                var shaped = (isDeva ? devaShaper : latinShaper).shape(run);
                foreach (var p in shaped)
                    placed.Add((isDeva ? deva : latin, (ushort)p.glyph, pen + p.x * scale, -p.y * scale));
                pen += shaped.Sum(p => p.advance) * scale;
            }
            return draw(placed, pen);
        }

        private static SKBitmap draw(List<(SKTypeface face, ushort glyph, float x, float y)> placed, float width)
        {
            const int margin = 12;
            var bitmap = new SKBitmap((int)Math.Ceiling(width) + 2 * margin, (int)(size * 1.9f), SKColorType.Rgba8888, SKAlphaType.Premul);
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
            var baseline = size * 1.25f;
            foreach (var group in placed.GroupBy(p => p.face))
            {
                using var font = new SKFont(group.Key, size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
                using var builder = new SKTextBlobBuilder();
                var items = group.ToList();
                var run = builder.AllocatePositionedRun(font, items.Count);
                var glyphSpan = run.Glyphs;
                var positions = run.Positions;
                for (var i = 0; i < items.Count; i++)
                {
                    glyphSpan[i] = items[i].glyph;
                    positions[i] = new SKPoint(margin + items[i].x, baseline + items[i].y);
                }
                using var blob = builder.Build();
                if (blob != null)
                    canvas.DrawText(blob, 0, 0, paint);
            }
            return bitmap;
        }

        public void Dispose()
        {
            kruti.Dispose();
            deva.Dispose();
            latin.Dispose();
            devaShaper.Dispose();
            latinShaper.Dispose();
        }
    }
}
