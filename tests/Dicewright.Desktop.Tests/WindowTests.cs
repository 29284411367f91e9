/*
 * Starts the game as a separate process through AppProcess and judges it by its exit code, its
 * output and the picture it writes. The scene and frame report tests need a display; the bad
 * argument test does not, because the game stops before it opens a window.
 */
using System.Text.Json;

namespace Dicewright.Desktop.Tests;

/// <summary>The real game in a window (under Xvfb with software GL): it starts, draws and reports.</summary>
public class WindowTests
{
    private static readonly TimeSpan limit = TimeSpan.FromSeconds(90);

    [DisplayTheory]
    [InlineData("start", 360, 640)]
    [InlineData("start", 640, 360)]
    [InlineData("widgets", 360, 640)]
    public async Task a_scene_matches_its_reference_picture(string scene, int width, int height)
    {
        var name = $"{scene}-{width}x{height}";
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var actual = Path.Combine(dir, name + ".png");
        // Removes the picture of an earlier run, so that the check for the file below proves this
        // run wrote it. A missing file is no error here, but a missing folder would be, so the
        // folder is created first.
        File.Delete(actual);
        var (code, stdout, stderr) = await AppProcess.run(limit, "--scene", scene, "--screenshot", actual, "--after", "0.5", "--window", $"{width}x{height}");
        Assert.True(code == 0, $"exit code {code}; stdout: {stdout}; stderr: {stderr}");
        Assert.True(File.Exists(actual), $"no screenshot written; stdout: {stdout}; stderr: {stderr}");

        var reference = Path.Combine(AppContext.BaseDirectory, "Reference", name + ".png");
        // The comparison gives null when the pictures match and otherwise a message, which becomes
        // the test's failure text.
        var problem = ImageCompare.compare(reference, actual, Path.Combine(dir, name + "-diff.png"));
        Assert.True(problem == null, problem);
    }

    [DisplayFact]
    public async Task the_frame_report_prints_one_json_object_of_frame_times()
    {
        var (code, stdout, stderr) = await AppProcess.run(limit, "--frames", "20", "--frame-report", "--window", "360x640");
        Assert.True(code == 0, $"exit code {code}; stderr: {stderr}");
        // Single fails on no JSON line as well as on two, which is how the test holds the report
        // to one object.
        var line = stdout.Split('\n').Single(l => l.TrimStart().StartsWith('{'));
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(20, root.GetProperty("frames").GetInt32());
        foreach (var part in new[] { "updateMs", "drawMs", "totalMs", "processCpuMs" })
        {
            var median = root.GetProperty(part).GetProperty("median").GetDouble();
            var p99 = root.GetProperty(part).GetProperty("p99").GetDouble();
            Assert.True(median >= 0 && p99 >= median, $"{part}: median {median}, p99 {p99}");
        }
    }

    [Fact]
    public async Task a_bad_argument_stops_with_a_message_before_any_window_opens()
    {
        var (code, _, stderr) = await AppProcess.run(limit, "--frames", "lots");
        Assert.Equal(2, code);
        Assert.Contains("--frames", stderr, StringComparison.Ordinal);
    }
}
