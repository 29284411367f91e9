using System.Data.Common;

namespace Dicewright.Server.Storage;

/// <summary>
/// The server's storage: one repository over SQLite or PostgreSQL, brought to the newest schema
/// when opened. All work goes through a <see cref="StoreTransaction"/>.
/// </summary>
public sealed class GameStore
{
    private readonly SqlDialect dialect;
    private readonly AccountKeyWrap keys;

    private GameStore(SqlDialect dialect, AccountKeyWrap keys)
    {
        this.dialect = dialect;
        this.keys = keys;
    }

    public string backend => dialect.name;

    /// <summary>Where transactions report their time and committed ledger rows; none for the operator's commands.</summary>
    internal Metrics.ServerMetrics? metrics { get; private init; }

    /// <summary>
    /// Told of every committed change of a players row by this store's transactions (the players'
    /// grains' copies); none for a store outside the cluster (the operator's commands).
    /// </summary>
    public IPlayerRowWatch? rowWatch { get; set; }

    /// <summary>The newest schema version this build knows.</summary>
    public static int schemaVersion => Migrations.steps.Count;

    /// <param name="accountKeyWrap">32 bytes that encrypt the players' keys at rest.</param>
    public static async Task<GameStore> openAsync(SqlDialect dialect, byte[] accountKeyWrap, CancellationToken ct = default, Metrics.ServerMetrics? metrics = null)
    {
        var store = new GameStore(dialect, new AccountKeyWrap(accountKeyWrap)) { metrics = metrics };
        await store.migrateAsync(ct);
        return store;
    }

    /// <summary>Closes pooled connections; the store is not used afterwards.</summary>
    public void release() => dialect.release();

    /// <summary>
    /// Opens a transaction. On SQLite transactions of this process take turns, and a commit returns
    /// only once the write transaction it shares with the next ones in line is synced; so one must
    /// end (commit or dispose) before its owner waits on anything that may open another.
    /// </summary>
    public async Task<StoreTransaction> beginAsync(CancellationToken ct = default)
    {
        var part = await dialect.beginAsync(ct);
        if (part.waited is { } waited)
            metrics?.waitedForStorage(waited);
        return new StoreTransaction(part, dialect, keys, rowWatch) { metrics = metrics, started = System.Diagnostics.Stopwatch.GetTimestamp() };
    }

    private const int MigrationLock = 0x4457_4D47;

    private async Task migrateAsync(CancellationToken ct)
    {
        await using (var connection = dialect.createConnection())
        {
            await connection.OpenAsync(ct);
            await dialect.setUpAsync(connection, ct);
        }
        await using var tx = await beginAsync(ct);
        // Servers started together on a new PostgreSQL database would each create the same tables
        // (and fail on PostgreSQL's own catalogue): one migrates while the others wait, then find
        // nothing left to do. One lock per schema; it ends with the transaction.
        if (dialect.name == "postgres")
            await tx.executeAsync("SELECT pg_advisory_xact_lock(" + MigrationLock + ", hashtext(current_schema()))", ct);
        await tx.executeAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        var current = Convert.ToInt32(await tx.scalarAsync("SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0);
        if (current > schemaVersion)
            throw new InvalidOperationException($"the database has schema version {current}, newer than this server's {schemaVersion}; refusing to touch it");
        for (var version = current + 1; version <= schemaVersion; version++)
        {
            await tx.executeAsync(dialect.expand(Migrations.steps[version - 1]), ct);
            await tx.executeAsync($"INSERT INTO schema_version (version) VALUES ({version})", ct);
        }
        await tx.commitAsync(ct);
    }

    internal static void bind(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        cmd.Parameters.Add(p);
    }
}
