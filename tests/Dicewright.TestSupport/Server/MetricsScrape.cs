/*
 * Parses a metrics page once, in the constructor, into a flat list of samples that the queries
 * then filter. A test fetches the page with readAsync from the loopback port, then asks sum for a
 * total or has for presence. A reading is never refreshed, so measuring a change takes two
 * scrapes.
 */
using System.Globalization;

namespace Dicewright.TestSupport.Server;

/// <summary>One reading of a Prometheus text page: every sample by its name and labels.</summary>
public sealed class MetricsScrape
{
    private readonly List<(string name, Dictionary<string, string> labels, double value)> samples = [];

    public MetricsScrape(string text)
    {
        this.text = text;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var brace = line.IndexOf('{', StringComparison.Ordinal);
            // The value starts after the last space, so spaces inside label values do no harm.
            var space = line.LastIndexOf(' ');
            var name = brace >= 0 ? line[..brace] : line[..space];
            var labels = new Dictionary<string, string>(StringComparer.Ordinal);
            if (brace >= 0)
            {
                var body = line[(brace + 1)..line.LastIndexOf('}')];
                // Splitting at quote-comma keeps commas inside values whole: a="x,y",b="z" gives
                // a="x,y and b="z", and Trim drops the quotes left over.
                foreach (var pair in body.Split("\",", StringSplitOptions.RemoveEmptyEntries))
                {
                    var eq = pair.IndexOf('=', StringComparison.Ordinal);
                    labels[pair[..eq]] = pair[(eq + 1)..].Trim('"');
                }
            }
            var value = line[(space + 1)..];
            samples.Add((name, labels, value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                _ => double.Parse(value, CultureInfo.InvariantCulture),
            }));
        }
    }

    public string text { get; }

    /// <summary>The sum of a metric's samples whose labels include all of <paramref name="labels"/> ("name=value").</summary>
    public double sum(string name, params string[] labels)
    {
        // Only the first '=' splits, so a wanted value may itself contain one. With no labels
        // given, every sample of that name counts; no match gives 0, which has can tell from a
        // real zero.
        var wanted = labels.Select(l => l.Split('=', 2)).ToList();
        return samples.Where(s => s.name == name && wanted.All(w => s.labels.TryGetValue(w[0], out var v) && v == w[1])).Sum(s => s.value);
    }

    public bool has(string name) => samples.Any(s => s.name == name);

    public static async Task<MetricsScrape> readAsync(HttpClient http, int port)
        => new(await http.GetStringAsync(new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/metrics")));
}
