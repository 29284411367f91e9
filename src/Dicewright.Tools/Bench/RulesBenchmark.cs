using System.Diagnostics;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Tools.Sim;

namespace Dicewright.Tools.Bench;

/// <summary>Plays four-player Classic matches between computers on this thread as fast as it can.</summary>
internal static class RulesBenchmark
{
    /// <summary>
    /// The measured figures. <paramref name="matchesPerSecond"/> is by the thread's CPU time where the
    /// platform reports it (else by the wall clock), <paramref name="wallMatchesPerSecond"/> always by the wall clock.
    /// </summary>
    internal readonly record struct Figures(
        long matches, double seconds, double matchesPerSecond, double wallMatchesPerSecond, double bytesPerMatch, double turnsPerMatch, bool byCpuTime);

    private sealed class TurnCounter : IMatchObserver
    {
        public long turns;

        public void turnStarted(TeamLogic team) => turns++;

        public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable) { }

        public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen) { }

        public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed) { }

        public void teamFinished(TeamLogic team) { }

        public void matchEnded(BoardLogic board) { }
    }

    private const int batch = 256;
    private const int countedMatches = 1000;

    public static Figures run(TimeSpan duration, int seed)
    {
        var random = new Random(seed);
        var me = new PlayerInfo { uuid = "bench" };
        // The measured matches run without an observer, as a headless match would; the turns per
        // match come from a separate counted run.
        var context = makeContext(random, me, observer: null);

        // Warm up until the JIT has recompiled the hot methods with their profiles.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < TimeSpan.FromSeconds(1))
            playOne(context);

        long matches = 0;
        var byCpuTime = ThreadClock.available;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var cpuBefore = byCpuTime ? ThreadClock.now() : TimeSpan.Zero;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < duration)
        {
            for (var i = 0; i < batch; i++)
                playOne(context);
            matches += batch;
        }
        var wall = watch.Elapsed.TotalSeconds;
        var cpu = byCpuTime ? (ThreadClock.now() - cpuBefore).TotalSeconds : wall;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        var counter = new TurnCounter();
        var counted = makeContext(new Random(seed), me, counter);
        for (var i = 0; i < countedMatches; i++)
            playOne(counted);
        return new Figures(matches, wall, matches / cpu, matches / wall, (double)allocated / matches, (double)counter.turns / countedMatches, byCpuTime);
    }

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
}
