namespace Dicewright.Engine;

/// <summary>One wait yielded by a routine; made by <see cref="Wait"/>.</summary>
public sealed class WaitInstruction
{
    internal WaitInstruction(WaitKind kind, float seconds, Func<bool>? condition)
    {
        this.kind = kind;
        this.seconds = seconds;
        this.condition = condition;
    }

    public WaitKind kind { get; }

    public float seconds { get; }

    internal Func<bool>? condition { get; }
}
