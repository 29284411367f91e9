using System.Collections.Concurrent;

namespace Dicewright.Server.Gateway;

/// <summary>
/// The time stamps accepted per player within the replay window, in 100 ns ticks. A stamp is
/// refused when it was seen before, not when it is older than the newest: a device whose clock ran
/// ahead once must not lock itself out until real time catches up. Stamps further back than the
/// window are forgotten; the window refuses them anyway. Thread-safe: each player's stamps are
/// locked on their own, so connections of different players never wait for each other.
/// </summary>
internal sealed class StampWindow(double windowSeconds)
{
    private readonly ConcurrentDictionary<long, Stamps> byPlayer = new();
    private readonly long windowTicks = (long)(windowSeconds * TimeSpan.TicksPerSecond);
    private long lastSweep;

    /// <summary>The oldest stamp the window still takes.</summary>
    public long oldestAllowed(long nowTicks) => nowTicks - windowTicks;

    public bool seen(long playerId, long stamp, long nowTicks)
    {
        if (!byPlayer.TryGetValue(playerId, out var stamps))
            return false;
        lock (stamps)
        {
            forgetOld(stamps.set, nowTicks);
            return stamps.set.Contains(stamp);
        }
    }

    public void accept(long playerId, long stamp, long nowTicks) => tryAccept(playerId, stamp, nowTicks);

    /// <summary>Accepts a stamp not seen before; false (and nothing changes) when it was.</summary>
    public bool tryAccept(long playerId, long stamp, long nowTicks)
    {
        while (true)
        {
            var stamps = byPlayer.GetOrAdd(playerId, static _ => new Stamps());
            lock (stamps)
            {
                // Swept away between the lookup and the lock: the player's next set takes it.
                if (stamps.gone)
                    continue;
                forgetOld(stamps.set, nowTicks);
                if (!stamps.set.Add(stamp))
                    return false;
            }
            sweep(nowTicks);
            return true;
        }
    }

    // Players gone quiet leave their sets behind; once a window the stale ones go (one caller does it).
    private void sweep(long nowTicks)
    {
        var last = Interlocked.Read(ref lastSweep);
        if (nowTicks - last < windowTicks || Interlocked.CompareExchange(ref lastSweep, nowTicks, last) != last)
            return;
        var cutoff = oldestAllowed(nowTicks);
        foreach (var (id, stamps) in byPlayer)
        {
            lock (stamps)
            {
                if (stamps.set.Count > 0 && stamps.set.Max >= cutoff)
                    continue;
                stamps.gone = true;
            }
            byPlayer.TryRemove(new KeyValuePair<long, Stamps>(id, stamps));
        }
    }

    private void forgetOld(SortedSet<long> stamps, long nowTicks)
    {
        var cutoff = oldestAllowed(nowTicks);
        while (stamps.Count > 0 && stamps.Min < cutoff)
            stamps.Remove(stamps.Min);
    }

    private sealed class Stamps
    {
        public readonly SortedSet<long> set = [];
        public bool gone;
    }
}
