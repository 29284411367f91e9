using System.Collections.Concurrent;

namespace Dicewright.Server.Storage;

/// <summary>
/// One transaction at a time on a SQLite file within this process. Every transaction there takes
/// the write lock at its start, and a driver that meets a held lock sleeps its thread in 150 ms
/// steps; queueing here instead keeps waiting asynchronous and first come, first served.
/// </summary>
internal sealed class WriteGate
{
    private static readonly ConcurrentDictionary<string, WriteGate> byFile = new(StringComparer.Ordinal);

    private readonly SemaphoreSlim turn = new(1, 1);

    public static WriteGate forFile(string path) => byFile.GetOrAdd(Path.GetFullPath(path), _ => new WriteGate());

    public async Task<IDisposable> enterAsync(CancellationToken ct)
    {
        await turn.WaitAsync(ct);
        return new Lease(turn);
    }

    private sealed class Lease(SemaphoreSlim turn) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
                turn.Release();
        }
    }
}
