/*
 * Keeps one running total that only turnStarted raises; the other observer callbacks are empty
 * because the interface requires them.
 */
using Dicewright.Core.Rules;

namespace Dicewright.Tools.Sim;

/// <summary>Counts turn starts (repeat turns included) and ignores everything else.</summary>
internal sealed class TurnCounter : IMatchObserver
{
    /// <summary>
    /// Not reset when a match ends, so an instance reused for several matches holds their sum.
    /// </summary>
    public long turns;

    public void turnStarted(TeamLogic team) => turns++;

    public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable) { }

    public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen) { }

    public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed) { }

    public void teamFinished(TeamLogic team) { }

    public void matchEnded(BoardLogic board) { }
}
