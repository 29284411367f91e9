/*
 * Gathers the figures of a load run from many threads at once, without a lock of its own. The
 * recording methods bump interlocked counters or add to concurrent collections, and a reporter
 * reads the properties and percentile. Each figure is read by itself, so a set taken while threads
 * still record may disagree; read after they stop for consistent totals.
 */
using System.Collections.Concurrent;

namespace Dicewright.Tools.LoadTest;

/// <summary>Counters and latencies of a run; written by every driver thread.</summary>
internal sealed class LoadStats
{
    private readonly ConcurrentDictionary<string, byte> rooms = new();
    private readonly ConcurrentQueue<double> latencies = new();
    private long messages;
    private long failures;
    private long rolls;
    private long echoes;
    private long reconnects;
    private long abandonedMatches;
    private long fees;
    private long prizes;

    public void message() => Interlocked.Increment(ref messages);

    private readonly ConcurrentDictionary<string, long> failureKinds = new();

    public void failure(string kind)
    {
        Interlocked.Increment(ref failures);
        // The update function can run again when two threads meet on one kind, so it must stay
        // free of side effects.
        failureKinds.AddOrUpdate(kind, 1, (_, n) => n + 1);
    }

    public SortedDictionary<string, long> failuresByKind => new(failureKinds);

    public void roll() => Interlocked.Increment(ref rolls);

    public void reconnect() => Interlocked.Increment(ref reconnects);

    public void abandoned() => Interlocked.Increment(ref abandonedMatches);

    public void echo(TimeSpan latency)
    {
        Interlocked.Increment(ref echoes);
        latencies.Enqueue(latency.TotalMilliseconds);
    }

    public void fee(ulong amount) => Interlocked.Add(ref fees, (long)amount);

    public void prize(ulong amount) => Interlocked.Add(ref prizes, (long)amount);

    public void roomEnded(string code)
    {
        // Rooms serve as a set: four reports of one code count as one room, and an empty code is
        // skipped.
        if (code.Length > 0)
            rooms.TryAdd(code, 0);
    }

    public long messageCount => Interlocked.Read(ref messages);
    public long failureCount => Interlocked.Read(ref failures);
    public long rollCount => Interlocked.Read(ref rolls);
    public long echoCount => Interlocked.Read(ref echoes);
    public long reconnectCount => Interlocked.Read(ref reconnects);
    public long abandonedCount => Interlocked.Read(ref abandonedMatches);
    public long feesPaid => Interlocked.Read(ref fees);
    public long prizesWon => Interlocked.Read(ref prizes);
    public int roomsCompleted => rooms.Count;

    /// <summary>The latency at a fraction (0.5, 0.99, 1 = max) in milliseconds; 0 without samples.</summary>
    public double percentile(double fraction)
    {
        var sorted = latencies.ToArray();
        if (sorted.Length == 0)
            return 0;
        Array.Sort(sorted);
        // Nearest rank, zero-based: 0.5 of 5 samples gives ceil(2.5) - 1 = 2, the middle one. A
        // fraction of 0 gives -1, which the clamp lifts to 0.
        var at = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(at, 0, sorted.Length - 1)];
    }
}
