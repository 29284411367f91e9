/*
 * Writes through AnalyticsLog and parses the file back, one JSON object to a line, to check the
 * format, the rotation and the route from error log lines to events. The error test replaces
 * GameLog.Current and the sink of AnalyticsHandler, which are shared by the process, so Dispose
 * resets both.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Platform;
using Dicewright.Desktop.Services;
using Dicewright.TestSupport;
using Dicewright.TestSupport.Net;

namespace Dicewright.Desktop.Tests.Services;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because of the static
/// log and handler.
/// </summary>
[Collection(ClientProcessCollection.Name)]
public sealed class AnalyticsLogTests : IDisposable
{
    /// <summary>
    /// No test creates this folder; the first write through AnalyticsLog has to.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicewright-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly IGameLog before = GameLog.Current;

    public void Dispose()
    {
        GameLog.Current = before;
        AnalyticsHandler.reset();
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    private static List<JsonObject> lines(string path) => File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

    /// <summary>
    /// A category is joined to the id by two underscores. With a null category the name is the bare
    /// id and the category field says "none".
    /// </summary>
    [Theory]
    [InlineData("spinner", "watched_ad", "spinner", "spinner__watched_ad")]
    [InlineData(null, "app_start", "none", "app_start")]
    [InlineData("online_magnate", "started_game", "online_magnate", "online_magnate__started_game")]
    public void an_event_line_holds_its_category_name_parameters_and_time(string? category, string id, string writtenCategory, string name)
    {
        var clock = new FakeClock(new DateTimeOffset(2026, 12, 25, 10, 0, 0, TimeSpan.Zero));
        var log = new AnalyticsLog(Path.Combine(folder, AnalyticsLog.fileName), clock);
        log.LogEvent(category, id, new Dictionary<string, string> { ["coins_bet"] = "100" });
        var line = Assert.Single(lines(log.path));
        Assert.Equal("event", (string)line["kind"]!);
        Assert.Equal(writtenCategory, (string)line["category"]!);
        Assert.Equal(name, (string)line["name"]!);
        Assert.Equal("100", (string)line["parameters"]!["coins_bet"]!);
        Assert.Equal("2026-12-25T10:00:00.0000000Z", (string)line["time"]!);
    }

    [Fact]
    public void a_full_file_is_rotated_and_the_new_line_begins_the_next()
    {
        // 600 bytes hold only a few lines, so twenty events force more than one rotation.
        var log = new AnalyticsLog(Path.Combine(folder, AnalyticsLog.fileName)) { maxBytes = 600 };
        for (var i = 0; i < 20; i++)
            log.LogEvent("spinner", "roll_" + i, null);
        // Neither file may pass the limit, so the rotation has to come before the line that would
        // exceed it.
        Assert.True(new FileInfo(log.path).Length <= 600);
        Assert.True(new FileInfo(log.rotatedPath).Length <= 600);
        var names = lines(log.rotatedPath).Concat(lines(log.path)).Select(l => (string)l["name"]!).ToList();
        // Only whole older files go: what is kept is the latest events, in order, without a gap.
        var first = int.Parse(names[0]["spinner__roll_".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The rotated file is read first because it holds the older lines. If the first name kept
        // is roll_14, the list must be exactly 14 to 19.
        Assert.Equal(Enumerable.Range(first, 20 - first).Select(i => "spinner__roll_" + i), names);
        Assert.True(names.Count >= 4);
    }

    [Fact]
    public void error_lines_become_error_events_each_time_and_other_lines_do_not()
    {
        var inner = new RecordingLog();
        var log = new AnalyticsLog(Path.Combine(folder, AnalyticsLog.fileName));
        AnalyticsHandler.Initialize(log);
        GameLog.Current = new ErrorReportingLog(inner);
        GameLog.Current.Log("fine");
        GameLog.Current.LogWarning("odd");
        GameLog.Current.LogError("store write failed");
        GameLog.Current.LogError("store write failed");
        // Filtered by prefix because setting up the handler can write events of its own, such as
        // app_start.
        var errors = lines(log.path).Where(l => ((string)l["name"]!).StartsWith("error__", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Equal("error__store write failed", (string)e["name"]!);
            Assert.StartsWith("store write failed: ", (string)e["parameters"]!["trace"]!, StringComparison.Ordinal);
            // The test's own name in the trace shows that it holds the call stack of the LogError
            // call.
            Assert.Contains(nameof(error_lines_become_error_events_each_time_and_other_lines_do_not), (string)e["parameters"]!["trace"]!, StringComparison.Ordinal);
        });
        // The wrapper passes on all four lines, the errors included.
        Assert.Equal(4, inner.lines.Count);
    }
}
