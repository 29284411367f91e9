using System.Reflection;
using System.Runtime.Loader;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;

namespace Dicewright.Tools.Bench;

/// <summary>
/// This build's rules engine against another build's, in one process on one thread: windows of the
/// two alternate (which goes first alternates too), so both meet the same load on the machine and
/// the same state of the core. The other build is loaded from its output folder into a context of
/// its own; it must have the same benchmark (its <c>RulesBenchmark.makeContext</c> and <c>playWindow</c>).
/// </summary>
internal static class RulesComparison
{
    /// <summary>
    /// The figures of the comparison: each side's median window rate, and the median of the ratios
    /// (this build / the other) of the window pairs, the figure to trust on a loaded machine.
    /// </summary>
    internal readonly record struct Figures(
        double matchesPerSecond,
        double otherMatchesPerSecond,
        double medianRatio,
        double lowQuartileRatio,
        double highQuartileRatio,
        int pairs,
        RulesBenchmark.WarmUp warmUp);

    public static Figures run(string otherFolder, TimeSpan duration, int seed, TimeSpan? warmUpLimit = null)
    {
        var other = loadOther(otherFolder, seed);
        var mine = RulesBenchmark.windowsOf(seed);
        var warmUp = warmUpUntilSteady(mine, other, warmUpLimit ?? TimeSpan.FromSeconds(120));

        var mineRates = new List<double>();
        var otherRates = new List<double>();
        var ratios = new List<double>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < duration || ratios.Count == 0)
        {
            var (a, b) = pair(mine, other, ratios.Count);
            mineRates.Add(a);
            otherRates.Add(b);
            ratios.Add(a / b);
        }
        var sorted = ratios.Order().ToArray();
        return new Figures(
            RulesBenchmark.median(mineRates), RulesBenchmark.median(otherRates), RulesBenchmark.median(ratios),
            sorted[sorted.Length / 4], sorted[(sorted.Length * 3) / 4], ratios.Count, warmUp);
    }

    // One window of each, in an order that alternates with `n`; their rates.
    private static (double mine, double other) pair(Func<(long, double)> mine, Func<(long, double)> other, int n)
    {
        (long played, double seconds) a, b;
        if (n % 2 == 0)
        {
            a = mine();
            b = other();
        }
        else
        {
            b = other();
            a = mine();
        }
        return (a.played / a.seconds, b.played / b.seconds);
    }

    // As the single build's warm-up: no compilation for a number of pairs in a row, and the ratios
    // of those pairs agreeing within ratioSpread. The ratio, not each side's rate: on a loaded
    // machine the rates swing together by more than the single build's bound.
    private static RulesBenchmark.WarmUp warmUpUntilSteady(Func<(long, double)> mine, Func<(long, double)> other, TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var ratios = new List<double>();
        var quietPairs = 0;
        var pairs = 0;
        while (true)
        {
            var compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
            var (a, b) = pair(mine, other, pairs);
            pairs++;
            quietPairs = System.Runtime.JitInfo.GetCompiledMethodCount() == compiledBefore ? quietPairs + 1 : 0;
            ratios.Add(a / b);
            if (ratios.Count > RulesBenchmark.stableWindows)
                ratios.RemoveAt(0);
            var spread = RulesBenchmark.spread(ratios);
            var settled = quietPairs >= RulesBenchmark.stableWindows && spread <= ratioSpread;
            if (settled || watch.Elapsed >= limit)
                return new RulesBenchmark.WarmUp(watch.Elapsed.TotalSeconds, pairs * 2, settled, spread);
        }
    }

    /// <summary>Largest (highest - lowest) / median of the ratios of the warm-up's last pairs.</summary>
    public const double ratioSpread = 0.04;

    private static Func<(long, double)> loadOther(string folder, int seed)
    {
        var full = Path.GetFullPath(folder);
        var tools = Path.Combine(full, "Dicewright.Tools.dll");
        if (!File.Exists(tools))
            throw new FileNotFoundException("no Dicewright.Tools.dll in the folder to compare against", tools);
        var context = new FolderLoadContext(full);
        var assembly = context.LoadFromAssemblyPath(tools);
        var benchmark = assembly.GetType("Dicewright.Tools.Bench.RulesBenchmark", throwOnError: true)!;
        const BindingFlags statics = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
        var makeContext = benchmark.GetMethod("makeContext", statics)
            ?? throw new InvalidOperationException("the other build's benchmark has no makeContext");
        var playWindow = benchmark.GetMethod("playWindow", statics)
            ?? throw new InvalidOperationException("the other build's benchmark has no playWindow");
        var clockType = benchmark.GetNestedType("WindowClock", BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("the other build's benchmark has no WindowClock");

        var core = context.LoadFromAssemblyName(new AssemblyName("Dicewright.Core"));
        var playerType = core.GetType(typeof(PlayerInfo).FullName!, throwOnError: true)!;
        var me = Activator.CreateInstance(playerType)!;
        playerType.GetField("uuid")?.SetValue(me, "bench");
        playerType.GetProperty("uuid")?.SetValue(me, "bench");
        // Each build with the random source its own matches are seeded with: a build with the
        // engine's seeded generator gets it, an earlier one the runtime's.
        var seededType = core.GetType(typeof(SeededRandom).FullName!, throwOnError: false);
        var random = seededType is null ? new Random(seed) : (Random)Activator.CreateInstance(seededType, seed)!;
        var matchContext = makeContext.Invoke(null, [random, me, null]);
        var clock = Activator.CreateInstance(clockType, nonPublic: true);
        // One reflected call per window of a quarter second: its cost does not show.
        return () => ((long, double))playWindow.Invoke(null, [matchContext, clock])!;
    }

    // Resolves the other build's own assemblies from its folder; shared framework ones from the default context.
    private sealed class FolderLoadContext(string folder) : AssemblyLoadContext("other build", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            return name.Name is { } n && n.StartsWith("Dicewright.", StringComparison.Ordinal) && File.Exists(path)
                ? LoadFromAssemblyPath(path)
                : null;
        }
    }
}
