/*
 * Starts game servers in this process, runs the loadtest verb against them through the tool's own
 * command line, and checks the exit code and the JSON report. Each test gets its server from
 * serverAsync and then calls run, which returns only when the load run has ended, so the
 * assertions see final figures. The cases cover one server, several source addresses, a three-node
 * cluster on PostgreSQL and a port nobody listens on. The class belongs to the LoadRuns collection
 * because timing and player counts would suffer from other work in the process.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Dicewright.TestSupport.Server;

namespace Dicewright.Tools.Tests.LoadTest;

/// <summary>The verb against a real game server in this process, over loopback.</summary>
[Collection(nameof(LoadRuns))]
public class LoadTestAgainstServerTests
{
    /// <summary>
    /// Seconds of play handed to --duration; the first test also builds its time limit from it, so
    /// the two move together.
    /// </summary>
    private const double duration = 5;

    /// <summary>A server for many players from one address, playing fast; <paramref name="more"/> adds settings.</summary>
    internal static Task<TestGameServer> serverAsync(Action<Dicewright.Server.Hosting.GameServerOptions>? more = null) => TestGameServer.startAsync(o =>
    {
        // Many players from one address, playing fast.
        o.RegistrationsPerAddressPerMinute = 1000;
        o.RegistrationsPerMinute = 1000;
        o.MaxConnectionsPerAddress = 1000;
        o.ConnectionFramesPerSecond = 1000;
        o.ConnectionFrameBurst = 1000;
        o.IdentityRequestsPerSecond = 1000;
        o.IdentityRequestBurst = 1000;
        // Short waits and computer delays leave most of the five-second run for play.
        o.Rooms.MatchmakingWaitSeconds = 0.5;
        o.Rooms.ComputerDelayMinSeconds = 0;
        o.Rooms.ComputerDelayMaxSeconds = 0.01;
        // Runs last, so a caller's value replaces the one above: a test that sets
        // MaxConnectionsPerAddress to 2 really gets 2, not 1000.
        more?.Invoke(o);
    });

    private static (int code, JsonObject json) run(int port, params string[] arguments) => run([port], arguments);

    private static (int code, JsonObject json) run(int[] ports, params string[] arguments)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // All ports follow a single --server as loopback HOST:PORT values, and --json is added
        // here because the output is parsed as one JSON object below.
        string[] args = ["loadtest", "--server", .. ports.Select(p => "127.0.0.1:" + p.ToString(CultureInfo.InvariantCulture)), .. arguments, "--json"];
        var code = Program.buildRoot().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        // Checked before parsing, so a run that printed nothing fails with the tool's error text
        // and not with a JSON exception.
        Assert.True(output.ToString().Length > 0, "no report; error output: " + error);
        return (code, JsonNode.Parse(output.ToString())!.AsObject());
    }

    /// <summary>
    /// A missing key makes the cast throw, so a renamed report field fails the test and is not read
    /// as zero.
    /// </summary>
    private static int number(JsonNode? node) => (int)node!;

    [SkippableTheory]
    [InlineData(4, 2)]
    [InlineData(3, 4)]
    public async Task Players_play_real_rooms_every_roll_is_echoed_and_the_coins_balance(int clients, int players)
    {
        await using var server = await serverAsync();
        // Taken after the server is up, so its start-up does not count against the time limit
        // below.
        var started = DateTime.UtcNow;

        var (code, report) = run(server.port, "--clients", clients.ToString(CultureInfo.InvariantCulture),
            "--duration", duration.ToString(CultureInfo.InvariantCulture), "--players", players.ToString(CultureInfo.InvariantCulture));

        // Skips only when no match started and the server refused some; a run with neither starts
        // nor refusals goes on and fails below.
        Skip.If(number(report["matches_started"]) == 0 && number(report["match_refusals"]) > 0,
            "the game server here has no rooms yet: it answers room requests with an error");
        Assert.True(code == 0, report.ToJsonString());
        Assert.Equal(clients, number(report["registered"]));
        Assert.Equal(clients, number(report["matches_started"]));
        Assert.True(number(report["rolls"]) > 0, report.ToJsonString());
        // A refused action gets no echo, so 200 rolls with 3 refused must leave exactly 197
        // measured echoes.
        Assert.Equal(number(report["rolls"]) - number(report["refused_actions"]), number(report["roll_echo_ms"]!["count"]));
        Assert.Equal(0, number(report["lost_messages"]!["total"]));
        Assert.Equal(0, number(report["connection_failures"]));
        // The pumps' own pace during play is reported beside the echoes it bounds.
        var rounds = report["pump_round_ms"]!.AsObject();
        Assert.True(number(rounds["count"]) > 0 && (double)rounds["p50"]! <= (double)rounds["max"]!, report.ToJsonString());
        var coins = report["coins"]!.AsObject();
        Assert.Equal(clients, number(coins["players"]));
        Assert.True((bool)coins["balanced"]!, report.ToJsonString());
        // Every player paid its entry: the fees of the tier were really taken and given back only as prizes.
        Assert.Equal(100UL * (ulong)clients, (ulong)coins["fees"]!);
        // Worked for four clients: fees are 400, so if 360 comes back as prizes, the total
        // afterwards must be 40 lower than before.
        Assert.Equal((ulong)coins["before"]! - (ulong)coins["fees"]! + (ulong)coins["prizes"]!, (ulong)coins["after"]!);
        // With a duration of 5 the limit is 30 seconds for the whole run, including connecting and
        // winding down.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(duration + 20 + 5), "the run did not stop within its bounds");
    }

    [SkippableFact]
    public async Task Players_spread_over_several_source_addresses_stay_within_the_servers_cap_per_address()
    {
        // Two connections and two registrations per address: six players from one address would be refused.
        await using var server = await serverAsync(o =>
        {
            o.MaxConnectionsPerAddress = 2;
            o.RegistrationsPerAddressPerMinute = 2;
        });

        // Six clients over three addresses make two on each, which exactly meets both caps; an
        // uneven deal would put a third on one address and show up as a failure.
        var (code, report) = run(server.port, "--clients", "6", "--addresses", "3", "--duration", duration.ToString(CultureInfo.InvariantCulture));

        Skip.If(number(report["matches_started"]) == 0 && number(report["match_refusals"]) > 0,
            "the game server here has no rooms yet: it answers room requests with an error");
        Assert.True(code == 0, report.ToJsonString());
        Assert.Equal(3, number(report["addresses"]));
        Assert.Equal(6, number(report["registered"]));
        Assert.Equal(0, number(report["connection_failures"]));
        Assert.True((bool)report["coins"]!["balanced"]!, report.ToJsonString());
    }

    [SkippableFact]
    public async Task Players_dealt_over_the_nodes_of_one_cluster_play_together_and_the_coins_balance()
    {
        var postgres = Environment.GetEnvironmentVariable("DICEWRIGHT_TEST_POSTGRES");
        Skip.If(string.IsNullOrEmpty(postgres), "DICEWRIGHT_TEST_POSTGRES is not set; the cluster run needs PostgreSQL");
        // A new schema for each run keeps runs on the same database apart. The letter prefix and
        // lowercase hex form a valid name without quotes, which the CREATE and DROP statements
        // rely on.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var admin = new Npgsql.NpgsqlConnection(postgres))
        {
            await admin.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await create.ExecuteNonQueryAsync();
        }
        // The search path sends the nodes' unqualified table names into the new schema, which must
        // exist before the first node starts.
        var scoped = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ToString();
        // One random 32-byte key, written as 64 hex digits, is given to all three nodes along with
        // the same storage and cluster id; only the node id differs.
        var key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var cluster = "load-" + schema;
        var nodes = new List<TestGameServer>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                // A for loop has one shared variable, so the copy gives each settings callback its
                // own number whenever it is run.
                var n = i;
                // Each node is listed as soon as it has started, so if a later one fails, the
                // finally block still stops the earlier ones.
                nodes.Add(await serverAsync(o =>
                {
                    o.NodeId = "load-node-" + n;
                    o.Storage = new Dicewright.Server.Hosting.StorageOptions { Provider = "postgres", PostgresConnectionString = scoped, Shared = true, AccountKeyHex = key };
                    o.Cluster.ClusterId = cluster;
                    o.Cluster.AdvertisedAddress = "127.0.0.1";
                }));
            }

            var (code, report) = run([.. nodes.Select(s => s.port)], "--clients", "6", "--duration", duration.ToString(CultureInfo.InvariantCulture));

            Assert.True(code == 0, report.ToJsonString());
            // The report must name the servers in the order they were given.
            Assert.Equal(string.Join(",", nodes.Select(s => "127.0.0.1:" + s.port.ToString(CultureInfo.InvariantCulture))), (string?)report["server"]);
            Assert.Equal(6, number(report["registered"]));
            Assert.Equal(0, number(report["lost_messages"]!["total"]));
            Assert.True((bool)report["coins"]!["balanced"]!, report.ToJsonString());
        }
        finally
        {
            // The order matters: the nodes stop first, then the pooled connections are closed, and
            // only then is the schema dropped, so nothing here still uses it.
            foreach (var node in nodes)
                await node.DisposeAsync();
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var admin = new Npgsql.NpgsqlConnection(postgres);
            await admin.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    [Fact]
    public void A_server_that_is_not_there_ends_the_run_early_with_a_failed_report()
    {
        int port;
        // Port 0 lets the system pick a free port; disposing the listener then leaves a port
        // number with nothing listening on it.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        var started = DateTime.UtcNow;

        var (code, report) = run(port, "--clients", "3", "--duration", "60");

        Assert.Equal(1, code);
        Assert.Equal(0, number(report["registered"]));
        Assert.True(number(report["registration_failures"]) >= 1);
        Assert.True(number(report["connection_failures"]) >= 1);
        Assert.False((bool)report["passed"]!);
        // The run was asked for 60 seconds, so finishing inside 30 proves that it gave up early.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(30), "the run waited for its whole duration");
    }
}
