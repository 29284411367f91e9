/*
 * Checks both directions of Threading: foreground tasks wait in a queue until step() runs them on
 * the calling thread, and background tasks run on bgthread. Each test makes its own instance and
 * closes it at the end, since the worker lives until then.
 */
using Dicewright.Core.Data;

namespace Dicewright.Core.Tests.Data;

public sealed class ThreadingTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Foreground_tasks_run_in_order_at_the_next_step_and_a_failing_one_does_not_stop_the_rest()
    {
        var log = new RecordingLog();
        var threading = new Threading(log);
        var ran = new List<int>();
        threading.addForegroundTask(() => ran.Add(1));
        threading.addForegroundTask(() => throw new InvalidOperationException("boom"));
        threading.addForegroundTask(() => ran.Add(3));

        Assert.Empty(ran);
        threading.step();

        Assert.Equal([1, 3], ran);
        Assert.True(log.contains("boom"));
        threading.closeBGThread();
    }

    [Fact]
    public async Task Background_tasks_run_on_the_worker_which_survives_failures_and_ends_after_closing()
    {
        var threading = new Threading(new RecordingLog());
        // Asynchronous continuations keep the code after the await off the worker; otherwise the
        // thread comparison could fail and Join could wait for its own thread.
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The null and the throwing task are queued first, so completion of the third shows the
        // worker got past both.
        threading.runTaskInBackground(null);
        threading.runTaskInBackground(() => throw new InvalidOperationException("boom"));
        threading.runTaskInBackground(() => done.SetResult(Environment.CurrentManagedThreadId));

        var worker = await done.Task.WaitAsync(Patience);

        Assert.Equal(threading.bgthread.ManagedThreadId, worker);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
        threading.closeBGThread();
        Assert.True(threading.bgthread.Join(Patience));
        Assert.False(threading.bgThreadActive);
    }

    [Fact]
    public async Task Foreground_tasks_added_from_the_worker_reach_the_main_step()
    {
        var threading = new Threading(new RecordingLog());
        var queued = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ranOn = -1;
        threading.runTaskInBackground(() =>
        {
            threading.addForegroundTask(() => ranOn = Environment.CurrentManagedThreadId);
            // Signalled only after the task is queued, so step() below cannot come too early.
            queued.SetResult();
        });
        await queued.Task.WaitAsync(Patience);

        threading.step();

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        threading.closeBGThread();
    }
}
