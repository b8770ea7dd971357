using Microsoft.Extensions.Logging;

namespace Musluk.Desktop.Logging;

/// <summary>
/// A logger factory built on a pool thread while the window opens (setting up the providers is
/// some twenty milliseconds of the start): loggers are handed out at once, and the first line a
/// logger writes waits for the factory.
/// </summary>
internal sealed class LateLoggerFactory(Task<ILoggerFactory> built) : ILoggerFactory
{
    private ILoggerFactory Inner => built.GetAwaiter().GetResult();

    public ILogger CreateLogger(string categoryName) =>
        built.IsCompletedSuccessfully ? Inner.CreateLogger(categoryName) : new LateLogger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) => Inner.AddProvider(provider);

    public void Dispose() => Inner.Dispose();

    private sealed class LateLogger(LateLoggerFactory factory, string category) : ILogger
    {
        // Two threads may both create it; either logger is the same category's.
        private ILogger? _logger;

        private ILogger Logger => _logger ??= factory.Inner.CreateLogger(category);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Logger.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => Logger.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Logger.Log(logLevel, eventId, state, exception, formatter);
    }
}
