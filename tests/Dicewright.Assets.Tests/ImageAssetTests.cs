/*
 * Checks the generated pictures and fonts by decoding the files named in the shared catalogue and
 * measuring what is in them. xUnit creates one GeneratedAssets for the class and hands it to each
 * test instance, so the tests here only read the files and do not depend on their order. Most
 * picture tests get a bitmap from decode and dispose it themselves; coverage then judges a whole
 * bitmap, while assertNear judges one sampled pixel against a team colour. Sample points count
 * from the top left corner with y growing downwards, so they move when the board geometry or a
 * drawn shape moves.
 */
using SkiaSharp;

namespace Dicewright.Assets.Tests;

public sealed class ImageAssetTests(GeneratedAssets assets) : IClassFixture<GeneratedAssets>
{
    private readonly AssetCatalog catalog = assets.catalog;

    /// <summary>
    /// Rows hold name, width and height. The sheet's 8 * 256 = 2048 is written out instead of taken
    /// from the avatar constants, so changing those constants alone makes this test fail.
    /// </summary>
    public static TheoryData<string, int, int> sizes => new()
    {
        { AssetNames.board, BoardGeometry.imagePixels, BoardGeometry.imagePixels },
        { AssetNames.avatarSheet, 8 * 256, 8 * 256 },
        { AssetNames.pawn(0), 128, 128 },
        { AssetNames.pawn(3), 128, 128 },
        { AssetNames.pawnGlow, 192, 192 },
        { AssetNames.dieFace(1), 128, 128 },
        { AssetNames.dieFace(6), 128, 128 },
        { AssetNames.dieRoll(0), 128, 128 },
        { AssetNames.glyphCoin, 128, 128 },
        { AssetNames.logo, 1200, 320 },
        { AssetNames.background, 720, 1280 },
        { AssetNames.backdropTile, 256, 256 },
        { AssetNames.glyphGem, 128, 128 },
    };

    [Theory]
    [MemberData(nameof(sizes))]
    public void Pictures_have_the_size_the_screens_cut_them_at(string name, int width, int height)
    {
        using var bitmap = decode(name);
        Assert.Equal((width, height), (bitmap.Width, bitmap.Height));
        // The catalogue's record is compared as well as the file, so the two cannot drift apart
        // unnoticed.
        Assert.Equal((width, height), (catalog.entry(name).width, catalog.entry(name).height));
    }

