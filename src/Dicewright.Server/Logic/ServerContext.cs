using Dicewright.Server.Economy;
using Dicewright.Server.Hosting;
using Dicewright.Server.Push;
using Dicewright.Server.Rooms;
using Dicewright.Server.Social;
using Dicewright.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dicewright.Server.Logic;

/// <summary>What every handler shares. Touched only on the <see cref="ServerLoop"/>.</summary>
internal sealed class ServerContext
{
    public required GameServerOptions options;
    public required GameStore store;
    /// <summary>Replaced (on this loop) when the operator reloads the economy file.</summary>
    public required EconomyTables economy;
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
    public readonly Dictionary<string, (long id, byte[] key)> keys = new(StringComparer.Ordinal);

    /// <summary>Players seen lately, by the Unix time of their last request.</summary>
    public readonly Dictionary<long, long> lastSeen = [];

    public long nowSeconds => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Players an operator banned: the gateway does not know their identities.</summary>
    public readonly HashSet<long> banned = [];

    public void remember(PlayerRow p)
    {
        if (!banned.Contains(p.id))
            keys[PlayerRow.keyOf(p.name)] = (p.id, p.authKey);
    }

    /// <summary>The player's identity is no longer known, whatever name it goes by now.</summary>
    public void ban(long playerId)
    {
        banned.Add(playerId);
        foreach (var key in keys.Where(kv => kv.Value.id == playerId).Select(kv => kv.Key).ToList())
            keys.Remove(key);
    }

    public void forget(string name) => keys.Remove(PlayerRow.keyOf(name));

    public int playersSeenWithin(long seconds)
    {
        var cutoff = nowSeconds - seconds;
        foreach (var stale in lastSeen.Where(kv => kv.Value < cutoff).Select(kv => kv.Key).ToList())
            lastSeen.Remove(stale);
        return lastSeen.Count;
    }
}
