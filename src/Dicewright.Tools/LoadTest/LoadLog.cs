using Dicewright.Core.Platform;

namespace Dicewright.Tools.LoadTest;

/// <summary>
/// The log of one simulated player: counts what the load report needs (connections opened and
/// failed, warnings, errors) and keeps the first few error lines; everything else is dropped.
/// Only the player's pump thread writes to it.
/// </summary>
internal sealed class LoadLog : IGameLog
{
    private const int keptLines = 3;

    public int connectAttempts { get; private set; }

    public int connectFailures { get; private set; }

    public int warnings { get; private set; }

    public int errors { get; private set; }

    public List<string> firstErrors { get; } = [];

    public void Log(string line)
    {
        if (line.StartsWith("connecting async", StringComparison.Ordinal))
            connectAttempts++;
        else if (line.StartsWith("connect failed", StringComparison.Ordinal))
            connectFailures++;
        else if (line.StartsWith("connect error", StringComparison.Ordinal) && firstErrors.Count < keptLines)
            firstErrors.Add(line);
    }

    public void LogWarning(string line) => warnings++;

    public void LogError(string line)
    {
        errors++;
        if (line.StartsWith("connect failed", StringComparison.Ordinal))
            connectFailures++;
        if (firstErrors.Count < keptLines)
            firstErrors.Add(line);
    }
}
