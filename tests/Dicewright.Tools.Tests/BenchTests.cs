/*
 * Checks the benchmark tool from its clock up to its printed report. The measuring tests run real
 * but very short benchmarks, so they assert relations between figures and wide ranges, not speeds,
 * which depend on the machine. The report's exact wording is tested on hand-made figures instead,
 * where each printed number is known beforehand.
 */
using System.Diagnostics;
using Dicewright.Tools.Bench;

namespace Dicewright.Tools.Tests;

public class BenchTests
{
    [Fact]
    public void the_thread_clock_counts_this_threads_work_in_real_seconds()
    {
        // Elsewhere the benchmark falls back to the wall clock and says so.
        if (!ThreadClock.available)
            return;
        var cpuBefore = ThreadClock.now();
        var wall = Stopwatch.StartNew();
        ulong spin = 1;
        while (wall.ElapsedMilliseconds < 60)
            spin = (spin * 6364136223846793005UL) + 1;
        // CPU time is read before the elapsed time, so a pause between the two readings can only
        // lengthen the wall side of the comparison below.
        var cpu = ThreadClock.now() - cpuBefore;
        var elapsed = wall.Elapsed;

        // Using the result gives the loop an effect, so its arithmetic cannot be dropped as dead
        // code.
        Assert.NotEqual(0UL, spin);
        Assert.True(cpu > TimeSpan.Zero, "no CPU time counted for 60 ms of work");
        // One thread cannot use more CPU time than the time that passed.
        Assert.True(cpu <= elapsed + TimeSpan.FromMilliseconds(5), $"{cpu} of CPU time in {elapsed}");
    }

    [Fact]
    public void the_rules_benchmark_plays_complete_matches_and_reports_consistent_figures()
    {
        var figures = RulesBenchmark.run(TimeSpan.FromMilliseconds(300), seed: 3, warmUpLimit: TimeSpan.FromMilliseconds(300));

        Assert.True(figures.matches > 0);
        Assert.True(figures.windows >= 1);
        Assert.True(figures.warmUp.windows >= 1);
        Assert.InRange(figures.turnsPerMatch, 100, 2000);
        Assert.True(figures.bytesPerMatch > 0);
        // The wall rate must equal matches divided by seconds, to six decimals.
        Assert.Equal(figures.matches / figures.seconds, figures.wallMatchesPerSecond, 6);
        // A thread's CPU time should not exceed wall time, so the CPU rate should be the higher
        // one; the factor 0.8 leaves room for measuring error.
        if (figures.byCpuTime)
            Assert.True(figures.matchesPerSecond >= figures.wallMatchesPerSecond * 0.8, "CPU time well above wall time");
    }

    // Whoever reads the figures must learn whether the warm-up reached steady state.
    [Theory]
    [InlineData(true, "until no method had been compiled for 8 windows in a row")]
    [InlineData(false, "NOT STEADY after 60.0 s")]
    public void the_report_says_how_the_warm_up_ended(bool stable, string expected)
    {
        // The expected 86.2 ns follows from these figures: 20000 matches per second times 580
        // turns is 11.6 million turns per second, and a billion nanoseconds divided by that is
        // 86.2.
        var figures = new RulesBenchmark.Figures(
            1000, 5, 20000, 19000, 4000, 580, true, new RulesBenchmark.WarmUp(60, 240, stable, 0.01), 20, 0.03, 0);

        var lines = BenchCommand.report(figures).ToList();

        Assert.Contains(lines, line => line.StartsWith("warm-up: ", StringComparison.Ordinal) && line.Contains(expected, StringComparison.Ordinal));
        Assert.Contains("matches per second (one core): 20000", lines);
        Assert.Contains("ns per turn (one core): 86.2", lines);
    }

    // The comparison loads the other build from its folder: this test's own output folder holds a
    // complete build, so it compares this build with a second copy of itself.
    [Fact]
    public void the_comparison_alternates_windows_of_two_builds_and_reports_their_ratio()
    {
        var figures = RulesComparison.run(AppContext.BaseDirectory, TimeSpan.FromMilliseconds(300), seed: 3, warmUpLimit: TimeSpan.FromMilliseconds(300));

        Assert.True(figures.pairs >= 1);
        Assert.True(figures.matchesPerSecond > 0 && figures.otherMatchesPerSecond > 0);
        // Both builds are the same code, yet noise moves the ratio, so only the order low
        // quartile, median, high quartile is checked, not closeness to 1.
        Assert.InRange(figures.lowQuartileRatio, 0, figures.medianRatio);
        Assert.InRange(figures.highQuartileRatio, figures.medianRatio, double.MaxValue);
        var lines = BenchCommand.report(figures).ToList();
        Assert.Contains(lines, line => line.StartsWith("this build / the other: ", StringComparison.Ordinal));
    }

    [Fact]
    public void a_folder_without_a_build_to_compare_against_is_a_clear_error()
    {
        // The folder exists but is empty, so the error must come from the missing assembly, which
        // the message has to name.
        var empty = Directory.CreateTempSubdirectory("dicewright-bench-").FullName;
        try
        {
            var error = Assert.Throws<FileNotFoundException>(() => RulesComparison.run(empty, TimeSpan.FromMilliseconds(10), seed: 1));
            Assert.Contains("Dicewright.Tools.dll", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
