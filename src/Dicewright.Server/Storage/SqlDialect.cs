using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Dicewright.Server.Storage;

/// <summary>The few places SQLite and PostgreSQL differ; the statements themselves are shared.</summary>
public abstract class SqlDialect
{
    public abstract string name { get; }
    public abstract string identityColumn { get; }
    public abstract string blobType { get; }
    public abstract string greatest { get; }

    /// <summary>Appended to a query of one row that the transaction goes on to change.</summary>
    public virtual string lockRow => "";

    /// <summary>The database runs in this process: a statement costs no round trip.</summary>
    public virtual bool inProcess => false;

    /// <summary>Every row has a row id, which each of its table's indexes holds (SQLite's rowid).</summary>
    public virtual bool rowIds => false;

    public abstract DbConnection createConnection();

    /// <summary>Settings kept in the database itself, run once when the store opens, outside any transaction.</summary>
    public virtual Task setUpAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Per-connection settings run after each open.</summary>
    public virtual Task prepareAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Lets go of pooled connections (and so of the SQLite file).</summary>
    public virtual void release() { }

    /// <summary>Opens a transaction, after waiting for this process's turn where the database needs one.</summary>
    internal virtual async Task<TransactionPart> beginAsync(CancellationToken ct) => await OwnTransaction.beginAsync(this, null, null, ct);

    public string expand(string sql) => sql
        .Replace("{ID}", identityColumn, StringComparison.Ordinal)
        .Replace("{BLOB}", blobType, StringComparison.Ordinal)
        .Replace("{GREATEST}", greatest, StringComparison.Ordinal);

    public static SqlDialect sqlite(string path) => new SqliteDialect(path);

    public static SqlDialect postgres(string connectionString) => new PostgresDialect(connectionString);

    internal sealed class SqliteDialect(string path) : SqlDialect
    {
        private readonly string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        public override string name => "sqlite";
        public override bool inProcess => true;
        public override bool rowIds => true;
        public override string identityColumn => "INTEGER PRIMARY KEY";
        public override string blobType => "BLOB";
        public override string greatest => "MAX";

        private readonly GroupCommit writer = GroupCommit.forFile(path);

        /// <summary>Disk syncs of this file's write transactions so far, in this process.</summary>
        internal long syncs => writer.batchesCommitted;

        public override DbConnection createConnection() => new SqliteConnection(connectionString);

        internal override Task<TransactionPart> beginAsync(CancellationToken ct) => writer.beginAsync(this, ct);

        // Only this file's pool: clearing every pool would close the handles of other stores in
        // the same process (the embedded server beside tests, several servers in one test run).
        public override void release()
        {
            using var connection = new SqliteConnection(connectionString);
            SqliteConnection.ClearPool(connection);
        }

        public override async Task setUpAsync(DbConnection connection, CancellationToken ct)
        {
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            await cmd.ExecuteNonQueryAsync(ct);
        }

        public override async Task prepareAsync(DbConnection connection, CancellationToken ct)
        {
            await using var cmd = connection.CreateCommand();
            // Synchronous and foreign keys are per connection; WAL is set once, in the file (setUp).
            cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }

    private sealed class PostgresDialect(string connectionString) : SqlDialect
    {
        private readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

        // Players' work runs side by side; past the pool's size a transaction would wait inside the
        // driver and fail after its connect time-out. Here it waits its turn, first come, first served,
        // with half the pool (the connection string's Maximum Pool Size, 100 unless set) in use at most.
        private readonly SemaphoreSlim slots = new(Math.Max(1, new NpgsqlConnectionStringBuilder(connectionString).MaxPoolSize / 2));

        internal override async Task<TransactionPart> beginAsync(CancellationToken ct)
        {
            var asked = System.Diagnostics.Stopwatch.GetTimestamp();
            await slots.WaitAsync(ct);
            return await OwnTransaction.beginAsync(this, new Slot(slots), System.Diagnostics.Stopwatch.GetElapsedTime(asked), ct);
        }

        private sealed class Slot(SemaphoreSlim slots) : IDisposable
        {
            private int released;

            public void Dispose()
            {
                if (Interlocked.Exchange(ref released, 1) == 0)
                    slots.Release();
            }
        }

        public override string name => "postgres";
        public override string identityColumn => "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY";
        public override string blobType => "BYTEA";
        public override string greatest => "GREATEST";
        public override string lockRow => " FOR UPDATE";

        public override DbConnection createConnection() => source.CreateConnection();

        public override void release() => source.Dispose();
    }
}
