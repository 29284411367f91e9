using Dicewright.Core.Platform;

namespace Dicewright.TestSupport.Net;

/// <summary>A log that keeps every line, so tests can look for what was (and was not) written.</summary>
public sealed class RecordingLog : IGameLog
{
    private readonly List<string> all = [];

    public IReadOnlyList<string> lines => all;

    public void Log(string line) => all.Add(line);

    public void LogWarning(string line) => all.Add("warning: " + line);

    public void LogError(string line) => all.Add("error: " + line);

    public int count(string line) => all.Count(l => l == line);
}
