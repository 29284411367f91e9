using System.Diagnostics;

namespace Dicewright.Core.Rules;

/// <summary>
/// The Expert computer opponent and the move hints. It looks ahead over the die: each candidate
/// move is scored by an expectimax over the rolls that follow while the team keeps the turn (a six,
/// a kill, a pawn home), down to <see cref="maxDepth"/> rolls, and the positions where the turn
/// passes are scored by the progress of every team less what the opponents' next rolls can take
/// from it. The search deepens one roll at a time and stops when <see cref="decisionBudget"/> is used.
/// The budget is counted in positions scored, not read from a clock, so a decision is the same on a
/// busy machine as on an idle one (and a tournament the same on any number of threads).
/// </summary>
public static class ExpertPlayer
{
    /// <summary>The time one decision may take on one core; the search stops deepening when it is used.</summary>
    public static readonly TimeSpan decisionBudget = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Positions the search may score per millisecond of the budget: a quarter of what one core of
    /// the development machine scores (about 0.25 µs each), so the budget holds on slower machines too.
    /// </summary>
    public const int positionsPerMillisecond = 1000;

    /// <summary>The budget in positions scored.</summary>
    public static long positionBudget => (long)(decisionBudget.TotalMilliseconds * positionsPerMillisecond);

    /// <summary>Rolls looked ahead at most while the team keeps the turn.</summary>
    public const int maxDepth = 3;

    /// <summary>The Expert's move for <paramref name="roll"/> of <paramref name="team"/>, or null when no pawn can move.</summary>
    public static MoveAdvice? advise(TeamLogic team, int roll)
    {
        var started = Stopwatch.GetTimestamp();
        var state = ExpertState.of(team);
        var me = state.slotOf(team.index);
        Span<int> candidates = stackalloc int[4];
        var count = state.movable(me, roll, candidates);
        if (count == 0)
            return null;
        if (count == 1)
            return describe(state, me, candidates[0], roll, MoveReason.OnlyMove, 0, started);

        var allowance = positionBudget;
        var best = candidates[0];
        var reached = 0;
        Span<double> scores = stackalloc double[4];
        for (var depth = 1; depth <= maxDepth; depth++)
        {
            var search = new Search(me, allowance);
            var complete = true;
            for (var c = 0; c < count && complete; c++)
            {
                var after = state;
                var repeat = after.apply(me, candidates[c], roll) || roll == 6;
                scores[c] = search.afterMove(ref after, repeat, depth - 1);
                complete = !search.outOfTime;
            }
            if (!complete)
                break;
            allowance -= search.scored;
            // Ties go to the pawn furthest along, as the rules' opponent breaks them.
            var bestScore = double.NegativeInfinity;
            for (var c = 0; c < count; c++)
            {
                if (scores[c] > bestScore + 1e-9 || (Math.Abs(scores[c] - bestScore) <= 1e-9 && state.at(me, candidates[c]) > state.at(me, best)))
                {
                    bestScore = scores[c];
                    best = candidates[c];
                }
            }
            reached = depth;
            if (!search.sawRepeat)
                break;
        }
        return describe(state, me, best, roll, reasonFor(state, me, best, roll), reached, started);
    }

    private static MoveAdvice describe(in ExpertState before, int me, int pawn, int roll, MoveReason reason, int depth, long started)
    {
        var after = before;
        after.apply(me, pawn, roll);
        return new MoveAdvice(pawn, before.at(me, pawn), after.at(me, pawn), reason, depth, Stopwatch.GetElapsedTime(started));
    }

    /// <summary>What the chosen move achieves, the most telling first.</summary>
    internal static MoveReason reasonFor(in ExpertState before, int me, int pawn, int roll)
    {
        var after = before;
        var from = before.at(me, pawn);
        var killed = after.apply(me, pawn, roll) && after.at(me, pawn) != DirectionInstruction.maxSteps;
        var to = after.at(me, pawn);
        if (killed)
            return MoveReason.Kill;
        if (to == DirectionInstruction.maxSteps)
            return MoveReason.ReachHome;
        if (from < 0)
            return MoveReason.LeaveYard;
        var riskBefore = before.hitChance(me, pawn);
        var riskAfter = after.hitChance(me, pawn);
        if (riskBefore > 0 && riskAfter < riskBefore / 2)
            return MoveReason.EscapeThreat;
        if (DirectionInstruction.isSafe(to) && !DirectionInstruction.isSafe(from))
            return MoveReason.ReachSafety;
        return MoveReason.Advance;
    }

    // One depth of the iterative deepening: the chance nodes over the rolls of a kept turn.
    private struct Search(int me, long allowance)
    {
        public long scored;

        public bool outOfTime;

        public bool sawRepeat;

        public double afterMove(ref ExpertState state, bool repeat, int depthLeft)
        {
            if (state.finished(me))
                return ExpertState.winScore;
            scored++;
            if (!repeat)
                return state.evaluate(me);
            sawRepeat = true;
            if (depthLeft == 0)
                return state.evaluate(me) + ExpertState.extraRollValue;
            if (scored > allowance)
            {
                outOfTime = true;
                return 0;
            }
            // The turn goes on: the mean over the next roll of the best move for it.
            Span<int> candidates = stackalloc int[4];
            double total = 0;
            for (var roll = 1; roll <= 6; roll++)
            {
                var count = state.movable(me, roll, candidates);
                if (count == 0)
                {
                    scored++;
                    total += roll == 6 ? state.evaluate(me) + ExpertState.extraRollValue : state.evaluate(me);
                    continue;
                }
                var best = double.NegativeInfinity;
                for (var c = 0; c < count; c++)
                {
                    var after = state;
                    var again = after.apply(me, candidates[c], roll) || roll == 6;
                    best = Math.Max(best, afterMove(ref after, again, depthLeft - 1));
                }
                total += best;
            }
            return total / 6;
        }
    }
}
