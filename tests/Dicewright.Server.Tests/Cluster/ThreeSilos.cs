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
public sealed class ThreeSilos : IAsyncLifetime
{
    private Storage.StoreBackend? postgres;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dicewright-cluster-" + Guid.NewGuid().ToString("N"));
    private readonly string accountKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
    private InProcessTestCluster? cluster;

    /// <summary>Changes every silo's settings before it starts.</summary>
    public Action<GameServerOptions>? configure { get; init; }

    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string backend { get; init; } = "sqlite";

    public IReadOnlyList<GameServerService> servers { get; private set; } = [];

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        // Few connections a silo: the database serves other tests too.
        if (backend == "postgres")
            postgres = await Storage.StoreBackend.createAsync("postgres", b => b.MaxPoolSize = 8);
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
                    Provider = backend,
                    SqlitePath = Path.Combine(folder, "server.db"),
                    PostgresConnectionString = postgres?.connectionDescription ?? "",
                    Shared = true,
                    AccountKeyHex = accountKey,
                },
                SocialNetworkTokens = { ["token-of-kim"] = "7007" },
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

    public async Task DisposeAsync()
    {
        if (cluster is not null)
            await cluster.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, true);
        if (postgres is not null)
            await postgres.DisposeAsync();
    }
}
