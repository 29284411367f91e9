using System.Diagnostics;
using Dicewright.Server.Gateway;
using Dicewright.Server.Hosting;
using Orleans;

namespace Dicewright.Server.Cluster;

/// <summary>
/// One player's cluster-wide state. Nothing here needs to outlive the activation: the stamps of
/// requests that changed something are kept in storage with the change, and a replay window's
/// worth of room stamps is all a lost activation forgets.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
internal sealed class PlayerGrain(GameServerOptions options, IGrainFactory grains) : Grain, IPlayerGrain
{
    private readonly StampWindow stamps = new(options.ReplayWindowSeconds);
    private readonly TokenBucket rate = new(options.IdentityRequestBurst, options.IdentityRequestsPerSecond, Stopwatch.GetTimestamp());
    private string? room;

    private long id => this.GetPrimaryKeyLong();

    public Task<Admission> admit(long stampTicks, long nowTicks)
    {
        if (stamps.seen(id, stampTicks, nowTicks))
            return Task.FromResult(Admission.StampSeen);
        if (!rate.tryTake(Stopwatch.GetTimestamp()))
            return Task.FromResult(Admission.RateExceeded);
        return Task.FromResult(stamps.tryAccept(id, stampTicks, nowTicks) ? Admission.Accepted : Admission.StampSeen);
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
