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

    /// <summary>Simulated players per pump thread, roughly; the thread count also stays below the core count.</summary>
    public int clientsPerPump { get; init; } = 50;
}
