namespace Dicewright.Desktop.Tests.Rewards;

/// <summary>A clock the test moves by hand, in a time zone of its choosing.</summary>
internal sealed class LocalClock(DateTimeOffset start, TimeZoneInfo zone) : TimeProvider
{
    public DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => zone;
}
