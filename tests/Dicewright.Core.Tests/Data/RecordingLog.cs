/*
 * Gathers lines of the three levels in one list, without the level, under a lock on that list, so
 * threads can log while a test reads.
 */
using Dicewright.Core.Platform;

namespace Dicewright.Core.Tests.Data;

/// <summary>Keeps every line so a test can see what was logged.</summary>
public sealed class RecordingLog : IGameLog
{
    private readonly List<string> lines = [];

    /// <summary>
    /// The copy lets a caller enumerate while another thread logs.
    /// </summary>
    public IReadOnlyList<string> all
    {
        get
        {
            lock (lines)
                return [.. lines];
        }
    }

    public void Log(string line) => add(line);

    public void LogWarning(string line) => add(line);

    public void LogError(string line) => add(line);

    public bool contains(string part) => all.Any(l => l.Contains(part, StringComparison.Ordinal));

    private void add(string line)
    {
        lock (lines)
            lines.Add(line);
    }
}
