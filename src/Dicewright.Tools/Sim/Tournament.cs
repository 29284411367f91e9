using System.Diagnostics;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Tools.Sim;

/// <summary>What a tournament plays: one style per team, rotated over the seats match by match.</summary>
internal sealed record TournamentOptions(int matches, IReadOnlyList<TeamStrategy> strategies, GameMode mode, int seed, int threads);

/// <summary>
/// Matches between chosen styles. In match m the team at list place i plays style
/// (i + m) mod n, so every style sits in every seat equally often; each match has its own seed, so
/// the results do not depend on how many threads play them.
/// </summary>
internal static class Tournament
{
    public static TournamentResult run(TournamentOptions options)
    {
        var n = options.strategies.Count;
        var outcomes = new MatchOutcome[options.matches];
        var times = new List<double>[Math.Max(1, options.threads)];
        var watch = Stopwatch.StartNew();
        var next = -1;
        var workers = new Thread[times.Length];
        for (var w = 0; w < workers.Length; w++)
        {
            var mine = times[w] = [];
            workers[w] = new Thread(() =>
            {
                int m;
                while ((m = Interlocked.Increment(ref next)) < options.matches)
                    outcomes[m] = play(options, m, mine);
            });
            workers[w].Start();
        }
        foreach (var worker in workers)
            worker.Join();
        var seconds = watch.Elapsed.TotalSeconds;
        return TournamentResult.from(options, outcomes, times.SelectMany(t => t).ToArray(), seconds, n);
    }

    /// <summary>The seat of each list place, its style, the places taken and the turns of one match.</summary>
    internal readonly record struct MatchOutcome(int[] seats, TeamStrategy[] styles, int[] positions, int turns, bool finished);

    private static MatchOutcome play(TournamentOptions options, int match, List<double> times)
    {
        var random = new SeededRandom(Simulation.matchSeed(options.seed, match));
        var counter = new TurnCounter();
        var context = new MatchContext
        {
            random = random,
            localPlayerSource = () => null,
            powerupCosts = Simulation.prices,
            computerInfo = strategy => Simulation.computerRecord(strategy, random),
            observer = counter,
            expertDecisionTimed = elapsed => times.Add(elapsed.TotalMilliseconds),
        };
        var n = options.strategies.Count;
        var board = new BoardLogic(n, 0, options.mode, context, TeamType.CG);
        var seats = new int[n];
        var styles = new TeamStrategy[n];
        for (var i = 0; i < n; i++)
        {
            var team = board.teamList[i];
            seats[i] = team.index;
            styles[i] = options.strategies[(i + match) % n];
            team.makeCGInfoAndStrategy(styles[i]);
        }
        board.startGame();
        var positions = board.teamList.Select(t => t.position).ToArray();
        return new MatchOutcome(seats, styles, positions, (int)counter.turns, board.gameState == GameState.Ended);
    }
}
