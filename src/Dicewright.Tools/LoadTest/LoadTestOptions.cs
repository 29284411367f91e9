namespace Dicewright.Tools.LoadTest;

/// <summary>What one load run does: where, how many simulated players, how long, which rooms.</summary>
internal sealed record LoadTestOptions(LoopbackTarget target, int clients, double durationSeconds, int players, int betTier = 0)
{
    public const int maxClients = 50_000;

    /// <summary>Servers besides <see cref="target"/> (nodes of one cluster); the players are dealt over all of them in turn.</summary>
    public IReadOnlyList<LoopbackTarget> moreTargets { get; init; } = [];

    public IReadOnlyList<LoopbackTarget> targets => [target, .. moreTargets];

    /// <summary>The most source addresses a run spreads its connections over (127.3.x.y).</summary>
    public const int maxAddresses = 250 * 250;
    public const double maxDurationSeconds = 3600;

    /// <summary>After the duration: at most this long to let echoes arrive and to leave the rooms.</summary>
    public double windDownSeconds { get; init; } = 8;

    /// <summary>After leaving the rooms: at most this long for the final coin reading (besides <see cref="readingSpread"/>).</summary>
    public double settleSeconds { get; init; } = 12;

    /// <summary>
    /// Seconds over which the players begin their final readings, evenly: ten thousand devices
    /// connecting in one instant overflow the system's queue of half-open connections, and those
    /// that wait past the request client's connect time-out would be counted as unread.
    /// </summary>
    public double readingSpread => clients / 2000.0;

    /// <summary>When player <paramref name="number"/> begins its final reading, in seconds after the settling began.</summary>
    public double readingDelayOf(int number) => clients <= 1 ? 0 : readingSpread * number / clients;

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

    /// <summary>
    /// Source addresses the connections come from, players dealt round-robin; 0 lets the system
    /// choose (127.0.0.1 to a loopback target). Several keep a crowd within the server's cap per address.
    /// </summary>
    public int addresses { get; init; }

    /// <summary>The address of player <paramref name="number"/>'s connections; null for the system's choice.</summary>
    public System.Net.IPAddress? addressOf(int number)
    {
        if (addresses <= 0)
            return null;
        var n = number % addresses;
        return new System.Net.IPAddress([127, 3, (byte)(n / 250), (byte)(n % 250 + 1)]);
    }

    /// <summary>Seconds between two reads of each player's socket; the game's own is 0.1.</summary>
    public double readInterval { get; init; } = Dicewright.Core.Net.OrbitClient.readInterval;

    /// <summary>
    /// Whole frames a player takes per read, 0 for all waiting; null for the default: one, as the
    /// game does, in two-player rooms, and all in four-player rooms, whose traffic one frame a
    /// tenth of a second cannot keep up with.
    /// </summary>
    public int? framesPerRead { get; init; }

    public int framesTakenPerRead => framesPerRead ?? (players >= 4 ? 0 : 1);

    /// <summary>Pump threads; null for the default (one per 50 players, fewer than the cores). A run pinned to cores of its own takes one per core.</summary>
    public int? pumps { get; init; }

    /// <summary>Simulated players per pump thread, roughly; the thread count also stays below the core count.</summary>
    public int clientsPerPump { get; init; } = 50;
}
