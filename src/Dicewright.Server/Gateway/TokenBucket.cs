using System.Diagnostics;

namespace Dicewright.Server.Gateway;

/// <summary>
/// A token bucket refilled on use: each take first adds what the time since the last one earned.
/// No timer runs for it, so a quiet connection or player costs nothing between its frames.
/// Thread-safe; the caller passes the time (a <see cref="Stopwatch"/> timestamp).
/// </summary>
internal sealed class TokenBucket
{
    private readonly double capacity;
    private readonly double perTick;
    private double tokens;
    private long last;

    public TokenBucket(int burst, double perSecond, long now)
    {
        capacity = Math.Max(burst, 1);
        perTick = Math.Max(perSecond, 0) / Stopwatch.Frequency;
        tokens = capacity;
        last = now;
    }

    /// <summary>Takes one token; false when the bucket is empty.</summary>
    public bool tryTake(long now)
    {
        lock (this)
        {
            if (now > last)
            {
                tokens = Math.Min(capacity, tokens + (now - last) * perTick);
                last = now;
            }
            if (tokens < 1)
                return false;
            tokens -= 1;
            return true;
        }
    }

    /// <summary>True once the bucket is full again at <paramref name="now"/>: nothing is lost by forgetting it.</summary>
    public bool fullAt(long now)
    {
        lock (this)
            return tokens + (now - last) * perTick >= capacity;
    }
}
