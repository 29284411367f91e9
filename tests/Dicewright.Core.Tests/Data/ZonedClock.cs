using System.Globalization;

namespace Dicewright.Core.Tests.Data;

/// <summary>A clock set by hand, in a time zone of UTC+5:30 so local and UTC dates differ around midnight.</summary>
public sealed class ZonedClock : TimeProvider
{
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+0530", TimeSpan.FromHours(5.5), "test+0530", "test+0530");

    public DateTimeOffset now { get; set; }

    public override TimeZoneInfo LocalTimeZone => Zone;

    public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();

    /// <summary>Sets the clock to a local time of the zone, written "yyyy-MM-dd HH:mm".</summary>
    public void setLocal(string local)
        => now = new DateTimeOffset(DateTime.ParseExact(local, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), Zone.BaseUtcOffset);
}
