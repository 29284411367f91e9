namespace Dicewright.TestSupport;

/// <summary>A clock that moves only when a test moves it.</summary>
public sealed class FakeClock(DateTimeOffset start) : TimeProvider
{
    public FakeClock() : this(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public DateTimeOffset now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => now;

    public void advance(TimeSpan by) => now += by;
}
