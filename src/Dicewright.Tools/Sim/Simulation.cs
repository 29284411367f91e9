using System.Diagnostics;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Tools.Sim;

/// <summary>Runs the matches of a simulation, one after another on this thread.</summary>
internal static class Simulation
{
    /// <summary>Gem prices of boost, shield and zap in simulated matches.</summary>
    public static readonly uint[] prices = [10, 15, 20];

    public static SimResult run(SimOptions options, TextWriter? trace)
    {
        var result = new SimResult();
        var stats = new SimObserver(result, trace is null ? null : new TraceWriter(trace));
        var prefs = new MemoryPrefs();
        var me = new PlayerInfo { uuid = "sim" };
        var clock = new ManualEngineClock();
        var watch = Stopwatch.StartNew();
        for (var m = 0; m < options.matches; m++)
        {
            var random = new SeededRandom(matchSeed(options.seed, m));
            var context = new MatchContext
            {
                clock = clock,
                random = random,
                prefs = prefs,
                localPlayerSource = () => me,
                powerupCosts = prices,
                computerInfo = strategy => computerRecord(strategy, random),
                observer = stats,
            };
            var board = new BoardLogic(options.players, 0, options.mode, context, TeamType.CG);
            stats.begin(m, board);
            board.startGame();
            stats.finish(board);
        }
        result.seconds = watch.Elapsed.TotalSeconds;
        trace?.Flush();
        return result;
    }

    /// <summary>A computer record with gems of 2..9 boost prices of this simulation's table.</summary>
    public static PlayerInfo computerRecord(TeamStrategy strategy, Random random)
    {
        var info = PlayerInfo.makeComputerInfo(strategy, random);
        info.gems = (ulong)random.Next(2, 10) * prices[0];
        return info;
    }

    // Each match has its own seed, derived from the run's seed and the match number (SplitMix64),
    // so a match can be replayed alone.
    internal static int matchSeed(int seed, int match)
    {
        var z = unchecked(((ulong)(uint)seed << 32) + (ulong)(uint)match + 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)((z ^ (z >> 31)) & 0x7FFFFFFF);
    }
}
