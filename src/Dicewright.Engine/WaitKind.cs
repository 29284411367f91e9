namespace Dicewright.Engine;

/// <summary>The kinds of wait a routine can yield.</summary>
public enum WaitKind
{
    NextFrame,
    EndOfFrame,
    GameSeconds,
    RealSeconds,
    Until,
}
