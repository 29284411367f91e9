/*
 * Checks the percentile arithmetic of FrameStats on small arrays, then its JSON report on a
 * hundred made-up frames, parsed back to compare the numbers.
 */
using System.Text.Json;
using Dicewright.Desktop.Hosting;

namespace Dicewright.Desktop.Tests.Hosting;

public class FrameStatsTests
{
    /// <summary>
    /// The nearest rank is p times the count, rounded up: 0.5 of four samples is the 2nd, 0.99 of
    /// four (3.96) the 4th. No samples give 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.5, 2.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 0.99, 4.0)]
    [InlineData(new double[0], 0.5, 0.0)]
    public void percentile_takes_the_nearest_rank_of_the_sorted_samples(double[] samples, double p, double expected)
        => Assert.Equal(expected, FrameStats.percentile(samples, p));

    [Fact]
    public void report_is_one_json_object_with_update_draw_and_total()
    {
        var s = new FrameStats();
        // Update times run from 0.01 to 1.00 and draws take 1, but for a last one of 50. Sorted
        // totals are 1.01 to 1.99, then 51, so rank 99 is 1.99 and rank 50 is 1.50.
        for (var i = 1; i <= 100; i++)
            s.add(i * 0.01, i == 100 ? 50 : 1);
        using var doc = JsonDocument.Parse(s.toJson(720, 1280));
        var root = doc.RootElement;
        Assert.Equal(100, root.GetProperty("frames").GetInt32());
        Assert.Equal(0.5, root.GetProperty("updateMs").GetProperty("median").GetDouble(), 3);
        Assert.Equal(1.0, root.GetProperty("drawMs").GetProperty("median").GetDouble(), 3);
        // The one slow frame is the 99th percentile's neighbour, not the median's.
        Assert.Equal(1.99, root.GetProperty("totalMs").GetProperty("p99").GetDouble(), 3);
        Assert.Equal(1.5, root.GetProperty("totalMs").GetProperty("median").GetDouble(), 3);
    }
}
