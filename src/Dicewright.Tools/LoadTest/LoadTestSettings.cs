namespace Dicewright.Tools.LoadTest;

/// <summary>What one load run does.</summary>
internal sealed record LoadTestSettings(string host, int port, int clients, double durationSeconds, int players, int tier)
{
    /// <summary>Longest wait for a room to start before the player gives up on it.</summary>
    public double waitForStartSeconds { get; init; } = 60;

    /// <summary>After the duration, how long running matches may still play out.</summary>
    public double drainSeconds { get; init; } = 120;

    /// <summary>The tier's entry fee as the server's tables give it; read once before the run.</summary>
    public ulong entryFee { get; set; }
}
