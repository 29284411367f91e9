namespace Dicewright.Core.Platform;

/// <summary>The process-wide log of the client, and the two plain sinks every host can use.</summary>
public static class GameLog
{
    /// <summary>The client process's log. Hosts that run many matches pass their own instead.</summary>
    public static IGameLog Current { get; set; } = NullGameLog.Instance;
}

/// <summary>Swallows everything; the default until a host installs a real sink.</summary>
public sealed class NullGameLog : IGameLog
{
    public static readonly NullGameLog Instance = new();

    public void Log(string line) { }

    public void LogWarning(string line) { }

    public void LogError(string line) { }
}

/// <summary>Writes lines to standard error with their level, for tools and headless runs.</summary>
public sealed class ConsoleGameLog : IGameLog
{
    public void Log(string line) => Console.Error.WriteLine(line);

    public void LogWarning(string line) => Console.Error.WriteLine("warning: " + line);

    public void LogError(string line) => Console.Error.WriteLine("error: " + line);
}
