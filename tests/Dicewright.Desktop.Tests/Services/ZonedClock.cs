namespace Dicewright.Desktop.Tests.Services;

/// <summary>A fixed moment in a chosen time zone.</summary>
public sealed class ZonedClock(DateTimeOffset now, TimeZoneInfo zone) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => zone;
}
