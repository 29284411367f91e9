using System.Text.Json;

namespace Dicewright.Desktop.Tests;

/// <summary>
/// The soak run in the real window: whole matches of computer teams at speed 1 with every
/// animation, on the frame times of real windows (clamped as the window clamps them), watched
/// for stalls. The long run the README names plays hundreds of them.
/// </summary>
public class SoakTests
{
    [DisplayTheory]
    [InlineData("2,3", "classic,magnate", 3, 31)]
    [InlineData("4", "magnate", 1, 57)]
    public async Task whole_matches_play_one_after_another_without_a_stall(string players, string modes, int matches, int seed)
    {
        var (code, stdout, stderr) = await AppProcess.run(TimeSpan.FromMinutes(15),
            "--demo", "--matches", matches.ToString(System.Globalization.CultureInfo.InvariantCulture), "--players", players, "--mode", modes,
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--virtual-frames", "--window", "360x640");
        Assert.True(code == 0, $"exit code {code}; stdout: {stdout}; stderr: {stderr}");
        var lines = stdout.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var played = lines.Where(l => l.TryGetProperty("match", out _)).ToList();
        Assert.Equal(matches, played.Count);
        Assert.All(played, m => Assert.Equal(m.GetProperty("players").GetInt32(), m.GetProperty("places").GetString()!.Split(',').Length));
        var summary = lines.Single(l => l.TryGetProperty("soak", out _));
        Assert.Equal("passed", summary.GetProperty("soak").GetString());
        Assert.Equal(0, summary.GetProperty("stalls").GetInt32());
    }
}
