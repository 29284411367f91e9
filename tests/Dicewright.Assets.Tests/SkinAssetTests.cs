/*
 * Checks the interface pictures that are stretched by nine-slice margins, and the paired on and
 * off pictures of toggles. The list of stretchable names serves twice: it must match the catalogue
 * entries that carry a slice, and it feeds the test that walks the middle bands of each such
 * picture. Pixels are compared through close, with a tolerance chosen by each test.
 */
using SkiaSharp;

namespace Dicewright.Assets.Tests;

public sealed class SkinAssetTests(GeneratedAssets assets) : IClassFixture<GeneratedAssets>
{
    private readonly AssetCatalog catalog = assets.catalog;

    private static readonly string[] stretchableNames =
    [
        AssetNames.panel, AssetNames.panelDark, AssetNames.panelInset, AssetNames.buttonGreen, AssetNames.buttonBlue,
        AssetNames.buttonOrange, AssetNames.buttonRed, AssetNames.buttonPurple, AssetNames.buttonGrey,
        AssetNames.speechBubble, AssetNames.barTrack, AssetNames.barFill, AssetNames.panelGlow, AssetNames.ribbon,
    ];

    public static TheoryData<string> stretchable => [.. stretchableNames];

    [Fact]
    public void Every_skin_that_stretches_says_so_and_nothing_else_does()
    {
        // Both sides are sorted the same way, so catalogue order does not matter, while a missing
        // or an extra name fails.
        var sliced = catalog.entries.Where(e => e.slice is not null).Select(e => e.name).Order(StringComparer.Ordinal);
        Assert.Equal(stretchableNames.Order(StringComparer.Ordinal), sliced);
    }

    /// <summary>
    /// Stretching repeats the middle band, so it must hold no corner, tail or highlight edge: along
    /// the stretched direction each row of the middle is one colour, and down the middle the colour
    /// changes only gradually.
    /// </summary>
    [Theory]
    [MemberData(nameof(stretchable))]
    public void The_middle_bands_of_a_sliced_skin_stretch_without_distortion(string name)
    {
        var entry = catalog.entry(name);
        var slice = entry.slice!.Value;
        using var bitmap = SKBitmap.Decode(entry.path);
        // At least one middle pixel must remain each way: a width of 96 with margins of 40 and 40
        // leaves 16, but 48 and 48 leave none and fail.
        Assert.True(slice.left + slice.right < bitmap.Width && slice.top + slice.bottom < bitmap.Height,
            $"{name}: margins {slice} leave no middle in {bitmap.Width}x{bitmap.Height}");
        Assert.True(slice.left > 0 && slice.top > 0 && slice.right > 0 && slice.bottom > 0, $"{name}: a zero margin {slice}");

        for (var y = 0; y < bitmap.Height; y++)
        {
            // The whole row is compared with its first middle pixel, not with neighbours, so a
            // slow sideways gradient fails too once it drifts past the tolerance.
            var first = bitmap.GetPixel(slice.left, y);
            for (var x = slice.left; x < bitmap.Width - slice.right; x++)
            {
                Assert.True(close(first, bitmap.GetPixel(x, y), 6), $"{name}: row {y} changes at x={x} inside the stretched middle");
            }
        }
        for (var x = 0; x < bitmap.Width; x++)
        {
            // Here neighbours are compared, so a vertical gradient may run far as long as each
            // step is small. Starting one below the top margin keeps both pixels inside the middle
            // band.
            for (var y = slice.top + 1; y < bitmap.Height - slice.bottom; y++)
            {
                Assert.True(close(bitmap.GetPixel(x, y - 1), bitmap.GetPixel(x, y), 10), $"{name}: column {x} jumps at y={y} inside the stretched middle");
            }
        }
    }

    [Theory]
    [InlineData(AssetNames.checkboxOff, AssetNames.checkboxOn)]
    [InlineData(AssetNames.switchOff, AssetNames.switchOn)]
    public void The_on_and_off_looks_of_a_toggle_share_a_size_and_differ(string off, string on)
    {
        using var a = SKBitmap.Decode(catalog.path(off));
        using var b = SKBitmap.Decode(catalog.path(on));
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var differing = 0;
        for (var y = 0; y < a.Height; y += 2)
        {
            for (var x = 0; x < a.Width; x += 2)
            {
                if (!close(a.GetPixel(x, y), b.GetPixel(x, y), 30))
                {
                    differing++;
                }
            }
        }
        // Sampling every second pixel both ways sees about a quarter of the picture, and over a
        // tenth of that must differ. For 128x64 the limit is 8192 / 4 / 10 = 204, so 205 samples
        // are needed.
        Assert.True(differing > a.Width * a.Height / 4 / 10, $"{off} and {on} look alike ({differing} differing samples)");
    }

    /// <summary>Compares colours as they blend (weighted by alpha): the hue of a nearly clear pixel does not matter.</summary>
    private static bool close(SKColor a, SKColor b, int tolerance)
    {
        // Integer division rounds down: 200 at alpha 128 gives 100, and alpha 0 gives 0 for any
        // hue. Alpha is compared separately because opaque black and a clear pixel both blend to
        // 0.
        static int blend(byte channel, byte alpha) => channel * alpha / 255;
        return Math.Abs(blend(a.Red, a.Alpha) - blend(b.Red, b.Alpha)) <= tolerance
            && Math.Abs(blend(a.Green, a.Alpha) - blend(b.Green, b.Alpha)) <= tolerance
            && Math.Abs(blend(a.Blue, a.Alpha) - blend(b.Blue, b.Alpha)) <= tolerance
            && Math.Abs(a.Alpha - b.Alpha) <= tolerance;
    }
}
