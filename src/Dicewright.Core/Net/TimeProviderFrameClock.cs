namespace Dicewright.Core.Net;

/// <summary>A frame clock read from a <see cref="TimeProvider"/>: the system clock for hosts without an engine, a fake one in tests.</summary>
public sealed class TimeProviderFrameClock : IFrameClock
{
    private readonly TimeProvider provider;
    private readonly DateTimeOffset start;

    public TimeProviderFrameClock(TimeProvider provider)
    {
        this.provider = provider;
        start = provider.GetUtcNow();
    }

    public double time => (provider.GetUtcNow() - start).TotalSeconds;
}
