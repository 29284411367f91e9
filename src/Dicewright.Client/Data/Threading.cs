using System.Collections.Concurrent;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Data;

/// <summary>
/// Work handed to the main thread (run by the host once per frame through <see cref="step"/>) and
/// to the one background worker. Both queues may be filled from any thread.
/// </summary>
public sealed class Threading
{
    private static readonly Lock createLock = new();

    /// <summary>The process's instance; null until <see cref="start"/>.</summary>
    public static Threading? threading { get; private set; }

    private readonly ConcurrentQueue<Action> tasks = new();
    private readonly ConcurrentQueue<Action?> bgTasks = new();
    private readonly SemaphoreSlim bgSignal = new(0);
    private readonly IGameLog log;
    private volatile bool active = true;

    /// <summary>Starts a worker thread of its own; the game uses the shared <see cref="threading"/>.</summary>
    public Threading(IGameLog? log = null)
    {
        this.log = log ?? GameLog.Current;
        bgthread = new Thread(workerLoop) { IsBackground = true, Name = "Dicewright background" };
        bgthread.Start();
    }

    /// <summary>The shared instance, made on first call; later calls return the same one.</summary>
    public static Threading start()
    {
        lock (createLock)
            return threading ??= new Threading();
    }

    /// <summary>The worker runs while true; <see cref="closeBGThread"/> clears it.</summary>
    public bool bgThreadActive => active;

    /// <summary>The worker thread.</summary>
    public Thread bgthread { get; }

    /// <summary>Runs <paramref name="task"/> on the main thread at the next <see cref="step"/>.</summary>
    public void addForegroundTask(Action task) => tasks.Enqueue(task);

    /// <summary>Runs <paramref name="task"/> on the worker thread.</summary>
    public void runTaskInBackground(Action? task)
    {
        bgTasks.Enqueue(task);
        bgSignal.Release();
    }

    /// <summary>Lets the worker end once its queue is empty.</summary>
    public void closeBGThread()
    {
        active = false;
        bgSignal.Release();
    }

    /// <summary>The per-frame step on the main thread: runs every queued foreground task, one failing task not stopping the rest.</summary>
    public void step()
    {
        while (tasks.TryDequeue(out var task))
            run(task);
    }

    private void workerLoop()
    {
        while (true)
        {
            if (bgTasks.TryDequeue(out var task))
            {
                if (task is not null)
                    run(task);
                continue;
            }
            if (!active)
                return;
            // Waits for work instead of polling; the time-out is only a safety net.
            bgSignal.Wait(TimeSpan.FromMilliseconds(100));
        }
    }

    private void run(Action task)
    {
        try
        {
            task();
        }
        catch (Exception e)
        {
            // An escaping exception would end the worker (and the process) or skip the frame's other tasks.
            log.LogError("Task failed: " + e);
        }
    }
}
