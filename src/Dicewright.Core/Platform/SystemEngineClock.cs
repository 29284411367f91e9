using System.Diagnostics;

namespace Dicewright.Core.Platform;

/// <summary>Seconds since this clock was made, from the high-resolution timer.</summary>
public sealed class SystemEngineClock : IEngineClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public float now => (float)Stopwatch.GetElapsedTime(start).TotalSeconds;
}
