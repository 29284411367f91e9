using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Dicewright.Server.Storage;

/// <summary>
/// The one writer of a SQLite file, shared by every store of this process on it. Transactions take
/// turns, first come, first served, but each is a savepoint inside one write transaction that stays
/// open while others are waiting: it is committed when nobody waits, or when it is full or old, so
/// one disk sync keeps the work of many callers. A caller's commit returns once that sync is done
/// and throws when it failed; a caller that rolls back, or fails, undoes its own savepoint only.
/// </summary>
internal sealed class GroupCommit
{
    /// <summary>Callers' transactions in one disk sync at most.</summary>
    public const int MaxParts = 128;

    /// <summary>How long a batch takes in more callers at most, so its first one is not kept waiting for its sync.</summary>
    public TimeSpan maxAge { get; set; } = TimeSpan.FromMilliseconds(20);

    // SQLITE_ABORT: what a caller hears when its part was lost with the transaction it was written in.
    private const int AbortCode = 4;

    private static readonly ConcurrentDictionary<string, GroupCommit> byFile = new(StringComparer.Ordinal);

    private readonly Lock sync = new();
    private readonly LinkedList<TaskCompletionSource> waiting = new();
    private bool held;

    // Only the holder of the turn touches the open batch.
    private Batch? open;
    private long synced;

    public static GroupCommit forFile(string path) => byFile.GetOrAdd(Path.GetFullPath(path), _ => new GroupCommit());

    /// <summary>Write transactions committed so far, each one disk sync for all the parts in it.</summary>
    public long batchesCommitted => Interlocked.Read(ref synced);

    public async Task<TransactionPart> beginAsync(SqlDialect dialect, CancellationToken ct)
    {
        var asked = Stopwatch.GetTimestamp();
        await turnAsync(ct);
        var waited = Stopwatch.GetElapsedTime(asked);
        try
        {
            while (true)
            {
                var batch = open ??= await Batch.startAsync(dialect, ct);
                if (batch.alive)
                {
                    var name = "w" + (++batch.parts).ToString(CultureInfo.InvariantCulture);
                    await batch.tx.SaveAsync(name, ct);
                    return new Part(this, batch, name, waited);
                }
                // An error in the last part ended the whole transaction (SQLite rolls back on a full
                // disk or an I/O error): what the parts before kept is lost, and they are told so.
                fail(batch, lost());
            }
        }
        catch
        {
            await finishAsync(open);
            throw;
        }
    }

    private async Task turnAsync(CancellationToken ct)
    {
        var granted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        LinkedListNode<TaskCompletionSource> node;
        lock (sync)
        {
            if (!held)
            {
                held = true;
                return;
            }
            node = waiting.AddLast(granted);
        }
        await using var _ = ct.Register(() =>
        {
            lock (sync)
            {
                // Given up before its turn came; once granted, the turn is this caller's to pass on.
                if (node.List is not null)
                {
                    waiting.Remove(node);
                    granted.TrySetCanceled(ct);
                }
            }
        });
        await granted.Task;
    }

    // With the turn held, after a part ended: the turn goes to the next caller while the batch is
    // young and small, else the batch is committed first. Null: no batch (it failed, or never began).
    private async Task finishAsync(Batch? batch)
    {
        lock (sync)
        {
            if (batch is not null && batch == open && waiting.Count > 0 && batch.parts < MaxParts
                && Stopwatch.GetElapsedTime(batch.startedAt) < maxAge)
            {
                grantNext();
                return;
            }
        }
        if (batch is not null && batch == open)
        {
            open = null;
            await commitAsync(batch);
        }
        lock (sync)
        {
            if (waiting.Count > 0)
                grantNext();
            else
                held = false;
        }
    }

    private void grantNext()
    {
        var next = waiting.First!;
        waiting.RemoveFirst();
        next.Value.TrySetResult();
    }

    private async Task commitAsync(Batch batch)
    {
        try
        {
            // Not any one caller's token: cancelling one would fail all the others.
            await batch.tx.CommitAsync(CancellationToken.None);
            Interlocked.Increment(ref synced);
            batch.done.TrySetResult();
        }
        catch (Exception e)
        {
            batch.fail(e);
        }
        finally
        {
            await batch.closeAsync();
        }
    }

    private void fail(Batch batch, Exception e)
    {
        if (open == batch)
            open = null;
        batch.fail(e);
        batch.closeQuietly();
    }

    private static SqliteException lost()
        => new("the write transaction these changes were part of was rolled back by an error in another part; nothing of them was kept", AbortCode);

    private sealed class Batch(SqliteConnection connection, SqliteTransaction tx)
    {
        public SqliteConnection connection { get; } = connection;

        public SqliteTransaction tx { get; } = tx;

        public long startedAt { get; } = Stopwatch.GetTimestamp();

        public int parts;

        public TaskCompletionSource done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Whether the write transaction is still open (SQLite ends it by itself on some errors).</summary>
        public bool alive => connection.Handle is { } handle && SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0;

        public static async Task<Batch> startAsync(SqlDialect dialect, CancellationToken ct)
        {
            var connection = (SqliteConnection)dialect.createConnection();
            try
            {
                await connection.OpenAsync(ct);
                await dialect.prepareAsync(connection, ct);
                return new Batch(connection, (SqliteTransaction)await connection.BeginTransactionAsync(ct));
            }
            catch
            {
                await connection.DisposeAsync();
                throw;
            }
        }

        public void fail(Exception e)
        {
            if (done.TrySetException(e))
                _ = done.Task.Exception; // observed: every part rolled back may have left nobody to hear it
        }

        public async Task closeAsync()
        {
            await tx.DisposeAsync();
            await connection.DisposeAsync();
        }

        public void closeQuietly()
        {
            try
            {
                tx.Dispose();
                connection.Dispose();
            }
            catch (SqliteException)
            {
            }
        }
    }

    private sealed class Part(GroupCommit group, Batch batch, string name, TimeSpan waited) : TransactionPart
    {
        private bool ended;

        public override DbConnection connection => batch.connection;

        public override DbTransaction transaction => batch.tx;

        public override TimeSpan? waited { get; } = waited;

        public override async Task commitAsync(CancellationToken ct)
        {
            if (ended)
                throw new InvalidOperationException("this transaction has already ended");
            ended = true;
            try
            {
                if (!batch.alive)
                    throw lost();
                batch.tx.Release(name);
            }
            catch (Exception e)
            {
                group.fail(batch, e is SqliteException ? e : lost());
                await group.finishAsync(null);
                throw;
            }
            var kept = batch.done.Task;
            await group.finishAsync(batch);
            await kept;
        }

        public override async ValueTask endAsync()
        {
            if (ended)
                return;
            ended = true;
            try
            {
                if (!batch.alive)
                    throw lost();
                batch.tx.Rollback(name);
                batch.tx.Release(name);
            }
            catch (SqliteException e)
            {
                group.fail(batch, e);
            }
            await group.finishAsync(batch);
        }
    }
}
