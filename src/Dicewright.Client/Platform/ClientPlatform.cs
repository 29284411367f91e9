namespace Dicewright.Core.Platform;

/// <summary>
/// The client process's own services, which <see cref="ClientMatchContext"/> points a new match
/// at. The desktop game sets these at start-up (the encrypted store, the engine clock, the real
/// services). Hosts that run many matches never touch them and build their own contexts.
/// </summary>
public static class ClientPlatform
{
    /// <summary>The engine clock of the client.</summary>
    public static IEngineClock clock { get; set; } = new SystemEngineClock();

    /// <summary>The client's store; the encrypted preferences once they are open.</summary>
    public static IPrefs prefs { get; set; } = new MemoryPrefs();

    /// <summary>Analytics, notifications, rating prompt, usage flag and achievements of the client.</summary>
    public static IMatchServices services { get; set; } = NullMatchServices.Instance;
}
