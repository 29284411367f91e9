using System.Collections.Concurrent;
using System.Diagnostics;

namespace Dicewright.Server.Gateway;

/// <summary>
/// At most so many takes per key in a fixed window that starts with the key's first take; no
/// timer: a window is renewed by the take that finds it over, and ended windows are dropped now and
/// then by a take. Thread-safe; the caller passes the time (a <see cref="Stopwatch"/> timestamp).
/// </summary>
internal sealed class WindowCounts<TKey>(int limit, TimeSpan window) where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, Window> windows = new();
    private readonly long windowTicks = (long)(window.TotalSeconds * Stopwatch.Frequency);
    private long nextSweep;

    public bool tryTake(TKey key, long now)
    {
        sweep(now);
        var w = windows.GetOrAdd(key, static (_, now) => new Window { start = now }, now);
        lock (w)
        {
            if (now - w.start >= windowTicks)
            {
                w.start = now;
                w.taken = 0;
            }
            if (w.taken >= limit)
                return false;
            w.taken++;
            return true;
        }
    }

    private void sweep(long now)
    {
        var due = Volatile.Read(ref nextSweep);
        if (now < due || Interlocked.CompareExchange(ref nextSweep, now + windowTicks, due) != due)
            return;
        foreach (var (key, w) in windows)
        {
            bool over;
            lock (w)
                over = now - w.start >= windowTicks;
            // A window that ended counts nothing: dropping it is the same as renewing it.
            if (over)
                windows.TryRemove(new KeyValuePair<TKey, Window>(key, w));
        }
    }

    private sealed class Window
    {
        public long start;
        public int taken;
    }
}
