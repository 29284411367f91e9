using System.Threading.Channels;

namespace Dicewright.Server.Logic;

/// <summary>
/// The single-threaded owner of accounts, buddies and rewards: work items run one at a time, in the
/// order they were posted, so no two requests ever change the same state at once.
/// </summary>
public sealed class ServerLoop : IAsyncDisposable
{
    private readonly Channel<Func<Task>> work = Channel.CreateBounded<Func<Task>>(new BoundedChannelOptions(10_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task runner;

    public ServerLoop() => runner = Task.Run(runAsync);

    public async Task<T> run<T>(Func<Task<T>> item)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        await work.Writer.WriteAsync(async () =>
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
        return await done.Task;
    }

    public Task run(Func<Task> item) => run(async () =>
    {
        await item();
        return true;
    });

    private async Task runAsync()
    {
        await foreach (var item in work.Reader.ReadAllAsync())
            await item();
    }

    public async ValueTask DisposeAsync()
    {
        work.Writer.TryComplete();
        await runner;
    }
}
