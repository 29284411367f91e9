namespace Dicewright.Engine;

/// <summary>What a routine can yield to wait.</summary>
public static class Wait
{
    /// <summary>Resume in the first frame at least <paramref name="seconds"/> of game (scaled) time later.</summary>
    public static WaitInstruction seconds(float seconds) => new WaitInstruction(WaitKind.GameSeconds, seconds, null);

    /// <summary>Resume in the first frame at least <paramref name="seconds"/> of real time later; not slowed by the time scale.</summary>
    public static WaitInstruction realSeconds(float seconds) => new WaitInstruction(WaitKind.RealSeconds, seconds, null);

    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static WaitInstruction nextFrame { get; } = new(WaitKind.NextFrame, 0, null);

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static WaitInstruction endOfFrame { get; } = new(WaitKind.EndOfFrame, 0, null);

    /// <summary>Resume in the first later frame in which <paramref name="condition"/> holds.</summary>
    public static WaitInstruction until(Func<bool> condition) => new WaitInstruction(WaitKind.Until, 0, condition);

    /// <summary>Resume in the first later frame in which <paramref name="condition"/> no longer holds.</summary>
    public static WaitInstruction whileTrue(Func<bool> condition) => new WaitInstruction(WaitKind.Until, 0, () => !condition());
}
