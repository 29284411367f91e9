using System.Diagnostics;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Tools.Sim;

namespace Dicewright.Tools.Bench;

/// <summary>Plays four-player Classic matches between computers on this thread as fast as it can.</summary>
internal static class RulesBenchmark
{
    internal readonly record struct Figures(long matches, double seconds, double matchesPerSecond, double bytesPerMatch, double turnsPerMatch);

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

    public static Figures run(TimeSpan duration, int seed)
    {
        var random = new Random(seed);
        var me = new PlayerInfo { uuid = "bench" };
        var counter = new TurnCounter();
        var context = new MatchContext
        {
            random = random,
            localPlayerSource = () => me,
            powerupCosts = Simulation.prices,
            computerInfo = strategy => Simulation.computerRecord(strategy, random),
            observer = counter,
        };

        // Warm up so the JIT has settled before measuring.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < TimeSpan.FromSeconds(0.5))
            playOne(context);

        counter.turns = 0;
        long matches = 0;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < duration)
        {
            for (var i = 0; i < 256; i++)
                playOne(context);
            matches += 256;
        }
        var seconds = watch.Elapsed.TotalSeconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        return new Figures(matches, seconds, matches / seconds, (double)allocated / matches, (double)counter.turns / matches);
    }

    private static void playOne(MatchContext context)
    {
        var board = new BoardLogic(4, 0, GameMode.Classic, context, TeamType.CG);
        board.startGame();
        if (board.gameState != GameState.Ended)
            throw new InvalidOperationException("a benchmark match did not finish");
    }
}
