using System.Data.Common;

namespace Dicewright.Server.Storage;

/// <summary>
/// Where one <see cref="StoreTransaction"/>'s commands run and how it ends: a database transaction
/// of its own, or its share of one that several callers' work is written in together.
/// </summary>
internal abstract class TransactionPart
{
    public abstract DbConnection connection { get; }

    public abstract DbTransaction transaction { get; }

    /// <summary>How long the caller waited for its turn (a slot of the pool, or the one writer); null where it takes none.</summary>
    public abstract TimeSpan? waited { get; }

    /// <summary>Returns once this part's work is on disk; throws when it is not kept.</summary>
    public abstract Task commitAsync(CancellationToken ct);

    /// <summary>Undoes this part's work unless it was committed; safe to call more than once.</summary>
    public abstract ValueTask endAsync();
}

/// <summary>A transaction with a connection of its own, as PostgreSQL runs them side by side.</summary>
internal sealed class OwnTransaction(DbConnection connection, DbTransaction transaction, IDisposable? lease, TimeSpan? waited) : TransactionPart
{
    public override DbConnection connection { get; } = connection;

    public override DbTransaction transaction { get; } = transaction;

    public override TimeSpan? waited { get; } = waited;

    public static async Task<OwnTransaction> beginAsync(SqlDialect dialect, IDisposable? lease, TimeSpan? waited, CancellationToken ct)
    {
        var connection = dialect.createConnection();
        try
        {
            await connection.OpenAsync(ct);
            await dialect.prepareAsync(connection, ct);
            return new OwnTransaction(connection, await connection.BeginTransactionAsync(ct), lease, waited);
        }
        catch
        {
            await connection.DisposeAsync();
            lease?.Dispose();
            throw;
        }
    }

    public override async Task commitAsync(CancellationToken ct)
    {
        try
        {
            await transaction.CommitAsync(ct);
        }
        finally
        {
            lease?.Dispose();
        }
    }

    public override async ValueTask endAsync()
    {
        try
        {
            await transaction.DisposeAsync();
            await connection.DisposeAsync();
        }
        finally
        {
            lease?.Dispose();
        }
    }
}
