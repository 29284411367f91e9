/*
 * Collects log messages in one queue that the provider shares with the loggers it creates,
 * whatever their category, so a test reads them in the order they were enqueued.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Dicewright.TestSupport.Server;

/// <summary>Keeps every line a server logs, so tests can look for what was (and was not) written.</summary>
public sealed class RecordingLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel level, string message)> all = new();

    /// <summary>
    /// A copy made at each call: later messages do not appear in it, so logging cannot disturb a
    /// loop over it.
    /// </summary>
    public IReadOnlyList<(LogLevel level, string message)> lines => [.. all];

    public IEnumerable<string> messages(LogLevel atLeast = LogLevel.Trace) => lines.Where(l => l.level >= atLeast).Select(l => l.message);

    public ILogger CreateLogger(string categoryName) => new Logger(all);

    public void Dispose() { }

    private sealed class Logger(ConcurrentQueue<(LogLevel, string)> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// An exception is recorded only as far as the formatter puts it into the text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => sink.Enqueue((logLevel, formatter(state, exception)));
    }
}
