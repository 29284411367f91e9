using System.Collections.Concurrent;

namespace Dicewright.Server.Logic;

/// <summary>
/// Account work in lanes by key (a player's id): items of one key run one at a time in the order
/// they were posted, items of different keys side by side. A lane exists only while it has work,
/// so a quiet player costs nothing. An item may not wait on another item of its own key.
/// </summary>
public sealed class PlayerWork
{
    private readonly ConcurrentDictionary<long, Lane> lanes = new();

    /// <summary>Lanes with work queued or running now.</summary>
    public int busyLanes => lanes.Count;

    public Task<T> run<T>(long key, Func<Task<T>> item)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        post(key, async () =>
        {
            try
            {
                done.SetResult(await item());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public Task run(long key, Func<Task> item) => run(key, async () =>
    {
        await item();
        return true;
    });

    private void post(long key, Func<Task> job)
    {
        while (true)
        {
            var lane = lanes.GetOrAdd(key, static _ => new Lane());
            lock (lane)
            {
                // A lane that emptied is being dropped; the next one takes over.
                if (lane.retired)
                    continue;
                lane.queue.Enqueue(job);
                if (lane.running)
                    return;
                lane.running = true;
            }
            _ = drainAsync(key, lane);
            return;
        }
    }

    // The first item runs on the poster's own path until it first waits; nothing hops threads for it.
    private async Task drainAsync(long key, Lane lane)
    {
        while (true)
        {
            Func<Task> job;
            lock (lane)
            {
                if (!lane.queue.TryDequeue(out job!))
                {
                    lane.running = false;
                    lane.retired = true;
                    lanes.TryRemove(new KeyValuePair<long, Lane>(key, lane));
                    return;
                }
            }
            // Jobs hand their faults to their own callers; they never throw here.
            await job();
        }
    }

    private sealed class Lane
    {
        public readonly Queue<Func<Task>> queue = new();
        public bool running;
        public bool retired;
    }
}
