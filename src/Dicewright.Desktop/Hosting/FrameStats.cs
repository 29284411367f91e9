using System.Globalization;
using System.Text.Json;

namespace Dicewright.Desktop.Hosting;

/// <summary>Per-frame CPU times of update and draw, summarised as median and 99th percentile.</summary>
internal sealed class FrameStats
{
    private readonly List<double> updates = [];
    private readonly List<double> draws = [];
    private readonly List<double> processCpu = [];

    public int count => Math.Min(updates.Count, draws.Count);

    public void add(double updateMs, double drawMs)
    {
        updates.Add(updateMs);
        draws.Add(drawMs);
    }

    /// <summary>CPU time of the whole process (every thread: the GL driver's too) over one frame.</summary>
    public void addProcessCpu(double ms) => processCpu.Add(ms);

    /// <summary>The value below which <paramref name="p"/> of the samples fall (nearest rank).</summary>
    public static double percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0)
            return 0;
        var sorted = samples.Order().ToArray();
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string toJson(int windowWidth, int windowHeight)
    {
        var n = count;
        var totals = Enumerable.Range(0, n).Select(i => updates[i] + draws[i]).ToList();
        object part(IReadOnlyList<double> s) => new Dictionary<string, double>
        {
            ["median"] = Math.Round(percentile(s, 0.5), 3),
            ["p99"] = Math.Round(percentile(s, 0.99), 3),
        };
        var doc = new Dictionary<string, object>
        {
            ["frames"] = n,
            ["window"] = string.Create(CultureInfo.InvariantCulture, $"{windowWidth}x{windowHeight}"),
            ["updateMs"] = part(updates.Take(n).ToList()),
            ["drawMs"] = part(draws.Take(n).ToList()),
            ["totalMs"] = part(totals),
        };
        if (processCpu.Count > 0)
            doc["processCpuMs"] = part(processCpu);
        return JsonSerializer.Serialize(doc);
    }
}
