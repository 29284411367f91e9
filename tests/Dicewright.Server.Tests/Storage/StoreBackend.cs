using Dicewright.Server.Storage;
using Npgsql;

namespace Dicewright.Server.Tests.Storage;

/// <summary>
/// A fresh, empty store on one backend: a SQLite file in a temporary folder, or a schema of its own
/// in the PostgreSQL database named by DICEWRIGHT_TEST_POSTGRES (skipped when that is not set).
/// </summary>
internal sealed class StoreBackend : IAsyncDisposable
{
    public const string PostgresVariable = "DICEWRIGHT_TEST_POSTGRES";

    private readonly Func<Task> cleanup;

    private StoreBackend(SqlDialect dialect, string connectionDescription, Func<Task> cleanup)
    {
        this.dialect = dialect;
        this.connectionDescription = connectionDescription;
        this.cleanup = cleanup;
    }

    public SqlDialect dialect { get; }

    /// <summary>The key that encrypts players' keys in this store.</summary>
    public byte[] wrapKey { get; } = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    /// <summary>A SQLite path or PostgreSQL connection string that reaches the same data.</summary>
    public string connectionDescription { get; }

    public static TheoryData<string> all => ["sqlite", "postgres"];

    public static string? postgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <param name="tune">Changes to the PostgreSQL connection string (pool size, time-outs).</param>
    public static async Task<StoreBackend> createAsync(string backend, Action<NpgsqlConnectionStringBuilder>? tune = null)
    {
        if (backend == "sqlite")
        {
            var folder = Path.Combine(Path.GetTempPath(), "dicewright-store-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "store.db");
            var dialect = SqlDialect.sqlite(path);
            return new StoreBackend(dialect, path, () =>
            {
                // This file's pool only: clearing all of them closes other tests' open handles.
                dialect.release();
                Directory.Delete(folder, true);
                return Task.CompletedTask;
            });
        }
        Skip.If(postgresConnectionString is null, PostgresVariable + " is not set; PostgreSQL cases are skipped");
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(postgresConnectionString))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(postgresConnectionString) { SearchPath = schema };
        tune?.Invoke(builder);
        var scoped = builder.ToString();
        return new StoreBackend(SqlDialect.postgres(scoped), scoped, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(postgresConnectionString);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        });
    }

    public async ValueTask DisposeAsync()
    {
        dialect.release();
        await cleanup();
    }
}
