using StbImageSharp;

namespace Dicewright.Desktop.Tests;

/// <summary>Compares two PNGs pixel by pixel with a tolerance; writes a diff image when they differ too much.</summary>
internal static class ImageCompare
{
    /// <summary>Null when alike; otherwise what differs, with the diff image's path.</summary>
    public static string? compare(string expectedPath, string actualPath, string diffPath, int channelTolerance = 40, double maxDifferingShare = 0.01)
    {
        var expected = load(expectedPath);
        var actual = load(actualPath);
        if (expected.Width != actual.Width || expected.Height != actual.Height)
            return $"size {actual.Width}x{actual.Height} instead of {expected.Width}x{expected.Height} ({actualPath})";
        var diff = new byte[expected.Data.Length];
        var differing = 0;
        for (var i = 0; i < expected.Data.Length; i += 4)
        {
            var worst = 0;
            for (var c = 0; c < 3; c++)
                worst = Math.Max(worst, Math.Abs(expected.Data[i + c] - actual.Data[i + c]));
            var bad = worst > channelTolerance;
            if (bad)
                differing++;
            // Differences in red over a faded copy of the expected picture.
            diff[i] = bad ? (byte)255 : (byte)(expected.Data[i] / 3);
            diff[i + 1] = bad ? (byte)0 : (byte)(expected.Data[i + 1] / 3);
            diff[i + 2] = bad ? (byte)0 : (byte)(expected.Data[i + 2] / 3);
            diff[i + 3] = 255;
        }
        var share = differing / (double)(expected.Width * expected.Height);
        if (share <= maxDifferingShare)
            return null;
        PngWriter.write(diffPath, expected.Width, expected.Height, diff);
        return $"{share:P2} of the pixels differ (allowed {maxDifferingShare:P2}); diff image: {diffPath}; actual: {actualPath}";
    }

    private static ImageResult load(string path)
    {
        using var f = File.OpenRead(path);
        return ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
    }
}
