using System.Collections.Concurrent;
using System.Diagnostics;

namespace Dicewright.Server.Gateway;

/// <summary>
/// One token bucket per key (a player, over all its connections), made on first use and dropped
/// once it has filled up again, checked now and then as keys are taken; no timer.
/// </summary>
internal sealed class PlayerBuckets<TKey>(int burst, double perSecond) where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, TokenBucket> buckets = new();
    private long nextSweep = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 10;

    public int count => buckets.Count;

    public bool tryTake(TKey key, long now)
    {
        sweep(now);
        var bucket = buckets.GetOrAdd(key, static (_, s) => new TokenBucket(s.burst, s.perSecond, s.now), (burst, perSecond, now));
        return bucket.tryTake(now);
    }

    // A full bucket is the same as none; a player who left is forgotten. Rarely, by one caller.
    private void sweep(long now)
    {
        var due = Volatile.Read(ref nextSweep);
        if (now < due || Interlocked.CompareExchange(ref nextSweep, now + Stopwatch.Frequency * 10, due) != due)
            return;
        foreach (var (key, bucket) in buckets)
        {
            if (bucket.fullAt(now))
                buckets.TryRemove(new KeyValuePair<TKey, TokenBucket>(key, bucket));
        }
    }
}
