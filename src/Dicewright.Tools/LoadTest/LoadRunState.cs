using System.Collections.Concurrent;
using System.Diagnostics;

namespace Dicewright.Tools.LoadTest;

/// <summary>What the simulated players of one run share across pump threads.</summary>
internal sealed class LoadRunState(LoadTestOptions options)
{
    private const int keptSamples = 5;
    private readonly long start = Stopwatch.GetTimestamp();
    private volatile LoadPhase currentPhase = LoadPhase.Play;
    private volatile bool tables;
    private readonly ConcurrentQueue<string> samples = new();
    private int sampleCount;

    public LoadTestOptions options { get; } = options;

    /// <summary>Seconds since the run began, at full timer resolution.</summary>
    public double now => Stopwatch.GetElapsedTime(start).TotalSeconds;

    public LoadPhase phase
    {
        get => currentPhase;
        set => currentPhase = value;
    }

    /// <summary>Entry fee of the run's tier, known once the first player has the tables.</summary>
    public ulong entryFee { get; private set; }

    /// <summary>True once the first player's registration has loaded the tables into this process.</summary>
    public bool tablesReady => tables;

    public void tablesLoaded(ulong fee)
    {
        entryFee = fee;
        tables = true;
    }

    /// <summary>Codes of the rooms whose match some simulated player saw end.</summary>
    public ConcurrentDictionary<string, byte> roomsCompleted { get; } = new();

    /// <summary>Codes of the rooms still being played when the duration ended.</summary>
    public ConcurrentDictionary<string, byte> roomsCut { get; } = new();

    /// <summary>Keeps the first few refusals and failures, for the report.</summary>
    public void sample(string line)
    {
        if (Interlocked.Increment(ref sampleCount) <= keptSamples)
            samples.Enqueue(line);
    }

    public IReadOnlyList<string> sampled => [.. samples];
}
