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
/// The game server as a hosted service: storage, economy, the players' work lanes, the gateway and the push
/// relay. The ports are bound when <see cref="StartAsync"/> returns.
/// </summary>
public sealed class GameServerService(GameServerOptions options, ILoggerFactory loggers, IRoomService rooms, ServerRoomHost serverRoomHost, Metrics.ServerMetrics metrics,
    Cluster.ClusterNode cluster)
    : IHostedService, Operations.ILiveBans
{
    private readonly ILogger logger = loggers.CreateLogger("Dicewright.Server");
    private PlayerWork? work;
    private ServerContext? context;
    private ITimer? banWatch;
    private volatile bool serving;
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

    /// <summary>Where the economy was read from (a file, or "built in"), and when.</summary>
    public string economySource { get; private set; } = "";

    public DateTimeOffset economyLoadedAt { get; private set; }

    /// <summary>The instruments the gateway, rooms and storage report to.</summary>
    public Metrics.ServerMetrics serverMetrics => metrics;

    /// <summary>Started and not stopping: the readiness the operator port reports.</summary>
    public bool isServing => serving;

    /// <summary>The rooms' ledger (the operator's decisions on matches go through it).</summary>
    internal RoomLedger? ledger { get; private set; }

    /// <summary>What rooms call for coins, counters and pushes.</summary>
    public IRoomHost roomHost => serverRoomHost;

    internal PushRelay? pushRelay => relay;

    /// <summary>This node's part in the cluster.</summary>
    internal Cluster.ClusterNode clusterNode => cluster;

    /// <summary>The rooms this node holds (behind the cluster's routing), or the room service put in its place.</summary>
    public IRoomService roomService => rooms is Cluster.ClusterRooms cluster ? cluster.local : rooms;

    /// <summary>The economy file as configured, relative paths from the server's own folder.</summary>
    public string economyPath => Path.IsPathRooted(options.EconomyFile) ? options.EconomyFile : Path.Combine(AppContext.BaseDirectory, options.EconomyFile);

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        // A host that embeds the server may not carry the file; the default economy is built in too.
        var builtIn = options.EconomyFile == GameServerOptions.DefaultEconomyFile && !File.Exists(economyPath);
        economy = builtIn ? EconomyTables.builtIn() : EconomyTables.load(economyPath);
        economySource = builtIn ? "built in" : economyPath;
        economyLoadedAt = options.Clock.GetUtcNow();
        var wrap = AccountKeyWrap.load(options.Storage.AccountKeyHex, options.Storage.keyFilePath());
        store = await GameStore.openAsync(dialectFor(options.Storage), wrap, cancellationToken, metrics);
        // Before anything writes: every committed change of a player's row reaches that player's grain.
        store.rowWatch = new Cluster.PlayerRowCaches(cluster.grainFactory, loggers.CreateLogger("Dicewright.Server.Cluster"));
        var address = IPAddress.Parse(options.BindAddress);
        var certificate = options.Tls.enabled ? options.Tls.load() : null;
        var caps = ConnectionCaps.forThisProcess(options.MaxConnections, options.DescriptorReserve, listeners: certificate is null ? 2 : 3);
        ServerLog.connectionCaps(logger, caps.perListener, caps.configured, caps.descriptorLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown", caps.reserve);
        relay = new PushRelay(logger, TimeSpan.FromSeconds(options.FrameReadDeadlineSeconds), caps.perListener, options.MaxConnectionsPerAddress, options.Clock, metrics);
        work = new PlayerWork();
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
            metrics = metrics,
        };
        this.context = context;
        context.cluster = cluster;
        await using (var tx = await store.beginAsync(cancellationToken))
        {
            // A banned player's identity is not known to the gateway, so its frames are refused as an unknown one's.
            context.banAll(await tx.bannedPlayerIds());
            foreach (var (name, id, key) in await tx.allIdentities())
            {
                if (!context.isBanned(id))
                    context.keys[PlayerRow.keyOf(name)] = (id, key);
            }
        }
        if (options.Storage.Shared)
            context.identityLookups = lookups = new IdentityLookups(store, context);
        await rooms.attachAsync(new RoomBackend(store, economy, relay, logger));
        ledger = (roomService as RoomService)?.matchLedger ?? new RoomLedger(store, options.Clock, loggers.CreateLogger("Dicewright.Server.Rooms.Ledger"));
        cluster.attach(context);
        var router = new RequestRouter(context, work);
        serverRoomHost.attach(work, context);
        relay.start(address, options.RelayPort);
        gateway = new GatewayListener(options, caps.perListener, router, logger, rooms, metrics);
        cluster.attach(gateway, relay, router);
        gateway.start(address, options.Port);
        if (certificate is not null)
        {
            gateway.startTls(address, options.Tls.portFor(options.Port), certificate, caps.perListener);
            ServerLog.tlsListening(logger, gateway.tlsEndpoint!, certificate.Subject, certificate.NotAfter.ToUniversalTime());
        }
        var listening = gateway;
        var relaying = relay;
        metrics.observe(() => listening.openConnections().Append(relaying.openConnections), rooms.census);
        if (options.Storage.Shared)
        {
            var every = TimeSpan.FromSeconds(Math.Max(options.Operator.BanRefreshSeconds, 0.5));
            banWatch = options.Clock.CreateTimer(_ => _ = syncBansAsync(), null, every, every);
        }
        serving = true;
        ServerLog.listening(logger, gateway.endpoint!, relay.endpoint!, store.backend);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        serving = false;
        metrics.stopObserving();
        if (banWatch is not null)
            await banWatch.DisposeAsync();
        if (gateway is not null)
        {
            ServerLog.stopping(logger, gateway.connectionCount);
            await rooms.shutdownAsync();
            await gateway.stopAsync();
        }
        lookups?.stop();
        await cluster.stopAsync();
        if (relay is not null)
            await relay.DisposeAsync();
        store?.release();
    }

    // ---- what the operator changes while the server runs

    async Task Operations.ILiveBans.bannedAsync(long playerId)
    {
        if (work is null || context is null)
            return;
        // In the player's lane: a request of that player already running finishes first.
        await work.run(playerId, () =>
        {
            context.ban(playerId);
            return Task.CompletedTask;
        });
        // After the keys are gone, so a device that reconnects at once is refused.
        gateway?.endConnectionsOf(playerId);
    }

    async Task Operations.ILiveBans.unbannedAsync(long playerId)
    {
        if (work is null || context is null || store is null)
            return;
        PlayerRow? player;
        await using (var tx = await store.beginAsync())
            player = await tx.findPlayerById(playerId);
        await work.run(playerId, () =>
        {
            context.unban(playerId);
            if (player is not null)
                context.remember(player);
            return Task.CompletedTask;
        });
    }

    /// <summary>Several servers on one database: bans made on another one hold here too.</summary>
    private async Task syncBansAsync()
    {
        if (!serving || store is null || work is null || context is null)
            return;
        try
        {
            HashSet<long> stored;
            await using (var tx = await store.beginAsync())
                stored = await tx.bannedPlayerIds();
            var known = context.banned.ToHashSet();
            var (added, removed) = (stored.Except(known).ToList(), known.Except(stored).ToList());
            foreach (var id in added)
                await ((Operations.ILiveBans)this).bannedAsync(id);
            foreach (var id in removed)
                await ((Operations.ILiveBans)this).unbannedAsync(id);
            if (added.Count + removed.Count > 0)
                Operations.OperatorLog.bansSynced(logger, added.Count, removed.Count);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or System.Threading.Channels.ChannelClosedException)
        {
            // Storage busy or the server stopping: the next round reads them.
        }
    }

    /// <summary>
    /// Reads the economy file again and, when it is valid, plays by it from now on: requests and rooms
    /// opened from now on use it, running matches keep the one they started with. The problem when it is not.
    /// </summary>
    public async Task<string?> reloadEconomyAsync()
    {
        if (work is null || context is null)
            return "the server is not running";
        EconomyTables fresh;
        try
        {
            fresh = EconomyTables.load(economyPath);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or System.Text.Json.JsonException or IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            return e.Message;
        }
        context.economy = fresh;
        rooms.economyChanged(fresh);
        economy = fresh;
        economySource = economyPath;
        economyLoadedAt = options.Clock.GetUtcNow();
        return null;
    }

    internal static SqlDialect dialectFor(StorageOptions storage) => storage.Provider.ToLowerInvariant() switch
    {
        "sqlite" => SqlDialect.sqlite(storage.SqlitePath),
        "postgres" or "postgresql" => SqlDialect.postgres(storage.PostgresConnectionString),
        var other => throw new InvalidOperationException($"unknown storage provider '{other}'; use sqlite or postgres"),
    };
}
