/*
 * Gives the logging system loggers that append warnings and worse to one text file, and only when
 * an environment variable names that file.
 */
using Microsoft.Extensions.Logging;

namespace Musluk.Service.Tests.Infrastructure;

/// <summary>Service warnings and errors appended to the file named by MUSLUK_TEST_LOG, for looking into a failure.</summary>
public sealed class FileLoggerProvider(string path) : ILoggerProvider
{
    /// <summary>
    /// Static, so all loggers in the process share it and their appends to the file cannot overlap.
    /// </summary>
    private static readonly Lock Gate = new();

    /// <summary>
    /// Gives null when the variable is unset or empty, so the caller must handle having no
    /// provider.
    /// </summary>
    public static ILoggerProvider? FromEnvironment() =>
        Environment.GetEnvironmentVariable("MUSLUK_TEST_LOG") is { Length: > 0 } path ? new FileLoggerProvider(path) : null;

    public ILogger CreateLogger(string categoryName) => new FileLogger(path, categoryName);

    /// <summary>
    /// Nothing to release, since File.AppendAllText opens and closes the file on each write.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class FileLogger(string path, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            lock (Gate)
            {
                File.AppendAllText(path, $"{logLevel} {category}: {formatter(state, exception)}\n{exception}\n");
            }
        }
    }
}
