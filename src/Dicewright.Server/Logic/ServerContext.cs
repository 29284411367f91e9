using System.Collections.Concurrent;
using Dicewright.Server.Economy;
using Dicewright.Server.Hosting;
using Dicewright.Server.Push;
using Dicewright.Server.Rooms;
using Dicewright.Server.Social;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Logic;

/// <summary>What every handler shares. Handlers of different players run side by side, so what is here is safe to share.</summary>
internal sealed class ServerContext
{
    public required GameServerOptions options;
    public required GameStore store;
    private EconomyTables economyTables = null!;

    /// <summary>Replaced when the operator reloads the economy file; a request reads it once and keeps what it read.</summary>
    public required EconomyTables economy
    {
        get => Volatile.Read(ref economyTables);
        set => Volatile.Write(ref economyTables, value);
    }
    public required ISocialIdentityVerifier social;
    public required PushRelay relay;
    public required IRoomService rooms;
    public required ILogger logger;
    public required byte[] defaultKey;
    public required Gateway.RegistrationLimit newAccounts;

    public Metrics.ServerMetrics? metrics;

    /// <summary>Looks up identities this server has not seen, when several servers share the database.</summary>
    public Gateway.IdentityLookups? identityLookups;

    /// <summary>Name key to (player id, key): the identities the gateway can open, every player's from the start.</summary>
    public readonly ConcurrentDictionary<string, (long id, byte[] key)> keys = new(StringComparer.Ordinal);

    /// <summary>Players seen lately, by the Unix time of their last request.</summary>
    public readonly ConcurrentDictionary<long, long> lastSeen = new();

    public long nowSeconds => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    private readonly ConcurrentDictionary<long, byte> bannedIds = new();

    /// <summary>Players an operator banned: the gateway does not know their identities.</summary>
    public bool isBanned(long playerId) => bannedIds.ContainsKey(playerId);

    public IEnumerable<long> banned => bannedIds.Keys;

    public void banAll(IEnumerable<long> playerIds)
    {
        foreach (var id in playerIds)
            bannedIds[id] = 0;
    }

    public void remember(PlayerRow p) => remember(p.id, p.name, p.authKey);

    public void remember(long playerId, string name, byte[] key)
    {
        if (!isBanned(playerId))
            keys[PlayerRow.keyOf(name)] = (playerId, key);
    }

    /// <summary>The cluster's side of each player: stamps, rates and identities shared with the other nodes.</summary>
    public Cluster.ClusterNode? cluster;

    /// <summary>
    /// The row a request starts from, and whether its stamp was kept before. The grain's copy
    /// (<paramref name="cached"/>) is used when storage, in the statement that checks the stamp,
    /// has the same version of the row; else the row is read and the grain is offered it. So a
    /// change the grain missed (one written outside the cluster, by the operator's commands) is
    /// never served here. No row: no such player.
    /// </summary>
    public async Task<(PlayerRow? row, bool stampSeen)> requestRowAsync(StoreTransaction tx, long playerId, long stampTicks, Cluster.CachedRow? cached)
    {
        var (seen, version) = await tx.requestStart(playerId, stampTicks);
        if (version is null)
            return (null, seen);
        if (cached?.row is { } copy && copy.version == version)
        {
            metrics?.playerRow(cached: true);
            return (copy, seen);
        }
        var row = await tx.findPlayerById(playerId);
        metrics?.playerRow(cached: false);
        // Not waited for: the grain may be activating, and on SQLite this transaction holds the writer it would read with.
        if (row is not null && cached is not null && cluster is { } c)
            _ = offerAsync(c, row.copy(), cached.generation);
        return (row, seen);
    }

    /// <summary>
    /// The player's row where a reading is all that is wanted and no transaction is open: the
    /// grain's copy, else storage (and the grain is offered what was read). Null: no such player.
    /// </summary>
    public async Task<PlayerRow?> rowAsync(long playerId)
    {
        Cluster.CachedRow? cached = null;
        if (cluster is { } c)
        {
            try
            {
                cached = await c.player(playerId).row();
                if (cached.row is { } copy)
                    return copy;
            }
            catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException or InvalidOperationException)
            {
                // Storage answers instead.
            }
        }
        PlayerRow? row;
        await using (var tx = await store.beginAsync())
            row = await tx.findPlayerById(playerId);
        if (row is not null && cached is not null)
            await offerAsync(cluster!, row.copy(), cached.generation);
        return row;
    }

    private async Task offerAsync(Cluster.ClusterNode c, PlayerRow row, long generation)
    {
        try
        {
            await c.player(row.id).rowRead(row, generation);
        }
        catch (Exception e) when (e is Orleans.Runtime.OrleansException or TimeoutException or InvalidOperationException or ObjectDisposedException)
        {
            // The next request reads the row again and offers it once more.
        }
    }

    /// <summary>The player's identity is no longer known, whatever name it goes by now.</summary>
    public void ban(long playerId)
    {
        bannedIds[playerId] = 0;
        foreach (var (key, known) in keys)
        {
            if (known.id == playerId)
                keys.TryRemove(new KeyValuePair<string, (long, byte[])>(key, known));
        }
    }

    public void unban(long playerId) => bannedIds.TryRemove(playerId, out _);

    public void forget(string name) => keys.TryRemove(PlayerRow.keyOf(name), out _);

    public int playersSeenWithin(long seconds)
    {
        var cutoff = nowSeconds - seconds;
        var count = 0;
        foreach (var (id, at) in lastSeen)
        {
            if (at < cutoff)
                lastSeen.TryRemove(new KeyValuePair<long, long>(id, at));
            else
                count++;
        }
        return count;
    }
}
