using System.Diagnostics;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>Passes every line on and reports the error lines to analytics, with where they were raised.</summary>
public sealed class ErrorReportingLog(IGameLog inner) : IGameLog
{
    public IGameLog inner { get; } = inner;

    public void Log(string line) => inner.Log(line);

    public void LogWarning(string line) => inner.LogWarning(line);

    public void LogError(string line)
    {
        inner.LogError(line);
        AnalyticsHandler.HandleError(line, new StackTrace(1, false).ToString().Trim());
    }
}
