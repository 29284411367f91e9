namespace Dicewright.Core.Rules;

/// <summary>What a move achieves, most telling first: the reason a hint gives for it.</summary>
public enum MoveReason
{
    /// <summary>The only pawn that can move.</summary>
    OnlyMove = 0,

    /// <summary>Lands on an opponent and sends it back to its yard.</summary>
    Kill = 1,

    /// <summary>Brings the pawn home.</summary>
    ReachHome = 2,

    /// <summary>Brings a pawn out of the yard.</summary>
    LeaveYard = 3,

    /// <summary>Takes a pawn that an opponent could hit out of reach.</summary>
    EscapeThreat = 4,

    /// <summary>Lands on a safe square or in the home column.</summary>
    ReachSafety = 5,

    /// <summary>None of the above: the most progress for the least risk.</summary>
    Advance = 6,
}

/// <summary>
/// The Expert's choice for one roll: which pawn, from where to where (in its own seat's
/// coordinates), why, how deep it looked and how long it took.
/// </summary>
public readonly record struct MoveAdvice(int pawnIndex, int from, int to, MoveReason reason, int depth, TimeSpan elapsed);