    [Fact]
    public void Every_picture_decodes_to_its_recorded_size_and_shows_something()
    {
        // Faults are collected and asserted once at the end, so one run reports all the bad
        // pictures instead of stopping at the first.
        var problems = new List<string>();
        foreach (var entry in catalog.ofKind(AssetKind.Image))
        {
            using var bitmap = SKBitmap.Decode(entry.path);
            // Skia returns null for data it cannot decode. The later checks need pixels, so the
            // loop moves on to the next entry.
            if (bitmap is null)
            {
                problems.Add($"{entry.name}: not a readable PNG");
                continue;
            }
            if (bitmap.Width != entry.width || bitmap.Height != entry.height)
            {
                problems.Add($"{entry.name}: {bitmap.Width}x{bitmap.Height}, catalogue says {entry.width}x{entry.height}");
            }
            var (opaque, colours) = coverage(bitmap);
            // The limit is low because a small shape on a clear ground is valid: a 128x128 picture
            // has 16384 pixels and passes with 328 visible ones.
            if (opaque < 0.02)
            {
                problems.Add($"{entry.name}: almost fully transparent ({opaque:P1} visible)");
            }
            if (colours < 4)
            {
                problems.Add($"{entry.name}: a flat picture ({colours} distinct colours)");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_avatar_sheet_holds_54_distinct_filled_cells_of_256_pixels_and_nothing_after_them()
    {
        using var sheet = decode(AssetNames.avatarSheet);
        const int cell = AssetNames.avatarCellPixels;
        // Maps a hash to the index that produced it, so a repeat can be reported with the number
        // of the earlier avatar.
        var seen = new Dictionary<string, int>();
        // Walks the whole square grid row by row, beyond the last avatar too. With 8 columns of
        // 256 pixels, cell 10 is column 2 of row 1 and its rectangle starts at (512, 256).
        for (var i = 0; i < AssetNames.avatarColumns * AssetNames.avatarColumns; i++)
        {
            using var part = new SKBitmap(cell, cell);
            // ExtractSubset returns false when the rectangle lies outside the sheet. The subset
            // shares the sheet's pixels, so the sheet must stay undisposed while the part is in
            // use.
            Assert.True(sheet.ExtractSubset(part, SKRectI.Create(i % AssetNames.avatarColumns * cell, i / AssetNames.avatarColumns * cell, cell, cell)));
            var (opaque, colours) = coverage(part);
            if (i < AssetNames.avatarCount)
            {
                // A cell is a whole square picture, so any round or square mask shows no gaps.
                Assert.True(opaque > 0.99, $"avatar {i} covers only {opaque:P0} of its cell");
                Assert.True(colours >= 32, $"avatar {i} has only {colours} colours");
                var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(part.Bytes));
                Assert.False(seen.TryGetValue(hash, out var twin), $"avatar {i} is the same picture as avatar {twin}");
                seen[hash] = i;
            }
            else
            {
                // Comparing a double with 0 is exact here, since zero visible pixels divided by
                // any pixel count is 0. Pixels with an alpha of 16 or less still count as empty.
                Assert.True(opaque == 0, $"cell {i} after the last avatar is not empty");
            }
        }
    }

    [Fact]
    public void The_backdrop_tile_repeats_without_a_seam()
    {
        using var tile = decode(AssetNames.backdropTile);
        // Across each edge the picture must continue as it does between two neighbouring columns.
        var worstEdge = 0;
        // The largest step between the two middle columns, used as the measure of what a normal
        // step looks like in this picture.
        var worstInside = 0;
        for (var i = 0; i < tile.Width; i++)
        {
            // One index runs along both edges: it compares the last column with the first, then
            // the last row with the first. This needs a square tile.
            worstEdge = Math.Max(worstEdge, difference(tile.GetPixel(tile.Width - 1, i), tile.GetPixel(0, i)));
            worstEdge = Math.Max(worstEdge, difference(tile.GetPixel(i, tile.Height - 1), tile.GetPixel(i, 0)));
            worstInside = Math.Max(worstInside, difference(tile.GetPixel(tile.Width / 2, i), tile.GetPixel(tile.Width / 2 + 1, i)));
        }
        // The floor of 24 keeps a very smooth middle from making the limit too tight: with an
        // inside step of 5, an edge step of 20 still passes. With an inside step of 40, edges up
        // to 40 pass.
        Assert.True(worstEdge <= Math.Max(worstInside, 24), $"edge step {worstEdge}, inside step {worstInside}");
    }

    /// <summary>
    /// Sums the three channel differences, giving 0 to 765, and ignores alpha: (10, 20, 30) against
    /// (13, 18, 30) gives 5.
    /// </summary>
    private static int difference(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    [Fact]
    public void Die_faces_differ_from_each_other()
    {
        // Range takes a start and a count, so this covers faces 1 to 6. The file bytes are hashed
        // without decoding.
        var hashes = Enumerable.Range(1, 6).Select(n => Convert.ToHexString(
            System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(catalog.path(AssetNames.dieFace(n)))))).ToList();
        Assert.Equal(6, hashes.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_pawn_of_a_colour_is_drawn_in_that_colour(int colorIndex)
    {
        using var bitmap = decode(AssetNames.pawn(colorIndex));
        // The middle of the body, left of the centre line where the lighting is neutral.
        assertNear(bitmap.GetPixel(58, 80), colorIndex, $"pawn {colorIndex} body");
    }

    // (colour, column, row from the top, where in the square: 0 its lower left corner, 1 its middle).
    // Start squares: colour 0's is the second square up the left lane of the bottom arm, the others
    // are quarter turns of it. Home columns end next to the centre; the centre triangles point inwards.
    [Theory]
    [InlineData(0, 6, 13, 0)]
    [InlineData(1, 1, 6, 0)]
    [InlineData(2, 8, 1, 0)]
    [InlineData(3, 13, 8, 0)]
    [InlineData(0, 7, 9, 1)]
    [InlineData(1, 5, 7, 1)]
    [InlineData(2, 7, 5, 1)]
    [InlineData(3, 9, 7, 1)]
    public void Coloured_squares_sit_where_the_rules_put_each_colour(int colorIndex, int col, int row, int where)
    {
        using var bitmap = decode(AssetNames.board);
        // Column and row count squares from the top left, inside the rim. The first case, column 6
        // and row 13, therefore samples x = rim + 6 squares + 12 and y = rim + 14 squares - 16.
        var left = BoardGeometry.rimPixels + col * BoardGeometry.squarePixels;
        var top = BoardGeometry.rimPixels + row * BoardGeometry.squarePixels;
        var (x, y) = where == 0 ? (left + 12, top + BoardGeometry.squarePixels - 16) : (left + 36, top + 50);
        assertNear(bitmap.GetPixel(x, y), colorIndex, $"square ({col}, {row})");
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, -1, 0)]
    [InlineData(2, 0, -1)]
    [InlineData(3, 1, 0)]
    public void The_centre_triangle_of_each_colour_faces_its_home_column(int colorIndex, int dx, int dy)
    {
        using var bitmap = decode(AssetNames.board);
        var centre = BoardGeometry.imagePixels / 2;
        // The direction points from the board's centre to the colour's own arm; dy = 1 is the
        // bottom arm, colour 0. The sample lies 1.2 squares out, cut to whole pixels.
        var reach = (int)(BoardGeometry.squarePixels * 1.2);
        assertNear(bitmap.GetPixel(centre + dx * reach, centre + dy * reach), colorIndex, "centre triangle");
    }

    private static void assertNear(SKColor sample, int colorIndex, string what)
    {
        // Full alpha is forced onto the team colour to make it opaque. The distance below adds up
        // the red, green and blue differences, so being off by 29 in each gives 87 and passes,
        // while 30 in each gives 90 and fails.
        var expected = new SKColor(AssetPalette.team(colorIndex) | 0xFF000000);
        var distance = Math.Abs(sample.Red - expected.Red) + Math.Abs(sample.Green - expected.Green) + Math.Abs(sample.Blue - expected.Blue);
        Assert.True(distance < 90, $"{what} is {sample}, expected near colour {colorIndex} {expected}");
    }

    [Fact]
    public void Fonts_are_shipped_readable_font_files()
    {
        foreach (var entry in catalog.ofKind(AssetKind.Font))
        {
            Assert.True(File.Exists(entry.path), entry.path);
            using var typeface = SKTypeface.FromFile(entry.path);
            Assert.NotNull(typeface);
            // Catches a file that loads as a font but holds hardly any letters.
            Assert.True(typeface.GlyphCount > 100, $"{entry.name} has only {typeface.GlyphCount} glyphs");
        }
        using var devanagari = SKTypeface.FromFile(catalog.path(AssetNames.fontDevanagari));
        Assert.True(devanagari.ContainsGlyphs("नमस्ते"), "the Devanagari font lacks Devanagari letters");
        // The chat's canned texts use the typographic apostrophe and a row of symbols.
        const string gameText = "Dicewright 0123456789 Don’t you run away! %&$#&%$#$ ^*";
        foreach (var name in new[] { AssetNames.fontDisplay, AssetNames.fontBody, AssetNames.fontBodyBold })
        {
            using var face = SKTypeface.FromFile(catalog.path(name));
            // Characters are tried one at a time so the failure can list the missing ones. That
            // works because no character in the text needs a surrogate pair.
            var missing = gameText.Where(c => !face.ContainsGlyphs(c.ToString())).ToArray();
            Assert.True(missing.Length == 0, $"{name} lacks \"{new string(missing)}\"");
        }
    }

    /// <summary>
    /// Turns Skia's null for an unreadable file into an exception that names the asset. The caller
    /// owns the bitmap and must dispose it.
    /// </summary>
    private SKBitmap decode(string name) => SKBitmap.Decode(catalog.path(name)) ?? throw new InvalidDataException(name);

    /// <summary>
    /// Returns the share of pixels with an alpha above 16, from 0 to 1, and the number of distinct
    /// colour values, alpha included.
    /// </summary>
    private static (double opaque, int colours) coverage(SKBitmap bitmap)
    {
        var seen = new HashSet<uint>();
        long visible = 0;
        var pixels = bitmap.Pixels;
        foreach (var p in pixels)
        {
            if (p.Alpha > 16)
            {
                visible++;
            }
            // Counting stops at 64, which keeps the set small on large pictures. A caller's colour
            // limit must therefore stay at 64 or below; those used here are 4 and 32.
            if (seen.Count < 64)
            {
                seen.Add((uint)p);
            }
        }
        return ((double)visible / pixels.Length, seen.Count);
    }
}
