/*
 * Checks how a game server's silo is set up, from plain settings to running clusters. The first
 * tests need no server: they feed options to the port choice, the membership choice and the
 * configuration binder and compare the results. The last two start real servers and read each
 * silo's membership snapshot from its services. Servers started with default test options must
 * stay apart, while servers given one database, one cluster id and one key must find each other.
 */
using Dicewright.Server.Cluster;
using Dicewright.Server.Hosting;
using Dicewright.Server.Tests.Storage;
using Dicewright.TestSupport.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Orleans.Runtime;

namespace Dicewright.Server.Tests.Cluster;

public sealed class SiloTests
{
    /// <summary>
    /// With no silo port set, the silo takes the game port plus 4, so 8081 gives 8085. A set port
    /// wins whatever the game port is, even 0.
    /// </summary>
    [Theory]
    [InlineData(8081, null, 8085)]
    [InlineData(9000, null, 9004)]
    [InlineData(8081, 11111, 11111)]
    [InlineData(0, 11111, 11111)]
    public void the_silo_port_follows_the_game_port_unless_set(int gamePort, int? siloPort, int expected)
    {
        var options = new GameServerOptions { Port = gamePort, Cluster = { SiloPort = siloPort } };
        Assert.Equal(expected, SiloPorts.choose(options).silo);
    }

    /// <summary>
    /// An empty membership follows the storage provider. A named one overrides it, so "localhost"
    /// stays off the database even on postgres.
    /// </summary>
    [Theory]
    [InlineData("", "sqlite", false)]
    [InlineData("", "postgres", true)]
    [InlineData("localhost", "postgres", false)]
    [InlineData("AdoNet", "postgres", true)]
    public void membership_is_the_database_s_for_postgres_and_local_otherwise(string membership, string provider, bool onDatabase)
    {
        var settings = new ClusterSettings { Membership = membership };
        Assert.Equal(onDatabase, settings.usesDatabase(new StorageOptions { Provider = provider }));
    }

    [Fact]
    public void an_unknown_membership_names_the_setting()
    {
        // The default storage options are enough here, as the unknown name itself must raise the
        // error.
        var e = Assert.Throws<InvalidOperationException>(() => new ClusterSettings { Membership = "zookeeper" }.usesDatabase(new StorageOptions()));
        Assert.Contains("GameServer:Cluster:Membership", e.Message);
    }

    [Fact]
    public void cluster_settings_bind_from_configuration()
    {
        // Each value differs from the others, so two settings bound the wrong way round would fail
        // the comparison.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["GameServer:Cluster:ClusterId"] = "east",
            ["GameServer:Cluster:ServiceId"] = "dice",
            ["GameServer:Cluster:SiloPort"] = "12001",
            ["GameServer:Cluster:GatewayPort"] = "12002",
            ["GameServer:Cluster:AdvertisedAddress"] = "10.0.0.7",
            ["GameServer:Cluster:Membership"] = "adonet",
        }).Build();
        var options = new GameServerOptions();
        // Binding starts at the section, so the rest of each key, such as Cluster:SiloPort, is the
        // path inside the options. The binder turns the port strings into numbers.
        configuration.GetSection(GameServerHost.Section).Bind(options);
        Assert.Equal(("east", "dice", 12001, 12002, "10.0.0.7", "adonet"),
            (options.Cluster.ClusterId, options.Cluster.ServiceId, options.Cluster.SiloPort, options.Cluster.GatewayPort, options.Cluster.AdvertisedAddress, options.Cluster.Membership));
    }

    [Fact]
    public async Task servers_started_at_once_on_free_ports_each_run_their_own_silo()
    {
        // The eight starts overlap, so two servers that picked the same free port would clash
        // here.
        var servers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => TestGameServer.startAsync()));
        try
        {
            var siloPorts = servers.Select(s => s.server.services.GetRequiredService<SiloPorts>().silo).ToList();
            Assert.Equal(siloPorts.Count, siloPorts.Distinct().Count());
            foreach (var s in servers)
            {
                // A server that had joined a neighbour's cluster would see more than one active
                // member.
                var members = s.server.services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.Members.Values;
                Assert.Single(members, m => m.Status == SiloStatus.Active);
            }
        }
        finally
        {
            foreach (var s in servers)
                await s.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task three_servers_on_one_postgres_database_form_one_cluster()
    {
        Skip.If(StoreBackend.postgresConnectionString is null, StoreBackend.PostgresVariable + " is not set");
        await using var backend = await StoreBackend.createAsync("postgres");
        var key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        // A fresh id keeps members of other clusters out of this one's count.
        var clusterId = "c-" + Guid.NewGuid().ToString("N");
        var servers = new List<TestGameServer>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                // The lambda reads the loop's shared i, so each start is awaited before i moves
                // on.
                servers.Add(await TestGameServer.startAsync(o =>
                {
                    o.NodeId = "node-" + i;
                    o.Storage = new StorageOptions { Provider = "postgres", PostgresConnectionString = backend.connectionDescription, Shared = true, AccountKeyHex = key };
                    o.Cluster.ClusterId = clusterId;
                    o.Cluster.AdvertisedAddress = "127.0.0.1";
                }));
            }
            var membership = servers[0].server.services.GetRequiredService<IClusterMembershipService>();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The first server's view can lag behind the others' joining, so it is refreshed until
            // it shows three. The deadline ends the loop, and the assertion then shows which names
            // are missing.
            while (membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active) < 3 && DateTime.UtcNow < deadline)
                await membership.Refresh();
            // Members come in no fixed order, so the names are sorted first.
            Assert.Equal(["node-0", "node-1", "node-2"],
                membership.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.Name).Order());
        }
        finally
        {
            foreach (var s in servers)
                await s.DisposeAsync();
            // Pooled connections outlive the servers, so they are closed before the backend is
            // disposed at the end of the method.
            NpgsqlConnection.ClearAllPools();
        }
    }
}
