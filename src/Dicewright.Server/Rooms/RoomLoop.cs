using System.Threading.Channels;

namespace Dicewright.Server.Rooms;

/// <summary>
/// One room's logical thread: work items run one at a time in the order they were posted. Nothing
/// it runs may wait on the server loop, which itself waits on rooms.
/// </summary>
internal sealed class RoomLoop
{
    private readonly Channel<Func<Task>> work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<Exception> failed;
    private readonly Action? stepDone;
    private readonly Task runner;

    /// <param name="stepDone">Called after each item, before its result is handed back (the room sends what the step queued).</param>
    public RoomLoop(Action<Exception> failed, Action? stepDone = null)
    {
        this.failed = failed;
        this.stepDone = stepDone;
        runner = Task.Run(runAsync);
    }

    public Task completion => runner;

    /// <summary>Queues an item; false once the loop is closed.</summary>
    public bool post(Func<Task> item) => work.Writer.TryWrite(item);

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

    public void close() => work.Writer.TryComplete();

    private async Task runAsync()
    {
        await foreach (var item in work.Reader.ReadAllAsync())
        {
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
