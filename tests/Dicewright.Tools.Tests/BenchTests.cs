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
        var cpu = ThreadClock.now() - cpuBefore;
        var elapsed = wall.Elapsed;

        Assert.NotEqual(0UL, spin);
        Assert.True(cpu > TimeSpan.Zero, "no CPU time counted for 60 ms of work");
        // One thread cannot use more CPU time than the time that passed.
        Assert.True(cpu <= elapsed + TimeSpan.FromMilliseconds(5), $"{cpu} of CPU time in {elapsed}");
    }

    [Fact]
    public void the_rules_benchmark_plays_complete_matches_and_reports_consistent_figures()
    {
        var figures = RulesBenchmark.run(TimeSpan.FromMilliseconds(100), seed: 3);

        Assert.True(figures.matches > 0);
        Assert.InRange(figures.turnsPerMatch, 100, 2000);
        Assert.True(figures.bytesPerMatch > 0);
        Assert.Equal(figures.matches / figures.seconds, figures.wallMatchesPerSecond, 6);
        if (figures.byCpuTime)
            Assert.True(figures.matchesPerSecond >= figures.wallMatchesPerSecond * 0.95, "CPU time above wall time");
    }
}
