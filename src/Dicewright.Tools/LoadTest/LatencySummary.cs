namespace Dicewright.Tools.LoadTest;

/// <summary>Percentiles of a set of durations, in milliseconds.</summary>
internal sealed record LatencySummary(int count, double p50, double p99, double max)
{
    /// <summary>Nearest-rank percentiles of durations given in seconds; all zero for none.</summary>
    public static LatencySummary of(IEnumerable<double> seconds)
    {
        var sorted = seconds.Select(s => s * 1000).Order().ToArray();
        if (sorted.Length == 0)
            return new LatencySummary(0, 0, 0, 0);
        return new LatencySummary(sorted.Length, rank(sorted, 0.50), rank(sorted, 0.99), sorted[^1]);
    }

    private static double rank(double[] sorted, double p)
    {
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
