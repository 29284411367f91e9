namespace Dicewright.Server.Gateway;

/// <summary>
/// How many connections each listener may hold. The configured cap is never more than the process
/// can keep open: the open-file limit, less a reserve for storage and logs, is shared out between
/// the listeners (the game port and the push relay), so accepting is refused by the cap before any
/// descriptor runs out.
/// </summary>
public readonly record struct ConnectionCaps(int perListener, int configured, long? descriptorLimit, int reserve)
{
    /// <param name="listeners">Listeners sharing the descriptors; each gets an equal part.</param>
    public static ConnectionCaps derive(int configured, long? descriptorLimit, int reserve, int listeners)
    {
        configured = Math.Max(configured, 1);
        if (descriptorLimit is not { } limit)
            return new ConnectionCaps(configured, configured, null, 0);
        // A small limit still leaves half of it for connections.
        var kept = (int)Math.Clamp(reserve, 0, limit / 2);
        var share = (limit - kept) / Math.Max(listeners, 1);
        return new ConnectionCaps((int)Math.Clamp(share, 1, configured), configured, limit, kept);
    }

    /// <summary>The caps of this process.</summary>
    public static ConnectionCaps forThisProcess(int configured, int reserve, int listeners)
        => derive(configured, DescriptorLimit.current(), reserve, listeners);
}
