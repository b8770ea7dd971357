/*
 * Collects log lines in memory for assertions. Each logger from CreateLogger keeps a reference to
 * its provider and appends to the provider's single queue, so lines of different categories stay
 * in the order they were enqueued.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Musluk.Engine.Testing;

/// <summary>Keeps every log line so tests can assert on what was logged.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Concurrent, because loggers may append from background threads while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<LogLine> _lines = new();

    /// <summary>
    /// Copies the queue on each read, so a list taken earlier does not grow with later lines.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => [.. _lines];

    public IEnumerable<LogLine> AtLeast(LogLevel level) => Lines.Where(l => l.Level >= level);

    public bool Contains(string fragment) =>
        Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new ListLogger(this, categoryName);

    public void Dispose() { }

    public sealed record LogLine(string Category, LogLevel Level, string Message, Exception? Exception)
    {
        public override string ToString() => $"{Level} {Category}: {Message}{(Exception is null ? "" : " | " + Exception.Message)}";
    }

    private sealed class ListLogger(ListLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            // The message is formatted now, so later changes to the state object do not alter the
            // recorded text.
            owner._lines.Enqueue(new LogLine(category, logLevel, formatter(state, exception), exception));
        }
    }
}
