/*
 * Holds the operator dashboard's JSON and the server's instruments to each other in both
 * directions. The names the dashboard asks for are picked out of its raw text by a pattern, and
 * the exported names are worked out from the instruments a new ServerMetrics publishes to a
 * listener. A name asked for but not exported fails the test, and so does an instrument no query
 * names.
 */
using System.Diagnostics.Metrics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dicewright.Server.Metrics;

namespace Dicewright.Server.Tests.Operations;

public sealed partial class DashboardTests
{
    /// <summary>
    /// Digits, braces and brackets end the match, so a query like dicewright_rooms{state="Playing"}
    /// yields just dicewright_rooms.
    /// </summary>
    [GeneratedRegex(@"\bdicewright_[a-z_]+")]
    private static partial Regex seriesName();

    /// <summary>The Prometheus series the server's instruments export, named as the exporter names them.</summary>
    private static HashSet<string> exportedSeries()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, _) =>
        {
            if (instrument.Meter.Name != ServerMetrics.MeterName)
                return;
            // An instrument a.b measured in "s" becomes a_b_seconds; as a histogram it then gives
            // a_b_seconds_bucket, a_b_seconds_sum and a_b_seconds_count.
            var name = instrument.Name.Replace('.', '_') + (instrument.Unit == "s" ? "_seconds" : "");
            var type = instrument.GetType().GetGenericTypeDefinition();
            if (type == typeof(Counter<>))
                names.Add(name + "_total");
            else if (type == typeof(Histogram<>))
                names.UnionWith([name + "_bucket", name + "_sum", name + "_count"]);
            else
                names.Add(name);
        };
        // Start also reports instruments that already exist in the process, so names can arrive
        // twice; the set absorbs them.
        listener.Start();
        using var metrics = new ServerMetrics();
        return names;
    }

    [Fact]
    public void every_series_the_dashboard_asks_for_is_one_the_server_exports_and_it_imports_with_a_prometheus_input()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(folder!.FullName, "Dicewright.slnx")))
            folder = folder.Parent;
        var text = File.ReadAllText(Path.Combine(folder.FullName, "docs", "operator-dashboard.json"));
        var dashboard = JsonNode.Parse(text)!.AsObject();
        var exported = exportedSeries();

        var asked = seriesName().Matches(text).Select(m => m.Value).ToHashSet();
        // Assert.All passes on an empty set, so a pattern that matched nothing would otherwise go
        // unnoticed.
        Assert.NotEmpty(asked);
        Assert.All(asked, name => Assert.True(exported.Contains(name), name + " is not a series of the server's instruments: " + string.Join(", ", exported.Order())));
        Assert.Equal("DS_PROMETHEUS", (string?)dashboard["__inputs"]![0]!["name"]);
        // Every instrument shows on some panel.
        var shown = exported.Select(n => Regex.Replace(n, "_(bucket|sum|count)$", "")).Distinct();
        Assert.All(shown, name => Assert.True(asked.Any(a => a.StartsWith(name, StringComparison.Ordinal)), name + " has no panel"));
    }
}
