using Dicewright.Core.Platform;

namespace Dicewright.Core.Net;

/// <summary>
/// Routines that continue over later frames, stepped by the owner once per frame. A routine yields
/// the seconds to wait (0 = the next frame). Like an engine's routine it runs synchronously up to
/// its first wait when started, so state it sets before waiting is visible at once.
/// </summary>
internal sealed class Routines(IEngineClock clock)
{
    private sealed class Entry(IEnumerator<double> steps, Action<Exception>? onError)
    {
        public readonly IEnumerator<double> steps = steps;
        public readonly Action<Exception>? onError = onError;
        public double resumeAt;
    }

    private readonly List<Entry> running = [];

    public int count => running.Count;

    /// <summary>Starts a routine; an exception thrown by one of its steps ends it and goes to <paramref name="onError"/>.</summary>
    public void start(IEnumerable<double> routine, Action<Exception>? onError = null)
    {
        var entry = new Entry(routine.GetEnumerator(), onError);
        if (advance(entry))
            running.Add(entry);
    }

    public void step()
    {
        var now = clock.now;
        foreach (var entry in running.ToArray())
        {
            if (now < entry.resumeAt || !running.Contains(entry))
                continue;
            if (!advance(entry))
                running.Remove(entry);
        }
    }

    public void clear() => running.Clear();

    private bool advance(Entry entry)
    {
        bool more;
        try
        {
            more = entry.steps.MoveNext();
        }
        catch (Exception e) when (entry.onError is not null)
        {
            entry.steps.Dispose();
            entry.onError(e);
            return false;
        }
        if (!more)
        {
            entry.steps.Dispose();
            return false;
        }
        entry.resumeAt = clock.now + Math.Max(0, entry.steps.Current);
        return true;
    }
}
