using Dicewright.Core.Platform;

namespace Dicewright.Core.Net;

/// <summary>An engine clock read from a <see cref="TimeProvider"/>: for hosts without an engine, and a fake clock in tests.</summary>
public sealed class TimeProviderEngineClock : IEngineClock
{
    private readonly TimeProvider provider;
    private readonly DateTimeOffset start;

    public TimeProviderEngineClock(TimeProvider provider)
    {
        this.provider = provider;
        start = provider.GetUtcNow();
    }

    public float now => (float)(provider.GetUtcNow() - start).TotalSeconds;
}
