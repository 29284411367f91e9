using Dicewright.Server.Hosting;
using Dicewright.TestSupport.Server;
using Microsoft.Extensions.DependencyInjection;
using Orleans.TestingHost;

namespace Dicewright.Server.Tests.Cluster;

/// <summary>
/// Orleans' in-process test cluster of three silos, each with the game server's gateway and relay
/// in front, all on one database (a SQLite file they share, as servers share PostgreSQL, or a
/// PostgreSQL schema of its own).
/// </summary>
public class ThreeSilos : IAsyncLifetime
{
    private Storage.StoreBackend? postgresBackend;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicewright-cluster-" + Guid.NewGuid().ToString("N"));
    protected readonly string accountKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
    private InProcessTestCluster? cluster;

    /// <summary>Changes every silo's settings before it starts.</summary>
    public Action<GameServerOptions>? configure { get; init; }

    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string backend { get; init; } = "sqlite";

    public IReadOnlyList<GameServerService> servers { get; private set; } = [];

    /// <summary>Where the silos keep their data: a SQLite file, else a PostgreSQL connection string (a schema of its own).</summary>
    protected virtual Task<string?> postgresAsync() => Task.FromResult<string?>(null);

    /// <summary>Whether the cluster runs (a PostgreSQL one does only with a test database).</summary>
    public bool running => cluster is not null;

    public virtual async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        var postgres = await postgresAsync();
        // Few connections a silo: the database serves other tests too.
        if (postgres is null && backend == "postgres")
        {
            postgresBackend = await Storage.StoreBackend.createAsync("postgres", b => b.MaxPoolSize = 8);
            postgres = postgresBackend.connectionDescription;
        }
        postgresConnection = postgres;
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSiloHost((silo, host) =>
        {
            var options = new GameServerOptions
            {
                BindAddress = "127.0.0.1",
                Port = 0,
                RelayPort = 0,
                NodeId = silo.SiloName,
                Storage = new StorageOptions
                {
                    Provider = postgres is null ? "sqlite" : "postgres",
                    SqlitePath = Path.Combine(folder, "server.db"),
                    PostgresConnectionString = postgres ?? "",
                    Shared = true,
                    AccountKeyHex = accountKey,
                },
                SocialNetworkTokens = { ["token-of-kim"] = "7007", ["token-of-lee"] = "7008", ["token-of-max"] = "7009", ["token-of-ann"] = "7010" },
            };
            Rooms.RoomServers.configure(options);
            configure?.Invoke(options);
            GameServerHost.AddGameServerToSilo(host.Services, options);
        });
        cluster = builder.Build();
        await cluster.DeployAsync();
        servers = cluster.Silos.Select(s => s.ServiceProvider.GetRequiredService<GameServerService>()).ToList();
        // Every node hears identity changes from the start.
        await Task.WhenAll(servers.Select(s => s.clusterNode.subscribed));
    }

    private string? postgresConnection;

    /// <summary>
    /// The silo's process dies, as far as its rooms and the cluster can tell: its rooms stop where
    /// they stand with no refund, settlement or goodbye, and its silo stops without leaving the cluster.
    /// </summary>
    public async Task crashAsync(int silo)
    {
        ((Dicewright.Server.Rooms.RoomService)servers[silo].roomService).dieForTests();
        await cluster!.KillSiloAsync(cluster.Silos[silo]);
    }

    /// <summary>The node no longer takes over the matches of nodes the cluster declares dead on its own.</summary>
    public Task stopWatchingMembershipAsync(int silo)
        => ((Dicewright.Server.Cluster.ClusterRooms)cluster!.Silos[silo].ServiceProvider.GetRequiredService<Dicewright.Server.Rooms.IRoomService>()).stopWatchingMembershipForTests();

    /// <summary>The activation of a room's grain goes, as Orleans may end any activation.</summary>
    public Task deactivateRoomGrainAsync(string code)
        => cluster!.DeactivateAsync(servers[0].clusterNode.grainFactory.GetGrain<Dicewright.Server.Cluster.IRoomGrain>(code.ToUpperInvariant()));

    /// <summary>The silo's own services (its meter factory, its grains).</summary>
    public IServiceProvider services(int silo) => cluster!.Silos[silo].ServiceProvider;

    /// <summary>A store on the silos' database that is no part of the cluster, as the operator's commands open one.</summary>
    public Task<Dicewright.Server.Storage.GameStore> storeOutsideAsync()
        => Dicewright.Server.Storage.GameStore.openAsync(postgresConnection is null
            ? Dicewright.Server.Storage.SqlDialect.sqlite(Path.Combine(folder, "server.db"))
            : Dicewright.Server.Storage.SqlDialect.postgres(postgresConnection), Convert.FromHexString(accountKey));

    public Task<RawGameClient> connectAsync(int silo) => RawGameClient.connectAsync(servers[silo].port, TimeProvider.System);

    /// <summary>Matches settled on all nodes since the start.</summary>
    public long settled => servers.Sum(s => ((Dicewright.Server.Rooms.RoomService)s.roomService).settled);

    public async Task waitForSettledAsync(long matches)
    {
        var deadline = DateTime.UtcNow + Rooms.RoomTestPlayer.Patience;
        while (settled < matches)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{settled} of {matches} matches settled");
            await Task.Delay(20);
        }
    }

    public async Task<Dicewright.Server.Storage.PlayerRow> playerAsync(string name)
    {
        await using var tx = await servers[0].store!.beginAsync();
        return (await tx.findPlayerByName(name))!;
    }

    public virtual async Task DisposeAsync()
    {
        if (cluster is not null)
            await cluster.DisposeAsync();
        if (postgresBackend is not null)
            await postgresBackend.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, true);
    }
}

/// <summary>The three silos on PostgreSQL, in a schema of their own; not started without DICEWRIGHT_TEST_POSTGRES.</summary>
public sealed class ThreeSilosOnPostgres : ThreeSilos
{
    private readonly string schema = "c_" + Guid.NewGuid().ToString("N");

    protected override async Task<string?> postgresAsync()
    {
        var admin = Storage.StoreBackend.postgresConnectionString!;
        await using (var connection = new Npgsql.NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        // Three silos on a database of 100 connections, beside other tests.
        var scoped = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, MaxPoolSize = 8 }.ToString();
        // The schema is made before the silos start together, as an operator's first node makes it.
        var first = await Dicewright.Server.Storage.GameStore.openAsync(Dicewright.Server.Storage.SqlDialect.postgres(scoped), Convert.FromHexString(accountKey));
        first.release();
        return scoped;
    }

    public override Task InitializeAsync() => Storage.StoreBackend.postgresConnectionString is null ? Task.CompletedTask : base.InitializeAsync();

    public override async Task DisposeAsync()
    {
        if (!running)
            return;
        await base.DisposeAsync();
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var connection = new Npgsql.NpgsqlConnection(Storage.StoreBackend.postgresConnectionString);
        await connection.OpenAsync();
        await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
