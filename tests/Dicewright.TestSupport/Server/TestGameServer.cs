using Dicewright.Server.Hosting;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dicewright.TestSupport.Server;

/// <summary>
/// A real game server in the test process: loopback, free ports, its own SQLite file in a
/// temporary folder that goes away with it.
/// </summary>
public sealed class TestGameServer : IAsyncDisposable
{
    private readonly string folder;

    private TestGameServer(RunningGameServer server, GameServerOptions options, string folder)
    {
        this.server = server;
        this.options = options;
        this.folder = folder;
    }

    public RunningGameServer server { get; }

    public GameServerOptions options { get; }

    public int port => server.port;

    public int relayPort => server.relayPort;

    /// <summary>The operator port (metrics, health, console); 0 unless <c>Operator.Enabled</c>.</summary>
    public int operatorPort => server.operatorPort;

    /// <summary>
    /// An operator account written straight into storage, as the server's "operator add" would,
    /// with fewer hash iterations so tests sign in quickly.
    /// </summary>
    public async Task addOperatorAsync(string name, string password)
    {
        await using var tx = await store.beginAsync();
        Xunit.Assert.True(await tx.insertOperator(name, Dicewright.Server.Operations.OperatorPassword.hash(password, iterations: 1000), 0));
        await tx.commitAsync();
    }

    public GameStore store => server.service.store!;

    public static Task<TestGameServer> startAsync(Action<GameServerOptions>? configure = null, RecordingLoggerProvider? log = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicewright-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return startInAsync(folder, configure, log);
    }

    private static async Task<TestGameServer> startInAsync(string folder, Action<GameServerOptions>? configure, RecordingLoggerProvider? log = null)
    {
        var options = new GameServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            RelayPort = 0,
            Storage = new StorageOptions { Provider = "sqlite", SqlitePath = Path.Combine(folder, "server.db") },
        };
        configure?.Invoke(options);
        try
        {
            var logging = log is null ? (Action<Microsoft.Extensions.Logging.ILoggingBuilder>?)null : b =>
            {
                b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Trace);
                b.AddProvider(log);
            };
            return new TestGameServer(await GameServerHost.StartAsync(options, logging), options, folder);
        }
        catch
        {
            Directory.Delete(folder, true);
            throw;
        }
    }

    /// <summary>
    /// A second server started on what a <c>kill -9</c> of this one would leave on disk now: a
    /// consistent copy of its database (and its key file), with nothing of this one's shutdown
    /// (no refunds, no goodbyes), under this one's node id. This one keeps running until disposed, on its own file.
    /// </summary>
    public async Task<TestGameServer> restartedAfterCrashAsync(Action<GameServerOptions>? configure = null)
    {
        var copy = Path.Combine(Path.GetTempPath(), "dicewright-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        var db = Path.Combine(copy, "server.db");
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = options.Storage.SqlitePath, Pooling = false }.ToString()))
        {
            await connection.OpenAsync();
            await using var vacuum = connection.CreateCommand();
            vacuum.CommandText = "VACUUM INTO $path";
            vacuum.Parameters.AddWithValue("$path", db);
            await vacuum.ExecuteNonQueryAsync();
        }
        File.Copy(options.Storage.SqlitePath + ".keys", db + ".keys");
        // The same server started again: it takes back the matches it held at once.
        var node = options.nodeIdInUse();
        return await startInAsync(copy, o =>
        {
            o.NodeId = node;
            configure?.Invoke(o);
        });
    }

    /// <summary>A raw client connected to this server, stamping with the server's clock.</summary>
    public Task<RawGameClient> connectAsync() => RawGameClient.connectAsync(port, options.Clock);

    /// <summary>A registered player on a fresh connection.</summary>
    public async Task<RawGameClient> registeredAsync(string name)
    {
        var client = await connectAsync();
        var answer = await client.registerAsync(name);
        Xunit.Assert.False(answer.ContainsKey("error"), $"registering {name} failed: {answer.ToJsonString()}");
        return client;
    }

    /// <summary>The stored record of a player, read straight from the database.</summary>
    public async Task<PlayerRow?> playerAsync(string name)
    {
        await using var tx = await store.beginAsync();
        return await tx.findPlayerByName(name);
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A file still held open only leaves a temporary folder behind.
        }
    }
}
