namespace Dicewright.Core.Rules;

/// <summary>How the moved pawn was chosen.</summary>
public enum MoveChoice
{
    /// <summary>A person or a remote player chose it.</summary>
    Player = 0,

    /// <summary>It was the only movable pawn.</summary>
    Single = 1,

    /// <summary>The computer picked at random.</summary>
    Random = 2,

    /// <summary>The computer's priority passes picked it.</summary>
    Priority = 3,

    /// <summary>No priority matched: the computer took the pawn furthest along.</summary>
    Forward = 4,

    /// <summary>The Expert's look-ahead picked it.</summary>
    Expert = 5,
}
