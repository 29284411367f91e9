namespace Dicewright.Server.Rooms;

/// <summary>
/// One room's logical thread: work items run one at a time in the order they were posted. An item
/// posted to an idle room runs at once on the poster's own path (a connection's reader, a timer)
/// until it first waits, instead of hopping through the thread pool; items posted meanwhile run
/// after it, in order. Nothing it runs may wait on the server loop, which itself waits on rooms.
/// </summary>
internal sealed class RoomLoop
{
    private readonly Queue<Func<Task>> queue = new();
    private readonly Lock gate = new();
    private readonly Action<Exception> failed;
    private readonly Action? stepDone;
    private readonly TaskCompletionSource finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool running;
    private bool closed;

    /// <param name="stepDone">Called after each item, before its result is handed back (the room sends what the step queued).</param>
    public RoomLoop(Action<Exception> failed, Action? stepDone = null)
    {
        this.failed = failed;
        this.stepDone = stepDone;
    }

    /// <summary>Done once the loop is closed and what was queued before has run.</summary>
    public Task completion => finished.Task;

    /// <summary>Queues an item; false once the loop is closed.</summary>
    public bool post(Func<Task> item)
    {
        lock (gate)
        {
            if (closed)
                return false;
            queue.Enqueue(item);
            if (running)
                return true;
            running = true;
        }
        _ = drainAsync();
        return true;
    }

    public bool post(Action item) => post(() =>
    {
        item();
        return Task.CompletedTask;
    });

    /// <summary>Runs an item on the loop and hands back its result; fails when the loop is closed.</summary>
    public Task<T> ask<T>(Func<Task<T>> item)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var posted = post(async () =>
        {
            T result;
            try
            {
                result = await item();
            }
            catch (Exception e)
            {
                stepDone?.Invoke();
                done.SetException(e);
                return;
            }
            // What the step sent goes out before the asker hears the result.
            stepDone?.Invoke();
            done.SetResult(result);
        });
        if (!posted)
            done.SetException(new ObjectDisposedException(nameof(RoomLoop)));
        return done.Task;
    }

    /// <summary>No more items; those already queued still run.</summary>
    public void close()
    {
        bool idle;
        lock (gate)
        {
            closed = true;
            idle = !running;
        }
        if (idle)
            finished.TrySetResult();
    }

    private async Task drainAsync()
    {
        while (true)
        {
            Func<Task> item;
            lock (gate)
            {
                if (!queue.TryDequeue(out item!))
                {
                    running = false;
                    if (closed)
                        finished.TrySetResult();
                    return;
                }
            }
            try
            {
                await item();
            }
            catch (Exception e)
            {
                failed(e);
            }
            finally
            {
                stepDone?.Invoke();
            }
        }
    }
}
