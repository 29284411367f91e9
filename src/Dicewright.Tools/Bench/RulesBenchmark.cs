using System.Diagnostics;
using System.Runtime;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Tools.Sim;

namespace Dicewright.Tools.Bench;

/// <summary>
/// Plays four-player Classic matches between computers on this thread as fast as it can, in windows
/// of a quarter second. It measures only once the engine is in steady state: no method has been
/// compiled for <see cref="stableWindows"/> windows in a row and those windows' rates agree within
/// <see cref="stableSpread"/>. Pinned to one core the runtime delays its recompilation with profile
/// data about ten times longer, so a fixed warm-up would measure code the JIT has not optimised yet.
/// </summary>
internal static class RulesBenchmark
{
    /// <summary>How the warm-up ended: its length, its windows, and whether the engine settled before the limit.</summary>
    internal readonly record struct WarmUp(double seconds, int windows, bool stable, double spread);

    /// <summary>
    /// The measured figures. <paramref name="matchesPerSecond"/> is the median of the measured windows'
    /// rates by the thread's CPU time where the platform reports it (else by the wall clock);
    /// <paramref name="wallMatchesPerSecond"/> is over the whole measurement by the wall clock.
    /// </summary>
    internal readonly record struct Figures(
        long matches,
        double seconds,
        double matchesPerSecond,
        double wallMatchesPerSecond,
        double bytesPerMatch,
        double turnsPerMatch,
        bool byCpuTime,
        WarmUp warmUp,
        int windows,
        double spread,
        int methodsCompiledWhileMeasuring)
    {
        public double nsPerTurn => 1e9 / (matchesPerSecond * turnsPerMatch);

        public double bytesPerTurn => bytesPerMatch / turnsPerMatch;
    }

    /// <summary>Length of one measuring window.</summary>
    public static readonly TimeSpan window = TimeSpan.FromMilliseconds(250);

    /// <summary>Windows in a row without compilation and within <see cref="stableSpread"/> that end the warm-up.</summary>
    public const int stableWindows = 8;

    /// <summary>Largest (fastest - slowest) / median of the stable windows' rates.</summary>
    public const double stableSpread = 0.02;

    private const int batch = 64;
    private const int countedMatches = 2000;

    public static Figures run(TimeSpan duration, int seed, TimeSpan? warmUpLimit = null)
    {
        var random = new SeededRandom(seed);
        var me = new PlayerInfo { uuid = "bench" };
        // The measured matches run without an observer, as a headless match would; the turns per
        // match come from a separate counted run.
        var context = makeContext(random, me, observer: null);
        var clock = new WindowClock();

        var warmUp = warmUpUntilSteady(context, clock, warmUpLimit ?? TimeSpan.FromSeconds(60));

        var rates = new List<double>();
        long matches = 0;
        var compiledBefore = JitInfo.GetCompiledMethodCount();
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < duration || rates.Count == 0)
        {
            var (played, seconds) = playWindow(context, clock);
            matches += played;
            rates.Add(played / seconds);
        }
        var wall = watch.Elapsed.TotalSeconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var compiled = (int)(JitInfo.GetCompiledMethodCount() - compiledBefore);

        var counter = new TurnCounter();
        var counted = makeContext(new SeededRandom(seed), me, counter);
        for (var i = 0; i < countedMatches; i++)
            playOne(counted);
        return new Figures(
            matches, wall, median(rates), matches / wall, (double)allocated / matches, (double)counter.turns / countedMatches,
            clock.byCpuTime, warmUp, rates.Count, spread(rates), compiled);
    }

    private static WarmUp warmUpUntilSteady(MatchContext context, WindowClock clock, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        var rates = new List<double>();
        var quietWindows = 0;
        var windows = 0;
        while (true)
        {
            var compiledBefore = JitInfo.GetCompiledMethodCount();
            var (played, seconds) = playWindow(context, clock);
            windows++;
            var quiet = JitInfo.GetCompiledMethodCount() == compiledBefore;
            quietWindows = quiet ? quietWindows + 1 : 0;
            rates.Add(played / seconds);
            if (rates.Count > stableWindows)
                rates.RemoveAt(0);
            var settled = quietWindows >= stableWindows && spread(rates) <= stableSpread;
            if (settled || watch.Elapsed >= limit)
                return new WarmUp(watch.Elapsed.TotalSeconds, windows, settled, spread(rates));
        }
    }

    // Plays batches until a window of the clock has passed; the matches and the seconds it took.
    private static (long played, double seconds) playWindow(MatchContext context, WindowClock clock)
    {
        var start = clock.now();
        long played = 0;
        double seconds;
        do
        {
            for (var i = 0; i < batch; i++)
                playOne(context);
            played += batch;
            seconds = (clock.now() - start).TotalSeconds;
        }
        while (seconds < window.TotalSeconds);
        return (played, seconds);
    }

    /// <summary>Windows of this build's matches for a comparison, on a context of their own.</summary>
    internal static Func<(long played, double seconds)> windowsOf(int seed)
    {
        var context = makeContext(new SeededRandom(seed), new PlayerInfo { uuid = "bench" }, observer: null);
        var clock = new WindowClock();
        return () => playWindow(context, clock);
    }

    internal static double median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    internal static double spread(List<double> values) => values.Count == 0 ? 0 : (values.Max() - values.Min()) / median(values);

    private static MatchContext makeContext(Random random, PlayerInfo me, IMatchObserver? observer) => new()
    {
        random = random,
        localPlayerSource = () => me,
        powerupCosts = Simulation.prices,
        computerInfo = strategy => Simulation.computerRecord(strategy, random),
        observer = observer,
    };

    private static void playOne(MatchContext context)
    {
        var board = new BoardLogic(4, 0, GameMode.Classic, context, TeamType.CG);
        board.startGame();
        if (board.gameState != GameState.Ended)
            throw new InvalidOperationException("a benchmark match did not finish");
    }

    // The thread's CPU time where the platform reports it, so time the core spent on other
    // processes does not count; the wall clock elsewhere.
    private sealed class WindowClock
    {
        private readonly Stopwatch wall = Stopwatch.StartNew();

        public bool byCpuTime { get; } = ThreadClock.available;

        public TimeSpan now() => byCpuTime ? ThreadClock.now() : wall.Elapsed;
    }
}
