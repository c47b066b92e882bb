/*
 * A logger provider that keeps log entries in memory for tests to inspect. Every Logger it creates
 * writes to the one shared queue, which is concurrent because servers log from many threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Game.Server.Tests.Support;

/// <summary>Everything a server writes to its log: level, category, message, structured values and exceptions.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> entries = new();

    /// <summary>
    /// Each read copies the queue, so a caller's list does not change as logging goes on.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Entries => entries.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs logs, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured values are listed by name too, so a value missing from the message text
            // can still be found.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(" ", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            logs.entries.Enqueue((logLevel, $"{logLevel} {category}: {formatter(state, exception)} [{values}] {exception}"));
        }
    }
}
