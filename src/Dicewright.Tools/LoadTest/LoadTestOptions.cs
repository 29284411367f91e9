namespace Dicewright.Tools.LoadTest;

/// <summary>What one load run does: where, how many simulated players, how long, which rooms.</summary>
internal sealed record LoadTestOptions(LoopbackTarget target, int clients, double durationSeconds, int players, int betTier = 0)
{
    public const int maxClients = 5000;
    public const double maxDurationSeconds = 3600;

    /// <summary>After the duration: at most this long to let echoes arrive and to leave the rooms.</summary>
    public double windDownSeconds { get; init; } = 8;

    /// <summary>After leaving the rooms: at most this long for the final coin reading.</summary>
    public double settleSeconds { get; init; } = 12;

    /// <summary>
    /// Players arriving per second by default. A crowd registering in one instant is a restart
    /// storm, not play: every registration is a disk sync on the server's one accounts loop.
    /// </summary>
    public const double defaultArrivalsPerSecond = 100;

    /// <summary>Seconds over which the players arrive, evenly; null for the default (clients / 100, at most a third of the duration).</summary>
    public double? rampSeconds { get; init; }

    public double ramp => rampSeconds ?? Math.Min(clients / defaultArrivalsPerSecond, durationSeconds / 3);

    /// <summary>When player <paramref name="number"/> starts, in seconds from the start of the run.</summary>
    public double arrivalOf(int number) => clients <= 1 ? 0 : ramp * number / clients;

    /// <summary>Simulated players per pump thread, roughly; the thread count also stays below the core count.</summary>
    public int clientsPerPump { get; init; } = 50;
}
