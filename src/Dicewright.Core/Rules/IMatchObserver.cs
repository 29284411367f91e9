namespace Dicewright.Core.Rules;

/// <summary>
/// Sees what happens in a match, in the order it happens: for traces, replays and statistics.
/// The spans are only valid during the call.
/// </summary>
public interface IMatchObserver
{
    /// <summary>A turn began (repeat turns included).</summary>
    void turnStarted(TeamLogic team);

    /// <summary>A number landed; <paramref name="movable"/> are the pawns it can move.</summary>
    void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable);

    /// <summary>A move completed; positions are in the mover's own coordinates.</summary>
    void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen);

    /// <summary>A power-up took effect; <paramref name="pawnIndex"/> is 0 for a boost.</summary>
    void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed);

    /// <summary>A team left play (finished or quit) and took its place.</summary>
    void teamFinished(TeamLogic team);

    /// <summary>The match ended.</summary>
    void matchEnded(BoardLogic board);
}
