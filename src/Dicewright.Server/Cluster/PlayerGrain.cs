using System.Diagnostics;
using Dicewright.Server.Gateway;
using Dicewright.Server.Hosting;
using Dicewright.Server.Storage;
using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>
/// One player's cluster-wide state. Nothing here needs to outlive the activation: the stamps of
/// requests that changed something are kept in storage with the change, a replay window's worth
/// of room stamps is all a lost activation forgets, and the copy of the row is read again.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
internal sealed class PlayerGrain(GameServerOptions options, IGrainFactory grains) : Grain, IPlayerGrain
{
    private readonly StampWindow stamps = new(options.ReplayWindowSeconds);
    private readonly TokenBucket rate = new(options.IdentityRequestBurst, options.IdentityRequestsPerSecond, Stopwatch.GetTimestamp());
    private string? room;

    // The last committed row as heard of, by its version. A failed commit may or may not have kept
    // its change: then no copy is trusted until a node reads the row again after it.
    private PlayerRow? copy;
    private bool mustRead;
    private long changesHeard;

    private long id => this.GetPrimaryKeyLong();

    public Task<PlayerAdmission> admit(long stampTicks, long nowTicks)
    {
        if (stamps.seen(id, stampTicks, nowTicks))
            return Task.FromResult(new PlayerAdmission(Admission.StampSeen, none));
        if (!rate.tryTake(Stopwatch.GetTimestamp()))
            return Task.FromResult(new PlayerAdmission(Admission.RateExceeded, none));
        return Task.FromResult(new PlayerAdmission(stamps.tryAccept(id, stampTicks, nowTicks) ? Admission.Accepted : Admission.StampSeen, cached));
    }

    private CachedRow none => new(null, changesHeard);

    private CachedRow cached => new(mustRead ? null : copy, changesHeard);

    public Task<CachedRow> row() => Task.FromResult(cached);

    public Task rowRead(PlayerRow row, long generation)
    {
        // A change heard of since the node looked may be newer than what it read.
        if (generation == changesHeard && (copy is null || row.version >= copy.version))
        {
            copy = row;
            mustRead = false;
        }
        return Task.CompletedTask;
    }

    public Task rowCommitted(PlayerRow row)
    {
        changesHeard++;
        // Of two commits heard out of order, the later version stands.
        if (!mustRead && (copy is null || row.version > copy.version))
            copy = row;
        return Task.CompletedTask;
    }

    public Task rowUncertain()
    {
        changesHeard++;
        copy = null;
        mustRead = true;
        return Task.CompletedTask;
    }

    public Task identityChanged(string? oldName, string name, byte[] key)
        => grains.GetGrain<IIdentityNoticesGrain>(0).changed(new IdentityNotice(id, oldName, name, key));

    public Task<string?> roomCode() => Task.FromResult(room);

    public Task enteredRoom(string? code)
    {
        room = code;
        return Task.CompletedTask;
    }

    public Task leftRoom(string code)
    {
        if (string.Equals(room, code, StringComparison.OrdinalIgnoreCase))
            room = null;
        return Task.CompletedTask;
    }
}
