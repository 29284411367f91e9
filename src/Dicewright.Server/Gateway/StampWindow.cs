namespace Dicewright.Server.Gateway;

/// <summary>
/// The time stamps accepted per player within the replay window, in 100 ns ticks. A stamp is
/// refused when it was seen before, not when it is older than the newest: a device whose clock ran
/// ahead once must not lock itself out until real time catches up. Stamps further back than the
/// window are forgotten; the window refuses them anyway. Touched only on the server loop.
/// </summary>
internal sealed class StampWindow(double windowSeconds)
{
    private readonly Dictionary<long, SortedSet<long>> byPlayer = [];
    private readonly long windowTicks = (long)(windowSeconds * TimeSpan.TicksPerSecond);
    private long lastSweep;

    /// <summary>The oldest stamp the window still takes.</summary>
    public long oldestAllowed(long nowTicks) => nowTicks - windowTicks;

    public bool seen(long playerId, long stamp, long nowTicks)
    {
        if (!byPlayer.TryGetValue(playerId, out var stamps))
            return false;
        forgetOld(stamps, nowTicks);
        return stamps.Contains(stamp);
    }

    public void accept(long playerId, long stamp, long nowTicks)
    {
        if (!byPlayer.TryGetValue(playerId, out var stamps))
            byPlayer[playerId] = stamps = [];
        stamps.Add(stamp);
        // Players gone quiet leave their sets behind; once a window the stale ones go.
        if (nowTicks - lastSweep >= windowTicks)
        {
            lastSweep = nowTicks;
            foreach (var id in byPlayer.Where(kv => kv.Value.Max < oldestAllowed(nowTicks)).Select(kv => kv.Key).ToList())
                byPlayer.Remove(id);
        }
    }

    private void forgetOld(SortedSet<long> stamps, long nowTicks)
    {
        var cutoff = oldestAllowed(nowTicks);
        while (stamps.Count > 0 && stamps.Min < cutoff)
            stamps.Remove(stamps.Min);
    }
}
