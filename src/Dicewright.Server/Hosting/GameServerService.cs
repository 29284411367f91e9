using System.Net;
using Dicewright.Server.Economy;
using Dicewright.Server.Gateway;
using Dicewright.Server.Logic;
using Dicewright.Server.Push;
using Dicewright.Server.Rooms;
using Dicewright.Server.Social;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Hosting;

/// <summary>
/// The game server as a hosted service: storage, economy, the server loop, the gateway and the push
/// relay. The ports are bound when <see cref="StartAsync"/> returns.
/// </summary>
public sealed class GameServerService(GameServerOptions options, ILoggerFactory loggers, IRoomService rooms, ServerRoomHost serverRoomHost) : IHostedService
{
    private readonly ILogger logger = loggers.CreateLogger("Dicewright.Server");
    private ServerLoop? loop;
    private IdentityLookups? lookups;

    /// <summary>The background lookups of identities, on a shared database.</summary>
    internal IdentityLookups? identityLookups => lookups;
    private GatewayListener? gateway;
    private PushRelay? relay;

    /// <summary>The bound game port.</summary>
    public int port => (gateway?.endpoint as IPEndPoint)?.Port ?? 0;

    /// <summary>The bound TLS port; 0 when it is off.</summary>
    public int tlsPort => (gateway?.tlsEndpoint as IPEndPoint)?.Port ?? 0;

    /// <summary>The bound push relay port.</summary>
    public int relayPort => (relay?.endpoint as IPEndPoint)?.Port ?? 0;

    /// <summary>The storage, for tools and tests that look at what the server wrote.</summary>
    public GameStore? store { get; private set; }

    public EconomyTables? economy { get; private set; }

    /// <summary>What rooms call for coins, counters and pushes.</summary>
    public IRoomHost roomHost => serverRoomHost;

    internal PushRelay? pushRelay => relay;

    /// <summary>The room service in use.</summary>
    public IRoomService roomService => rooms;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var economyPath = Path.IsPathRooted(options.EconomyFile) ? options.EconomyFile : Path.Combine(AppContext.BaseDirectory, options.EconomyFile);
        // A host that embeds the server may not carry the file; the default economy is built in too.
        economy = options.EconomyFile == GameServerOptions.DefaultEconomyFile && !File.Exists(economyPath)
            ? EconomyTables.builtIn()
            : EconomyTables.load(economyPath);
        var wrap = AccountKeyWrap.load(options.Storage.AccountKeyHex, options.Storage.keyFilePath());
        store = await GameStore.openAsync(dialectFor(options.Storage), wrap, cancellationToken);
        var address = IPAddress.Parse(options.BindAddress);
        var certificate = options.Tls.enabled ? options.Tls.load() : null;
        var caps = ConnectionCaps.forThisProcess(options.MaxConnections, options.DescriptorReserve, listeners: certificate is null ? 2 : 3);
        ServerLog.connectionCaps(logger, caps.perListener, caps.configured, caps.descriptorLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown", caps.reserve);
        relay = new PushRelay(logger, TimeSpan.FromSeconds(options.FrameReadDeadlineSeconds), caps.perListener, options.MaxConnectionsPerAddress, options.Clock);
        loop = new ServerLoop();
        var context = new ServerContext
        {
            options = options,
            store = store,
            economy = economy,
            social = new LocalSocialNetwork(options.SocialNetworkTokens),
            relay = relay,
            rooms = rooms,
            logger = logger,
            defaultKey = options.defaultKey(),
            newAccounts = new RegistrationLimit(options.RegistrationsPerMinute, options.Clock, logger),
        };
        await using (var tx = await store.beginAsync(cancellationToken))
        {
            foreach (var (name, id, key) in await tx.allIdentities())
                context.keys[PlayerRow.keyOf(name)] = (id, key);
        }
        if (options.Storage.Shared)
            context.identityLookups = lookups = new IdentityLookups(store, loop, context);
        await rooms.attachAsync(new RoomBackend(store, economy, relay, logger));
        var router = new RequestRouter(context);
        serverRoomHost.attach(loop, context);
        relay.start(address, options.RelayPort);
        gateway = new GatewayListener(options, caps.perListener, loop, router, logger, rooms);
        gateway.start(address, options.Port);
        if (certificate is not null)
        {
            gateway.startTls(address, options.Tls.portFor(options.Port), certificate, caps.perListener);
            ServerLog.tlsListening(logger, gateway.tlsEndpoint!, certificate.Subject, certificate.NotAfter.ToUniversalTime());
        }
        ServerLog.listening(logger, gateway.endpoint!, relay.endpoint!, store.backend);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (gateway is not null)
        {
            ServerLog.stopping(logger, gateway.connectionCount);
            await rooms.shutdownAsync();
            await gateway.stopAsync();
        }
        lookups?.stop();
        if (relay is not null)
            await relay.DisposeAsync();
        if (loop is not null)
            await loop.DisposeAsync();
        store?.release();
    }

    internal static SqlDialect dialectFor(StorageOptions storage) => storage.Provider.ToLowerInvariant() switch
    {
        "sqlite" => SqlDialect.sqlite(storage.SqlitePath),
        "postgres" or "postgresql" => SqlDialect.postgres(storage.PostgresConnectionString),
        var other => throw new InvalidOperationException($"unknown storage provider '{other}'; use sqlite or postgres"),
    };
}
